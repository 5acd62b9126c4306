using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;

namespace PipTumble.Tests.Screens;

/// <summary>
/// At every window shape the pointer meets things where they are drawn: the tiles, the piece's grab
/// circle and the buttons, in the tall, the square and the wide layouts; and the board is never small
/// for the window (its tiles span at least half its shorter side).
/// </summary>
public class LayoutShapesTests
{
    public static TheoryData<int, int, UiLayout> Shapes => new()
    {
        { 540, 960, UiLayout.Tall },     // the phone's shape
        { 540, 1200, UiLayout.Tall },    // taller
        { 400, 700, UiLayout.Tall },     // the smallest window
        { 1000, 1000, UiLayout.Square }, // square
        { 800, 1000, UiLayout.Square },  // a little taller than wide
        { 1100, 1000, UiLayout.Square }, // a little wider than tall
        { 1280, 1024, UiLayout.Square }, // 5:4 and 4:3 screens: the board is larger here than wide
        { 1440, 1080, UiLayout.Square },
        { 1680, 1050, UiLayout.Wide },   // 16:10
        { 1280, 720, UiLayout.Wide },
        { 1920, 1080, UiLayout.Wide },
        { 2560, 1080, UiLayout.Wide },   // very wide
    };

    private static List<SpriteDraw> Drawn(GameHost host, Sprite sprite)
    {
        var list = host.engine.lastDrawList;
        var found = new List<SpriteDraw>();
        for (int i = 0; i < list.count; i++)
            if (list[i].sprite == sprite) found.Add(list[i]);
        return found;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TilesThePieceAndButtonsAreHitWhereTheyAreDrawn(int w, int h, UiLayout layout)
    {
        using var host = new GameHost(width: w, height: h);
        host.Step(30);
        Assert.Equal(layout, host.engine.ui.layout);
        bool wide = layout == UiLayout.Wide;
        var cam = Camera.main!;

        // Each drawn tile is the tile a die let go over its middle would land on.
        var tiles = Drawn(host, GameArt.Shared.tile);
        Assert.Equal(25, tiles.Count);
        var hit = new HashSet<GridTile>();
        foreach (var d in tiles)
        {
            var nearest = SceneLookup.Get<GridMap>().find(cam.ScreenToWorldPoint(new Vector3(d.x, d.y, -GameScene.CameraHome.Z)));
            Assert.True(nearest.distance < 0.01f, $"the tile drawn at ({d.x}, {d.y}) is {nearest.distance} units from the nearest tile");
            hit.Add(nearest.tile!);
        }
        Assert.Equal(25, hit.Count);
        // Wide and at least 16:9, the board is as tall as the window allows; it never spills out of the window.
        float top = tiles.Max(d => d.y + d.height / 2), bottom = tiles.Min(d => d.y - d.height / 2);
        Assert.InRange(bottom, 0, h);
        Assert.InRange(top, 0, h);
        Assert.InRange(tiles.Max(d => d.x + d.width / 2), 0, w);
        if (wide && w * 9 >= h * 16) Assert.True(top - bottom > 0.6f * h, $"the board is {top - bottom} of {h} pixels high");
        Assert.True(top - bottom > 0.5f * Math.Min(w, h), $"the board's tiles span {top - bottom} pixels in a window of {w}x{h}");

        // The grab circle, one unit round the piece's home, measured in drawn pixels.
        var dice = Drawn(host, GameArt.Shared.dieBody);
        var centre = new Vector2(dice.Average(d => d.x), dice.Average(d => d.y));
        float pixelsPerUnit = dice[0].width / GameArt.Shared.dieBody.worldWidth;
        foreach (var (reach, grabs) in new[] { (0.95f, true), (1.05f, false) })
        {
            var at = centre + new Vector2(reach * pixelsPerUnit, 0);
            host.PointerAt(at, true);
            for (int i = 1; i <= 8; i++) host.PointerAt(at + new Vector2(0, i * 0.15f * pixelsPerUnit), true);
            host.Step(9);
            Assert.True(grabs == SceneLookup.Get<DiceCompound>().pointer.Moved, $"a press {reach} units from the home: grabbed {SceneLookup.Get<DiceCompound>().pointer.Moved}");
            host.PointerAt(at, true); // back over the home: a release there drops nothing
            host.PointerAt(at, false);
            host.Step(30);
        }

        // Buttons: clicked in the middle of what is drawn for them.
        void ClickDrawn(string name, string screen)
        {
            var b = host.Button(name, screen);
            var p = host.engine.ui.ScreenPointOf(b);
            float bw = b.worldRect.width * host.engine.ui.scale;
            var ui = host.engine.lastDrawList.ui;
            bool drawn = false;
            for (int i = 0; i < ui.count && !drawn; i++)
            {
                var d = ui[i];
                drawn = MathF.Abs(d.width - bw) < 1f && p.X >= d.x && p.X <= d.x + d.width && h - p.Y >= d.y && h - p.Y <= d.y + d.height;
            }
            Assert.True(drawn, $"nothing of {name}'s size is drawn at {p}");
            host.PointerAt(p, true);
            host.PointerAt(p, false);
            host.Step(2);
        }
        // The piece's row: refused without coins, but where they are drawn.
        ClickDrawn("TrashButton", "InGameGUI");
        ClickDrawn("UndoButton", "InGameGUI");
        ClickDrawn("SwapButton", "InGameGUI");
        ClickDrawn("PauseButton", "InGameGUI");
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
        host.Step(20);
        ClickDrawn("CloseButton", "PauseGUI");
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        ClickDrawn("HelpButton", "InGameGUI");
        host.Step(20);
        ClickDrawn("CloseButton", "TutorialGUI");
        Assert.False(host.engine.FindObject("TutorialGUI")?.activeInHierarchy ?? false);
    }

    [Fact]
    public void AResizeMidDragKeepsThePieceInHandAndAResizeMidPressKeepsTheClick()
    {
        using var host = new GameHost(width: 540, height: 960);
        host.Step(30);
        var home = host.ScreenOf(Gestures.Home);
        host.PointerAt(home, true);
        for (int i = 1; i <= 8; i++) host.PointerAt(home + new Vector2(0, i * 12), true);
        host.Step(9);
        Assert.True(SceneLookup.Get<DiceCompound>().pointer.Moved);

        // The window turns wide under the held piece: still in hand, and let go over the board it lands.
        host.engine.screen.Resize(1920, 1080);
        host.Step();
        Assert.True(host.engine.ui.landscape);
        Assert.True(SceneLookup.Get<DiceCompound>().pointer.Moved, "the piece was dropped by the resize");
        var free = BoardView.TileCentre(0, 0);
        // Carried by a mouse, the piece keeps where it was taken hold of: in line with the pointer.
        var target = host.ScreenOf(free);
        var from = host.input.pointerPosition;
        for (int i = 1; i <= 10; i++) host.PointerAt(Vector2.Lerp(from, target, i / 10f), true);
        for (int i = 0; i < 8; i++) host.PointerAt(target, true);
        host.PointerAt(target, false);
        host.Step(19);
        host.Settle();
        Assert.False(BoardView.Tile(0, 0).isEmpty());

        // A press on the pause button, a resize before the release: the click still counts where the button now is.
        var pause = host.Button("PauseButton", "InGameGUI");
        host.PointerAt(host.engine.ui.ScreenPointOf(pause), true);
        host.Step();
        host.engine.screen.Resize(540, 960);
        host.Step();
        host.PointerAt(host.engine.ui.ScreenPointOf(pause), false);
        host.Step(2);
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
    }
}
