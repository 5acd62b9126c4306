namespace PipTumble.Platform;

/// <summary>
/// A platform service the host hands to the engine with the other backends. The engine attaches it
/// once it exists, so the service can answer on the main thread and put its screens over the game,
/// and detaches it when the run ends. A service with a screen of its own registers its back-key
/// taker on attaching and takes it away on detaching.
/// </summary>
public interface IPlatformService
{
    void Attach(Engine engine);
    void Detach(Engine engine);
}
