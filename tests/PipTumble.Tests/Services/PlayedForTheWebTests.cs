using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Tests.Bot;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Services;

/// <summary>
/// Twenty games played to their end in the real game by the bot (or a greedier player), through the real pointer path, with
/// the trash, the undo and the swap pressed as a player presses them, and one day's game: their
/// records, as the game keeps and sends them, are what the scores service's browser tests replay on
/// its pages (tests/PipTumble.Server.Tests/Web/Played). The same seeds must play the same games: a
/// change that alters a game fails here until they are written again with PIPTUMBLE_RECORD=1.
/// </summary>
public class PlayedForTheWebTests
{
    /// <summary>A game: its seed, the day for a day's game, and the moves before which the trash, the undo (after the move) and the swap are pressed.</summary>
    /// <summary>With <paramref name="greedy"/> the player drops where the rules say the most points are instead of the bot's choice (a bomb comes sooner so).</summary>
    public sealed record PlannedGame(ulong seed, DateOnly? daily = null, int trashEvery = 0, int undoEvery = 0, int swapEvery = 0, bool greedy = false);

    public static readonly PlannedGame[] Games =
    {
        new(1), new(2), new(3, trashEvery: 9), new(4, undoEvery: 7), new(5, swapEvery: 5), new(6), new(7, trashEvery: 11, undoEvery: 8),
        new(8), new(9, swapEvery: 4, undoEvery: 13), new(10), new(11, greedy: true), new(12, trashEvery: 6), new(106, greedy: true),
        new(119, greedy: true), new(15, undoEvery: 5), new(140, undoEvery: 9, greedy: true), new(17), new(18, swapEvery: 6),
        new(156, trashEvery: 14, greedy: true), new(20, daily: new DateOnly(2027, 1, 2), trashEvery: 10, undoEvery: 12, greedy: true),
    };

    private static string Folder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../PipTumble.Server.Tests/Web/Played"));

    public static string Play(PlannedGame game)
    {
        var options = game.daily is DateOnly day ? new GameScene.Options { dailyDay = day, startDaily = true } : null;
        using var host = new GameHost(seed: game.seed, play: false, options: options);
        host.store.SetInt("SPECIALPOINTS", 10_000); // enough for every trash and swap pressed, from the game's start
        if (game.daily != null)
        {
            host.Step(5);
            if (host.engine.FindObject("TutorialGUI") != null) host.Click(host.Button("CloseButton", "TutorialGUI"));
        }
        else host.StartPlaying();
        var bot = new PlayerBot(host, game.seed);
        var greedy = new GreedyPlayer(game.seed);
        for (int move = 1; move < 1000 && !PlayerBot.GameIsOver(); move++)
        {
            host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
            if (PlayerBot.GameIsOver()) break;
            if (game.trashEvery > 0 && move % game.trashEvery == 0)
            {
                host.Click("TrashButton");
                host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
            }
            if (game.swapEvery > 0 && move % game.swapEvery == 0 && SceneLookup.Get<DiceCompound>().dices.Count == 2)
            {
                host.Click("SwapButton");
                host.Step(10);
            }
            if (game.greedy) greedy.PlayMove(host);
            else bot.PlayMove();
            if (game.undoEvery > 0 && move % game.undoEvery == 0 && !PlayerBot.GameIsOver())
            {
                host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
                host.Click("UndoButton");
                host.Step(10);
            }
        }
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
        return SceneLookup.Get<GameRecorder>()!.finishedText ?? throw new InvalidOperationException($"game {game.seed} ended with no record");
    }

    /// <summary>Drops each piece, through the real pointer path, where the rules' own merge outcome scores the most (a fair draw among equals).</summary>
    private sealed class GreedyPlayer
    {
        private readonly Rng _choices;
        private readonly MergeOutcome _scratch = new(BoardShape.Standard.rows, BoardShape.Standard.columns);

        public GreedyPlayer(ulong seed) => _choices = new Rng(seed * 7919 + 13);

        public void PlayMove(GameHost host)
        {
            var c = SceneLookup.Get<DiceCompound>();
            var model = c.model;
            int columns = model.shape.columns;
            Span<int> cells = stackalloc int[2];
            (int first, int second, int turns, int points) best = (-1, -1, 0, -1);
            int ties = 0;
            for (int cell = 0; cell < model.shape.tileCount; cell++)
            {
                for (int t = 0; t < (model.pieceSize == 2 ? 4 : 1); t++)
                {
                    var a = model.pieceSize == 2 ? GameAction.Drop(cell, model.SecondCell(cell, t), t) : GameAction.DropSingle(cell);
                    if (model.WhyNotPlaced(a) != null) continue;
                    int second = a.second;
                    cells[0] = cell;
                    cells[1] = second;
                    _scratch.Work(model.board, cells[..model.pieceSize], model.piece, model.bounds.lowest, DieValues.Highest, model.bounds.top);
                    if (_scratch.points > best.points) { best = (cell, second, t, _scratch.points); ties = 1; }
                    else if (_scratch.points == best.points && _choices.Range(0, ++ties) == 0) best = (cell, second, t, _scratch.points);
                }
            }
            if (model.pieceSize == 2)
            {
                int now = (((int)MathF.Round(c.turn.targetRotation.Z / 90f)) % 4 + 4) % 4;
                for (int i = 0; i < ((best.turns - now) % 4 + 4) % 4; i++) host.Tap();
                host.StepUntil(() => c.turn.rotationVector == c.turn.targetRotation, 120);
            }
            var p0 = TileCentre(best.first / columns, best.first % columns);
            var centre = best.second < 0 ? p0 : (p0 + TileCentre(best.second / columns, best.second % columns)) / 2;
            foreach (var (held, at) in Gestures.DropPath(host, centre)) host.PointerAt(at, held);
            host.Step(Gestures.DropPathFrames);
            host.StepUntil(() => !c.dropInProgress, 3000);
        }
    }

    [Fact]
    public void TheGamesPlayedForTheWebAreTheRecordsKeptForIt()
    {
        string folder = Folder();
        bool record = Environment.GetEnvironmentVariable("PIPTUMBLE_RECORD") == "1";
        if (record) Directory.CreateDirectory(folder);
        var texts = Games.AsParallel().AsOrdered().Select(Play).ToList();
        for (int i = 0; i < Games.Length; i++)
        {
            string path = Path.Combine(folder, $"game-{i + 1:00}.record");
            if (record) File.WriteAllText(path, texts[i]);
            Assert.Equal(File.ReadAllText(path), texts[i]);
            var verdict = RecordVerifier.Verify(System.Text.Encoding.UTF8.GetBytes(texts[i]), path);
            Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        }
    }
}
