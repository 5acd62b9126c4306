namespace PipTumble.Tests.EngineLayer;

/// <summary>The slider: dragged by the real pointer path, kept in range, nudged by steps, deaf when out of use.</summary>
public class SliderTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine t = new();
        public readonly UiSlider slider;
        public readonly List<float> changes = new();

        public Fixture()
        {
            t.engine.screen.Resize(540, 960);
            var canvas = UiKit.Canvas("Canvas", 0);
            slider = UiKit.Slider(canvas, "Slider", new UiRect(140, 900, 800, 40), 80f, Color4.Black, Color4.White, Color4.White, changes.Add);
            t.Step();
        }

        /// <summary>A view pixel (origin bottom left) at a point of the layout (540 x 960 is half the layout).</summary>
        public Vector2 At(float x, float y) => new(x * 0.5f, 960 - y * 0.5f);

        public void Pointer(float x, float y, bool held)
        {
            t.input.Enqueue(held, At(x, y));
            t.Step();
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void APressPutsTheKnobUnderThePointerAndTheDragFollowsUntilTheReleaseEvenOffTheSlider()
    {
        using var f = new Fixture();
        f.Pointer(340, 920, true); // a quarter of the way along
        Assert.Equal(0.25f, f.slider.value, 3);
        Assert.True(f.slider.isDragging);
        f.Pointer(740, 1300, true); // far below the slider, three quarters across
        Assert.Equal(0.75f, f.slider.value, 3);
        f.Pointer(2000, 1300, true); // past the right end
        Assert.Equal(1f, f.slider.value);
        f.Pointer(-500, 920, false); // released past the left end: it ends at nothing
        Assert.Equal(0f, f.slider.value);
        Assert.False(f.slider.isDragging);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 0f }, f.changes.Select(c => MathF.Round(c, 3)));
        // After the release the pointer moves the slider no more.
        f.Pointer(540, 920, false);
        Assert.Equal(0f, f.slider.value);
        // The fill and the knob follow the value; the knob's centre sits on it.
        f.Pointer(540, 920, true);
        f.Pointer(540, 920, false);
        Assert.Equal(400f, f.slider.fill!.rect.width, 2);
        Assert.Equal(400f, f.slider.knob!.rect.x + f.slider.knob.rect.width / 2, 2);
    }

    [Fact]
    public void TheKnobCanBeTakenAtItsEdgeAndANudgeMovesAStepOnTheGrid()
    {
        using var f = new Fixture();
        f.slider.SetValueWithoutNotify(0.5f);
        Assert.Empty(f.changes);
        // The knob stands out over the track: a press on its lower half, off the track, still takes the slider.
        f.Pointer(540, 955, true);
        f.Pointer(540, 955, false);
        Assert.True(f.slider.worldRect.Contains(540, 920));
        Assert.Equal(0.5f, f.slider.value, 3);
        Assert.Empty(f.changes); // nothing moved, nothing to tell

        f.slider.SetValueWithoutNotify(0.43f);
        f.slider.Nudge(1);
        Assert.Equal(0.5f, f.slider.value, 3);
        f.slider.Nudge(-1);
        f.slider.Nudge(-1);
        Assert.Equal(0.3f, f.slider.value, 3);
        for (int i = 0; i < 20; i++) f.slider.Nudge(1);
        Assert.Equal(1f, f.slider.value);
    }

    [Fact]
    public void ASliderOutOfUseTakesNoPressAndNoNudge()
    {
        using var f = new Fixture();
        f.slider.interactable = false;
        f.Pointer(340, 920, true);
        f.Pointer(340, 920, false);
        f.slider.Nudge(1);
        Assert.Equal(0f, f.slider.value);
        Assert.Empty(f.changes);
        Assert.False(f.t.engine.ui.pressOnButton);
    }

    [Fact]
    public void WithTheFocusLeftAndRightMoveItAStepAndUpOrDownLeaveIt()
    {
        using var f = new Fixture();
        var other = UiKit.Button(f.slider.transform.parent!.gameObject, "Other", new UiRect(140, 1200, 300, 120), () => { });
        f.t.Step();
        f.t.input.EnqueueKeys(InputKeys.Next);
        f.t.Step();
        Assert.Same(f.slider.handle, f.t.engine.ui.focused); // the slider is reached by Tab like a button
        foreach (var k in new[] { InputKeys.Right, InputKeys.Right, InputKeys.Right, InputKeys.Left })
        {
            f.t.input.EnqueueKeys(k);
            f.t.Step();
        }
        Assert.Equal(0.2f, f.slider.value, 3);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.2f }, f.changes.Select(c => MathF.Round(c, 3)));
        Assert.Same(f.slider.handle, f.t.engine.ui.focused);
        // The ring is drawn round the whole slider, under its track.
        var ui = f.t.engine.lastDrawList.ui;
        Assert.Equal(f.t.engine.ui.focusColor, ui[0].color);
        f.t.input.EnqueueKeys(InputKeys.Down);
        f.t.Step();
        Assert.Same(other, f.t.engine.ui.focused);
        Assert.Equal(0.2f, f.slider.value, 3);
    }
}
