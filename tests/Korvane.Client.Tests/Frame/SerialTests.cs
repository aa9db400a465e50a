namespace Korvane.Client.Tests.Frame;

// Each test that builds its own engine has a fresh client state, so the assembly runs in parallel. What stays
// process-wide runs alone, after the rest: the state kept while no engine runs, and the log of no engine.

/// <summary>Tests that use process-wide state: run one at a time, with nothing else running.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
