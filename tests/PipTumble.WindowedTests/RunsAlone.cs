namespace PipTumble.WindowedTests;

/// <summary>
/// Tests that run by themselves, after the others: the kills' games would slow the others' timed
/// frames, and the others' load would stretch what a timed watch measures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
