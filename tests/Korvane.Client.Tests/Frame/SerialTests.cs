// The client's services are process-wide singletons (event bus, configuration, log sink, facade):
// tests of this assembly run one at a time so that none sees another's state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
