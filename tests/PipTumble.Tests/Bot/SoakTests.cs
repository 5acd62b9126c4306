/*
 * Lets one bot play many games in a row on a single GameHost, with InvariantChecker.Check hooked
 * to afterFrame. The checker works out the score from the merges it sees and compares tiles, dice
 * and score with the scene. Between games the test unhooks it, restarts from the game-over screen,
 * hooks it up again and calls StartGame before the next frame runs. It then compares the object
 * count with that of the first game, so that leftovers of a finished game show up.
 */
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Score;

namespace PipTumble.Tests.Bot;

/// <summary>Many seeded games back to back, with the board's invariants checked after every frame.</summary>
public class SoakTests
{
    private sealed class InvariantChecker
    {
        private int _lastMerges, _lastScore, _expectedScore;
        public int frames, merges, explosions;

        /// <summary>
        /// Takes the current score and merge count as the starting point; without this call the
        /// first check of a new game would compare against the previous game's totals.
        /// </summary>
        public void StartGame()
        {
            _lastMerges = SceneLookup.Get<ScoreHandler>().merges;
            _lastScore = _expectedScore = SceneLookup.Get<ScoreHandler>().score;
        }

        public void Check()
        {
            frames++;
            var compound = SceneLookup.Get<DiceCompound>();
            var onTiles = new HashSet<Dice>();
            foreach (var t in SceneLookup.Get<GridMap>().tiles)
            {
                Assert.InRange(t.tileValue, 0, 8);
                if (t.tileValue == 8) Assert.True(compound.drop.isDropping, "a bomb only lives while the board settles");
                if (t.tileValue == 0)
                {
                    Assert.Null(t.placedDice);
                    continue;
                }
                var die = t.placedDice;
                Assert.NotNull(die);
                Assert.False(die!.gameObject.isDestroyed, $"tile ({t.rowIndex},{t.tileIndex}) holds a destroyed die");
                // A bomb, value 8, is left out of the comparison, so its die may carry another
                // value than the tile.
                if (t.tileValue <= 7) Assert.Equal(t.tileValue, die.diceValue);
                Assert.True(onTiles.Add(die), "one die on two tiles");
            }
            // Runs after the tile loop because it needs the finished onTiles set; it finds dice
            // that no tile refers to.
            foreach (var die in Engine.Current!.FindBehaviours<Dice>())
            {
                bool inHand = die.transform.parent == compound.transform && compound.dices.Contains(die);
                // A die that merges away travels with its particle into the target, off the board.
                bool travelling = die.transform.parent?.gameObject.GetBehaviour<MergedParticle>() != null;
                Assert.True(inHand || onTiles.Contains(die) || travelling, $"a die with neither tile nor piece at {die.transform.position}");
            }

            // The score moves only by merges, each worth the merged value times the group's size (one particle per tile).
            var s = SceneLookup.Get<ScoreHandler>();
            if (s.merges != _lastMerges)
            {
                // Two merges within one frame would break the sum below, since lastRaise and the
                // particle list are read once for a single merge.
                Assert.Equal(_lastMerges + 1, s.merges);
                merges++;
                // lastRaise is the value the group was raised to, one above the merged value.
                // Three tiles of 4 give lastRaise 5, so v is 4 and the score grows by 4 * 3 = 12.
                int v = SceneLookup.Get<Merger>().lastRaise - 1;
                _expectedScore += v * SceneLookup.Get<Merger>().mergedParticleList.mergedParticlesList.Count;
                if (v == 7) explosions++;
            }
            Assert.Equal(_expectedScore, s.score);
            _lastMerges = s.merges;
            _lastScore = s.score;
        }
    }

    /// <summary>
    /// Counts t itself as well as its descendants, so ObjectsBesidesThePiece adds 1 to keep the
    /// piece's root in its count.
    /// </summary>
    private static int TreeSize(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += TreeSize(t.GetChild(i));
        return n;
    }

    /// <summary>Scene objects apart from the piece in hand, whose size depends on what is offered.</summary>
    private static int ObjectsBesidesThePiece(Engine e) => e.sceneObjectCount - TreeSize(SceneLookup.Get<DiceCompound>().transform) + 1;

    private static bool Quiet(Engine e) =>
        e.FindObject("ExplosionEffect") == null && e.FindObject("MergedParticle") == null && !SceneLookup.Get<DiceCompound>().dropInProgress;

    /// <summary>Twenty games by default; CI plays the full two hundred (PIPTUMBLE_FULL_SOAK=1).</summary>
    private static int Games => Environment.GetEnvironmentVariable("PIPTUMBLE_FULL_SOAK") == "1" ? 200 : 20;

    [Fact]
    public void GamesBackToBackKeepTheBoardSoundAndLeaveNothingBehind()
    {
        int games = Games;
        using var host = new GameHost(seed: 2024);
        host.Step(30);
        var checker = new InvariantChecker();
        host.afterFrame = checker.Check;
        var bot = new PlayerBot(host, 77);
        int baseline = -1, totalMoves = 0, totalScore = 0;

        for (int game = 0; game < games; game++)
        {
            if (game > 0)
            {
                // The next game starts as a player starts it: from the game-over screen.
                host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
                host.afterFrame = null;
                host.CloseAdIfShown();
                host.Click("RestartButton", "GameOverGUI");
                host.afterFrame = checker.Check;
            }
            checker.StartGame();
            host.Step(40);
            int objects = ObjectsBesidesThePiece(host.engine);
            if (baseline < 0) baseline = objects;
            Assert.Equal(baseline, objects);

            bot.PlayGame();
            totalScore += SceneLookup.Get<ScoreHandler>().score;
            host.StepUntil(() => Quiet(host.engine), 600);
        }
        // The same bot plays the whole run, so its move and failed-drop counts are already sums;
        // the score is added up per game.
        totalMoves = bot.moves;

        Assert.Equal(0, bot.failedDrops);
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
        Assert.Equal(games, host.log.Count(LogLevel.Information, "GAME OVER"));
        Assert.True(checker.merges > games && totalScore > 0, $"{checker.merges} merges");
        Assert.True(totalMoves > games * 10);
    }
}
