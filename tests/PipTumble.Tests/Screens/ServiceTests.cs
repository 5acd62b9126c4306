/*
 * Runs whole games through a GameHost and checks what the ad facade and the analytics file did in
 * response. HostWithAds sets how many requests make one interstitial. The tests then read the
 * recording ad service (host.ads), the log and the drawn texts. Some tests call the facade
 * directly, others reach it by ending games with EndGame. Hosts created with play: false let a
 * test change the facade's settings before StartPlaying, which is when the banner is created.
 */
using PipTumble.Game;
using PipTumble.Services;

namespace PipTumble.Tests.Screens;

/// <summary>Advertising and analytics as the game drives them.</summary>
public class ServiceTests
{
    /// <summary>
    /// With cards false the ad service still counts requests and shows, but no banner or
    /// interstitial is drawn.
    /// </summary>
    private static GameHost HostWithAds(int everyX, bool cards = true) =>
        new(options: new GameScene.Options { interstitialEveryXCalls = everyX }, houseAdCards: cards);

    /// <summary>
    /// ToList makes a copy of the countdown lines logged so far, so a count taken before a call can
    /// be compared with one taken after it.
    /// </summary>
    private static List<string> AdLines(GameHost host) =>
        host.log.lines.Where(l => l.message.StartsWith("Interstitial Ad will be called")).Select(l => l.message).ToList();

    /// <summary>
    /// Each outcome is one request in order: a number is the countdown the log must name, "show" an
    /// interstitial. With 3 the requests give 2, 1, show and then 2 again, so the count restarts
    /// after a show. Zero behaves like 1 and shows on every request.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1", "show", "1", "show" })]
    [InlineData(3, new[] { "2", "1", "show", "2" })]
    [InlineData(1, new[] { "show", "show", "show" })]
    [InlineData(0, new[] { "show", "show" })]
    public void AnInterstitialShowsOnEveryXthRequestAndTheOthersAreCounted(int everyX, string[] outcomes)
    {
        using var host = HostWithAds(everyX);
        var ads = SceneLookup.Get<GameManager>().adNetworks;
        foreach (var expected in outcomes)
        {
            // Both counts are taken before the request, because a request must either show an ad
            // or log a countdown, and the branches below check that the other did not happen.
            int shown = host.ads.interstitialsShown, lines = AdLines(host).Count;
            ads.ShowInterstitial();
            if (expected == "show")
            {
                Assert.Equal(shown + 1, host.ads.interstitialsShown);
                Assert.Equal(lines, AdLines(host).Count);
                host.CloseAdIfShown();
            }
            else
            {
                Assert.Equal(shown, host.ads.interstitialsShown);
                Assert.Equal("Interstitial Ad will be called in the next " + expected + " calls", AdLines(host).Last());
            }
        }
    }

    [Fact]
    public void GameOversCountTowardsTheInterstitialAndItsCardCoversTheScreenUntilClosed()
    {
        using var host = HostWithAds(2);
        host.EndGame();
        // With every second request showing, the first game over only counts down. Single also
        // proves that one game over makes one request.
        Assert.Equal(0, host.ads.interstitialsShown);
        Assert.Equal("Interstitial Ad will be called in the next 1 calls", AdLines(host).Single());

        host.Click("RestartButton", "GameOverGUI");
        host.EndGame();
        Assert.Equal(1, host.ads.interstitialsShown);
        // The card takes the presses meant for the screen beneath.
        host.Click(host.Button("RestartButton", "GameOverGUI"));
        // The restart button was pressed while the card lay over it, so the game-over screen must
        // still be there. The same click works once the card is closed.
        Assert.True(host.Shown("GameOverGUI"));
        host.CloseAdIfShown();
        Assert.Null(host.ads.openInterstitial);
        host.Click("RestartButton", "GameOverGUI");
        Assert.True(host.Shown("InGameGUI"));
        // After each show a new interstitial is requested: one at start and one per show.
        Assert.Equal(2, host.ads.interstitialsRequested);
    }

    [Fact]
    public void TheInterstitialComesOverTheGameOverScreenAndIsNotInThePictureOfTheBoard()
    {
        using var host = HostWithAds(1);
        // Recording has to be on before the game ends, since the picture of the board is taken
        // during EndGame.
        host.renderer.recordTexts = true;
        host.EndGame();
        Assert.Equal(1, host.ads.interstitialsShown);
        // Finding SCORE shows that the picture really holds the game-over texts, so the missing ad
        // title in the next check means something.
        Assert.Contains("SCORE", host.renderer.capturedTexts);
        Assert.DoesNotContain("Pip Tumble", host.renderer.capturedTexts);
        host.Step();
        Assert.NotNull(host.ads.openInterstitial);
        // The same title is found in an ordinary frame one step later, which proves the renderer
        // does record it when the card is drawn.
        Assert.Contains("Pip Tumble", host.renderer.lastTexts);
    }

    [Fact]
    public void WithoutAnAdNetworkNothingIsDrawnButTheAdsRunAndAreCounted()
    {
        using var host = HostWithAds(1, cards: false);
        host.renderer.recordTexts = true;
        // The banner is shown as far as the game knows, but not on screen.
        Assert.True(host.ads.banners.Single().visible);
        Assert.False(host.ads.bannerDrawn);
        host.Step();
        Assert.DoesNotContain(HouseAd.Card().bannerLine, host.renderer.lastTexts);

        host.EndGame();
        // Two more frames give a card the time to appear, so its absence below is not just a
        // matter of looking too early.
        host.Step(2);
        Assert.Equal(1, host.ads.interstitialsShown);
        // One request comes at the start and one follows the show, the same count as with drawn
        // cards.
        Assert.Equal(2, host.ads.interstitialsRequested);
        Assert.Single(host.log.lines, l => l.message.StartsWith("Interstitial shown"));
        // The result of the game stays in view, nothing to close.
        Assert.Null(host.ads.openInterstitial);
        Assert.DoesNotContain("You are playing it already.", host.renderer.lastTexts);
        host.Click("RestartButton", "GameOverGUI");
        Assert.True(host.Shown("InGameGUI"));
    }

    [Fact]
    public void ADrawnBannerLiesUnderTheScreensSoThePauseDimsItToo()
    {
        using var host = HostWithAds(1);
        Assert.True(host.ads.bannerDrawn);
        var banner = host.engine.FindObject("Banner")!;
        var screens = host.engine.FindObject("Screens")!;
        Assert.True(CanvasOrder(banner) < CanvasOrder(screens), "the banner is drawn before the screens' dims");
        Assert.True(host.engine.FindObject("Interstitial") == null);

        // Climbs from the object to the nearest canvas at or above it and returns that canvas's
        // sorting order; a lower order is drawn earlier. Without a canvas the result is the lowest
        // int.
        static int CanvasOrder(SceneObject o)
        {
            for (var t = o.transform; t != null; t = t.parent)
                if (t.gameObject.GetBehaviour<UiCanvas>() is { } c) return c.sortOrder;
            return int.MinValue;
        }
    }

    [Fact]
    public void SwitchedOffTheFacadeHidesTheBannerAndShowsNothingMore()
    {
        using var host = HostWithAds(1);
        var ads = SceneLookup.Get<GameManager>().adNetworks;
        Assert.True(host.ads.banners.Single().visible);
        // No frame is stepped before the next check, so setting the property must itself hide the
        // banner.
        ads.enabled = false;
        Assert.False(host.ads.banners[0].visible);
        ads.ShowBanner();
        // With a setting of 1 this request would show at once if the facade were on. Neither a
        // show nor a countdown line may result, so a request while switched off is not counted
        // either.
        ads.ShowInterstitial();
        Assert.False(host.ads.banners[0].visible);
        Assert.Equal(0, host.ads.interstitialsShown);
        Assert.Empty(AdLines(host));
    }

    /// <summary>
    /// Admob is the network that has a handler for both kinds here. The rows switch off one kind at
    /// a time and expect the other to go on working.
    /// </summary>
    [Theory]
    [InlineData(AdNetworks.BannersNetwork.nothing, AdNetworks.InterstitialNetwork.Admob, 0, 1)]
    [InlineData(AdNetworks.BannersNetwork.Admob, AdNetworks.InterstitialNetwork.Chartboost, 1, 0)]
    [InlineData(AdNetworks.BannersNetwork.Admob, AdNetworks.InterstitialNetwork.nothing, 1, 0)]
    public void ANetworkOtherThanTheOneWithAHandlerSwitchesThatKindOff(AdNetworks.BannersNetwork banner, AdNetworks.InterstitialNetwork interstitial, int banners, int shows)
    {
        using var host = new GameHost(play: false, options: new GameScene.Options { interstitialEveryXCalls = 1 });
        host.Step();
        var ads = SceneLookup.Get<GameManager>().adNetworks;
        // The networks are chosen before StartPlaying, because that is when the banner is created;
        // a later change would leave bannersCreated at 1.
        ads.bannerNetwork = banner;
        ads.interstitialNetwork = interstitial;
        host.StartPlaying();
        ads.ShowInterstitial();
        Assert.Equal(banners, host.ads.bannersCreated);
        Assert.Equal(shows, host.ads.interstitialsShown);
    }

    [Fact]
    public void TheBannerKeepsThePlaceItWasCreatedAtAndAnUnknownPositionMeansTheTop()
    {
        using (var host = new GameHost())
        {
            var ads = SceneLookup.Get<GameManager>().adNetworks;
            ads.bannersPosition = AdNetworks.BannersPosition.TopLeft;
            ads.HideBanner();
            ads.ShowBanner();
            // Hiding and showing again reuses the one banner, so the new position has no effect on
            // it: it stays at the bottom, where it was created.
            Assert.Equal(AdPosition.Bottom, host.ads.banners.Single().position);
        }
        using (var host = new GameHost(play: false))
        {
            host.Step();
            // The cast gives a value outside the named positions. It is set before play starts so
            // that the banner's creation has to deal with it.
            SceneLookup.Get<GameManager>().adNetworks.bannersPosition = (AdNetworks.BannersPosition)42;
            host.StartPlaying();
            Assert.Equal(AdPosition.Top, host.ads.banners.Single().position);
        }
    }

    [Fact]
    public void HidingABannerThatWasNeverShownIsHarmless()
    {
        using var host = new GameHost(play: false);
        host.Step();
        SceneLookup.Get<GameManager>().adNetworks.HideBanner();
        // Stepping the menu without playing creates no banner, so HideBanner really ran with
        // nothing to hide.
        Assert.Equal(0, host.ads.bannersCreated);
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
    }

    [Fact]
    public void EachPlayIsWrittenAtOnceToTheDataFolderAndNothingIsSetUpFirst()
    {
        using var host = new GameHost(play: false);
        host.StartPlaying();
        // The file is read while the host is still running, so the event must have been written
        // without waiting for a shutdown. The single line that follows shows that no setup entry
        // precedes it.
        string file = File.ReadAllText(host.analytics.path);
        Assert.Single(file.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("event join_group group_id=Play Button Click", file);
        Assert.StartsWith(host.dataDir, host.analytics.path);

        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("PlayButton", "MainMenuGUI");
        // Going home and pressing play again adds a second line to the same file and keeps the
        // first.
        Assert.Equal(2, File.ReadAllLines(host.analytics.path).Count(l => l.Contains("Play Button Click")));
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
    }
}
