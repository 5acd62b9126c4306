namespace PipTumble.Platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>An ad request; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

public interface IBannerView
{
    AdPosition position { get; }
    bool visible { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
}

public interface IInterstitialAd
{
    bool isLoaded { get; }
    void LoadAd(AdRequest request);
    void Show();
}

/// <summary>The advertising service: banner views and interstitials made from ad unit identifiers.</summary>
public interface IAdSdk
{
    IBannerView CreateBanner(string adUnitId, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
}
