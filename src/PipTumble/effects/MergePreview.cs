using System.Numerics;
using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// Over the board while a piece is carried over it: a ring round every die that would merge, a red ring
/// round every die a bomb would clear, and on each die that dice merge into the value it ends at, its
/// chain included, with the chain's length when there is one. It shows an outcome worked out elsewhere
/// (<see cref="MergeOutcome"/>) and changes nothing. Its marks are made once and reused.
/// </summary>
public sealed class MergePreview : Behaviour
{
    public static MergePreview instance;

    /// <summary>Missing or 0: the preview is on; 1: the player turned it off.</summary>
    public const string OffKey = "MERGEPREVIEWOFF";

    /// <summary>The interface layer the marks are drawn on, over the board and under every screen.</summary>
    public SceneObject canvas;
    /// <summary>The outline drawn round a die; the die's own shape when none is given.</summary>
    public Sprite? ring;

    private static readonly Color4 MergeRing = Palette.Text;
    private static readonly Color4 BlastRing = Color4.FromRgb(0xFF5A5F);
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
    private static readonly string[] s_chains = { "", "", "x2", "x3", "x4", "x5", "x6", "x7", "x8", "x9" };

    private Mark[] _marks = Array.Empty<Mark>();
    private UiCanvas? _layer;
    private bool _shown;

    /// <summary>Whether the player wants the preview (the settings switch).</summary>
    public bool wanted { get; private set; } = true;

    private sealed class Mark
    {
        public SceneObject root = null!;
        public UiImage place = null!, ring = null!;
        public UiPanel badge = null!, chainPill = null!;
        public UiText value = null!, chain = null!;
        public bool ringOn, badgeOn;
    }

    protected override void Awake() => instance = this;

    // The marks are made at start, one per cell, so showing the preview never adds an object.
    protected override void Start()
    {
        wanted = Prefs.GetInt(OffKey) == 0;
        if (GridRowsContainer.instance != null) Build(GridRowsContainer.instance.shape.tileCount);
    }

    /// <summary>Turns the preview on or off, for this game and the next launches.</summary>
    public void SetWanted(bool on)
    {
        wanted = on;
        Prefs.SetInt(OffKey, on ? 0 : 1);
        if (!on) Hide();
    }

    public bool shown => _shown;

    /// <summary>Whether cell's die is marked as merging (or, with <paramref name="blast"/>, as cleared by a bomb); for tests and the eye.</summary>
    public bool Marks(int cell, out bool blast, out int becomes)
    {
        blast = false;
        becomes = 0;
        if (!_shown || cell >= _marks.Length) return false;
        var m = _marks[cell];
        blast = m.ringOn && m.ring.color == BlastRing;
        becomes = m.badgeOn ? _values[cell] : 0;
        return m.ringOn;
    }

    private int[] _values = Array.Empty<int>();

    public void Show(MergeOutcome outcome)
    {
        Build(outcome.values.Length);
        for (int cell = 0; cell < _marks.Length; cell++)
        {
            var m = _marks[cell];
            m.ringOn = outcome.merges[cell] || outcome.blasted[cell];
            m.ring.color = !m.ringOn ? Color4.Clear : outcome.blasted[cell] ? BlastRing : MergeRing;
            int v = outcome.becomes[cell];
            m.badgeOn = v > 0;
            _values[cell] = v;
            if (v > 0)
            {
                bool bomb = v > Palette.Dice.Length - 1;
                m.badge.color = Palette.Dice[Math.Min(v, Palette.Dice.Length) - 1];
                m.value.color = bomb ? Palette.Text : Palette.Ink;
                if (bomb) m.value.text = "BOMB";
                else m.value.SetNumber(v);
                int c = outcome.chain[cell];
                m.chain.text = c >= 2 ? s_chains[Math.Min(c, s_chains.Length - 1)] : "";
                m.chain.color = Palette.Text;
                m.chainPill.color = c >= 2 ? Palette.Ink.WithAlpha(0.92f) : Color4.Clear;
            }
            else m.badge.color = m.value.color = m.chain.color = m.chainPill.color = Color4.Clear;
        }
        _shown = true;
        // Shown and hidden by the layer as a whole: no object changes, so nothing is allocated.
        _layer!.enabled = true;
        Place();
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
        if (_shown) Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        var board = GridRowsContainer.instance;
        if (cam == null || board == null) return;
        for (int cell = 0; cell < _marks.Length; cell++)
        {
            var m = _marks[cell];
            if (!m.ringOn && !m.badgeOn) continue;
            var world = board.AtCell(cell).transform.position;
            var centre = LayoutPoint(cam, world);
            // Layout units per world unit, from the camera as it stands.
            float unit = LayoutPoint(cam, world + Vector3.UnitX).X - centre.X;
            float size = OutlineSize * unit;
            m.place.rect = new UiRect(centre.X, centre.Y, 0f, 0f);
            m.ring.rect = new UiRect(-size / 2, -size / 2, size, size);
            // The value it becomes on the die's top-right corner; the chain's length in a tag under it.
            float b = GameArt.DieSize * 0.52f * unit;
            float w = m.value.text.Length > 2 ? b * 2f : b;
            m.badge.rect = new UiRect(size * 0.5f - w * 0.75f, -size * 0.5f - b * 0.3f, w, b);
            m.badge.cornerRadius = b * 0.28f;
            m.value.rect = new UiRect(0, 0, w, b);
            m.value.fontSize = m.value.text.Length > 2 ? b * 0.44f : b * 0.74f;
            float cw = b * 1.15f, ch = b * 0.6f;
            m.chainPill.rect = new UiRect((w - cw) / 2, b * 0.92f, cw, ch);
            m.chainPill.cornerRadius = ch / 2;
            m.chain.rect = new UiRect(0, 0, cw, ch);
            m.chain.fontSize = ch * 0.72f;
        }
    }

    private static Vector2 LayoutPoint(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return Screen.LayoutPointAt(new Vector2(s.X, s.Y));
    }

    private void Build(int cells)
    {
        if (_marks.Length == cells) return;
        foreach (var old in _marks) Destroy(old.root);
        _layer ??= canvas.GetBehaviour<UiCanvas>();
        if (_layer != null) _layer.enabled = false;
        _marks = new Mark[cells];
        _values = new int[cells];
        for (int i = 0; i < cells; i++)
        {
            var m = new Mark { root = UiKit.Child(canvas, "PreviewMark") };
            // An empty image holds the place of the die; the ring and the badge are laid out around it.
            m.place = m.root.AddBehaviour<UiImage>();
            m.ring = UiKit.Image(m.root, "Ring", default, ring ?? s_outline.Value, MergeRing);
            m.badge = UiKit.Panel(m.root, "Becomes", default, Palette.Accent, 16f);
            m.badge.raycastTarget = false;
            m.value = UiKit.Text(m.badge.gameObject, "Value", default, "", 40f, Palette.Ink, bold: true);
            m.chainPill = UiKit.Panel(m.badge.gameObject, "ChainPill", default, Palette.Ink, 16f);
            m.chainPill.raycastTarget = false;
            m.chain = UiKit.Text(m.chainPill.gameObject, "Chain", default, "", 24f, Palette.Text, bold: true);
            _marks[i] = m;
        }
    }
}
