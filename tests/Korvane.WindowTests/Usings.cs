global using Xunit;

// One window at a time: window tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
