namespace PipTumble.Tests.EngineLayer;

/// <summary>A text field through the real input path: focus, typing, Backspace, Enter, Escape and the keys it keeps from others.</summary>
public class TextFieldTests
{
    /// <summary>A bare engine with a field (holding "Ann", up to 8 characters) over a button, and what each confirm was asked to take.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine t = new();
        public readonly UiTextField field;
        public readonly UiButton other;
        public readonly List<string> confirmed = new();
        /// <summary>What the owner refuses to take.</summary>
        public string refuse = "\0";

        public Fixture()
        {
            t.engine.screen.Resize(540, 960);
            var canvas = UiKit.Canvas("Canvas", 0);
            field = UiKit.TextField(canvas, "Field", new UiRect(100, 400, 800, 100), Color4.White, Color4.Black, 40f, 8);
            field.onConfirm = s =>
            {
                confirmed.Add(s);
                return s != refuse;
            };
            field.SetTextWithoutNotify("Ann");
            other = UiKit.Button(canvas, "Other", new UiRect(100, 800, 800, 100), () => { });
            t.Step(2);
        }

        public void Click(UiButton b)
        {
            var p = t.engine.ui.ScreenPointOf(b);
            t.input.Enqueue(true, p);
            t.input.Enqueue(false, p);
            t.Step(2);
        }

        public void Type(string text) { t.input.EnqueueText(text); t.Step(); }
        public void Backspace(bool repeat = false) { t.input.EnqueueBackspace(repeat); t.Step(); }
        public void Escape() { t.input.EnqueueKeys(InputKeys.None, back: true); t.Step(); }
        public void Enter() { t.input.EnqueueKeys(InputKeys.None, confirm: true); t.Step(); }
        public void Keys(InputKeys keys) { t.input.EnqueueKeys(keys); t.Step(); }
        /// <summary>Whether the last frame's back key went on to the game (no field took it).</summary>
        public bool backReachedTheGame => t.engine.input.backKeyWentDown && !t.engine.backKeyTaken;
        public string shown => this.field.label!.text;

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void AClickedFieldTakesTypingAndBackspaceAndEscapeGivesBackWhatWasThere()
    {
        using var f = new Fixture();
        // Not editing: typing goes nowhere and Backspace is the back key.
        f.Type("x");
        f.Backspace();
        Assert.True(f.backReachedTheGame);
        Assert.Equal("Ann", f.shown);

        f.Click(f.field.handle!);
        Assert.True(f.field.editing);
        Assert.Equal("Ann|", f.shown);
        f.Type("é O'B");
        Assert.Equal("Anné O'B", f.field.text);
        // Full at 8: more is dropped.
        f.Type("rien");
        Assert.Equal("Anné O'B", f.field.text);
        f.Backspace();
        Assert.False(f.backReachedTheGame);
        f.Backspace(repeat: true);
        Assert.Equal("Anné O", f.field.text);
        Assert.True(f.field.editing);

        // Escape gives back what was there and goes no further; a second one, with nothing to give back, is the back key.
        f.Escape();
        Assert.False(f.backReachedTheGame);
        Assert.Equal("Ann", f.field.text);
        Assert.Empty(f.confirmed);
        f.Escape();
        Assert.True(f.backReachedTheGame);
    }

    [Fact]
    public void EnterConfirmsARefusalKeepsTheTypedTextAndLeavingConfirmsToo()
    {
        using var f = new Fixture();
        f.Click(f.field.handle!);
        f.Backspace();
        f.Type("a");
        f.Enter();
        Assert.Equal(new[] { "Ana" }, f.confirmed);
        // Taken: Escape has nothing to give back now.
        f.Escape();
        Assert.True(f.backReachedTheGame);
        Assert.Equal("Ana", f.field.text);

        f.refuse = "Ana!";
        f.Type("!");
        f.Enter();
        Assert.Equal("Ana!", f.field.text);
        Assert.True(f.field.editing);
        // Refused, so what was there is still the taken one.
        f.Escape();
        Assert.Equal("Ana", f.field.text);

        // A click elsewhere leaves the field: what was typed is confirmed.
        f.Type("s");
        f.Click(f.other);
        Assert.False(f.field.editing);
        Assert.Equal("Ana", f.shown[..3]);
        Assert.Equal("Anas", f.confirmed[^1]);
    }

    [Theory]
    // The keys of letters (W A S D, R, U, Space) type in the field: neither play nor the ring sees them.
    [InlineData(InputKeys.Left | InputKeys.Typing, true)]
    [InlineData(InputKeys.Alternate | InputKeys.Typing, true)]
    [InlineData(InputKeys.Undo | InputKeys.Typing, true)]
    // The arrows and Tab are no typing: they take the ring on, and the field confirms as it is left.
    [InlineData(InputKeys.Down, false)]
    [InlineData(InputKeys.Next, false)]
    public void LettersStayInTheFieldWhileArrowsAndTabLeaveIt(InputKeys keys, bool stays)
    {
        using var f = new Fixture();
        f.Click(f.field.handle!);
        f.Keys(keys);
        Assert.Equal(stays, f.field.editing);
        Assert.Equal(stays ? f.field.handle : f.other, f.t.engine.ui.focused);
        if (stays) Assert.Equal(keys, f.t.engine.ui.keysTaken);
    }

    [Fact]
    public void TabReachesTheFieldAndEnterThereConfirmsRatherThanPressing()
    {
        using var f = new Fixture();
        f.Keys(InputKeys.Next);
        Assert.Equal(f.field.handle, f.t.engine.ui.focused);
        Assert.True(f.field.editing);
        f.Type("e");
        f.Enter();
        Assert.Equal(new[] { "Anne" }, f.confirmed);
        Assert.True(f.field.editing);
    }

    [Fact]
    public void TheQueuedStreamTypesInOneFrameAndBackspaceRepeatsOnlyAsAnErase()
    {
        var input = new QueuedInput();
        input.TextTyped("a");
        input.TextTyped("b\r");
        input.BackspacePressed(repeat: false);
        input.BackspacePressed(repeat: true);
        input.TextTyped("\b");

        input.Poll();
        Assert.Equal("ab", input.typedText);
        Assert.False(input.backKeyWentDown);
        input.Poll();
        Assert.True(input.backKeyWentDown);
        Assert.Equal(InputKeys.Erase, input.keysWentDown);
        Assert.Equal("", input.typedText);
        input.Poll();
        Assert.False(input.backKeyWentDown);
        Assert.Equal(InputKeys.Erase, input.keysWentDown);
        Assert.Equal(0, input.queuedCount);
    }
}
