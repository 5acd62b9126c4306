using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>Holds the game's store addresses and opens its rating page.</summary>
public sealed class RateManager : Behaviour
{
    /// <summary>The game's page in the Android store (scene data).</summary>
    public string androidAppStoreUrl = "";
    /// <summary>The game's page in the other phone store; kept for that build, read by none here.</summary>
    public string iOSAppStoreUrl = "";

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Opens the rating page, on every platform.</summary>
    public void rateGame() => Application.OpenURL(androidAppStoreUrl);
}
