namespace PipTumble.Tests.EngineLayer;

/// <summary>
/// Sprites raised over a canvas that lies under them: drawn over that canvas and under every other,
/// in the frame's draw list and in the headless renderer's captured picture.
/// </summary>
public class RaisedSpritesTests
{
    private static readonly Color4 Floor = new(1, 0, 0, 1), Carried = new(0, 1, 0, 1), Bar = new(0, 0, 1, 1), Card = new(1, 1, 1, 1);

    /// <summary>
    /// A 540 x 960 view (96 pixels a world unit, half a pixel a layout unit) with, across its middle: a
    /// wide sprite on layer 0, a square one on layer 1 in front of it, a bar of interface over both
    /// on a canvas of a high order (under the sprites of <paramref name="underSpritesFrom"/>, if given)
    /// and a small card on a plain canvas of a lower order over the square's middle.
    /// </summary>
    private static TestEngine Scene(int? underSpritesFrom)
    {
        var t = new TestEngine();
        t.renderer.recordPicture = true;
        t.engine.screen.Resize(540, 960);
        var cam = new SceneObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddBehaviour<Camera>(c => c.orthographicSize = 5f);
        var white = new Image(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) white.SetPixel(x, y, Color4.White);
        var sprite = new Sprite("white", white, 4f);
        void Quad(string name, int layer, float width, Color4 colour)
        {
            var o = new SceneObject(name) { drawLayer = layer };
            o.transform.localScale = new Vector3(width, 1, 1);
            o.AddBehaviour<SpriteRenderer>(r => { r.sprite = sprite; r.color = colour; });
        }
        // Of a lower order: by order alone it lies under the bar.
        var cards = UiKit.Canvas("Cards", 0);
        UiKit.Panel(cards, "card", new UiRect(500, 940, 80, 40), Card, rounded: false);
        Quad("floor", 0, 3f, Floor);       // 126..414 across, 432..528 down
        Quad("carried", 1, 1f, Carried);   // 222..318 across
        var bar = UiKit.Canvas("Bar", 5, underSpritesFrom);
        UiKit.Panel(bar, "bar", new UiRect(200, 900, 680, 120), Bar, rounded: false); // 100..440 across, 450..510 down
        t.Step();
        return t;
    }

    public static TheoryData<int?, string> Layers => new()
    {
        // The canvas under sprites of layer..., the square's pixel beside the card shows
        { 1, "carried" },
        { 0, "carried" },   // every sprite raised: the floor too lies over the bar
        { 2, "bar" },       // the square is on a lower layer: not raised
        { null, "bar" },    // no canvas under sprites: every sprite under the interface, as by default
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void ARaisedSpriteLiesOverItsCanvasAndUnderEveryOther(int? underSpritesFrom, string shown)
    {
        using var t = Scene(underSpritesFrom);
        var picture = t.renderer.CaptureFrame()!;
        var named = new Dictionary<string, Color4> { ["carried"] = Carried, ["bar"] = Bar };
        Assert.Equal(named[shown], picture.GetPixel(240, 480));
        // The card of the other canvas is drawn over everything once the bar lies under sprites (by
        // order alone, under the bar); the floor is under the bar unless raised too.
        Assert.Equal(underSpritesFrom.HasValue ? Card : Bar, picture.GetPixel(270, 480));
        Assert.Equal(underSpritesFrom == 0 ? Floor : Bar, picture.GetPixel(150, 480));
        Assert.Equal(Floor, picture.GetPixel(150, 440));

        var list = t.engine.lastDrawList;
        int raised = underSpritesFrom switch { 0 => 0, 1 => 1, _ => 2 };
        Assert.Equal((raised, underSpritesFrom.HasValue ? 1 : 0), (list.raisedFrom, list.ui.underRaised));
    }

    [Fact]
    public void APressOverBothGoesToThePlainCanvasWhateverTheOrders()
    {
        using var t = Scene(1);
        var pressed = new List<string>();
        UiKit.Button(t.engine.FindObject("Bar")!, "under", new UiRect(500, 940, 80, 40), () => pressed.Add("under"));
        UiKit.Button(t.engine.FindObject("Cards")!, "over", new UiRect(500, 940, 80, 40), () => pressed.Add("over"));
        t.Step();
        var at = new Vector2(270, 960 - 480);
        t.input.Enqueue(true, at);
        t.Step();
        t.input.Enqueue(false, at);
        t.Step();
        Assert.Equal(new[] { "over" }, pressed);
    }

    [Fact]
    public void AHiddenCanvasUnderSpritesRaisesNothing()
    {
        using var t = Scene(1);
        t.engine.FindObject("Bar")!.SetActive(false);
        t.Step();
        var list = t.engine.lastDrawList;
        Assert.Equal((2, 0), (list.raisedFrom, list.ui.underRaised));
        Assert.Equal(Carried, t.renderer.CaptureFrame()!.GetPixel(240, 480));
    }
}
