using PipTumble.Platform;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Tests.Screens;

/// <summary>
/// The leaderboard card, the share card, the settings and a dialog, in each look at the four window
/// sizes a player has: every text's box lies inside its card and clear of every button but its own.
/// </summary>
public class CardTextFitTests
{
    public static TheoryData<int, int, Theme.Kind> Sizes()
    {
        var data = new TheoryData<int, int, Theme.Kind>();
        foreach (var (w, h) in new[] { (400, 700), (540, 960), (1000, 1000), (1920, 1080) })
            foreach (var kind in new[] { Theme.Kind.Dark, Theme.Kind.Light, Theme.Kind.HighContrast })
                data.Add(w, h, kind);
        return data;
    }

    // Texts of a card that run outside it or under a button they are not part of.
    private static List<string> Misfits(SceneObject card, string what) => Misfits(card, card.GetBehaviour<UiPanel>()!.worldRect, what);

    // Texts of a screen or card that run outside the box or under a button they are not part of.
    private static List<string> Misfits(SceneObject card, UiRect box, string what)
    {
        var problems = new List<string>();
        var buttons = card.GetBehavioursInChildren<UiButton>().Where(b => b.gameObject.activeInHierarchy).ToList();
        foreach (var text in card.GetBehavioursInChildren<UiText>())
        {
            if (!text.gameObject.activeInHierarchy || !text.enabled || text.text.Length == 0) continue;
            var r = text.worldRect;
            const float slack = 0.5f;
            if (r.x < box.x - slack || r.y < box.y - slack || r.x + r.width > box.x + box.width + slack || r.y + r.height > box.y + box.height + slack)
                problems.Add($"{what}: \"{text.text}\" runs outside its card");
            foreach (var b in buttons)
            {
                var q = b.worldRect;
                // A button's own label, or the text of a field drawn inside it.
                if (Inside(text.transform, b.transform) || (r.x >= q.x - slack && r.y >= q.y - slack && r.x + r.width <= q.x + q.width + slack && r.y + r.height <= q.y + q.height + slack)) continue;
                bool overlap = r.x < q.x + q.width - slack && q.x < r.x + r.width - slack && r.y < q.y + q.height - slack && q.y < r.y + r.height - slack;
                if (overlap) problems.Add($"{what}: \"{text.text}\" lies under the button {b.gameObject.name}");
            }
        }
        return problems;
    }

    private static bool Inside(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryTextOfEveryCardStaysInsideItAndClearOfItsButtons(int width, int height, Theme.Kind kind)
    {
        using var host = new GameHost(width: width, height: height, play: false);
        host.Step(30);
        SceneLookup.Get<ComfortSettings>().SetTheme(Theme.Of(kind));
        host.Step();
        var problems = new List<string>();

        host.Click("LeaderboardButton", "MainMenuGUI");
        host.Step(3);
        var board = ((LocalGamesService)host.engine.services.games).openScreen!.transform.Find("Card")!.gameObject;
        // The card is the look's own: not the cream of the dark look's text on it.
        Assert.Equal(Theme.Of(kind).Card, board.GetBehaviour<UiPanel>()!.color);
        // Its close button too: as the settings' own is drawn (it was ink with a paper cross in every look).
        var close = board.transform.Find("Close")!;
        var boardClose = (close.Find("Back")!.gameObject.GetBehaviour<UiPanel>()!.color, close.Find("Cross")!.gameObject.GetBehaviour<UiImage>()!.color);
        problems.AddRange(Misfits(board, "leaderboard"));
        host.Back();
        host.Step(3);

        host.Click("SettingsButton", "MainMenuGUI");
        host.Step(3);
        var settings = host.engine.FindObject("SettingsGUI")!.transform.Find("Card")!;
        var settingsClose = settings.Find("CloseButton")!;
        Assert.Equal((settingsClose.Find("Face")!.gameObject.GetBehaviour<UiPanel>()!.color, settingsClose.Find("Icon")!.gameObject.GetBehaviour<UiImage>()!.color), boardClose);
        problems.AddRange(Misfits(settings.gameObject, "settings"));
        host.Back();
        host.Step(3);

        // The card a machine without a browser shows, with a long address.
        host.urls.refuses = true;
        Application.OpenURL("https://scores.piptumble.example/boards/all-time/games/7f3a9c2e41d8b6a05e9f1c3d");
        host.Step(3);
        Assert.Equal("No browser opened", host.dialogs.top!.title);
        // Its sentence on one line, not "browser:" on a line of its own.
        Assert.EndsWith("in a browser:", host.dialogs.top!.root.transform.Find("Card")!.Find("Message")!.gameObject.GetBehaviour<UiText>()!.text);
        problems.AddRange(Misfits(host.dialogs.top!.root.transform.Find("Card")?.gameObject ?? host.dialogs.top!.root, "dialog"));
        host.Back();
        host.Step(3);

        // The share card of a game over, as the share makes it, then with what SAVE says.
        host.StartPlaying();
        host.EndGame(1_234_567);
        host.CloseAdIfShown();
        host.Step(30);
        // The shared picture is the game-over screen as it stands at the press.
        var ui = host.engine.ui;
        problems.AddRange(Misfits(host.engine.FindObject("GameOverGUI")!, new UiRect(0, 0, ui.layoutWidth, ui.layoutHeight), "shared picture"));
        host.Click("ShareButton", "GameOverGUI");
        host.StepUntil(() => host.shareCard.card != null, 10);
        host.Step();
        var share = host.shareCard.card!.transform.Find("Card")!.gameObject;
        problems.AddRange(Misfits(share, "share card"));
        host.Click(host.shareCard.saveButton!);
        host.Step();
        Assert.StartsWith("Saved in ", host.shareCard.status);
        problems.AddRange(Misfits(share, "share card, saved"));
        // A shared game's page: four buttons in the row, the address under a text of three lines.
        string picture = host.shareCard.requests[^1].files[0].path;
        new ShareRequest().AddFile(picture).SetSubject(ShareManager.Subject)
            .SetText(string.Format(GameScene.ScoredShareMessage, 1_234_567) + " The board was full of sevens and the chains went on and on.")
            .SetLink("https://scores.piptumble.example/games/7f3a9c2e41d8b6a05e9f1c3d7b2a8e4f").Share();
        host.Step();
        share = host.shareCard.card!.transform.Find("Card")!.gameObject;
        Assert.NotNull(host.shareCard.copyLinkButton);
        host.Click(host.shareCard.copyLinkButton!);
        host.Step();
        problems.AddRange(Misfits(share, "share card with a link"));
        host.Back();
        host.Step(3);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
    /// <summary>The online board as full as it gets: ten names of the longest, the widest score and a refusal.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheOnlineBoardsTextsStayInsideItsCardAndItsRefusalIsInTheLooksWarning(int width, int height, Theme.Kind kind)
    {
        var names = new[] { "Ann", "Bartholomew Quincy J", "O'Hara", "MMMMMMMMMMMMMMMMMMMM", "Élodie", "Li", "WWWWWWWWWWWWWWWWWWWW", "Kasimir", "Zoë", "Sam" };
        var entries = "[" + string.Join(",", names.Select((n, i) => FormattableString.Invariant(
            $"{{\"rank\":{i + 1},\"name\":\"{n}\",\"score\":{(i == 0 ? int.MaxValue : 90000 - i * 7000)},\"achieved\":\"2027-01-02T10:00:00Z\"}}"))) + "]";
        using var board = new AcceptingBoard(entries: entries, refusesNames: true);
        OnlineGamesService? online = null;
        using var host = new GameHost(width: width, height: height, play: false,
            games: folder => online = new OnlineGamesService(board.address, folder, PipTumble.Rules.ScoreBoards.AllTime, "Player"));
        host.Step(5);
        SceneLookup.Get<ComfortSettings>().SetTheme(Theme.Of(kind));
        host.Step();
        // The name is sent at the start, off the frame; the board refuses it.
        Assert.True(SpinWait.SpinUntil(() => host.log.Count(LogLevel.Warning, "refused the name") == 1, TimeSpan.FromSeconds(10)), "the name was not refused");

        online!.ShowLeaderboardUI(GameScene.LeaderboardId);
        var card = online.openScreen!.transform.Find("Card")!.gameObject;
        // The answer comes from the network in real time; the frames go on meanwhile.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (card.transform.Find("Refused") == null && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        host.Step();
        var refused = Enumerable.Range(0, card.transform.childCount).Select(i => card.transform.GetChild(i).gameObject)
            .Where(o => o.name == "Refused").Select(o => o.GetBehaviour<UiText>()!).ToList();
        // The refusal in lines of the card's text size, each in the look's warning (one line shrank it unreadably).
        Assert.Equal("The scores service refused the name \"Player\": a name is letters, digits and spaces, 3 to 16 of them.", string.Join(" ", refused.Select(t => t.text)));
        Assert.True(refused.Count > 1, "the refusal is on one line");
        Assert.All(refused, t => Assert.Equal(Theme.Of(kind).Warning, t.color));
        Assert.Equal(10, Enumerable.Range(0, card.transform.childCount).Count(i => card.transform.GetChild(i).gameObject.name == "Row"));
        var problems = Misfits(card, "online leaderboard");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
