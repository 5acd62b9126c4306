namespace PipTumble.Platform;

/// <summary>
/// The desktop's ads, where no ad network runs. Banners and interstitials are made, shown, hidden and
/// counted as a network's would be, but by default nothing is drawn: an app has no business advertising
/// itself to the player who is already playing it. For checking, the app's own house cards can be drawn
/// (<c>drawCards</c>): a banner of the standard 320 x 50 points in the app's own picture, under its
/// screens (so their dims cover it too), and an interstitial over everything until its close button is
/// pressed. Nothing is fetched from the network; "loading" is immediate.
/// </summary>
public sealed class HouseAds : IAdSdk, IPlatformService
{
    // The standard banner, 320 x 50 points, on a 1080-pixel-wide phone (2.625 pixels a point).
    public const float BannerWidth = 840f, BannerHeight = 131f;
    private static readonly Color4 Ink = UiKit.Ink, Paper = UiKit.Paper, Accent = UiKit.Accent;

    /// <summary>Under the app's screens (which are at 0), over its world.</summary>
    public const int BannerSortOrder = -1;
    public const int InterstitialSortOrder = 1000;

    private readonly HouseAdCard _card;
    private Engine? _engine;
    private SceneObject? _layer, _bannerLayer;
    private readonly List<Banner> _banners = new();

    /// <param name="drawCards">Draw the house cards (a developer's check); otherwise the ads only run and are counted.</param>
    public HouseAds(HouseAdCard card, bool drawCards = false)
    {
        _card = card;
        this.drawCards = drawCards;
    }

    /// <summary>Whether the house cards are drawn, or the ads only run and are counted.</summary>
    public bool drawCards { get; }

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.backKeyTakers.Add(TakeBackKey);
    }

    public void Detach(Engine engine)
    {
        engine.backKeyTakers.Remove(TakeBackKey);
        if (_engine == engine) _engine = null;
    }

    private Engine engine => _engine ?? throw new InvalidOperationException("The house ads are not attached to an engine.");

    public int bannersCreated => _banners.Count;
    public int interstitialsShown { get; private set; }
    public int interstitialsRequested { get; private set; }
    /// <summary>The interstitial card on screen now, if one is.</summary>
    private readonly Overlay _interstitial = new();
    public SceneObject? openInterstitial => _interstitial.root;
    public UiButton? interstitialClose => _interstitial.closeButton;
    public IReadOnlyList<IBannerView> banners => _banners;
    /// <summary>Whether a banner is on screen now (only ever with <see cref="drawCards"/>).</summary>
    public bool bannerDrawn => _banners.Exists(static b => b.drawn);

    private SceneObject Layer()
    {
        if (_layer != null && !_layer.isDestroyed) return _layer;
        _layer = UiKit.Canvas("Ads", InterstitialSortOrder);
        SceneObject.KeepAcrossSceneChanges(_layer);
        return _layer;
    }

    private SceneObject BannerLayer()
    {
        if (_bannerLayer != null && !_bannerLayer.isDestroyed) return _bannerLayer;
        _bannerLayer = UiKit.Canvas("AdBanners", BannerSortOrder);
        SceneObject.KeepAcrossSceneChanges(_bannerLayer);
        return _bannerLayer;
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position)
    {
        var b = new Banner(this, position);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        interstitialsRequested++;
        return new Interstitial(this);
    }

    private const float WideBannerScale = 0.62f;

    private static UiRect WideBannerRect(AdPosition p)
    {
        float w = BannerWidth * WideBannerScale, h = BannerHeight * WideBannerScale, m = 16f;
        float W = UiSystem.LandscapeWidth, H = UiSystem.LandscapeHeight;
        return p switch
        {
            AdPosition.Top or AdPosition.TopRight => new UiRect(W - w - m, m, w, h),
            AdPosition.TopLeft => new UiRect(m, m, w, h),
            AdPosition.BottomLeft => new UiRect(m, H - h - m, w, h),
            _ => new UiRect(W - w - m, H - h - m, w, h),
        };
    }

    private static UiRect BannerRect(AdPosition p)
    {
        float w = BannerWidth, h = BannerHeight, W = UiSystem.ReferenceWidth, H = UiSystem.ReferenceHeight;
        return p switch
        {
            AdPosition.Top => new UiRect((W - w) / 2, 0, w, h),
            AdPosition.TopLeft => new UiRect(0, 0, w, h),
            AdPosition.TopRight => new UiRect(W - w, 0, w, h),
            AdPosition.BottomLeft => new UiRect(0, H - h, w, h),
            AdPosition.BottomRight => new UiRect(W - w, H - h, w, h),
            _ => new UiRect((W - w) / 2, H - h, w, h),
        };
    }

    private SceneObject BuildBanner(AdPosition position)
    {
        var o = UiKit.Child(BannerLayer(), "Banner");
        o.AddBehaviour<UiPanel>(p =>
        {
            p.rect = BannerRect(position);
            // A wide window keeps the banner in a bottom corner, a little smaller, clear of the game's piece.
            p.landscapeRect = WideBannerRect(position);
            p.landscapeScale = WideBannerScale;
            p.color = Paper;
            p.cornerRadius = 18f;
            p.sprite = UiKit.rounded;
        });
        UiKit.Panel(o, "Tag", new UiRect(14, 14, 58, 34), Accent, 10f);
        UiKit.Text(o, "TagText", new UiRect(14, 14, 58, 34), "Ad", 24f, Ink, bold: true);
        UiKit.Text(o, "Title", new UiRect(90, 10, 730, 60), _card.title, 46f, Ink, bold: true, TextAlign.Left);
        UiKit.Text(o, "Line", new UiRect(90, 68, 730, 50), _card.bannerLine, 28f, Ink.WithAlpha(0.75f), align: TextAlign.Left);
        return o;
    }

    /// <summary>
    /// An ad network presents its interstitial over the app a moment after being asked, outside the
    /// app's own picture; so the card appears on the next frame, after anything the game captures now.
    /// </summary>
    private void ShowInterstitialCard()
    {
        interstitialsShown++;
        if (drawCards) engine.mainThread.Post(OpenInterstitial);
        else Log.Info("Interstitial shown (no ad network: nothing is drawn)");
    }

    private void OpenInterstitial()
    {
        if (openInterstitial != null) return;
        var o = UiKit.Child(Layer(), "Interstitial");
        UiKit.Cover(o, new Color4(0.02f, 0.03f, 0.07f, 0.92f));
        var cardPanel = UiKit.Panel(o, "Card", new UiRect(90, 330, 900, 1260), Paper, 60f);
        // In a wide window the card stands in the middle, shrunk to fit the height if need be.
        cardPanel.centredInLandscape = true;
        var card = cardPanel.gameObject;
        UiKit.Panel(card, "Tag", new UiRect(40, 40, 86, 48), Accent, 14f);
        UiKit.Text(card, "TagText", new UiRect(40, 40, 86, 48), "Ad", 32f, Ink, bold: true);
        UiKit.Text(card, "Title", new UiRect(0, 210, 900, 140), _card.title, 110f, Ink, bold: true);
        for (int i = 0; i < _card.linesAbove.Length; i++)
            UiKit.Text(card, "Line", new UiRect(0, 360 + i * 70, 900, 70), _card.linesAbove[i], 46f, Ink);
        // The badges sit centred in a row, 190 points apart.
        var badges = _card.badges;
        float left = 450 - (badges.Length * 190 - 40) / 2f;
        for (int i = 0; i < badges.Length; i++)
        {
            var badge = UiKit.Panel(card, "Badge", new UiRect(left + i * 190, 620, 150, 150), badges[i].color, 34f).gameObject;
            UiKit.Text(badge, "Label", new UiRect(0, 0, 150, 150), badges[i].label, 84f, Ink, bold: true);
        }
        for (int i = 0; i < _card.linesBelow.Length; i++)
            UiKit.Text(card, "Line", new UiRect(0, 880 + i * 70, 900, 70), _card.linesBelow[i], 40f, Ink.WithAlpha(0.7f));
        _interstitial.Show(o, UiKit.CloseButton(card, 900 - 30, 30, CloseInterstitial));
    }

    /// <summary>The back key closes an open interstitial.</summary>
    public bool TakeBackKey() => _interstitial.TakeBackKey();

    public void CloseInterstitial() => _interstitial.Close();

    private sealed class Banner : IBannerView
    {
        private readonly HouseAds _ads;
        private SceneObject? _view;
        private bool _loaded, _wantVisible = true;

        public Banner(HouseAds ads, AdPosition position)
        {
            _ads = ads;
            this.position = position;
        }

        public AdPosition position { get; }
        /// <summary>Shown, as far as the app is concerned: loaded and not hidden, whether or not it is drawn.</summary>
        public bool visible => _loaded && _wantVisible;
        /// <summary>On screen now.</summary>
        public bool drawn => _view != null && !_view.isDestroyed && _view.activeSelf;

        public void LoadAd(AdRequest request)
        {
            _loaded = true;
            if (!_ads.drawCards) return;
            if (_view == null || _view.isDestroyed) _view = _ads.BuildBanner(position);
            _view.SetActive(_wantVisible);
        }

        public void Show()
        {
            _wantVisible = true;
            if (_loaded && _view != null && !_view.isDestroyed) _view.SetActive(true);
        }

        public void Hide()
        {
            _wantVisible = false;
            if (_view != null && !_view.isDestroyed) _view.SetActive(false);
        }
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private readonly HouseAds _ads;
        public Interstitial(HouseAds ads) => _ads = ads;
        public bool isLoaded { get; private set; }
        public void LoadAd(AdRequest request) => isLoaded = true;

        public void Show()
        {
            // Like a network's ad, one that has not loaded yet simply does not show.
            if (!isLoaded) return;
            isLoaded = false;
            _ads.ShowInterstitialCard();
        }
    }
}
