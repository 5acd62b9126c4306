using System.Numerics;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble.Effects;

/// <summary>
/// Where a carried piece would land, before it is let go: a frame round each tile it would land on;
/// where the drop would be refused, the tiles it is nearest to are framed in the look's warning colour
/// and the ones that make the refusal (taken, shared by both dice, too far off) are crossed out, so the
/// refusal reads by its shape as well as its colour. It shows what it is told
/// and changes nothing; its marks are pieces of one batch, laid out again only when they change.
/// </summary>
public sealed class LandingMarks : Behaviour
{
    /// <summary>The board whose tiles the marks lie on.</summary>
    public GridRowsContainer board;
    /// <summary>The interface layer the marks are drawn on, over the board and under every screen.</summary>
    public SceneObject canvas;

    private const int MaxCells = 2;
    private const float FrameSize = GameArt.TileSize * 1.04f, CrossSize = GameArt.DieSize * 0.78f;

    private static readonly Lazy<Sprite> s_frame = new(() =>
    {
        const int size = 128;
        var body = Shapes.RoundedRect(size / 2f, size / 2f, size / 2f - 3f, size / 2f - 3f, size * 0.16f);
        var img = Shapes.Fill(size, size, (x, y) => MathF.Abs(body(x, y) + 4.5f) - 4.5f, Color4.White);
        img.pixelsOnlyForUpload = true;
        return new Sprite("LandingFrame", img, 100f);
    });

    // A bold cross with a dark rim, so it reads on a light die, a dark tile and every colour between.
    private static readonly Lazy<Sprite> s_cross = new(() =>
    {
        const int size = 128;
        const float arm = 40f, half = 11f, rim = 6f;
        float c = size / 2f;
        float Cross(float x, float y)
        {
            float a = Segment(x, y, c - arm, c - arm, c + arm, c + arm);
            float b = Segment(x, y, c - arm, c + arm, c + arm, c - arm);
            return MathF.Min(a, b) - half;
        }
        var img = Shapes.Fill(size, size, (x, y) => Cross(x, y) - rim, new Color4(0.05f, 0.05f, 0.08f, 0.85f));
        Shapes.Paint(img, Cross, Color4.White);
        img.pixelsOnlyForUpload = true;
        return new Sprite("LandingCross", img, 100f);
    });

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = MathUtil.Clamp01(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy));
        float px = ax + t * dx - x, py = ay + t * dy - y;
        return MathF.Sqrt(px * px + py * py);
    }

    /// <summary>The frame's and the cross's pictures; painted with the rest of the art, not in the frame that first shows them.</summary>
    internal static Sprite Frame => s_frame.Value;
    internal static Sprite Cross => s_cross.Value;

    private UiBatch? _batch;
    private UiCanvas? _layer;
    private readonly int[] _cells = new int[MaxCells];
    private readonly bool[] _crossed = new bool[MaxCells];
    private int _count;
    private bool _refused;
    private Theme? _laidOutIn;
    private int _laidOutW, _laidOutH;

    /// <summary>Whether marks are shown now, and if so whether they say the drop would be refused.</summary>
    public bool shown => _count > 0;
    public bool refused => _count > 0 && _refused;

    /// <summary>The cells framed now (at most two).</summary>
    public ReadOnlySpan<int> cells => _cells.AsSpan(0, _count);

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        _layer = canvas.GetBehaviour<UiCanvas>();
        _batch = UiKit.Child(canvas, "Marks").AddBehaviour<UiBatch>(b => b.rect = new UiRect(0, 0, UiSystem.ReferenceWidth, UiSystem.ReferenceHeight));
        if (_layer != null) _layer.enabled = false;
    }

    /// <summary>Whether the cell framed at that place is crossed out.</summary>
    public bool Crossed(int index) => index < _count && _refused && _crossed[index];

    /// <summary>
    /// Frames these cells: as the landing, or as a drop that would be refused there, crossing out the
    /// cells that make the refusal (<paramref name="crossed"/>, one per cell).
    /// </summary>
    public void Show(ReadOnlySpan<int> landing, bool wouldBeRefused, ReadOnlySpan<bool> crossed)
    {
        int n = Math.Min(landing.Length, MaxCells);
        if (n == 0)
        {
            Hide();
            return;
        }
        if (n == _count && wouldBeRefused == _refused && landing[..n].SequenceEqual(_cells.AsSpan(0, n))
            && crossed[..n].SequenceEqual(_crossed.AsSpan(0, n))) return;
        landing[..n].CopyTo(_cells);
        crossed[..n].CopyTo(_crossed);
        _count = n;
        _refused = wouldBeRefused;
        if (_layer != null) _layer.enabled = true;
        LayOut();
    }

    public void Hide()
    {
        if (_count == 0) return;
        _count = 0;
        if (_layer != null) _layer.enabled = false;
    }

    // The board stays put, but the window may change size under it, or the look change.
    protected override void LateUpdate()
    {
        if (_count > 0 && (Screen.width != _laidOutW || Screen.height != _laidOutH || _laidOutIn != Theme.current)) LayOut();
    }

    private void LayOut()
    {
        var batch = _batch;
        var cam = Camera.main;
        if (batch == null || cam == null || board == null) return;
        _laidOutW = Screen.width;
        _laidOutH = Screen.height;
        _laidOutIn = Theme.current;
        batch.Clear();
        var look = Theme.current;
        var colour = _refused ? look.Warning : look.Landing;
        for (int i = 0; i < _count; i++)
        {
            var world = board.AtCell(_cells[i]).transform.position;
            var centre = Screen.LayoutPointOf(cam, world);
            float unit = Screen.LayoutPointOf(cam, world + Vector3.UnitX).X - centre.X;
            float frame = FrameSize * unit;
            batch.AddSprite(new UiRect(centre.X - frame / 2, centre.Y - frame / 2, frame, frame), Frame, colour);
            if (!_refused || !_crossed[i]) continue;
            float cross = CrossSize * unit;
            batch.AddSprite(new UiRect(centre.X - cross / 2, centre.Y - cross / 2, cross, cross), Cross, colour);
        }
    }
}
