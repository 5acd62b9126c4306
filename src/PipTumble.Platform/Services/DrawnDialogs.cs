/*
 * Builds modal cards on their own canvases and keeps them in a list whose last entry is the top
 * dialog. The message and rate dialogs only gather texts and actions; both end in the outer Show,
 * which lays out the card and adds an Open entry. A button press or key then takes that entry off
 * the list, destroys its root and runs the matching action, in that order. Attach must come before
 * the first Show, which needs the engine's card style.
 */
namespace PipTumble.Platform;

/// <summary>
/// The desktop's dialogs: cards drawn by the interface in the game's <see cref="CardStyle"/>, over
/// everything else and taking every press. The back key (Escape) dismisses the top one; the confirm
/// key (Enter) presses its first button.
/// </summary>
public sealed class DrawnDialogs : INativeDialogs, IPlatformService
{
    /// <summary>
    /// Base order for dialog canvases; Show adds the number of listed dialogs, so a second one
    /// opened over the first gets 1101.
    /// </summary>
    public const int SortOrder = 1100;
    private const float CardWidth = 860f, Pad = 60f, TitleHeight = 100f, LineHeight = 58f, ButtonHeight = 124f, ButtonGap = 24f;

    private Engine? _attached;
    private readonly List<Open> _open = new();

    public void Attach(Engine engine)
    {
        _attached = engine;
        // Inserted at the front so that dialogs come before takers already in the list, such as
        // the leaderboard's, which is appended.
        engine.backKeyTakers.Insert(0, TakeBackKey);
        engine.confirmKeyTakers.Insert(0, TakeConfirmKey);
    }

    public void Detach(Engine engine)
    {
        // Remove finds the entry because delegates made from the same method and object compare
        // equal.
        engine.backKeyTakers.Remove(TakeBackKey);
        engine.confirmKeyTakers.Remove(TakeConfirmKey);
        // Detaching an old engine must not clear a newer one that has been attached since.
        if (_attached == engine) _attached = null;
    }

    private Engine _engine => _attached ?? throw new InvalidOperationException("The dialogs are not attached to an engine.");

    /// <summary>One dialog on screen: its root and its buttons in the order given.</summary>
    public sealed class Open
    {
        internal Open(SceneObject root, string title, List<UiButton> buttons, List<Action> presses, Action dismiss)
        {
            this.root = root;
            this.title = title;
            this.buttons = buttons;
            _presses = presses;
            _dismiss = dismiss;
        }

        public SceneObject root { get; }
        public string title { get; }
        public IReadOnlyList<UiButton> buttons { get; }
        /// <summary>
        /// Runs parallel to the buttons: Press uses one index for both, so the two lists must keep
        /// the same order.
        /// </summary>
        internal readonly List<Action> _presses;
        internal readonly Action _dismiss;
    }

    /// <summary>The dialogs on screen, the top one last.</summary>
    public IReadOnlyList<Open> open
    {
        get
        {
            // A root can also be destroyed without going through Close, so such entries are
            // dropped on each read. The caller gets the live list, not a copy.
            _open.RemoveAll(static o => o.root.isDestroyed);
            return _open;
        }
    }

    /// <summary>
    /// Reading open first purges dead entries, so the last element of the list is a dialog still on
    /// screen.
    /// </summary>
    public Open? top => open.Count > 0 ? _open[^1] : null;

    public IMessageDialog CreateMessageDialog(string title, string message) => new MessageDialog(this, title, message);

    public IRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText) =>
        new RateDialog(this, title, message, rateText, declineText, laterText);

    /// <summary>Dismisses the top dialog; true when there was one to take the key.</summary>
    public bool TakeBackKey()
    {
        var t = top;
        if (t == null) return false;
        // Closed before its action runs, so the action may show another dialog without this one
        // still being listed as the top. Only the dismiss action runs here, no button's.
        Close(t);
        Run(t._dismiss, t.title);
        return true;
    }

    /// <summary>Presses the top dialog's first button; true when there was one to take the key.</summary>
    public bool TakeConfirmKey()
    {
        var t = top;
        if (t == null) return false;
        // A dialog without buttons stays open but still takes the key.
        if (t._presses.Count > 0) Press(t, 0);
        return true;
    }

    private void Press(Open dialog, int index)
    {
        // A press that arrives after the root is destroyed is dropped, so its action does not run.
        if (dialog.root.isDestroyed) return;
        Close(dialog);
        Run(dialog._presses[index], dialog.title);
    }

    private void Close(Open dialog)
    {
        _open.Remove(dialog);
        SceneObject.Destroy(dialog.root);
    }

    /// <summary>
    /// An exception from an action is logged and goes no further, so the key takers still return
    /// true.
    /// </summary>
    private static void Run(Action action, string title)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"The dialog '{title}' failed: {ex}"); }
    }

    internal void Show(string title, string message, IReadOnlyList<(string text, Action press)> buttons, Action dismiss)
    {
        var s = _engine.cardStyle;
        var lines = TextWrap.Lines(message, 30, 8);
        // Must match the steps of top below. Each button adds 148, less the gap after the last:
        // two lines and two buttons give 60 + 100 + 116 + 40 + 296 - 24 + 60 = 648.
        float height = Pad + TitleHeight + lines.Count * LineHeight + 40f + buttons.Count * (ButtonHeight + ButtonGap) - ButtonGap + Pad;
        float x = (UiSystem.ReferenceWidth - CardWidth) / 2, y = (UiSystem.ReferenceHeight - height) / 2;

        var root = UiKit.Canvas("Dialog", SortOrder + _open.Count);
        UiKit.Cover(root, s.dim);
        var cardPanel = UiKit.Panel(root, "Card", new UiRect(x, y, CardWidth, height), s.card, 56f);
        // In a wide window the card stands in the middle, shrunk to fit the height if need be.
        cardPanel.centredInLandscape = true;
        var card = cardPanel.gameObject;
        UiKit.Text(card, "Title", new UiRect(40, Pad, CardWidth - 80, TitleHeight), title, 64f, s.text, bold: true);
        float top = Pad + TitleHeight;
        foreach (var line in lines)
        {
            UiKit.Text(card, "Message", new UiRect(40, top, CardWidth - 80, LineHeight), line, 42f, s.textDim);
            top += LineHeight;
        }
        // The same 40 between message and buttons that the height counts.
        top += 40f;

        var made = new List<UiButton>(buttons.Count);
        var presses = new List<Action>(buttons.Count);
        // Declared ahead of the loop because the button handlers capture it; it is filled in once
        // all buttons exist, before Show returns.
        Open? dialog = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            // A for loop has one shared variable, so without this copy each handler would see the
            // final count and index past the end.
            int index = i;
            // The accent marks the first button, the one that the confirm key presses.
            var (back, fore) = i == 0 ? (s.accent, s.accentText) : (s.button, s.buttonText);
            var r = new UiRect(Pad, top, CardWidth - 2 * Pad, ButtonHeight);
            var b = UiKit.Button(card, "DialogButton" + i, r, () => Press(dialog!, index));
            UiKit.Panel(b.gameObject, "Face", new UiRect(0, 0, r.width, r.height), back, r.height / 2);
            UiKit.Text(b.gameObject, "Label", new UiRect(0, 0, r.width, r.height), buttons[i].text, 46f, fore, bold: true);
            made.Add(b);
            presses.Add(buttons[i].press);
            top += ButtonHeight + ButtonGap;
        }
        dialog = new Open(root, title, made, presses, dismiss);
        _open.Add(dialog);
    }

    private sealed class MessageDialog : IMessageDialog
    {
        private readonly DrawnDialogs _owner;
        private readonly string _title, _message;
        private readonly List<(string title, Action<string> action)> _buttons = new();
        private Action<string>? _dismiss;

        public MessageDialog(DrawnDialogs owner, string title, string message)
        {
            _owner = owner;
            _title = title ?? "";
            _message = message ?? "";
        }

        public void AddButton(string title, Action<string> action) => _buttons.Add((title ?? "", action));

        public void SetDismissAction(Action<string>? action) => _dismiss = action;

        public void Show()
        {
            var buttons = new List<(string, Action)>(_buttons.Count);
            // Wraps each action so it receives its own button's title. The list is built here, so
            // buttons added after showing do not appear on this card.
            foreach (var (title, action) in _buttons) buttons.Add((title, () => action(title)));
            // The dismiss action is looked up when the dialog is dismissed, so one set after
            // showing still counts.
            _owner.Show(_title, _message, buttons, () => _dismiss?.Invoke(""));
        }
    }

    /// <summary>
    /// Shows three buttons in a fixed order, with rate first, which makes it the accented one and
    /// the confirm key's choice.
    /// </summary>
    private sealed class RateDialog : IRateDialog
    {
        private readonly DrawnDialogs _owner;
        private readonly string _title, _message, _rate, _decline, _later;
        private string _url = "";
        private Action<string>? _onRate, _onDecline, _onLater, _onDismiss;

        public RateDialog(DrawnDialogs owner, string title, string message, string rate, string decline, string later)
        {
            _owner = owner;
            (_title, _message, _rate, _decline, _later) = (title ?? "", message ?? "", rate ?? "", decline ?? "", later ?? "");
        }

        public void SetAppStoreUrl(string url) => _url = url ?? "";
        public void SetRateAction(Action<string>? action) => _onRate = action;
        public void SetDeclineAction(Action<string>? action) => _onDecline = action;
        public void SetLaterAction(Action<string>? action) => _onLater = action;
        public void SetDismissAction(Action<string>? action) => _onDismiss = action;

        // Each slot is read when its button is pressed, so actions set after showing still count.
        public void Show() => _owner.Show(_title, _message, new (string, Action)[]
        {
            (_rate, () =>
            {
                // Opens the address before reporting the choice; if opening throws, the rate
                // action is skipped and Run logs the error.
                Application.OpenURL(_url);
                _onRate?.Invoke(_rate);
            }),
            (_decline, () => _onDecline?.Invoke(_decline)),
            (_later, () => _onLater?.Invoke(_later)),
        }, () => _onDismiss?.Invoke(""));
    }
}
