using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>
/// The advertising façade the game calls: a banner during a game and an interstitial on every X-th
/// game over, through the network chosen in configuration, with its own on/off switch.
/// </summary>
public sealed class AdNetworks : Behaviour
{
    public enum BannersNetwork { Admob = 0, nothing = 1 }
    public enum InterstitialNetwork { Admob = 0, Chartboost = 1, nothing = 2 }
    public enum BannersPosition { Bottom = 0, Top = 1, BottomLeft = 2, BottomRight = 3, TopLeft = 4, TopRight = 5 }

    private AdmobHandler admobHandler;
    public bool InitializeNetworksOnStart = true;
    public int LoadInterstitialEveryXCalls = 1;
    /// <summary>Requests left until the next interstitial shows; starts again at every creation of the façade.</summary>
    private int interstitialCounter;
    private bool adsEnabled;
    public BannersNetwork bannerNetwork = BannersNetwork.Admob;
    public InterstitialNetwork interstitialNetwork = InterstitialNetwork.Admob;
    public BannersPosition bannersPosition = BannersPosition.Bottom;
    public string Admob_Banner_ID = "Your adMob Banner ID";
    public string Admob_Interstitial_ID = "Your adMob Interstitial ID";
    private int caseSwitchInteger;

    public AdmobHandler handler => admobHandler;

    protected override void Awake()
    {
        adsEnabled = true;
        interstitialCounter = LoadInterstitialEveryXCalls;
        admobHandler = gameObject.AddBehaviour<AdmobHandler>();
        if (InitializeNetworksOnStart) InitializeNetworks();
    }

    // Switching the façade off hides the banner and keeps every ad off for the rest of the run.
    protected override void OnDisable()
    {
        HideBanner();
        adsEnabled = false;
    }

    public void InitializeNetworks()
    {
        if (bannerNetwork == BannersNetwork.Admob) admobHandler.Initialize(Admob_Banner_ID, Admob_Interstitial_ID, false);
        if (interstitialNetwork == InterstitialNetwork.Admob) admobHandler.Initialize(Admob_Banner_ID, Admob_Interstitial_ID, true);
    }

    public void ShowBanner()
    {
        if (!adsEnabled || bannerNetwork != BannersNetwork.Admob) return;
        admobHandler.ShowBanner(PositionBannerInteger());
    }

    public void HideBanner()
    {
        if (bannerNetwork == BannersNetwork.Admob) admobHandler.HideBanner();
    }

    public void ShowInterstitial()
    {
        if (!adsEnabled) return;
        if (interstitialCounter >= 2)
        {
            interstitialCounter--;
            Log.Info("Interstitial Ad will be called in the next " + interstitialCounter + " calls");
            return;
        }
        interstitialCounter = LoadInterstitialEveryXCalls;
        if (interstitialNetwork == InterstitialNetwork.Admob) admobHandler.ShowInterstitial();
    }

    private int PositionBannerInteger()
    {
        switch (bannersPosition)
        {
            case BannersPosition.Bottom: caseSwitchInteger = 1; break;
            case BannersPosition.Top: caseSwitchInteger = 2; break;
            case BannersPosition.BottomLeft: caseSwitchInteger = 3; break;
            case BannersPosition.BottomRight: caseSwitchInteger = 4; break;
            case BannersPosition.TopLeft: caseSwitchInteger = 5; break;
            case BannersPosition.TopRight: caseSwitchInteger = 6; break;
        }
        return caseSwitchInteger;
    }
}
