using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The engine the static facades talk to: the calling thread's (the one that runs its frames there).</summary>
internal static class Running
{
    public static Engine engine => Engine.Current ?? throw new InvalidOperationException("No engine is running.");
}
