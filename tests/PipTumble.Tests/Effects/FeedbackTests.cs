using static PipTumble.Tests.Play;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Effects;

public class FeedbackTests : IDisposable
{
    public void Dispose() => Feedback.reducedMotion = false;

    private static GameHost Ready(params (int r, int c, int v)[] dice)
    {
        var host = new GameHost();
        host.Step(30);
        var b = new int[5, 5];
        foreach (var (r, c, v) in dice) b[r, c] = v;
        host.SetBoard(b);
        return host;
    }

    /// <summary>The labels on show now: their texts, joined, and where they stand in view pixels.</summary>
    private static List<(string text, Vector2 at, float alpha)> Labels(GameHost host)
    {
        var layer = host.engine.FindObject("Feedback")!;
        var found = new List<(string, Vector2, float)>();
        foreach (var t in layer.transform.children)
        {
            var label = t.gameObject.GetBehaviour<RisingLabel>();
            if (label == null || t.gameObject.isDestroyed) continue;
            var texts = t.gameObject.GetBehavioursInChildren<UiText>();
            found.Add((string.Join(" ", texts.Select(x => x.text)), host.engine.ui.ScreenPointOf(label.place), texts[0].color.a));
        }
        return found;
    }

    [Fact]
    public void EachMergeOfAChainShowsItsPointsRisingFromTheDieAndTheSecondShowsTheChain()
    {
        using var host = Ready((2, 1, 2), (2, 2, 2), (1, 3, 3), (3, 3, 3));
        host.OfferSingle(2);
        var seen = new List<(string text, Vector2 at, float alpha)>();
        host.afterFrame = () => seen.AddRange(Labels(host));
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.afterFrame = null;

        // The worked example: 2+2+2 then 3+3+3, both into the dropped tile.
        Assert.Equal(new[] { "+6", "+9 CHAIN x2" }, seen.Select(s => s.text).Distinct());
        // Just above the die, which stays in sight.
        var die = host.ScreenOf(TileCentre(2, 3) + new Vector3(0, 0.42f, 0));
        var first = seen.Where(s => s.text == "+6").ToList();
        Assert.True(Vector2.Distance(first[0].at, die) < 4f, $"the label starts at {first[0].at}, the die is at {die}");
        Assert.True(first[^1].at.Y > first[0].at.Y + 20f, "the label rises");
        Assert.True(first[^1].alpha < 0.15f, "the label fades before it goes");
        host.Step(60);
        Assert.Empty(Labels(host));
    }

    [Fact]
    public void ABombFlashesAndShakesThePictureWhileTheCameraStaysHome()
    {
        using var host = Ready((2, 1, 7), (2, 2, 7));
        DicePointHandler.instance.DiceScore = 7;
        host.OfferSingle(7);
        var cam = Camera.main!;
        var home = cam.transform.position;
        var flash = Feedback.instance.flash;
        float strongest = 0f;
        bool flashed = false;
        host.afterFrame = () =>
        {
            Assert.Equal(home, cam.transform.position);
            strongest = MathF.Max(strongest, cam.shake.Length());
            flashed |= flash.enabled && flash.color.a > 0.2f;
        };
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.afterFrame = null;

        Assert.True(flashed, "no flash");
        Assert.InRange(strongest, 0.03f, 0.1f); // a little, not a quake
        Assert.Equal(Vector2.Zero, cam.shake);
        Assert.False(flash.enabled);
    }

    [Fact]
    public void ARefusedDropShakesThePieceAtHomeWithoutMovingIt()
    {
        using var host = Ready((1, 1, 3));
        var die = host.OfferSingle(1);
        var piece = DiceCompound.instance.gameObject;
        host.DropPieceAt(TileCentre(1, 1));

        Assert.Equal(1, host.Played("wrongDrop"));
        float strongest = 0f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            strongest = MathF.Max(strongest, MathF.Abs(piece.drawOffset.X));
            Assert.True(MathUtil.Approximately(Home, die.transform.position));
        }
        Assert.InRange(strongest, 0.05f, 0.13f);
        Assert.Equal(Vector2.Zero, piece.drawOffset);
    }

    [Fact]
    public void WithReducedMotionNothingShakesAndLabelsFadeInPlace()
    {
        using var host = Ready((2, 1, 7), (2, 2, 7), (1, 1, 3));
        // The player's setting, which belongs to the running game.
        Feedback.reducedMotion = true;
        DicePointHandler.instance.DiceScore = 7;
        host.OfferSingle(7);
        var cam = Camera.main!;
        var moved = new List<float>();
        host.afterFrame = () =>
        {
            Assert.Equal(Vector2.Zero, cam.shake);
            foreach (var l in Labels(host)) moved.Add(Vector2.Distance(l.at, host.ScreenOf(TileCentre(2, 3) + new Vector3(0, 0.42f, 0))));
        };
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.DropPieceAt(TileCentre(1, 1));
        host.Step(30);
        host.afterFrame = null;
        Assert.NotEmpty(moved);
        Assert.All(moved, d => Assert.True(d < 2f));
        Assert.Equal(Vector2.Zero, DiceCompound.instance.gameObject.drawOffset);
    }

    [Fact]
    public void ARefusedTrashShakesAndReddensTheCoinsAndTheButtonLooksUnavailableWhenItWouldRefuse()
    {
        using var host = Ready((2, 1, 2), (2, 2, 2));
        var trash = host.Button("TrashButton", "InGameGUI");
        var coins = host.Label("InGameGUI", "Coins/Value");
        var card = coins.transform.parent!.gameObject.GetBehaviour<UiPanel>()!;
        var calm = (coins.color, card.rect.x);
        host.Step();
        Assert.True(trash.looksUnavailable, "no coins: the trash looks unavailable");

        (bool red, bool shook) Watch(Action press)
        {
            bool red = false, shook = false;
            host.afterFrame = () =>
            {
                red |= coins.color.g < calm.color.g - 0.3f;
                shook |= MathF.Abs(card.rect.x - calm.x) > 4f;
            };
            press();
            host.Step(40);
            host.afterFrame = null;
            Assert.Equal(calm, (coins.color, card.rect.x));
            return (red, shook);
        }

        Assert.Equal((true, true), Watch(() => host.Click(trash)));
        ScoreHandler.instance.increaseSpecialPoints(5);
        host.Step();
        Assert.False(trash.looksUnavailable);
        // While the board settles the button is out of use; a press on it is answered the same way.
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        host.Step();
        Assert.False(trash.interactable);
        Assert.Equal((true, true), Watch(() => host.Click(trash)));
        Assert.Equal(5, ScoreHandler.instance.specialPoints);
    }

    [Theory]
    [InlineData("piece", CursorKind.Hand)]
    [InlineData("tile", CursorKind.Arrow)]
    [InlineData("pause", CursorKind.Hand)]
    [InlineData("coins", CursorKind.Arrow)]
    public void TheCursorIsAHandOverWhatAClickWouldActOn(string over, CursorKind cursor)
    {
        using var host = Ready();
        host.Step(30);
        Vector2 at = over switch
        {
            "piece" => host.ScreenOf(Home) + new Vector2(20, 10),
            "tile" => host.ScreenOf(TileCentre(1, 1)),
            "pause" => host.engine.ui.ScreenPointOf(host.Button("PauseButton", "InGameGUI")),
            _ => host.engine.ui.ScreenPointOf(host.Label("InGameGUI", "Coins/Value")),
        };
        host.PointerAt(at, false);
        host.Step(2);
        Assert.Equal(cursor, host.engine.wantedCursor);
        // Carried, the piece keeps the hand; on the menu the board takes no press and shows none.
        if (over != "piece") return;
        host.PointerAt(at, true);
        host.PointerAt(at + new Vector2(0, 80), true);
        host.Step(2);
        Assert.Equal(CursorKind.Hand, host.engine.wantedCursor);
        host.PointerAt(at, false);
        host.Step(30);
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        // The menu's DAILY button lies over the piece's home now: the hand there is the button's. The piece
        // itself takes no press and shows none: carried from there, it stays where it is.
        host.Step(30);
        var piece = DiceCompound.instance.transform.position;
        host.PointerAt(at, true);
        host.PointerAt(at + new Vector2(0, 80), true);
        host.Step(2);
        Assert.False(DiceCompound.instance.canDrag);
        Assert.Equal(piece, DiceCompound.instance.transform.position);
    }
}
