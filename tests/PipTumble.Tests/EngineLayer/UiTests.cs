/*
 * Drives the interface through whole engine frames and checks what comes out: click handlers run,
 * button state, world rectangles and the draw list. Fixture holds the engine, one canvas and the
 * list of clicked names, and turns layout points into view pixels. A test builds its elements,
 * steps once so that they are laid out and drawn, then queues pointer input and steps again. The
 * draw list belongs to the last frame, so it has to be read after the step it is meant to show.
 * Journal and Close serve single checks of frame order and of rounded rectangles.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The screen-space interface: layout, presses and clicks, drawing order, and where it sits in the frame.</summary>
public class UiTests
{
    /// <summary>
    /// Owns the engine for one test; disposing it disposes the engine. A button made here adds its
    /// name to clicks, so a test can check both which handlers ran and in what order.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine t = new();
        public readonly SceneObject canvas;
        public readonly List<string> clicks = new();

        public Fixture(int width = 540, int height = 960)
        {
            // The view gets its size before the canvas is made, so the first frame is already laid
            // out for the size under test.
            t.engine.screen.Resize(width, height);
            canvas = UiKit.Canvas("Canvas", 0);
        }

        public UiButton Button(string name, UiRect rect, SceneObject? parent = null) =>
            UiKit.Button(parent ?? canvas, name, rect, () => clicks.Add(name));

        /// <summary>A view pixel (origin bottom left) for a point of the reference layout.</summary>
        public Vector2 At(float x, float y)
        {
            // The smaller ratio makes the whole layout fit, and the rest is split into equal bars.
            // y is turned over because the layout counts down from the top. In a 540 x 960 view
            // the scale is 0.5 with no bars, so (100, 100) becomes (50, 960 - 50) = (50, 910).
            float s = MathF.Min(t.engine.screen.width / UiSystem.ReferenceWidth, t.engine.screen.height / UiSystem.ReferenceHeight);
            float ox = (t.engine.screen.width - UiSystem.ReferenceWidth * s) / 2, oy = (t.engine.screen.height - UiSystem.ReferenceHeight * s) / 2;
            return new Vector2(ox + x * s, t.engine.screen.height - (oy + y * s));
        }

        /// <summary>
        /// Queues one pointer state and runs one frame, so its effect can be checked on return.
        /// Hold does the same thing; it is a hold only because the pointer was already down.
        /// </summary>
        public void Press(Vector2 at) { t.input.Enqueue(true, at); t.Step(); }
        public void Hold(Vector2 at) { t.input.Enqueue(true, at); t.Step(); }
        public void Release(Vector2 at) { t.input.Enqueue(false, at); t.Step(); }

        public void Dispose() => t.Dispose();
    }

    [Theory]
    [InlineData(100, 100, 100, 100, true)]   // pressed and released on the button
    [InlineData(100, 100, 500, 500, false)]  // released elsewhere
    [InlineData(500, 500, 100, 100, false)]  // pressed elsewhere, released on it
    [InlineData(60, 60, 190, 190, true)]     // moved about but still inside
    public void AClickNeedsThePressAndTheReleaseOnTheButton(float downX, float downY, float upX, float upY, bool clicked)
    {
        using var f = new Fixture();
        // The button covers 50 to 200 both ways, so a release at 190 is still on it and one at 500
        // is not.
        f.Button("b", new UiRect(50, 50, 150, 150));
        f.t.Step();
        f.Press(f.At(downX, downY));
        f.Release(f.At(upX, upY));
        Assert.Equal(clicked ? new[] { "b" } : Array.Empty<string>(), f.clicks);
    }

    [Fact]
    public void WhileHeldOverItAButtonShowsPressedAndItsContentShrinks()
    {
        using var f = new Fixture();
        var b = f.Button("b", new UiRect(100, 100, 200, 200));
        UiKit.Panel(b.gameObject, "face", new UiRect(0, 0, 200, 200), Color4.White);
        f.t.Step();
        // The button itself draws nothing here, so entry 0 is its face panel. The width at rest is
        // the measure for the shrinking.
        float plainWidth = f.t.engine.lastDrawList.ui[0].width;

        f.Press(f.At(150, 150));
        Assert.True(b.isPressed);
        Assert.True(f.t.engine.lastDrawList.ui[0].width < plainWidth);
        Assert.True(f.t.engine.lastDrawList.ui[0].color.r < 1f);
        // The pointer is still down but has left the button, which ends at 300. The pressed look
        // must go at once, not only at the release.
        f.Hold(f.At(900, 900));
        Assert.False(b.isPressed);
        f.Release(f.At(900, 900));
        Assert.Empty(f.clicks);
    }

    /// <summary>
    /// The one condition the button is put in for each case of the theory below.
    /// </summary>
    public enum Rest { Away, Over, Pressed, OutOfUse, LooksUnavailable }

    [Theory]
    [InlineData(Rest.Away, 1f, 1f, CursorKind.Arrow)]
    [InlineData(Rest.Over, 1.04f, 1f, CursorKind.Hand)]     // hovered: a little larger and lighter
    [InlineData(Rest.Pressed, 0.94f, 0.82f, CursorKind.Arrow)]
    [InlineData(Rest.OutOfUse, 1f, 1f, CursorKind.Arrow)]   // faded, no hand: it takes no click
    [InlineData(Rest.LooksUnavailable, 1f, 1f, CursorKind.Hand)] // faded, but it still answers a click
    public void AButtonShowsHoverPressAndOutOfUseAndTheCursorFollows(Rest rest, float scale, float light, CursorKind cursor)
    {
        using var f = new Fixture();
        var b = f.Button("b", new UiRect(100, 100, 200, 200));
        // Mid grey leaves room for the hover to lighten it; white would already be at the limit of
        // 1.
        UiKit.Panel(b.gameObject, "face", new UiRect(0, 0, 200, 200), new Color4(0.5f, 0.5f, 0.5f));
        b.interactable = rest != Rest.OutOfUse;
        b.looksUnavailable = rest == Rest.LooksUnavailable;
        f.t.Step();
        float plainWidth = f.t.engine.lastDrawList.ui[0].width;
        var over = f.At(200, 200);
        // The down flag is set only for Pressed. The other cases just move the pointer, to the
        // button's centre or, for Away, well off it.
        f.t.input.Enqueue(rest == Rest.Pressed, rest == Rest.Away ? f.At(700, 900) : over);
        f.t.Step(2);

        var face = f.t.engine.lastDrawList.ui[0];
        // The face is 200 units wide, 100 pixels at half scale, so it should measure 104 when
        // hovered and 94 when pressed.
        Assert.Equal(plainWidth * scale, face.width, 2);
        // Hovering lightens by 1.14, giving 0.5 * 1.14 = 0.57; pressing darkens to 0.5 * 0.82 =
        // 0.41. LooksUnavailable keeps its plain light even though it counts as hovered.
        float expected = MathF.Min(1f, 0.5f * light * (rest == Rest.Over ? 1.14f : 1f));
        Assert.Equal(expected, MathF.Min(1f, face.color.r), 2);
        bool faded = rest is Rest.OutOfUse or Rest.LooksUnavailable;
        Assert.Equal(faded ? 0.4f : 1f, face.color.a, 2);
        Assert.Equal(cursor, f.t.engine.wantedCursor);
        // A pressed button does not count as hovered, nor does one out of use with the pointer
        // right over it.
        Assert.Equal(rest == Rest.Over || rest == Rest.LooksUnavailable, b.isHovered);
    }

    [Fact]
    public void APressOnAButtonOutOfUseIsRefusedAndTheButtonHearsOfItOnlyWhenLetGoOverIt()
    {
        using var f = new Fixture();
        var b = f.Button("b", new UiRect(100, 100, 200, 200));
        int refused = 0;
        b.onRefused = () => refused++;
        b.interactable = false;
        f.t.Step();
        // Three presses follow. The first is let go on the disabled button and counts as refused,
        // the second is let go elsewhere and counts as nothing, and the third meets an enabled
        // button and clicks without a refusal.
        f.Press(f.At(150, 150));
        f.Release(f.At(150, 150));
        f.Press(f.At(150, 150));
        f.Release(f.At(900, 900));
        b.interactable = true;
        f.Press(f.At(150, 150));
        f.Release(f.At(150, 150));
        Assert.Equal(1, refused);
        Assert.Equal(new[] { "b" }, f.clicks);
    }

    [Fact]
    public void APanelOverAButtonTakesThePressAndAHigherCanvasComesFirst()
    {
        using var f = new Fixture();
        f.Button("under", new UiRect(0, 0, 400, 400));
        UiKit.Panel(f.canvas, "cover", new UiRect(0, 0, 200, 200), Color4.Black);
        var top = UiKit.Canvas("Top", 10);
        // Created first but on the higher canvas, so drawn over and hit first.
        f.Button("top", new UiRect(150, 150, 100, 100), top);
        f.t.Step();

        // (50, 50) lies on the cover, which swallows the press. (300, 300) is past the cover's
        // edge at 200 and reaches "under". (180, 180) lies on all three, and "top" wins through
        // its canvas order.
        foreach (var (x, y) in new[] { (50f, 50f), (300f, 300f), (180f, 180f) })
        {
            f.Press(f.At(x, y));
            f.Release(f.At(x, y));
        }
        Assert.Equal(new[] { "under", "top" }, f.clicks);
        // After the last release the interface must let go of the pointer again.
        Assert.True(f.t.engine.ui.pointerCaptured == false);
    }

    [Fact]
    public void HiddenOrNotInteractableButtonsDoNothingAndAButtonHiddenWhileHeldIsNotClicked()
    {
        using var f = new Fixture();
        var hidden = f.Button("hidden", new UiRect(0, 0, 100, 100));
        hidden.gameObject.SetActive(false);
        var off = f.Button("off", new UiRect(200, 0, 100, 100));
        off.interactable = false;
        var goes = f.Button("goes", new UiRect(400, 0, 100, 100));
        f.t.Step();
        // 50 falls on the inactive button and 250 on the one that is not interactable.
        foreach (var x in new[] { 50f, 250f })
        {
            f.Press(f.At(x, 50));
            f.Release(f.At(x, 50));
        }
        f.Press(f.At(450, 50));
        // Hidden between press and release: the release lands where the button was, but must not
        // click it.
        goes.gameObject.SetActive(false);
        f.Release(f.At(450, 50));
        Assert.Empty(f.clicks);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheFrameGoesOn()
    {
        using var f = new Fixture();
        UiKit.Button(f.canvas, "bad", new UiRect(0, 0, 100, 100), () => throw new InvalidOperationException("boom"));
        f.t.Step();
        f.Press(f.At(50, 50));
        f.Release(f.At(50, 50));
        Assert.Equal(1, f.t.log.Count(LogLevel.Error, "boom"));
        // One more frame after the exception shows that the loop still runs.
        f.t.Step();
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]     // the game's own proportions
    [InlineData(600, 960, 0.5f, 30f, 0f)]    // wider: bars left and right
    [InlineData(1080, 960, 0.6667f, 180f, 0f)] // squarish: the square area, 1440 high
    [InlineData(540, 1200, 0.5f, 0f, 120f)]  // taller: bars above and below
    public void TheLayoutScalesToFitTheViewAndIsCentred(int w, int h, float scale, float offsetX, float offsetY)
    {
        using var f = new Fixture(w, h);
        var panel = UiKit.Panel(f.canvas, "p", new UiRect(100, 200, 300, 400), Color4.White, rounded: false);
        var inner = UiKit.Panel(panel.gameObject, "inner", new UiRect(10, 20, 30, 40), Color4.White, rounded: false);
        f.t.Step();
        // Entry 1 is the inner panel, drawn after the one that holds it. Its layout place is 100 +
        // 10 and 200 + 20. In the 600 x 960 view, 60 pixels are left over, 30 on each side, so x
        // is 30 + 110 * 0.5 = 85.
        ref var d = ref f.t.engine.lastDrawList.ui[1];
        Assert.Equal((offsetX + 110 * scale, offsetY + 220 * scale, 30 * scale, 40 * scale), (d.x, d.y, d.width, d.height), new Close());
        // worldRect stays in layout units, so it is the same for every view size in this theory.
        Assert.Equal(new UiRect(110, 220, 30, 40).ToString(), inner.worldRect.ToString());
    }

    [Fact]
    public void TextsToPrepareReachTheRendererOneAFrameAndAgainAtANewScale()
    {
        using var f = new Fixture(540, 960);
        var ui = f.t.engine.ui;
        ui.PrepareText("+0123456789", 62f, bold: true);
        ui.PrepareText("CHAIN x", 36f, bold: true);
        ui.PrepareText("+0123456789", 62f, bold: true); // asked twice: handed once
        // Steps the given number of frames and gathers the texts handed over. Five frames for two
        // texts leave spare ones, in which a text handed twice would show up.
        List<(string?, float)> Handed(int frames)
        {
            var seen = new List<(string?, float)>();
            for (int i = 0; i < frames; i++)
            {
                f.t.Step();
                var list = f.t.engine.lastDrawList.ui;
                if (list.hasPrepared) seen.Add((list.prepared.text, list.prepared.fontSize));
            }
            return seen;
        }
        // In view pixels: the layout is at half size in a 540 x 960 view.
        Assert.Equal(new (string?, float)[] { ("+0123456789", 31f), ("CHAIN x", 18f) }, Handed(5));
        // The scale goes from 0.5 to 1, so both texts are due again at the new pixel size, without
        // being asked for a second time.
        f.t.engine.screen.Resize(1080, 1920);
        Assert.Equal(new (string?, float)[] { ("+0123456789", 62f), ("CHAIN x", 36f) }, Handed(5));
    }

    /// <summary>
    /// Takes two rectangles as equal when each of the four numbers is within 0.1, which absorbs
    /// scale rounding such as 0.6667.
    /// </summary>
    private sealed class Close : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.1f && MathF.Abs(a.Item2 - b.Item2) < 0.1f && MathF.Abs(a.Item3 - b.Item3) < 0.1f && MathF.Abs(a.Item4 - b.Item4) < 0.1f;
        /// <summary>
        /// Values that are nearly equal must share a hash, and a constant is the simple way to keep
        /// that rule.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    // An element with a place in each layout, nudged 8 units, holding a child; and a centred card.
    [Theory]
    [InlineData(540, 960, UiLayout.Tall, 108, 200, 300, 400, 118, 220, 30, 40)]
    [InlineData(1000, 1000, UiLayout.Square, 58, 60, 150, 200, 63, 70, 15, 20)]   // its square place, what it holds at half size
    [InlineData(1920, 1080, UiLayout.Wide, 708, 100, 300, 400, 718, 120, 30, 40)]
    public void EachLayoutPlacesAnElementWhereItSaysAndANudgeMovesItInAll(int w, int h, UiLayout layout,
        float x, float y, float width, float height, float cx, float cy, float cw, float ch)
    {
        using var f = new Fixture(w, h);
        var panel = UiKit.Panel(f.canvas, "p", new UiRect(100, 200, 300, 400), Color4.White, rounded: false);
        panel.landscapeRect = new UiRect(700, 100, 300, 400);
        panel.squareRect = new UiRect(50, 60, 150, 200);
        panel.squareScale = 0.5f;
        // The nudge adds 8 to x only, giving 108, 58 and 708. The child moves along, and in the
        // square layout its offset and size are halved too: 58 + 10 * 0.5 = 63, with a size of 15
        // x 20.
        panel.nudge = 8f;
        var inner = UiKit.Panel(panel.gameObject, "inner", new UiRect(10, 20, 30, 40), Color4.White, rounded: false);
        var card = UiKit.Panel(f.canvas, "card", new UiRect(140, 100, 800, 1600), Color4.White, rounded: false);
        card.centredInLandscape = true;
        f.t.Step();
        Assert.Equal(layout, f.t.engine.ui.layout);
        var (p, c) = (panel.worldRect, inner.worldRect);
        Assert.Equal((x, y, width, height), (p.x, p.y, p.width, p.height), new Close());
        Assert.Equal((cx, cy, cw, ch), (c.x, c.y, c.width, c.height), new Close());
        // The card: as laid out tall; in the other layouts centred, shrunk to keep a margin above and below.
        var k = card.worldRect;
        float lw = f.t.engine.ui.layoutWidth, lh = f.t.engine.ui.layoutHeight;
        if (layout == UiLayout.Tall) Assert.Equal((140f, 100f, 800f, 1600f), (k.x, k.y, k.width, k.height), new Close());
        else
        {
            Assert.Equal(lw / 2, k.centreX, 0.1f);
            Assert.Equal(lh / 2, k.centreY, 0.1f);
            // The margins above and below add up to between 40 and 60 units. The next check keeps
            // the card's 800 to 1600 proportions.
            Assert.InRange(k.height, lh - 60, lh - 40);
            Assert.Equal(k.height / 2, k.width, 0.1f);
        }
    }

    [Theory]
    [InlineData(FillMethod.None, 0.3f, UiDrawKind.Sprite)]
    [InlineData(FillMethod.Radial, 0.3f, UiDrawKind.RadialFill)]
    [InlineData(FillMethod.Radial, 1f, UiDrawKind.Sprite)]
    [InlineData(FillMethod.Radial, 0f, null)]
    public void ARadialFillDrawsOnlyWhatIsFilled(FillMethod method, float fill, UiDrawKind? kind)
    {
        using var f = new Fixture();
        var img = UiKit.Image(f.canvas, "i", new UiRect(0, 0, 100, 100), UiKit.rounded, Color4.White);
        img.fillMethod = method;
        img.fillAmount = fill;
        f.t.Step();
        var list = f.t.engine.lastDrawList.ui;
        // An empty fill must leave no entry at all, not one with zero fill. A full radial fill
        // falls back to the plain sprite, and without a fill method the amount is carried along
        // but does not change the kind.
        if (kind == null) Assert.Equal(0, list.count);
        else
        {
            Assert.Equal(1, list.count);
            Assert.Equal(kind, list[0].kind);
            Assert.Equal(fill, list[0].fill);
        }
    }

    [Fact]
    public void AFaderBringsItsSubtreeInEachTimeItIsShown()
    {
        using var f = new Fixture();
        var screen = UiKit.Child(f.canvas, "screen");
        var fader = screen.AddBehaviour<UiFader>(x => { x.rect = new UiRect(0, 0, 1080, 1920); x.duration = 0.1f; });
        UiKit.Panel(screen, "p", new UiRect(0, 0, 100, 100), Color4.White);
        f.t.Step();
        // The first frame must already show something, yet be far from done, so that the fade
        // neither starts blank nor jumps to its end.
        float first = f.t.engine.lastDrawList.ui[0].color.a;
        f.t.Step(10);
        Assert.InRange(first, 0.01f, 0.6f);
        Assert.Equal(1f, f.t.engine.lastDrawList.ui[0].color.a);

        screen.SetActive(false);
        f.t.Step();
        // The fade had reached 1 before the screen was hidden, so an alpha below 1 now means it
        // began anew.
        screen.SetActive(true);
        f.t.Step();
        Assert.True(f.t.engine.lastDrawList.ui[0].color.a < 1f);
    }

    /// <summary>
    /// Writes down the frame in which its posted answer and its updates run. lines has to be set in
    /// the AddBehaviour callback, as here, because the first Update already adds to it.
    /// </summary>
    private sealed class Journal : Behaviour
    {
        public List<string> lines = null!;
        protected override void Start() => PlatformServices.mainThread.Post(() => lines.Add($"{Time.frameCount}:answer"));
        protected override void Update() => lines.Add($"{Time.frameCount}:update");
    }

    [Fact]
    public void ServiceAnswersAndClicksRunRightAfterInputBeforeTheFramesSteps()
    {
        using var f = new Fixture();
        var lines = new List<string>();
        UiKit.Button(f.canvas, "b", new UiRect(0, 0, 100, 100), () => lines.Add($"{Time.frameCount}:click"));
        new SceneObject("j").AddBehaviour<Journal>(j => j.lines = lines);
        f.t.Step();
        // Press and release are both queued before stepping, yet the click is expected in frame 3
        // and not in 2, as the two are not taken in the same frame.
        f.t.input.Enqueue(true, f.At(50, 50));
        f.t.input.Enqueue(false, f.At(50, 50));
        f.t.Step(2);
        // Start posts in frame 1 and the answer runs in frame 2. Both the answer and the click
        // come before that frame's update.
        Assert.Equal(new[] { "1:update", "2:answer", "2:update", "3:click", "3:update" }, lines);
    }
}
