/*
 * Plays short scenes in a running game and checks the feedback the player gets: rising point
 * labels, the bomb's flash and shake, the shake of a refused piece or press, and the cursor's
 * shape. A test sets a board through Ready, offers a piece, drops it and lets frames pass. Because
 * most effects are over once the board has settled, the checks hang on host.afterFrame, which
 * gathers what each frame showed, and the asserts judge the collection afterwards. The static
 * Feedback.reducedMotion is shared with the game, so it is put back after each test.
 */
using static PipTumble.Tests.Play;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Score;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Effects;

public class FeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, even when the test
    /// fails, so reduced motion set by one test cannot leak into the next through the static field.
    /// </summary>
    public void Dispose() => Feedback.reducedMotion = false;

    /// <summary>
    /// Lets 30 frames run before it replaces the board, and returns a host that the caller must
    /// dispose. Tiles that are not named stay 0: Ready((2, 1, 2)) puts a 2 in row 2, column 1 and
    /// leaves the rest empty.
    /// </summary>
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
            // A child counts as shown only if it carries a RisingLabel and has not been destroyed.
            if (label == null || t.gameObject.isDestroyed) continue;
            var texts = t.gameObject.GetBehavioursInChildren<UiText>();
            // A label made of several texts reads as one string. The first text's alpha stands for
            // the whole label, so a label without any UiText would throw here.
            found.Add((string.Join(" ", texts.Select(x => x.text)), host.engine.ui.ScreenPointOf(label.place), texts[0].color.a));
        }
        return found;
    }

    [Fact]
    public void EachMergeOfAChainShowsItsPointsRisingFromTheDieAndTheSecondShowsTheChain()
    {
        // The 2 dropped at (2,3) joins the 2s at (2,2) and (2,1). The 3 they make then has the 3s
        // at (1,3) and (3,3) above and below it, which gives the second merge of the chain.
        using var host = Ready((2, 1, 2), (2, 2, 2), (1, 3, 3), (3, 3, 3));
        host.OfferSingle(2);
        var seen = new List<(string text, Vector2 at, float alpha)>();
        // The same label is added again in each frame it lives, in frame order. That is why the
        // texts are compared through Distinct, and why first[0] and first[^1] below are a label's
        // first and last sight.
        host.afterFrame = () => seen.AddRange(Labels(host));
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.afterFrame = null;

        // The worked example: 2+2+2 then 3+3+3, both into the dropped tile.
        Assert.Equal(new[] { "+6", "+9 CHAIN x2" }, seen.Select(s => s.text).Distinct());
        // Beside the die, on the side of the board's middle (it lies right of it), so the die and its new face stay in sight.
        var beside = host.ScreenOf(TileCentre(2, 3) + new Vector3(-0.8f, 0.1f, 0));
        var first = seen.Where(s => s.text == "+6").ToList();
        Assert.True(Vector2.Distance(first[0].at, beside) < 4f, $"the label starts at {first[0].at}, beside the die is {beside}");
        var die = host.ScreenOf(TileCentre(2, 3));
        // The distance between two neighbouring columns gives the tile's width in view pixels, so
        // the next check does not depend on the size of the view.
        float tile = host.ScreenOf(TileCentre(2, 3)).X - host.ScreenOf(TileCentre(2, 2)).X;
        Assert.True(die.X - first[0].at.X > 0.8f * tile, "the label stands clear of the die");
        // View Y grows upwards here, so a larger Y is a higher place.
        Assert.True(first[^1].at.Y > first[0].at.Y + 20f, "the label rises");
        Assert.True(first[^1].alpha < 0.15f, "the label fades before it goes");
        host.Step(60);
        Assert.Empty(Labels(host));
    }

    [Fact]
    public void ABombFlashesAndShakesThePictureWhileTheCameraStaysHome()
    {
        using var host = Ready((2, 1, 7), (2, 2, 7));
        SceneLookup.Get<GameManager>().model.bounds.top = 7;
        host.OfferSingle(7);
        var cam = Camera.main!;
        var home = cam.transform.position;
        var flash = SceneLookup.Get<Feedback>().flash;
        float strongest = 0f;
        bool flashed = false;
        UiRect flashRect = default;
        var words = new List<Vector2>();
        // The camera's position is compared in every frame, because the shake must live in
        // cam.shake alone and leave the transform untouched.
        host.afterFrame = () =>
        {
            Assert.Equal(home, cam.transform.position);
            strongest = MathF.Max(strongest, cam.shake.Length());
            // Must come before the line that sets flashed: it keeps the rectangle of the first
            // frame whose flash is stronger than 0.2, and later frames no longer overwrite it.
            if (flash.enabled && flash.color.a > 0.2f && !flashed) flashRect = flash.rect;
            flashed |= flash.enabled && flash.color.a > 0.2f;
            words.AddRange(Labels(host).Where(l => l.text == "BOMB!").Select(l => l.at));
        };
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.afterFrame = null;

        Assert.True(flashed, "no flash");
        // The flash covers the board, every tile of it, and not the window round it.
        foreach (var (r, c) in new[] { (0, 0), (4, 4), (0, 4), (4, 0) })
        {
            var at = host.engine.ui.LayoutPointAt(host.ScreenOf(TileCentre(r, c)));
            Assert.True(flashRect.Contains(at.X, at.Y), $"tile ({r},{c}) at {at} is outside the flash {flashRect}");
        }
        Assert.True(flashRect.width < 0.95f * UiSystem.ReferenceWidth && flashRect.height < 0.6f * UiSystem.ReferenceHeight, $"the flash {flashRect} covers more than the board");
        // The word stands on the bomb's tile (it rises a little from there).
        Assert.True(words.Count > 10, "the bomb says so");
        // The second sighting is used, not the first: the word is made at a frame's end, after the
        // layout, so words[0] may not hold its real place yet.
        Assert.True(Vector2.Distance(words[1], host.ScreenOf(TileCentre(2, 3))) < 4f, $"BOMB! at {words[1]}, the bomb at {host.ScreenOf(TileCentre(2, 3))}");
        Assert.InRange(strongest, 0.03f, 0.1f); // a little, not a quake
        // Once the board has settled nothing may be left over: the shake is exactly zero and the
        // flash is switched off.
        Assert.Equal(Vector2.Zero, cam.shake);
        Assert.False(flash.enabled);
    }

    [Fact]
    public void ARefusedDropShakesThePieceAtHomeWithoutMovingIt()
    {
        using var host = Ready((1, 1, 3));
        var die = host.OfferSingle(1);
        var piece = SceneLookup.Get<DiceCompound>().gameObject;
        // The tile already holds the 3, so the drop is refused and the piece goes back home.
        host.DropPieceAt(TileCentre(1, 1));

        Assert.Equal(1, host.Played("wrongDrop"));
        float strongest = 0f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            strongest = MathF.Max(strongest, MathF.Abs(piece.drawOffset.X));
            // The shake shows only in the piece's drawOffset; the die's transform has to stay at
            // Home throughout.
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
        SceneLookup.Get<GameManager>().model.bounds.top = 7;
        host.OfferSingle(7);
        var cam = Camera.main!;
        var moved = new List<float>();
        // Where each label stands from its first full frame (the bomb's word is made at a frame's end, after the layout).
        var placed = new Dictionary<string, Vector2>();
        var born = new HashSet<string>();
        host.afterFrame = () =>
        {
            Assert.Equal(Vector2.Zero, cam.shake);
            foreach (var l in Labels(host))
            {
                // Labels are told apart by their text. The first sighting only enters it in born,
                // the second fixes its place with distance 0, and from the third on the distance
                // to that place is recorded.
                if (born.Add(l.text)) continue;
                if (!placed.TryGetValue(l.text, out var at)) placed[l.text] = at = l.at;
                moved.Add(Vector2.Distance(l.at, at));
            }
        };
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        host.DropPieceAt(TileCentre(1, 1));
        host.Step(30);
        host.afterFrame = null;
        // Assert.All passes on an empty list, so this makes sure that labels were really measured.
        Assert.NotEmpty(moved);
        Assert.Contains("BOMB!", placed.Keys);
        Assert.All(moved, d => Assert.True(d < 2f));
        Assert.Equal(Vector2.Zero, SceneLookup.Get<DiceCompound>().gameObject.drawOffset);
    }

    [Fact]
    public void ARefusedTrashShakesAndReddensTheCoinsAndTheButtonLooksUnavailableWhenItWouldRefuse()
    {
        using var host = Ready((2, 1, 2), (2, 2, 2));
        var trash = host.Button("TrashButton", "InGameGUI");
        var coins = host.Label("InGameGUI", "Coins/Value");
        var card = coins.transform.parent!.gameObject.GetBehaviour<UiPanel>()!;
        Staged.SetCoins(0);
        // The counter's colour and the card's x at rest. Watch measures against them and expects
        // them back exactly.
        var calm = (coins.color, card.worldRect.x);
        host.Step();
        Assert.True(trash.looksUnavailable, "no coins: the trash looks unavailable");

        (bool red, bool shook) Watch(Action press)
        {
            // Presses, watches 40 frames and reports what was seen in any of them. Red means that
            // green fell by more than 0.3, shook that the card stood more than 4 units to either
            // side.
            bool red = false, shook = false;
            host.afterFrame = () =>
            {
                red |= coins.color.g < calm.color.g - 0.3f;
                shook |= MathF.Abs(card.worldRect.x - calm.x) > 4f;
            };
            press();
            host.Step(40);
            host.afterFrame = null;
            // Compared exactly, so the effect must be over within the 40 frames and must not leave
            // the card a little displaced or tinted.
            Assert.Equal(calm, (coins.color, card.worldRect.x));
            return (red, shook);
        }

        Assert.Equal((true, true), Watch(() => host.Click(trash)));
        Staged.SetCoins(5);
        // The button's look is read again only after a frame has passed with the new coins.
        host.Step();
        Assert.False(trash.looksUnavailable);
        // While the board settles the button is out of use; a press on it is answered the same way.
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        host.Step();
        Assert.False(trash.interactable);
        Assert.Equal((true, true), Watch(() => host.Click(trash)));
        // Neither refused press took a coin: the 5 set above are still there.
        Assert.Equal(5, SceneLookup.Get<ScoreHandler>().coins);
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
        // The second argument says whether the pointer is pressed; here it only hovers.
        host.PointerAt(at, false);
        host.Step(2);
        Assert.Equal(cursor, host.engine.wantedCursor);
        // Carried, the piece keeps the hand; on the menu the board takes no press and shows none.
        if (over != "piece") return;
        host.PointerAt(at, true);
        // Moving 80 pixels while pressed turns the press into a drag, so the cursor is checked on
        // a carried piece.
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
        var piece = SceneLookup.Get<DiceCompound>().transform.position;
        host.PointerAt(at, true);
        host.PointerAt(at + new Vector2(0, 80), true);
        host.Step(2);
        // The unchanged position alone could have other causes; canDrag shows that the piece
        // refuses the drag.
        Assert.False(SceneLookup.Get<DiceCompound>().pointer.canDrag);
        Assert.Equal(piece, SceneLookup.Get<DiceCompound>().transform.position);
    }
}
