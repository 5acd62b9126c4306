/*
 * Has the bot play real games, then plays their records back through the replay viewer on the same
 * host and compares the two. A record is mostly taken as the recorder's text and parsed again, so
 * its written form is tested along with the playback. What is compared is the picture hash of each
 * merge frame, the sounds, the model's board, the score and the stored files; GameReplay.Run gives
 * a second reference that needs no frames. Where a test has to act between moves, it pauses the
 * viewer and asks for each move with Step. The scene's objects are looked up again at each use,
 * and host.afterFrame is set and cleared within WatchMerges.
 */
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Tests.Bot;
using PipTumble.Tests.Recorded;
using PipTumble.UI;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Game;

/// <summary>The replay viewer plays a record back on the board as it was played, and keeps nothing of it.</summary>
public sealed class ReplayViewerTests
{
    /// <summary>The board's own pictures (the sprites of the world, not the screens over them) of one frame.</summary>
    private static ulong BoardPicture(GameHost host) => PlayRecording.WorldHashOf(host.engine.lastDrawList);


    /// <summary>Every frame of each drop that merged, from the frame it began until the board settled.</summary>
    private static List<List<ulong>> WatchMerges(GameHost host, Action playNext, int drops)
    {
        // The same collector serves the played and the watched game, with playNext as the
        // difference between them, so the two results can be compared index by index.
        var merges = new List<List<ulong>>();
        for (int d = 0; d < drops; d++)
        {
            var frames = new List<ulong>();
            // The merge count before the drop tells afterwards whether it merged. Drops without a
            // merge are left out, so index i of the result is the i-th merging drop, not the i-th
            // drop.
            int mergesBefore = SceneLookup.Get<GameManager>().model.merges;
            // Set once the drop has begun. Without it the wait below would end at once, because no
            // drop is in progress before the first frame of this one.
            bool seen = false;
            // Hooked before playNext runs, because playNext may step frames itself and the drop's
            // first frame must not be missed. Frames with no drop in progress are not collected.
            host.afterFrame = () =>
            {
                if (SceneLookup.Get<DiceCompound>().dropInProgress) { seen = true; frames.Add(BoardPicture(host)); }
            };
            playNext();
            host.StepUntil(() => seen && !SceneLookup.Get<DiceCompound>().dropInProgress, 2000);
            // Unhooked before the count is checked, so later frames add nothing to this drop's
            // list.
            host.afterFrame = null;
            if (SceneLookup.Get<GameManager>().model.merges > mergesBefore) merges.Add(frames);
        }
        return merges;
    }

    /// <summary>
    /// Plays 14 drops by bot and the same 14 by the viewer, on one host, and expects equal frames
    /// and equal sounds. A drop that lasts one frame longer fails too, since whole lists are
    /// compared.
    /// </summary>
    [Fact]
    public void AWatchedGameDrawsEveryMergeFrameForFrameAsItWasPlayedAndSoundsTheSame()
    {
        using var host = new GameHost(seed: 4);
        host.Step(30);
        var bot = new PlayerBot(host, 4);
        const int drops = 14;
        // Sounds from before the first drop are not part of the comparison.
        host.audio.played.Clear();
        var played = WatchMerges(host, () =>
        {
            // The wait is part of playNext, so the frames before the drop pass with the hook in
            // place but without being collected.
            host.StepUntil(PlayerBot.ReadyForInput, 2000);
            bot.PlayMove();
        }, drops);
        // Button clicks and drop sounds are filtered out. What stays is the clip and pitch of each
        // merge and explosion, in order.
        var playedSounds = host.audio.played.Where(p => p.clip is "merge" or "explosion").Select(p => (p.clip, p.pitch)).ToList();
        // With no merge in these drops the comparisons below would hold for two empty lists and
        // show nothing.
        Assert.NotEmpty(played);
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(SceneLookup.Get<GameRecorder>().record!.Text()), out _)!;

        // The record is already parsed, so leaving the game for the menu cannot change what is
        // watched.
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        SceneLookup.Get<ReplayViewer>().Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        SceneLookup.Get<ReplayViewer>().TogglePause(); // paused: each move is asked for

        host.audio.played.Clear();
        var watched = WatchMerges(host, () =>
        {
            // The bot dropped pieces that had finished growing. A step asked for while a die is
            // still enlarging would start from another picture than the played drop did.
            host.StepUntil(() => !SceneLookup.Get<DiceCompound>().dropInProgress && SceneLookup.Get<DiceCompound>().dices.TrueForAll(x => !x.isEnlarging), 2000);
            SceneLookup.Get<ReplayViewer>().Step();
        }, drops);
        var watchedSounds = host.audio.played.Where(p => p.clip is "merge" or "explosion").Select(p => (p.clip, p.pitch)).ToList();

        // The merge total after each move, as the rules alone give it. after[13] belongs to the
        // 14th move and has to match the model once 14 moves are watched.
        var after = new List<int>();
        GameReplay.Run(record, (m, _) => after.Add(m.merges));
        Assert.True(after[drops - 1] == SceneLookup.Get<GameManager>().model.merges, $"played {SceneLookup.Get<ReplayViewer>().played}, wrong drops {host.Played("wrongDrop")}, drops {host.Played("drop")}");
        // The counts are compared first, so the loop over played cannot run past the end of
        // watched.
        Assert.Equal(played.Count, watched.Count);
        for (int i = 0; i < played.Count; i++) Assert.Equal(played[i], watched[i]);
        Assert.Equal(playedSounds, watchedSounds);
    }

    /// <summary>
    /// Swaps the dice of a double during play, then watches the record and expects the final board
    /// to agree in the rules, the model and the tiles shown.
    /// </summary>
    [Fact]
    public void AWatchedGameSwapsWhereItsRecordSwaps()
    {
        // Started without a game, so that the coins are in the store before StartPlaying.
        using var host = new GameHost(seed: 6, play: false);
        host.store.SetInt("SPECIALPOINTS", 50);
        host.Step(2);
        host.StartPlaying();
        host.Step(30);
        var bot = new PlayerBot(host, 6);
        int swaps = 0;
        // The values offered at each move, kept for the message should no swap come up.
        var seen = new List<string>();
        // The dice of a new piece have values from their first frame on: wait for that, not only for their size.
        for (int move = 0; move < 12; move++)
        {
            host.StepUntil(() => PlayerBot.ReadyForInput() && SceneLookup.Get<DiceCompound>().dices.TrueForAll(d => d.diceValue > 0), 2000);
            seen.Add(string.Join("", SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue)));
            // Two equal dice look the same after a swap, so a swap missing from the replay would
            // go unnoticed. With 1 and 3 the board tells them apart.
            if (SceneLookup.Get<DiceCompound>().dices.Count == 2 && SceneLookup.Get<DiceCompound>().dices[0].diceValue != SceneLookup.Get<DiceCompound>().dices[1].diceValue)
            {
                host.input.EnqueueKeys(InputKeys.Swap);
                // Gives the key its frames before the bot goes on to place the piece.
                host.Step(2);
                swaps++;
            }
            bot.PlayMove();
        }
        Assert.True(swaps > 0, $"no double of two values came in {bot.moves} moves: {string.Join(",", seen)}");
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(SceneLookup.Get<GameRecorder>().record!.Text()), out _)!;
        int[] replayed = Array.Empty<int>();
        // The callback runs after each move and overwrites the result, so the board of the last
        // move remains. It is cloned so that later moves of the run cannot change the copy.
        GameReplay.Run(record, (m, _) => replayed = (int[])m.board.Clone());

        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        SceneLookup.Get<ReplayViewer>().Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        SceneLookup.Get<ReplayViewer>().TogglePause();
        // One step at a time: the next is asked for when the count has gone up, so for i = 0 the
        // loop waits until played is 1.
        for (int i = 0; i < record.actions.Count; i++)
        {
            SceneLookup.Get<ReplayViewer>().Step();
            host.StepUntil(() => SceneLookup.Get<ReplayViewer>().played == i + 1, 2000);
        }
        // The count of played moves does not say that the last drop has settled, so the board is
        // read after that and some frames more.
        host.StepUntil(() => !SceneLookup.Get<DiceCompound>().dropInProgress, 2000);
        host.Step(30);
        // A refused drop would mean that a piece lay otherwise than in the record, for example
        // because a swap was left out.
        Assert.Equal(0, host.Played("wrongDrop"));
        Assert.Equal(replayed, SceneLookup.Get<GameManager>().model.board);
        // Cast reads the two-dimensional values row by row, the order of the model's flat board.
        Assert.Equal(replayed, Values().Cast<int>());
    }

    /// <summary>
    /// One text of what watching must leave alone: a hash for each stored file, then the live score
    /// and statistics. A failed comparison shows by its line which file or number changed.
    /// </summary>
    private static string Stored(GameHost host)
    {
        // Values still waiting in the store are written first, or the files would be hashed
        // without them.
        host.store.Flush();
        // Pictures, logs and temporary files may change without anything of the game changing. The
        // paths are sorted because the file system promises no order.
        var files = Directory.GetFiles(host.dataDir, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("Pictures") && !f.EndsWith(".log", StringComparison.Ordinal) && !f.Contains(Path.DirectorySeparatorChar + "tmp"))
            .OrderBy(f => f, StringComparer.Ordinal);
        var s = SceneLookup.Get<ScoreHandler>();
        var st = SceneLookup.Get<GameStatistics>();
        return string.Join("\n", files.Select(f => $"{Path.GetRelativePath(host.dataDir, f)} {PlayRecording.HashOf(File.ReadAllText(f)):x16}")) +
            $"\nscore {s.score} {s.merges} best {s.highScore} lifetime {s.lifetimeScore} coins {s.coins}" +
            $"\nstatistics {st.gamesPlayed} {st.totalMerges} {st.bombsMade} {st.highestDie} {st.longestChain} {st.averageRecentScore}";
    }

    /// <summary>
    /// Plays a game to its end so that there is a record to watch, leaves the viewer in the middle
    /// of a drop, and expects the earlier screen, the normal speed and the same stored state.
    /// </summary>
    [Theory]
    [InlineData("from the game over", "leave")]
    [InlineData("from the game over", "back key")]
    [InlineData("from the statistics", "leave")]
    public void LeavingMidWayChangesNothingStoredAndComesBackWhereItWasAskedFrom(string from, string leave)
    {
        using var host = new GameHost(seed: 9);
        host.Step(30);
        new PlayerBot(host, 9).PlayGame();
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 900);
        // An ad may lie over the game over screen and would be in the way of the clicks.
        host.CloseAdIfShown();
        host.Step(30);
        if (from == "from the statistics")
        {
            host.Click("HomeButton", "GameOverGUI");
            host.Click("StatisticsButton", "MainMenuGUI");
            host.Step(5);
        }
        // Taken on the screen the viewer is opened from, so that whatever the way there stored is
        // not put down to watching.
        var before = Stored(host);
        int reads = SceneLookup.Get<GameRecorder>().keptReads;

        if (from == "from the game over") host.Click("WatchButton", "GameOverGUI");
        else host.Click("WatchBestButton", "StatisticsGUI");
        Assert.True(SceneLookup.Get<ReplayViewer>().watching);
        Assert.True(host.engine.FindObject("ReplayGUI") != null);
        // Fast, into a few merges, and out in the middle of a drop.
        host.Click("SpeedButton", "ReplayGUI");
        host.Click("SpeedButton", "ReplayGUI");
        Assert.Equal(4, SceneLookup.Get<ReplayViewer>().speed);
        // Waits for a moment inside a drop after at least 12 moves, so that leaving has unfinished
        // motion to clear away.
        host.StepUntil(() => SceneLookup.Get<ReplayViewer>().played >= 12 && SceneLookup.Get<DiceCompound>().dropInProgress, 3000);
        // The score handler counts for the watched game meanwhile. Its score is part of Stored, so
        // leaving has to bring the earlier one back.
        Assert.True(SceneLookup.Get<ScoreHandler>().score > 0);
        if (leave == "leave") host.Click("LeaveButton", "ReplayGUI");
        else host.Back();
        host.Step(30);

        Assert.False(SceneLookup.Get<ReplayViewer>().watching);
        Assert.Equal(1f, Motion.speed);
        // Out of the viewer the game runs one frame for each frame shown, as before 4x.
        long frames = host.engine.frameCount;
        host.Step(10);
        Assert.Equal(frames + 10, host.engine.frameCount);
        Assert.True(host.engine.FindObject(from == "from the game over" ? "GameOverGUI" : "StatisticsGUI") != null);
        Assert.Equal(before, Stored(host));
        // Watching changed no record, so the statistics shown again read none of them (a folder of many costs a frame).
        Assert.Equal(reads, SceneLookup.Get<GameRecorder>().keptReads);
        // A write that comes some time after leaving would be missed by the first comparison.
        host.Step(120);
        Assert.Equal(before, Stored(host));
    }

    /// <summary>
    /// Plays six moves, watches part of the same game from the statistics, then continues from the
    /// menu and expects the state it was left in.
    /// </summary>
    [Fact]
    public void ASavedGameIsContinuedAsItWasAfterAGameIsWatched()
    {
        using var host = new GameHost(seed: 12);
        host.Step(30);
        var bot = new PlayerBot(host, 12);
        for (int i = 0; i < 6; i++)
        {
            host.StepUntil(PlayerBot.ReadyForInput, 2000);
            bot.PlayMove();
        }
        host.StepUntil(PlayerBot.ReadyForInput, 2000);
        // The random state is included because it decides the pieces to come; an equal board alone
        // would not prove that the game goes on alike.
        string Board() => $"{string.Join("", SceneLookup.Get<GameManager>().model.board)} {string.Join(",", SceneLookup.Get<GameManager>().model.piece.ToArray())} {SceneLookup.Get<GameManager>().model.random.state} {SceneLookup.Get<ScoreHandler>().score}";
        var game = Board();
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(SceneLookup.Get<GameRecorder>().record!.Text()), out _)!;
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("StatisticsButton", "MainMenuGUI");
        host.Step(5);
        // The newest record is this game's, as far as it went.
        host.Click("WatchLastButton", "StatisticsGUI");
        Assert.Equal(record.Text(), SceneLookup.Get<ReplayViewer>().record!.Text());
        // Three of the six moves are watched, so the viewer's board is an earlier one than the
        // saved game's when it is left.
        host.StepUntil(() => SceneLookup.Get<ReplayViewer>().played >= 3, 3000);
        host.Click("LeaveButton", "ReplayGUI");
        host.Click("CloseButton", "StatisticsGUI");
        host.Step(5);
        host.Click("PlayButton", "MainMenuGUI");
        host.StepUntil(PlayerBot.ReadyForInput, 600);
        Assert.Equal(game, Board());
        // The model may be right while the tiles still show the watched game, so both are
        // compared, tile by tile in the same order.
        Assert.Equal(SceneLookup.Get<GameManager>().model.board.Select(v => v), SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue));
    }

    /// <summary>
    /// Checks that neither time nor a change of speed moves a paused viewer, that a step plays
    /// exactly one move, and that resuming plays to the end with the score of the rules.
    /// </summary>
    [Fact]
    public void PausedTheViewerStandsStillAndAStepPlaysOneMove()
    {
        using var host = new GameHost(seed: 3);
        host.Step(30);
        var bot = new PlayerBot(host, 3);
        for (int i = 0; i < 5; i++)
        {
            host.StepUntil(PlayerBot.ReadyForInput, 2000);
            bot.PlayMove();
        }
        host.StepUntil(PlayerBot.ReadyForInput, 2000);
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(SceneLookup.Get<GameRecorder>().record!.Text()), out _)!;
        SceneLookup.Get<ReplayViewer>().Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        host.Click("PauseButton", "ReplayGUI");
        host.Click("SpeedButton", "ReplayGUI");
        host.Click("SpeedButton", "ReplayGUI");
        host.Step(300);
        Assert.Equal(0, SceneLookup.Get<ReplayViewer>().played);
        // Paused on a settled board nothing moves: one frame of the game for each frame shown, even at 4x.
        long frames = host.engine.frameCount;
        host.Step(10);
        Assert.Equal(frames + 10, host.engine.frameCount);
        host.Click("StepButton", "ReplayGUI");
        // Far more frames than one move takes, so a step that set the viewer playing again would
        // show as a second move.
        host.Step(300);
        Assert.Equal(1, SceneLookup.Get<ReplayViewer>().played);
        // The second press resumes, and the rest plays at the speed chosen while paused.
        host.Click("PauseButton", "ReplayGUI");
        host.StepUntil(() => SceneLookup.Get<ReplayViewer>().ended, 3000);
        Assert.Equal(record.actions.Count, SceneLookup.Get<ReplayViewer>().played);
        Assert.Equal(GameReplay.Run(record).score, SceneLookup.Get<ScoreHandler>().score);
    }

    /// <summary>
    /// Works the viewer by Enter, Tab, the alternate key and the back key, without a click once it
    /// is open.
    /// </summary>
    [Fact]
    public void TheKeysWorkTheViewerAsTheyWorkEveryScreen()
    {
        using var host = new GameHost(seed: 6);
        host.Step(30);
        var bot = new PlayerBot(host, 6);
        for (int i = 0; i < 3; i++)
        {
            host.StepUntil(PlayerBot.ReadyForInput, 2000);
            bot.PlayMove();
        }
        host.StepUntil(PlayerBot.ReadyForInput, 2000);
        var record = GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(SceneLookup.Get<GameRecorder>().record!.Text()), out _)!;
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        SceneLookup.Get<ReplayViewer>().Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        host.Step(2);
        // The first Enter rings PAUSE, the next presses it; Tab goes on to STEP.
        host.Enter();
        Assert.Equal("PauseButton", host.engine.ui.focused?.gameObject.name);
        host.Enter();
        Assert.True(SceneLookup.Get<ReplayViewer>().paused);
        host.input.EnqueueKeys(InputKeys.Next);
        host.Step();
        Assert.Equal("StepButton", host.engine.ui.focused?.gameObject.name);
        host.Enter();
        // Leaves the step time to finish, and a wrong second move time to show.
        host.Step(120);
        Assert.Equal(1, SceneLookup.Get<ReplayViewer>().played);
        // R or Space plays on; the back key leaves, back to the menu.
        host.input.EnqueueKeys(InputKeys.Alternate);
        host.Step();
        Assert.False(SceneLookup.Get<ReplayViewer>().paused);
        host.Back();
        host.Step(2);
        Assert.False(SceneLookup.Get<ReplayViewer>().watching);
        Assert.NotNull(host.engine.FindObject("MainMenuGUI"));
    }
}
