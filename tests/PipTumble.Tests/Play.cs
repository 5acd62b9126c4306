using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;

namespace PipTumble.Tests;

/// <summary>Board fixtures and pointer gestures for scenario tests, on top of <see cref="GameHost"/>.</summary>
internal static class Play
{
    /// <summary>A 2 dropped on the middle tile merges three 2s, then three 3s, then three 4s: a chain of 3.</summary>
    public const string ChainOfThree = "00000/03300/02020/04400/00000";

    /// <summary>
    /// Lays real dice on the board (0 = empty), row by row from the top, as if dropped earlier,
    /// and lets their animations finish. Sounds played on the way are forgotten.
    /// </summary>
    public static void SetBoard(this GameHost host, int[,] values)
    {
        var dice = BoardPreset.Lay(SceneLookup.Get<GameManager>().model, SceneLookup.Get<GridRowsContainer>(), values);
        host.StepUntil(() => dice.TrueForAll(d => d.transform.localScale == Vector3.One), 200);
        host.audio.played.Clear();
    }

    public static Vector3 Home => Gestures.Home;

    /// <summary>Presses at a world point and holds still for a frame, then moves to another point over some frames and releases there.</summary>
    public static void Gesture(this GameHost host, Vector3 pressAt, Vector3 releaseAt, int moveFrames = 10, int settleFrames = 8)
    {
        var from = host.ScreenOf(pressAt);
        var to = host.ScreenOf(releaseAt);
        host.PointerAt(from, true);
        for (int i = 1; i <= moveFrames; i++) host.PointerAt(Vector2.Lerp(from, to, i / (float)moveFrames), true);
        for (int i = 0; i < settleFrames; i++) host.PointerAt(to, true);
        host.PointerAt(to, false);
        host.Step(2 + moveFrames + settleFrames);
    }


    /// <summary>Steps until the board has settled and the next piece (if any) is offered and grown.</summary>
    public static void Settle(this GameHost host, int maxFrames = 1200)
    {
        host.StepUntil(() => !SceneLookup.Get<DiceCompound>().drop.isDropping, maxFrames);
        host.Step(30);
    }

    public static int Played(this GameHost host, string clip) => host.audio.played.Count(p => p.clip == clip);

    /// <summary>Removes the offered piece and offers a single die of the given value (the next draw is forced).</summary>
    /// <summary>The next piece the rules would draw, drawn and shown in place of the offered one (a fixture: no action is taken).</summary>
    public static void DrawNextPiece(this GameHost host)
    {
        SceneLookup.Get<GameManager>().model.RedrawPiece();
        SceneLookup.Get<DiceCompound>().OfferModelPiece();
    }

    /// <summary>
    /// Draws pieces until a single die is offered and gives it the wanted value (a fixture: the rules'
    /// piece is set, and shown). Pieces are drawn as the rules draw them, so what the random source
    /// gives afterwards is what it gave when the trash button drew them.
    /// </summary>
    public static Dice OfferSingle(this GameHost host, int value)
    {
        var c = SceneLookup.Get<DiceCompound>();
        for (int attempt = 0; attempt < 200; attempt++)
        {
            host.DrawNextPiece();
            host.Step(30);
            if (c.dices.Count == 1) break;
        }
        Assert.Single(c.dices);
        var die = c.dices[0];
        if (die.diceValue != value) Show(die, 0, value);
        host.StepUntil(() => !die.isEnlarging, 200);
        host.audio.played.Clear();
        return die;
    }

    /// <summary>Draws pieces until a double is offered and gives its two dice the wanted values.</summary>
    public static (Dice left, Dice right) OfferDouble(this GameHost host, int left, int right)
    {
        var c = SceneLookup.Get<DiceCompound>();
        for (int attempt = 0; attempt < 200 && c.dices.Count != 2; attempt++)
        {
            host.DrawNextPiece();
            host.Step(30);
        }
        Assert.Equal(2, c.dices.Count);
        if (c.dices[0].diceValue != left) Show(c.dices[0], 0, left);
        if (c.dices[1].diceValue != right) Show(c.dices[1], 1, right);
        host.StepUntil(() => !c.dices[0].isEnlarging && !c.dices[1].isEnlarging, 200);
        host.audio.played.Clear();
        return (c.dices[0], c.dices[1]);
    }

    private static void Show(Dice die, int slot, int value)
    {
        SceneLookup.Get<GameManager>().model.SetPieceDie(slot, value);
        die.SetDiceValue(value);
    }
}
