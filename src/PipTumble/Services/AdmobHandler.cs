/*
 * Keeps one banner view and one preloaded interstitial on top of PlatformServices.ads. Initialize
 * has to come first, because it stores the ids both are created with. The first ShowBanner creates
 * the view, which is then only hidden and shown, while ShowInterstitial swaps in a newly requested
 * ad after each use.
 */
using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>Drives the advertising service: one banner view, reused, and an interstitial always waiting.</summary>
public sealed class AdmobHandler : Behaviour
{
    private bool AlreadyInitialized;
    private string Banner_AD_ID;
    private string Interstitial_AD_ID;
    private IInterstitialAd? interstitialADMOB;
    private IBannerView? bannerView;
    private AdPosition adpos = AdPosition.Top;

    public void Initialize(string banner_id, string interstitial_id, bool useInterstitial)
    {
        // A call with useInterstitial false stores the ids but leaves the flag unset, so a later
        // call with true still gets through to load the interstitial.
        if (AlreadyInitialized) return;
        Banner_AD_ID = banner_id;
        Interstitial_AD_ID = interstitial_id;
        if (useInterstitial)
        {
            PrecacheNextInterstitial();
            AlreadyInitialized = true;
        }
    }

    public void ShowBanner(int position)
    {
        // The codes match AdNetworks.PositionBannerInteger; any other number leaves adpos
        // unchanged, initially Top.
        switch (position)
        {
            case 1: adpos = AdPosition.Bottom; break;
            case 2: adpos = AdPosition.Top; break;
            case 3: adpos = AdPosition.BottomLeft; break;
            case 4: adpos = AdPosition.BottomRight; break;
            case 5: adpos = AdPosition.TopLeft; break;
            case 6: adpos = AdPosition.TopRight; break;
        }
        if (bannerView != null)
        {
            bannerView.Show();
            return;
        }
        bannerView = PlatformServices.ads.CreateBanner(Banner_AD_ID, adpos);
        bannerView.LoadAd(AdRequest.Empty());
    }

    public void HideBanner()
    {
        try { bannerView?.Hide(); }
        catch (Exception) { /* a banner the service cannot hide is left as it is */ }
    }

    public void ShowInterstitial()
    {
        interstitialADMOB?.Show();
        // Requested now so that it has time to load before the next call.
        PrecacheNextInterstitial();
    }

    private void PrecacheNextInterstitial()
    {
        interstitialADMOB = PlatformServices.ads.CreateInterstitial(Interstitial_AD_ID);
        interstitialADMOB.LoadAd(AdRequest.Empty());
    }
}
