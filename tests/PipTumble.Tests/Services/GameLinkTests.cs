/*
 * Follows a finished game from the games service to the link the player can copy. AtGameOver plays
 * a game to its end against AcceptingGames, which keeps the proof it was sent and gives out a link
 * only after Accept is called. The tests step the host after that and look at the game-over
 * screen, the share card and the clipboard. Two more tests check the leaderboard page's address
 * and that the dealt seed is the one the game was played on.
 */
using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Tests.Screens;
using PipTumble.UI;

namespace PipTumble.Tests.Services;

/// <summary>A finished game the online board accepted offers its page's address on the game-over screen and on the share card; one not accepted offers none.</summary>
public class GameLinkTests
{
    /// <summary>A games service that accepts every game it is sent, a few frames later, and gives each a page.</summary>
    private sealed class AcceptingGames : IGamesService
    {
        public const string Link = "https://scores.example/games/42";
        /// <summary>
        /// The proof of the latest reported game, null until one arrives. GameLink compares against
        /// it, so a later report would replace the game that has a link.
        /// </summary>
        public string? sent;
        public bool accepting = true;
        public int acceptedGames { get; private set; }
        public bool authenticated => true;
        public string userName => "Tester";
        public void Activate() { }
        public void Authenticate(Action<bool> done) => done(true);
        public void ReportScore(long score, string board, Action<bool> done) => done(false);
        /// <summary>
        /// Stores the proof without calling done, which leaves the game waiting until the test
        /// calls Accept.
        /// </summary>
        public void ReportGame(long score, string board, string proof, Action<bool> done) => sent = proof;
        public void ShowLeaderboardUI(string board) { }
        /// <summary>
        /// Does nothing when accepting is false or no game was sent, so the refused case can make
        /// the same call.
        /// </summary>
        public void Accept()
        {
            if (accepting && sent != null) acceptedGames++;
        }
        /// <summary>
        /// A link needs both an accepted game and the very proof that was sent; any other proof
        /// gets null.
        /// </summary>
        public string? GameLink(string proof) => acceptedGames > 0 && proof == sent ? Link : null;
        /// <summary>The seed it deals each all-time game, as the scores service does.</summary>
        public const ulong Dealt = 0xD1CE_5EED;
        public ulong? GameStarting(bool allTime) => allTime ? Dealt : null;
    }

    /// <summary>
    /// Returns with the game-over screen up, any interstitial closed so that it cannot take the
    /// clicks, and the game reported but not yet accepted. The caller must dispose the host.
    /// </summary>
    private static (GameHost host, AcceptingGames games) AtGameOver()
    {
        AcceptingGames? games = null;
        // The factory keeps the service that the host creates, so the test can accept the game
        // later.
        var host = new GameHost(games: _ => games = new AcceptingGames());
        host.EndGame(37);
        host.CloseAdIfShown();
        host.Step(30);
        return (host, games!);
    }

    private static UiButton CopyLink(GameHost _) => SceneLookup.Get<GUIManager>().gameOverGUI.copyLinkButton;

    [Fact]
    public void OnceTheGameIsAcceptedItsAddressShowsAndCopyLinkPutsItOnTheClipboardAsTheShareCardDoes()
    {
        var (host, games) = AtGameOver();
        // A tuple's parts cannot be declared with using, so this second variable is what disposes
        // the host at the end of the test.
        using var _ = host;
        var screen = SceneLookup.Get<GUIManager>().gameOverGUI;
        // The game that ended is the one sent; until the board accepts it, no link.
        Assert.Equal(SceneLookup.Get<GameRecorder>()!.finishedText, games.sent);
        Assert.False(CopyLink(host).gameObject.activeInHierarchy);
        Assert.Equal("", screen.linkText.text);

        games.Accept();
        // One frame is enough for the screen to notice the acceptance and show the link.
        host.Step();
        Assert.True(CopyLink(host).gameObject.activeInHierarchy);
        Assert.Equal(AcceptingGames.Link, screen.linkText.text);
        host.Click(CopyLink(host));
        Assert.Equal(AcceptingGames.Link, host.clipboard.text);

        // The share card: the address under the text, COPY LINK beside COPY TEXT.
        host.clipboard.SetText("");
        host.Click("ShareButton", "GameOverGUI");
        // The share card is not up straight after the click, so up to ten frames are allowed for
        // it.
        host.StepUntil(() => host.shareCard.copyLinkButton != null, 10);
        var request = host.shareCard.requests.Single();
        Assert.Equal(AcceptingGames.Link, request.link);
        var card = host.shareCard;
        host.Step(); // laid out
        // Together these two checks fix the order from left to right: copy text, copy link, open.
        // The positions are known only after the layout frame above.
        Assert.True(card.copyLinkButton!.worldRect.x > card.copyButton!.worldRect.x);
        Assert.True(card.copyLinkButton.worldRect.x < card.openButton!.worldRect.x);
        host.Click(card.copyLinkButton);
        // The clipboard was emptied before the share card opened, so the link found here comes
        // from this button and not from the earlier copy.
        Assert.Equal(AcceptingGames.Link, host.clipboard.text);
        host.Click(card.copyButton);
        Assert.Equal(request.text, host.clipboard.text);
    }

    [Fact]
    public void AGameNotAcceptedHasNoLinkAnywhere()
    {
        var (host, games) = AtGameOver();
        using var _ = host;
        games.accepting = false;
        games.Accept();
        host.Step(5);
        Assert.False(CopyLink(host).gameObject.activeInHierarchy);
        host.Click("ShareButton", "GameOverGUI");
        // Waits for the card itself, since the link button never comes in this case.
        host.StepUntil(() => host.shareCard.card != null, 10);
        Assert.Null(host.shareCard.requests.Single().link);
        Assert.Null(host.shareCard.copyLinkButton);
        Assert.NotNull(host.shareCard.copyButton);
    }

    [Fact]
    public void TheOnlineLeaderboardCardOpensTheBoardsPageInTheBrowser()
    {
        OnlineGamesService? online = null;
        using var host = new GameHost(play: false, games: folder => online = new OnlineGamesService(new Uri("https://scores.example/"), folder, ScoreBoards.Daily(new DateOnly(2027, 1, 3)), "Tester"));
        host.Step(5);
        // The service builds the card, and the step after it lets the card be laid out before its
        // button is clicked.
        online!.ShowLeaderboardUI(GameScene.LeaderboardId);
        host.Step();
        host.Click(online.openBoardPageButton!);
        // The address is the service's base address, then "boards/" and the id of the board it was
        // constructed with.
        Assert.Equal(new[] { "https://scores.example/boards/daily-2027-01-03" }, host.urls.opened);
    }

    [Fact]
    public void AnAllTimeGameIsPlayedOnTheDiceTheServiceDealt()
    {
        var (host, games) = AtGameOver();
        using var _ = host;
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(games.sent!), out var problem);
        Assert.True(record != null, problem);
        // The dealt seed is expanded into the generator's four state words. The record keeps the
        // state the game started from, so equal words mean the dice came from that seed.
        var dealt = new Rng(AcceptingGames.Dealt).state;
        Assert.Equal(new[] { dealt.s0, dealt.s1, dealt.s2, dealt.s3 }, record!.random);
    }
}
