namespace PipTumble.Platform;

/// <summary>
/// The desktop's share sheet: a card over the game, in the game's <see cref="CardStyle"/>, with the
/// shared picture, the subject and the text. Its buttons save the picture into the player's pictures
/// folder under a new name, copy the text to the clipboard, open the picture in the desktop's viewer,
/// and close the card (the back key closes it too). Nothing goes to the network, and the game is told
/// nothing of what the player did.
/// </summary>
public sealed class ShareCard : IShareSheet, IPlatformService
{
    public const int SortOrder = 1050;
    private const float CardX = 60f, CardW = 960f;
    // The picture as wide as the card's text, and at most this high: a tall window's fills the height,
    // a wide window's the width.
    private const float PictureTop = 160f, PictureMaxW = CardW - 80f, PictureMaxH = 860f;
    // Under the picture, from the top of the text: three lines of it, the link, the status and its
    // detail, the buttons, and the card's foot.
    private const int MostLines = 3;
    private const float TextGap = 50f, LineHeight = 52f, LinkTop = MostLines * LineHeight, StatusTop = LinkTop + 44f,
        DetailTop = StatusTop + 46f, ButtonsTop = DetailTop + 84f, ButtonHeight = 120f, Foot = 60f;
    // The close button's size and its margin from the card's top right corner.
    private const float CloseSize = 120f, CloseMargin = 30f, CloseClear = CloseSize + CloseMargin;

    private Engine? _attached;
    private readonly Overlay _card = new();
    private readonly List<ShareRequest> _requests = new();
    private Image? _picture;
    private byte[]? _pictureBytes;
    private string? _picturePath;
    private UiText? _status, _statusDetail;

    public void Attach(Engine engine)
    {
        _attached = engine;
        engine.backKeyTakers.Insert(0, TakeBackKey);
    }

    public void Detach(Engine engine)
    {
        engine.backKeyTakers.Remove(TakeBackKey);
        if (_attached == engine) _attached = null;
    }

    private Engine _engine => _attached ?? throw new InvalidOperationException("The share card is not attached to an engine.");

    /// <summary>Every request handed over, in order (shown or not).</summary>
    public IReadOnlyList<ShareRequest> requests => _requests;
    /// <summary>The card on screen now, if one is.</summary>
    public SceneObject? card => _card.root;
    public UiButton? saveButton { get; private set; }
    public UiButton? copyButton { get; private set; }
    /// <summary>COPY LINK, on a card whose request has a link.</summary>
    public UiButton? copyLinkButton { get; private set; }
    public UiButton? openButton { get; private set; }
    public UiButton? closeButton => _card.closeButton;
    /// <summary>The picture on the card (as read from the shared file).</summary>
    public Image? picture => card != null ? _picture : null;
    /// <summary>What the card last told the player (saved where, copied ...).</summary>
    public string status => _status?.text ?? "";
    /// <summary>Where the last save put the picture.</summary>
    public string? lastSaved { get; private set; }

    public void Share(ShareRequest request)
    {
        _requests.Add(request);
        if (request.files.Count == 0)
        {
            Log.Warning("The share request has no file to show.");
            return;
        }
        string path = request.files[0].path;
        Image image;
        var read = Files.TryRead(path, PngDecoder.MaxFileBytes, out var bytes, out var error);
        if (read != ReadOutcome.Read)
        {
            Log.Warning($"Cannot show the shared picture {path}: {error ?? "it is not there"}");
            return;
        }
        try { image = PngDecoder.Decode(bytes); }
        catch (Exception ex)
        {
            Log.Warning($"Cannot show the shared picture {path}: {ex.Message}");
            return;
        }
        // A newer request takes the place of a card still open.
        Close();
        _picture = image;
        _pictureBytes = bytes;
        _picturePath = path;
        Build(request, image);
    }

    private void Build(ShareRequest request, Image image)
    {
        var s = _engine.cardStyle;
        var root = UiKit.Canvas("ShareCard", SortOrder);
        UiKit.Cover(root, s.dim);
        // The picture in its own proportions; what lies under it follows it, and the card ends under the buttons.
        float scale = MathF.Min(PictureMaxW / image.width, PictureMaxH / image.height);
        float pw = image.width * scale, ph = image.height * scale;
        float textTop = PictureTop + ph + TextGap, cardHeight = textTop + ButtonsTop + ButtonHeight + Foot;
        var cardPanel = UiKit.Panel(root, "Card", new UiRect(CardX, (UiSystem.ReferenceHeight - cardHeight) / 2, CardW, cardHeight), s.card, 60f);
        // In a wide window the card stands in the middle, shrunk to fit the height if need be.
        cardPanel.centredInLandscape = true;
        var card = cardPanel.gameObject;
        // The subject keeps clear of the close button in the top right corner (and as far from the left, to stay centred).
        UiKit.Text(card, "Subject", new UiRect(CloseClear, 40, CardW - 2 * CloseClear, 100), request.subject, 64f, s.text, bold: true);

        var frame = UiKit.Panel(card, "Frame", new UiRect((CardW - pw) / 2 - 12, PictureTop, pw + 24, ph + 24), s.text, 24f).gameObject;
        UiKit.Child(frame, "Picture").AddBehaviour<UiRawImage>(r =>
        {
            r.rect = new UiRect(12, 12, pw, ph);
            r.texture = image;
        });

        float y = textTop;
        foreach (var line in TextWrap.Lines(request.text, 38, MostLines))
        {
            UiKit.Text(card, "Text", new UiRect(40, y, CardW - 80, LineHeight), line, 40f, s.text);
            y += LineHeight;
        }
        // A shared game's page: its address under the text (the words above may take up to three lines).
        if (request.link != null) UiKit.Text(card, "Link", new UiRect(40, textTop + LinkTop, CardW - 80, 40), request.link, 30f, s.textDim);
        _status = UiKit.Text(card, "Status", new UiRect(40, textTop + StatusTop, CardW - 80, 50), "", 36f, s.textDim);
        _statusDetail = UiKit.Text(card, "StatusDetail", new UiRect(40, textTop + DetailTop, CardW - 80, 44), "", 30f, s.textDim);

        // With a link, four buttons in the row: COPY LINK beside COPY TEXT.
        int count = request.link != null ? 4 : 3;
        float gap = count == 4 ? 16f : 20f, bw = count == 4 ? 212f : 280f, label = count == 4 ? 34f : 40f;
        float bh = ButtonHeight, by = textTop + ButtonsTop;
        float x = (CardW - count * bw - (count - 1) * gap) / 2;
        UiRect Next()
        {
            var r = new UiRect(x, by, bw, bh);
            x += bw + gap;
            return r;
        }
        saveButton = Pill(card, "SaveButton", Next(), "SAVE", s.accent, s.accentText, Save, label);
        copyButton = Pill(card, "CopyButton", Next(), "COPY TEXT", s.button, s.buttonText, () => Copy(request.text), label);
        copyLinkButton = request.link is string link
            ? Pill(card, "CopyLinkButton", Next(), "COPY LINK", s.button, s.buttonText, () => CopyLink(link), label)
            : null;
        openButton = Pill(card, "OpenButton", Next(), "OPEN", s.button, s.buttonText, OpenPicture, label);

        var close = UiKit.Button(card, "CloseButton", new UiRect(CardW - CloseClear, CloseMargin, CloseSize, CloseSize), Close);
        UiKit.Panel(close.gameObject, "Back", new UiRect(0, 0, CloseSize, CloseSize), s.button, CloseSize / 2);
        UiKit.Image(close.gameObject, "Cross", new UiRect(CloseSize / 4, CloseSize / 4, CloseSize / 2, CloseSize / 2), UiKit.cross, s.buttonText);
        _card.Show(root, close);
    }

    private static UiButton Pill(SceneObject parent, string name, UiRect r, string label, Color4 back, Color4 fore, Action onClick, float size)
    {
        var b = UiKit.Button(parent, name, r, onClick);
        UiKit.Panel(b.gameObject, "Face", new UiRect(0, 0, r.width, r.height), back, r.height / 2);
        UiKit.Text(b.gameObject, "Label", new UiRect(0, 0, r.width, r.height), label, size, fore, bold: true);
        return b;
    }

    private void Tell(string line, string detail = "")
    {
        if (_status != null) _status.text = line;
        if (_statusDetail != null) _statusDetail.text = detail;
    }

    /// <summary>Saves the picture into the pictures folder under a name no earlier picture has.</summary>
    private void Save()
    {
        if (_pictureBytes == null) return;
        string folder = _engine.services.picturesFolder ?? PicturesFolder.Find();
        string subject = _requests.Count > 0 ? _requests[^1].subject : "";
        string name = SafeName(subject.Length > 0 ? subject : "Shared picture") + " " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        var saved = PicturesFolder.SaveNew(folder, name, _pictureBytes);
        if (saved == null)
        {
            Tell("The picture could not be saved.", folder);
            return;
        }
        lastSaved = saved;
        Log.Info($"The shared picture was saved to {saved}");
        Tell("Saved in " + Path.GetDirectoryName(saved), Path.GetFileName(saved));
    }

    private void Copy(string text) =>
        Tell(_engine.services.clipboard.SetText(text) ? "The text is on the clipboard." : "The clipboard could not be reached.");

    private void CopyLink(string link) =>
        Tell(_engine.services.clipboard.SetText(link) ? "The game's address is on the clipboard." : "The clipboard could not be reached.");

    /// <summary>Opens the card's picture (the shared file, one of the game's own) in the desktop's viewer.</summary>
    private void OpenPicture()
    {
        if (_picturePath == null) return;
        Tell(Application.OpenFile(_picturePath) ? "Opening the picture ..." : "The picture could not be opened.");
    }

    private static string SafeName(string s)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = s.Where(c => !invalid.Contains(c) && c != '/' && c != '\\' && !char.IsControl(c)).ToArray();
        var name = new string(chars).Trim().TrimStart('.', '-');
        return name.Length == 0 ? "Shared picture" : name;
    }

    public void Close()
    {
        if (_card.root == null) return;
        _card.Close();
        _picture?.Release();
        _picture = null;
        _pictureBytes = null;
        saveButton = copyButton = copyLinkButton = openButton = null;
        _status = _statusDetail = null;
    }

    /// <summary>The back key closes an open card.</summary>
    public bool TakeBackKey()
    {
        if (_card.root == null) return false;
        Close();
        return true;
    }
}
