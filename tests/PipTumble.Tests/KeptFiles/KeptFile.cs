using System.Text;
using PipTumble.Desktop;
using PipTumble.Game;
using PipTumble.Tests.Bot;
using PipTumble.Tests.EngineLayer;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.KeptFiles;

/// <summary>One of the files the game keeps in its data folder, with the part of the game that reads and writes it.</summary>
internal abstract class KeptFile
{
    public abstract string name { get; }
    /// <summary>The largest file of its kind the game reads.</summary>
    public abstract int maxBytes { get; }
    /// <summary>A file as the game writes it.</summary>
    public abstract byte[] Good();
    /// <summary>
    /// Starts the part of the game that reads the file from the folder, saves two changes the way the
    /// game does (each through <paramref name="writer"/>) and stops. Whether the good file's contents were taken.
    /// </summary>
    public abstract bool Run(string folder, FileWriter writer);
    /// <summary>Whether the contents are a file the game wrote in <see cref="Run"/>.</summary>
    public abstract bool HoldsAChange(byte[] contents);

    public override string ToString() => name;

    public static readonly KeptFile[] All = { new SavedValues(), new Leaderboard(), new WindowSize(), new Game() };

    public static KeptFile Named(string name) => All.Single(f => f.name == name);

    private sealed class SavedValues : KeptFile
    {
        public override string name => FileKeyValueStore.FileName;
        public override int maxBytes => FileKeyValueStore.MaxFileBytes;
        public override byte[] Good() => File.ReadAllBytes(FileFixtures.Fixture("prefs.json"));

        public override bool Run(string folder, FileWriter writer)
        {
            var store = new FileKeyValueStore(folder) { writer = writer };
            bool loaded = store.GetInt("HIGHSCORE") == 412;
            store.SetInt("COINS", 1);
            store.Flush();
            store.SetInt("COINS", 2);
            store.Flush();
            return loaded;
        }

        public override bool HoldsAChange(byte[] contents) =>
            System.Text.RegularExpressions.Regex.IsMatch(Encoding.UTF8.GetString(contents), "\"COINS\":\\s*2\\b");
    }

    private sealed class Leaderboard : KeptFile
    {
        private const string Board = "pip-tumble-best";
        public override string name => "leaderboard-" + Board + ".json";
        public override int maxBytes => LeaderboardFile.MaxFileBytes;
        public override byte[] Good() => File.ReadAllBytes(FileFixtures.Fixture(name));

        public override bool Run(string folder, FileWriter writer)
        {
            using var t = new TestEngine();
            var games = new LocalGamesService(folder, "Player") { writer = writer };
            games.Attach(t.engine);
            games.Activate();
            games.Authenticate(_ => { });
            t.Step();
            bool loaded = games.Scores(Board).Count == 3;
            games.ReportScore(4242, Board, _ => { });
            games.WaitForWrites(); // as the end of the run does: tries once more
            games.Detach(t.engine);
            return loaded;
        }

        public override bool HoldsAChange(byte[] contents) => Encoding.UTF8.GetString(contents).Contains("4242");
    }

    private sealed class WindowSize : KeptFile
    {
        public override string name => WindowSettings.FileName;
        public override int maxBytes => WindowSettings.MaxFileBytes;
        public override byte[] Good() => "640 900\n"u8.ToArray();

        public override bool Run(string folder, FileWriter writer)
        {
            var window = WindowSettings.Load(folder);
            bool loaded = (window.width, window.height) == (640, 900);
            (window.width, window.height) = (777, 888);
            window.Save(folder, writer); // the quit of this run, and of the next
            window.Save(folder, writer);
            return loaded;
        }

        public override bool HoldsAChange(byte[] contents) => Encoding.UTF8.GetString(contents) == "777 888\n";
    }

    private sealed class Game : KeptFile
    {
        private static readonly Lazy<byte[]> s_good = new(MakeGood);
        public override string name => GameInProgress.FileName;
        public override int maxBytes => GameInProgress.MaxFileBytes;
        public override byte[] Good() => s_good.Value;

        // Whatever the game writes today, after its first drop.
        private static byte[] MakeGood()
        {
            string folder = Directory.CreateTempSubdirectory("pt-good-game-").FullName;
            try
            {
                using (var host = new GameHost(3, dataDir: folder))
                {
                    host.Step(30);
                    new PlayerBot(host, 3).PlayMove();
                    host.StepUntil(() => File.Exists(Path.Combine(folder, GameInProgress.FileName)), 120);
                }
                return File.ReadAllBytes(Path.Combine(folder, GameInProgress.FileName));
            }
            finally { Directory.Delete(folder, true); }
        }

        public override bool Run(string folder, FileWriter writer)
        {
            using var host = new GameHost(5, dataDir: folder, play: false);
            host.Step(2);
            SceneLookup.Get<GameInProgress>().file.writer = writer;
            bool loaded = SceneLookup.Get<GameInProgress>().hasSavedGame;
            host.Click("PlayButton", "MainMenuGUI");
            if (host.Shown("TutorialGUI")) host.Click("CloseButton", "TutorialGUI");
            var bot = new PlayerBot(host, 5);
            for (int drop = 0; drop < 2 && !PlayerBot.GameIsOver(); drop++)
            {
                bot.PlayMove();
                host.Step(30);
            }
            return loaded;
        }

        public override bool HoldsAChange(byte[] contents) =>
            !contents.AsSpan().SequenceEqual(Good()) && Encoding.UTF8.GetString(contents).Contains("\"board\"");
    }
}
