// Each engine keeps its own scene, lookups and log listeners, so tests run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace PipTumble.Tests;

/// <summary>
/// Tests that put another look on screen. The art is drawn once per process and a look repaints it
/// in place (a game runs one window a process), so these run on their own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LooksCollection
{
    public const string Name = "Looks";
}
