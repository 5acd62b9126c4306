using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>Holds the address of the store page with the developer's other games.</summary>
public sealed class SocialNetworksManager : Behaviour
{
    /// <summary>Scene data.</summary>
    public string MoreGameURL = "";

    protected override void Awake() => SceneLookup.Register(this);
}
