namespace PipTumble.Tests.EngineLayer;

/// <summary>Services the host hands in: attached by the engine, showing what they are given, gone at the end of the run.</summary>
public sealed class PlatformServiceTests
{
    private static void Back(TestEngine t)
    {
        t.input.Enqueue(false, default, back: true);
        t.Step();
    }

    private static HouseAds OpenCard(TestEngine t, HouseAdCard card)
    {
        var ads = new HouseAds(card, drawCards: true);
        ads.Attach(t.engine);
        var interstitial = ads.CreateInterstitial("unit");
        interstitial.LoadAd(AdRequest.Empty());
        interstitial.Show();
        t.Step(2);
        Assert.NotNull(ads.openInterstitial);
        return ads;
    }

    [Fact]
    public void TheHouseAdShowsTheCardItWasGivenAndTheBackKeyClosesIt()
    {
        using var t = new TestEngine();
        t.renderer.recordTexts = true;
        var ads = OpenCard(t, new HouseAdCard
        {
            title = "Title", bannerLine = "Banner", linesAbove = new[] { "Above" },
            badges = new[] { new HouseAdCard.Badge(Color4.White, "B") }, linesBelow = new[] { "Below" },
        });
        Assert.Equal(new[] { "Ad", "Title", "Above", "B", "Below" }, t.renderer.lastTexts);

        Back(t);
        Assert.True(t.engine.backKeyTaken);
        Assert.Null(ads.openInterstitial);
    }

    [Fact]
    public void ADetachedServiceNoLongerTakesTheBackKeyAndShutdownDetachesEveryService()
    {
        using var t = new TestEngine();
        var ads = OpenCard(t, TestEngine.Card);
        ads.Detach(t.engine);
        Back(t);
        Assert.False(t.engine.backKeyTaken);
        Assert.NotNull(ads.openInterstitial);

        // The host's house ads, games service, share card and dialogs each brought one taker; they take them away again.
        Assert.Equal(4, t.engine.backKeyTakers.Count);
        t.engine.Shutdown();
        Assert.Empty(t.engine.backKeyTakers);
    }
}
