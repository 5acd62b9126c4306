using PipTumble.Board;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.WindowedTests;

/// <summary>Where things are in a 540 x 960 window, and how to read its pictures.</summary>
internal static class WindowLayout
{
    public static bool Near(Color4 a, Color4 b, float tolerance = 0.03f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    public const int ViewW = 540, ViewH = 960;
    // Every die different from its neighbours and the top-left tile free: one single die fills the
    // board and the game ends at once.
    public const string AlmostFull = "03456/56734/34567/67345/45673";
    /// <summary>The colour of the bars round a view that does not fill its window: no picture may show it at an edge.</summary>
    public static readonly Color4 Bars = new(8 / 255f, 11 / 255f, 20 / 255f);

    /// <summary>
    /// Reads something off the headless game in a window of that size, with these screens (hidden at
    /// first) shown so that their buttons are laid out. Each read has an engine of its own, so the
    /// classes running side by side read at the same time.
    /// </summary>
    public static T ReadHeadless<T>(int width, int height, string[] screens, Func<GameHost, T> read)
    {
        using var host = new GameHost(play: false, width: width, height: height);
        host.Step();
        ShowScreens(screens);
        host.Step();
        return read(host);
    }

    /// <summary>Where things are in the 540 x 960 window, in pixels from its top left, read off the headless game.</summary>
    public sealed class Layout
    {
        public readonly Dictionary<string, Vector2> buttons = new();
        public UiRect thumbnail;
        public Vector2 home;
        public float lift;
        private float _ppu, _w, _h;

        /// <summary>A world point in this window's pixels from the top left, with the camera at home.</summary>
        public Vector2 Point(Vector3 world)
        {
            var d = world - GameScene.CameraHome;
            return new Vector2(_w / 2f + d.X * _ppu, _h / 2f - d.Y * _ppu);
        }

        /// <summary>Reads a window of this size (the game lays itself out for its shape).</summary>
        public static Layout Read(int width = ViewW, int height = ViewH) =>
            ReadHeadless(width, height, new[] { "InGameGUI", "TutorialGUI", "PauseGUI", "GameOverGUI" }, host => Read(host, width, height));

        private static Layout Read(GameHost host, int width, int height)
        {
            var l = new Layout { _w = width, _h = height };
            void Add(string key, string button, string screen) => AddAt(key, host.Button(button, screen));
            void AddAt(string key, UiButton b) => l.buttons[key] = FromTop(host, b, height);
            Add("play", "PlayButton", "MainMenuGUI");
            Add("gotIt", "CloseButton", "TutorialGUI");
            Add("pause", "PauseButton", "InGameGUI");
            Add("trash", "TrashButton", "InGameGUI");
            Add("undo", "UndoButton", "InGameGUI");
            Add("swap", "SwapButton", "InGameGUI");
            Add("resume", "CloseButton", "PauseGUI");
            Add("menu", "HomeButton", "GameOverGUI");
            Add("share", "ShareButton", "GameOverGUI");
            // The share card and the quit question, opened headless to read where their buttons are.
            SceneLookup.Get<ShareManager>().share();
            host.Step(2);
            AddAt("save", host.shareCard.saveButton!);
            host.shareCard.Close();
            host.engine.quitPrompt = GameScene.QuitQuestion;
            Application.Quit();
            host.Step(2);
            AddAt("quit", host.dialogs.top!.buttons[0]);
            var r = SceneLookup.Get<GUIManager>().gameOverGUI.screenshotImage.worldRect;
            float k = ViewH / UiSystem.ReferenceHeight;
            l.thumbnail = new UiRect(r.x * k, r.y * k, r.width * k, r.height * k);
            l._ppu = Camera.main!.pixelsPerUnit;
            l.home = l.Point(GameScene.CompoundHome);
            // A mouse carries the piece where it was grabbed: no lift above the pointer.
            l.lift = 0f;
            return l;
        }
    }

    /// <summary>Shows screens of a headless game that start hidden, so that their buttons are laid out and can be read.</summary>
    private static void ShowScreens(params string[] names)
    {
        // The screens' canvas, and the game's own buttons' canvas under the piece.
        var m = SceneLookup.Get<GUIManager>();
        var canvases = new[] { m.mainMenuGUI.gameObject.transform.parent!, m.inGameGUI.gameObject.transform.parent! };
        foreach (var name in names)
            (canvases.Select(c => c.Find(name)).FirstOrDefault(s => s != null) ?? throw new InvalidOperationException($"There is no screen {name}.")).gameObject.SetActive(true);
    }

    /// <summary>A button's centre in a window of that height, in pixels from its top left.</summary>
    public static Vector2 FromTop(GameHost host, UiButton button, int height)
    {
        var p = host.engine.ui.ScreenPointOf(button);
        return new Vector2(p.X, height - p.Y);
    }

    /// <summary>A world point in window pixels from the top left, with the camera at home.</summary>
    public static Vector2 WindowPoint(Vector3 world)
    {
        float ppu = ViewH / (2 * GameScene.ViewHalfHeight);
        var w = world - GameScene.CameraHome;
        return new Vector2(ViewW / 2f + w.X * ppu, ViewH / 2f - w.Y * ppu);
    }

    /// <summary>A die's side at full size in the 540 x 960 window, in pixels.</summary>
    public static int DieSide => (int)(GameArt.DieSize * ViewH / (2 * GameScene.ViewHalfHeight));

    public static Vector3 TileWorld(int r, int c) => GameScene.FirstTilePosition + new Vector3(c, -r, 0) * BoardShape.Standard.spacing;

    /// <summary>The largest difference of one channel between two pictures of one size, in 0..255, and the pixel where it is.</summary>
    public static (int most, int x, int y) LargestDifference(Image a, Image b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        (int most, int x, int y) found = (0, 0, 0);
        for (int i = 0; i < a.pixels.Length; i++)
        {
            int d = Math.Abs(a.pixels[i] - b.pixels[i]);
            if (i % 4 != 3 && d > found.most) found = (d, i / 4 % a.width, i / 4 / a.width);
        }
        return found;
    }

    public static Color4 At(Image img, Vector2 p) => img.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>A point on a die's face clear of every pip whatever its value: above the centre, between the top pips.</summary>
    public static Vector3 FaceSpot(int r, int c) => TileWorld(r, c) + new Vector3(0, 0.2f, 0);
}
