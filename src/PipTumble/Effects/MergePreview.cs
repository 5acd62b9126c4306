using System.Globalization;
using System.Numerics;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Effects;

/// <summary>
/// Over the board while a piece is carried over it: an outline round every die that would merge, a red
/// one round every die a bomb would clear, and on each die that dice merge into the value it ends at,
/// its chain included, with the chain's length when there is one. It shows an outcome worked out
/// elsewhere (<see cref="MergeOutcome"/>) and changes nothing. All its marks are pieces of one batch,
/// laid out again only when the outcome or the view changes.
/// </summary>
public sealed class MergePreview : Behaviour
{
    /// <summary>Missing or 0: the preview is on; 1: the player turned it off.</summary>
    public const string OffKey = "MERGEPREVIEWOFF";

    /// <summary>The board whose tiles the marks lie on.</summary>
    public GridRowsContainer board;
    /// <summary>The interface layer the marks are drawn on, over the board and under every screen.</summary>
    public SceneObject canvas;
    /// <summary>The outline drawn round a die; the die's own shape when none is given.</summary>
    public Sprite? ring;

    private static readonly Color4 MergeRing = Palette.Text;
    private static readonly Color4 BlastRing = Color4.FromRgb(0xFF5A5F);
    private static readonly string[] s_chains = { "", "", "x2", "x3", "x4", "x5", "x6", "x7", "x8", "x9" };
    private static readonly string[] s_values = { "0", "1", "2", "3", "4", "5", "6", "7" };
    private const string BombWord = "BOMB";

    // The outline of a die, a little larger than the die so the die shows whole inside it.
    private static readonly Lazy<Sprite> s_outline = new(() =>
    {
        const int size = 128;
        var body = Shapes.RoundedRect(size / 2f, size / 2f, size / 2f - 4f, size / 2f - 4f, size * 0.17f);
        var img = Shapes.Fill(size, size, (x, y) => MathF.Abs(body(x, y)) - 3.5f, Color4.White);
        img.pixelsOnlyForUpload = true;
        return new Sprite("PreviewOutline", img, 100f);
    });
    private const float OutlineSize = GameArt.DieSize * 1.2f;

    /// <summary>The outline's picture; painted beside the splash with the rest of the art, not in the frame that first shows a preview.</summary>
    internal static Sprite Outline => s_outline.Value;

    private UiBatch? _batch;
    private UiCanvas? _layer;
    private bool _shown;
    private int _laidOutW, _laidOutH;
    // Per cell: 0 no mark, 1 merges, 2 a bomb clears it; the value it ends at; its chain.
    private byte[] _ring = Array.Empty<byte>();
    private int[] _becomes = Array.Empty<int>(), _chain = Array.Empty<int>();

    /// <summary>Whether the player wants the preview (the settings switch).</summary>
    public bool wanted { get; private set; } = true;

    public bool shown => _shown;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        wanted = Prefs.GetInt(OffKey) == 0;
        _layer = canvas.GetBehaviour<UiCanvas>();
        _batch = UiKit.Child(canvas, "PreviewMarks").AddBehaviour<UiBatch>(b => b.rect = new UiRect(0, 0, UiSystem.ReferenceWidth, UiSystem.ReferenceHeight));
        // Hidden by its layer as a whole: showing and hiding changes no object.
        if (_layer != null) _layer.enabled = false;
    }

    /// <summary>Turns the preview on or off, for this game and the next launches.</summary>
    public void SetWanted(bool on)
    {
        wanted = on;
        Prefs.SetInt(OffKey, on ? 0 : 1);
        if (!on) Hide();
    }

    /// <summary>Whether the cell's die is outlined (red, with <paramref name="blast"/>, when a bomb clears it) and the value it becomes, if dice merge into it.</summary>
    public bool Marks(int cell, out bool blast, out int becomes)
    {
        blast = false;
        becomes = 0;
        if (!_shown || cell >= _ring.Length) return false;
        blast = _ring[cell] == 2;
        becomes = _becomes[cell];
        return _ring[cell] != 0;
    }

    public void Show(MergeOutcome outcome)
    {
        int n = outcome.values.Length;
        if (_ring.Length != n)
        {
            _ring = new byte[n];
            _becomes = new int[n];
            _chain = new int[n];
        }
        for (int cell = 0; cell < n; cell++)
        {
            _ring[cell] = outcome.blasted[cell] ? (byte)2 : outcome.merges[cell] ? (byte)1 : (byte)0;
            _becomes[cell] = outcome.becomes[cell];
            _chain[cell] = outcome.chain[cell];
        }
        _shown = true;
        if (_layer != null) _layer.enabled = true;
        LayOut();
    }

    public void Hide()
    {
        if (!_shown) return;
        _shown = false;
        if (_layer != null) _layer.enabled = false;
    }

    // The board stays put, but the window may change size under it.
    protected override void LateUpdate()
    {
        if (_shown && (Screen.width != _laidOutW || Screen.height != _laidOutH)) LayOut();
    }

    private void LayOut()
    {
        var batch = _batch;
        var cam = Camera.main;
        if (batch == null || cam == null || board == null) return;
        _laidOutW = Screen.width;
        _laidOutH = Screen.height;
        batch.Clear();
        var outline = ring ?? s_outline.Value;
        // Outlines first, then the values over them.
        for (int pass = 0; pass < 2; pass++)
            for (int cell = 0; cell < _ring.Length; cell++)
            {
                if (pass == 0 ? _ring[cell] == 0 : _becomes[cell] == 0) continue;
                var world = board.AtCell(cell).transform.position;
                var centre = Screen.LayoutPointOf(cam, world);
                // Layout units per world unit, from the camera as it stands.
                float unit = Screen.LayoutPointOf(cam, world + Vector3.UnitX).X - centre.X;
                float size = OutlineSize * unit;
                if (pass == 0)
                {
                    batch.AddSprite(new UiRect(centre.X - size / 2, centre.Y - size / 2, size, size), outline, _ring[cell] == 2 ? BlastRing : MergeRing);
                    continue;
                }
                // The value it becomes on the die's top-right corner; the chain's length in a tag under it.
                int v = _becomes[cell];
                bool bomb = v == DieValues.Bomb;
                string text = bomb ? BombWord : s_values[v];
                float b = GameArt.DieSize * 0.52f * unit;
                float w = bomb ? b * 2f : b;
                var badge = new UiRect(centre.X + size * 0.5f - w * 0.75f, centre.Y - size * 0.5f - b * 0.3f, w, b);
                batch.AddPanel(badge, Palette.Dice[v - 1], b * 0.28f);
                batch.AddText(badge, text, bomb ? b * 0.44f : b * 0.74f, bomb ? Palette.Text : Palette.Ink);
                int c = _chain[cell];
                if (c < 2) continue;
                float cw = b * 1.15f, ch = b * 0.6f;
                var tag = new UiRect(badge.x + (w - cw) / 2, badge.y + b * 0.92f, cw, ch);
                batch.AddPanel(tag, Palette.Ink.WithAlpha(0.92f), ch / 2);
                batch.AddText(tag, s_chains[Math.Min(c, s_chains.Length - 1)], ch * 0.72f, Palette.Text);
            }
    }
}
