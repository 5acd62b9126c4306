using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>The share-sheet package's scene object; it has nothing to do of its own.</summary>
public sealed class TesseraNativeShare : Behaviour
{
}
