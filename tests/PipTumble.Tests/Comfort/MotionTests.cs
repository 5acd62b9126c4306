/*
 * Plays whole games and single moves at slow, normal and fast animation speed, with and without
 * reduced motion, and compares the outcome, the frames taken and what is drawn. PlayOne runs a
 * seeded bot game and returns a Game record, which the first theory holds against the run at
 * normal speed. Ready builds a host with a board set by hand for the shorter tests. Settings and
 * scene objects are reached through the static SceneLookup, so a host has to be created before
 * they can be set.
 */
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Score;
using PipTumble.Tests.Bot;
using PipTumble.UI;
using static PipTumble.Tests.Play;
using Speed = PipTumble.UI.ComfortSettings.AnimationSpeed;

namespace PipTumble.Tests.Comfort;

/// <summary>The speed of the animations and reduced motion change how long things take and how they look, never what happens.</summary>
public class MotionTests
{
    /// <summary>
    /// The tests compare these members one by one, because record equality would compare the array
    /// and the list by reference and call two equal games different.
    /// </summary>
    private sealed record Game(int[,] board, int score, int merges, int moves, List<string> mergeSteps, long frames);

    /// <summary>A seeded bot game with the settings given; each merge is noted with the board it left.</summary>
    private static Game PlayOne(Speed speed, bool reduced, ulong seed, bool sixesAndSevens)
    {
        using var host = new GameHost(seed, options: new GameScene.Options { debugDice = sixesAndSevens });
        SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(speed);
        SceneLookup.Get<ComfortSettings>().SetReducedMotion(reduced);
        host.Step(30);
        var steps = new List<string>();
        int seen = 0;
        // Adds a line only in a frame where the merge count has changed: the count, the score,
        // then the cells row by row as one string of digits. Two merges counted within one frame
        // would leave a single line with the later count.
        host.afterFrame = () =>
        {
            var s = SceneLookup.Get<ScoreHandler>();
            if (s.merges == seen) return;
            seen = s.merges;
            steps.Add($"{seen}: {s.score} {string.Join("", Values().Cast<int>())}");
        };
        // Taken after the 30 opening frames, so that only the play itself is measured.
        long start = host.engine.frameCount;
        var bot = new PlayerBot(host, seed);
        // A game of sixes and sevens can go on for ever; so many moves are enough to compare.
        int moves = 0;
        for (; moves < 120; moves++)
        {
            // Waiting for either state lets a game that ended with the last move leave the loop.
            // The break keeps moves at the number played; a game still running stops at 120.
            host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
            if (PlayerBot.GameIsOver()) break;
            bot.PlayMove();
        }
        // The last move may still be under way when the loop ends, so the results are read only
        // once its drop is over.
        host.StepUntil(() => !SceneLookup.Get<DiceCompound>().dropInProgress, 2000);
        Assert.Equal(0, bot.failedDrops);
        Assert.Empty(host.log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message));
        return new Game(Values(), SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges, moves, steps, host.engine.frameCount - start);
    }

    [Theory]
    [InlineData(42UL, false)]
    [InlineData(7UL, true)] // sixes and sevens: chains and bombs
    public void EverySpeedWithAndWithoutReducedMotionEndsTheSameGame(ulong seed, bool sixesAndSevens)
    {
        var normal = PlayOne(Speed.Normal, false, seed, sixesAndSevens);
        // Games that stopped almost at once would agree at every speed and prove nothing.
        Assert.True(normal.moves > 10 && normal.merges > 3, $"a real game: {normal.moves} moves, {normal.merges} merges");
        // The reference run is entered here because the loop skips its combination, and the timing
        // check at the end looks up all six keys.
        var frames = new Dictionary<(Speed, bool), long> { [(Speed.Normal, false)] = normal.frames };
        foreach (var speed in new[] { Speed.Slow, Speed.Normal, Speed.Fast })
            foreach (bool reduced in new[] { false, true })
            {
                if (speed == Speed.Normal && !reduced) continue;
                var g = PlayOne(speed, reduced, seed, sixesAndSevens);
                Assert.Equal(normal.board, g.board);
                Assert.Equal((normal.score, normal.merges, normal.moves), (g.score, g.merges, g.moves));
                Assert.Equal(normal.mergeSteps, g.mergeSteps);
                frames[(speed, reduced)] = g.frames;
            }
        // The timing does differ: slower animations make a longer game in frames, faster a shorter one.
        foreach (bool reduced in new[] { false, true })
            Assert.True(frames[(Speed.Slow, reduced)] > frames[(Speed.Normal, reduced)] && frames[(Speed.Normal, reduced)] > frames[(Speed.Fast, reduced)],
                string.Join(", ", frames.Select(f => $"{f.Key}: {f.Value}")));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Cells not named in dice stay 0, and a
    /// cell named twice keeps the later value.
    /// </summary>
    private static GameHost Ready(bool reduced, Speed speed, params (int r, int c, int v)[] dice)
    {
        var host = new GameHost();
        SceneLookup.Get<ComfortSettings>().SetReducedMotion(reduced);
        SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(speed);
        host.Step(30);
        var b = new int[5, 5];
        foreach (var (r, c, v) in dice) b[r, c] = v;
        host.SetBoard(b);
        return host;
    }

    [Theory]
    [InlineData(Speed.Slow, 1 / 0.6f)]
    [InlineData(Speed.Normal, 1f)]
    [InlineData(Speed.Fast, 1 / 3f)]
    public void TheSpeedScalesTheTimeAMergeTakes(Speed speed, float ratio)
    {
        // A merge's pace is its particles' flight and rest, then the pips' spread.
        int Frames(Speed s)
        {
            // The dropped two completes a row of three at (2, 1) to (2, 3), so the frames counted
            // until isDropping clears include a merge.
            using var host = Ready(false, s, (2, 1, 2), (2, 2, 2));
            host.OfferSingle(2);
            host.DropPieceAt(TileCentre(2, 3));
            return host.StepUntil(() => !SceneLookup.Get<DiceCompound>().drop.isDropping, 600);
        }
        int normal = Frames(Speed.Normal), scaled = Frames(speed);
        // The counts are whole frames, hence the margin of 4 either way. If the normal merge took
        // 60 frames, the slow one could take 96 to 104 and the fast one 16 to 24.
        Assert.InRange(scaled, normal * ratio - 4, normal * ratio + 4);
    }

    [Fact]
    public void WithReducedMotionNothingGrowsFliesOrSwingsAndThingsFadeInstead()
    {
        using var host = Ready(true, Speed.Normal, (2, 1, 7), (2, 2, 7), (1, 1, 2), (1, 2, 2), (0, 3, 5));
        SceneLookup.Get<GameManager>().model.bounds.top = 7;
        var seenAlpha = new List<float>();
        var particleStarts = new Dictionary<MergedParticle, Vector3>();
        bool flashSeen = false;
        host.afterFrame = () =>
        {
            foreach (var d in host.engine.FindBehaviours<Dice>())
            {
                Assert.Equal(Vector3.One, d.transform.localScale);
                if (d.currentGraphic != null) seenAlpha.Add(d.currentGraphic.drawAlpha);
                foreach (var p in d.parts) Assert.NotEqual(Vector3.Zero, p.transform.localScale);
            }
            // TryAdd succeeds the first time a particle is seen and stores where it stands; in
            // later frames it fails, and the particle must still be at that place.
            foreach (var p in host.engine.FindBehaviours<MergedParticle>())
                if (!particleStarts.TryAdd(p, p.transform.position)) Assert.Equal(particleStarts[p], p.transform.position);
            foreach (var e in host.engine.FindBehaviours<ExplosionEffect>())
            {
                foreach (var w in e.waves) Assert.True(w.transform.localScale == Vector3.Zero || w.transform.localScale == Vector3.One, "a wave grows");
                var flash = e.transform.Find("Flash");
                if (flash != null && !flash.gameObject.isDestroyed)
                {
                    Assert.Equal(Vector3.One, flash.localScale);
                    // Only a part-way opacity counts, since a flash that merely switched on and
                    // off would show 0 or 1. One such frame is enough to set the flag for good.
                    flashSeen |= flash.gameObject.drawAlpha is > 0f and < 1f;
                }
            }
            Assert.Equal(Vector2.Zero, Camera.main!.shake);
        };
        // Two twos and a two: a merge to a three. Then three sevens: a bomb.
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(1, 3));
        host.Settle();
        host.OfferSingle(7);
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        // The checks made in each frame pass when there is nothing to look at, so these lines
        // prove that particles, a flash and fading pips did appear.
        Assert.NotEmpty(particleStarts);
        Assert.True(flashSeen, "the bomb's flash faded in and out");
        Assert.Contains(seenAlpha, a => a is > 0f and < 1f); // the new pips faded in
        Assert.Equal(1f, seenAlpha[^1]);

        // A click on a double piece turns it at once, and it fades back in.
        host.afterFrame = null;
        host.OfferDouble(1, 2);
        var piece = SceneLookup.Get<DiceCompound>();
        var hint = SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch.transform;
        // A copy of the angles from before the tap, compared after more than 40 frames to show
        // that the hint has not moved.
        var hintTurn = hint.eulerAngles;
        host.Tap();
        host.Step(); // the turn is taken in the frame after the release
        // The rotation already equals its target, so no angle in between is shown. The opacity
        // below must then be short of 1, or the piece would have turned without fading.
        Assert.Equal(piece.turn.targetRotation, piece.turn.rotationVector);
        Assert.Equal(90f, piece.turn.targetRotation.Z);
        Assert.InRange(piece.gameObject.drawAlpha, 0.2f, 0.99f);
        host.Step(40);
        Assert.Equal(1f, piece.gameObject.drawAlpha);
        Assert.Equal(hintTurn, hint.eulerAngles); // the turn hint stands still
    }

    /// <summary>
    /// The second value is the share of the face's width that is drawn while pressed: 94% normally,
    /// all of it with reduced motion.
    /// </summary>
    [Theory]
    [InlineData(false, 0.94f)]
    [InlineData(true, 1f)]
    public void WithReducedMotionAPressedButtonOnlyDarkens(bool reduced, float shown)
    {
        using var host = Ready(reduced, Speed.Normal);
        var pause = host.Button("PauseButton", "InGameGUI");
        var face = pause.transform.Find("Face")!.gameObject.GetBehaviour<UiPanel>()!;
        var at = host.engine.ui.ScreenPointOf(pause);
        host.PointerAt(at, true);
        host.PointerAt(at, true);
        host.Step(2);
        Assert.True(pause.isPressed);
        var ui = host.engine.lastDrawList.ui;
        float width = -1f;
        // The pressed face is recognised by its colour: darker in blue than the face at rest, yet
        // with nearly the same ratio of red to blue, as when all channels are dimmed alike. The
        // last match wins; with none, the width stays -1 and the check below fails.
        for (int i = 0; i < ui.count; i++)
            if (ui[i].kind == UiDrawKind.Sliced && ui[i].color.b < face.color.b && MathF.Abs(ui[i].color.r / ui[i].color.b - face.color.r / face.color.b) < 0.02f)
                width = ui[i].width;
        // Turns interface units into screen pixels. With a scale of 2, a face 100 units wide
        // should be drawn 188 pixels wide when it shrinks and 200 when it does not.
        float scale = host.engine.screen.height / UiSystem.ReferenceHeight;
        Assert.Equal(face.worldRect.width * scale * shown, width, 1);
        // The pointer is moved well off the button as it is let go.
        host.PointerAt(at + new Vector2(400, 400), false);
        host.Step();
    }
}
