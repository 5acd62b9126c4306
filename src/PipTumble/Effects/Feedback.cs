using System.Globalization;
using System.Numerics;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Effects;

/// <summary>
/// What the player sees of an action beside its sound: the points of a merge rising beside the die, the
/// length of a chain, the word, flash and shake of a bomb, the shake of a refused drop. Purely for the eye:
/// it reads the game and never changes it, draws no random numbers and holds nothing up.
/// </summary>
public sealed class Feedback : Behaviour
{
    /// <summary>The one switch for a calmer screen: no shaking, short flashes, labels that fade in place. It is the player's reduced-motion setting.</summary>
    public static bool reducedMotion
    {
        get => Motion.reduced;
        set => Motion.reduced = value;
    }

    /// <summary>The interface layer the labels and the flash are drawn on, under the screens.</summary>
    public SceneObject canvas;
    /// <summary>
    /// The layer the words of a refusal are drawn on, if not the labels' one: under a carried piece,
    /// which the player takes across the foot of the board right after a refused trash.
    /// </summary>
    public SceneObject? refusalCanvas;
    /// <summary>A white cover over the board, shown for a moment when a bomb goes off.</summary>
    public UiPanel flash;
    /// <summary>The board's centre and its outer size in the world: the flash covers it, the labels keep to its inner side.</summary>
    public Vector3 boardCentre;
    public Vector2 boardSize;
    /// <summary>The coin count of the in-game display: it shakes and reddens when a trash is refused.</summary>
    public UiText coinsText;
    /// <summary>The game whose board the labels stand over.</summary>
    public GameModel model;

    // The label starts beside the die, towards the board's middle, so the die and its new face stay in sight.
    private const float LabelTime = 0.7f, LabelRise = 0.55f, LabelStart = 0.1f, LabelBeside = 0.8f;
    // The bomb's word stands on the spot where it went off, a little longer than the points.
    private const float BombWordTime = 0.9f, BombWordRise = 0.3f;
    private const float BombShakeTime = 0.35f, BombShake = 0.09f, BombFlashTime = 0.25f, BombFlashAlpha = 0.55f;
    private const float RefuseTime = 0.35f, RefuseShake = 0.12f;
    private const float TrashRefuseTime = 0.45f, TrashShake = 14f;
    private static readonly Color4 Refusal = Color4.FromRgb(0xFF5A5F);

    private float _bombShakeLeft, _flashLeft, _flashTime;
    private SceneObject? _refusedPiece;
    private float _refuseLeft;
    private float _trashLeft;
    private UiPanel? _coinsCard;
    private Color4 _coinsColor;
    // The merge callouts of the drop the board is showing, which a summed callout replaces.
    private readonly List<SceneObject> _dropCallouts = new();

    protected override void Awake()
    {
        SceneLookup.Register(this);
        PrepareCallouts();
    }

    // The callouts' letters at every size a chain gives them, made ready while nothing is merging:
    // a merge's frame would otherwise wait for its label's letters, a chain's frames for each new size.
    private static void PrepareCallouts()
    {
        for (int chain = 1; chain <= LongestScaledChain; chain++)
        {
            float k = CalloutScale(chain);
            Screen.PrepareText("+0123456789", PointsSize * k, bold: true);
            if (chain >= 2) Screen.PrepareText("CHAIN x0123456789", ChainSize * k, bold: true);
            Screen.PrepareText("BOMB!", BombWordSize * k * BombWordScale, bold: true);
        }
    }

    /// <summary>A new drop is shown: its callouts are its own from here on.</summary>
    public void NewDrop() => _dropCallouts.Clear();

    /// <summary>
    /// The board jumped to the end of a drop before all of its merges were shown (quick play): the
    /// callouts of its first links go, and one callout on <paramref name="world"/> gives the drop's
    /// whole <paramref name="points"/> and, for a chain, its length.
    /// </summary>
    public void Summed(Vector3 world, int points, int chain)
    {
        for (int i = 0; i < _dropCallouts.Count; i++)
            if (!_dropCallouts[i].isDestroyed) Destroy(_dropCallouts[i]);
        _dropCallouts.Clear();
        Merged(world, points, chain);
    }

    /// <summary>A merge into the die at <paramref name="world"/> scored <paramref name="points"/>; the chain so far is <paramref name="chain"/> merges long.</summary>
    public void Merged(Vector3 world, int points, int chain)
    {
        var o = UiKit.Child(canvas, "Points");
        _dropCallouts.Add(o);
        // An empty image holds the label's place; its parts are laid out around that point.
        var place = o.AddBehaviour<UiImage>();
        var label = o.AddBehaviour<RisingLabel>(l =>
        {
            l.place = place;
            l.world = world + new Vector3(world.X > boardCentre.X ? -LabelBeside : LabelBeside, LabelStart, 0f);
            l.lifetime = LabelTime;
            l.model = model;
            l.rise = reducedMotion ? 0f : LabelRise;
        });
        float k = CalloutScale(chain);
        var pill = UiKit.Panel(o, "Pill", new UiRect(-95 * k, -50 * k, 190 * k, 100 * k), Palette.LabelBack.WithAlpha(0.88f), 50f * k);
        pill.raycastTarget = false;
        UiKit.Text(o, "Value", new UiRect(-95 * k, -50 * k, 190 * k, 100 * k), "+" + points.ToString(CultureInfo.InvariantCulture), PointsSize * k, Palette.Text, bold: true);
        if (chain >= 2)
        {
            var tag = UiKit.Panel(o, "ChainPill", new UiRect(-105 * k, 56 * k, 210 * k, 64 * k), Palette.Accent, 32f * k);
            tag.raycastTarget = false;
            UiKit.Text(o, "Chain", new UiRect(-105 * k, 56 * k, 210 * k, 64 * k), "CHAIN x" + chain.ToString(CultureInfo.InvariantCulture), ChainSize * k, Palette.Ink, bold: true);
        }
        // Built in the game's dark colours, like every screen; shown in the look on screen.
        ThemePainter.Paint(o);
        // In place from the frame it is made in, not only from its first step.
        label.Begin();
    }

    /// <summary>
    /// How large the callout of a merge is drawn: a single merge as ever, each link of a chain (a bomb
    /// is the end of one) an eighth larger, up to 1.6 times at the sixth.
    /// </summary>
    public static float CalloutScale(int chain) => chain < 2 ? 1f : MathF.Min(1f + 0.125f * (chain - 1), MaxCalloutScale);
    private const float MaxCalloutScale = 1.625f;
    // The chain at which the callouts reach their largest size.
    private const int LongestScaledChain = 6;
    private const float PointsSize = 62f, ChainSize = 36f, BombWordSize = 64f, BombWordScale = 1.25f;

    /// <summary>
    /// A bomb went off at <paramref name="world"/>, the end of a chain <paramref name="chain"/> merges
    /// long: "BOMB!" on that spot, a white flash over the board and a short shake of the board.
    /// </summary>
    public void Bomb(Vector3 world, int chain)
    {
        var o = UiKit.Child(canvas, "BombWord");
        var place = o.AddBehaviour<UiImage>();
        var label = o.AddBehaviour<RisingLabel>(l =>
        {
            l.place = place;
            l.world = world;
            l.lifetime = BombWordTime;
            l.model = model;
            l.rise = reducedMotion ? 0f : BombWordRise;
        });
        float k = CalloutScale(chain) * BombWordScale;
        var pill = UiKit.Panel(o, "Pill", new UiRect(-130 * k, -55 * k, 260 * k, 110 * k), Palette.Accent, 55f * k);
        pill.raycastTarget = false;
        UiKit.Text(o, "Word", new UiRect(-130 * k, -55 * k, 260 * k, 110 * k), "BOMB!", BombWordSize * k, Palette.Ink, bold: true);
        ThemePainter.Paint(o);
        label.Begin();
        Flash();
    }

    private void Flash()
    {
        _flashTime = reducedMotion ? BombFlashTime * 0.5f : BombFlashTime;
        _flashLeft = _flashTime;
        _bombShakeLeft = reducedMotion ? 0f : BombShakeTime;
    }

    /// <summary>A drop was refused: the piece, back home, shakes its head.</summary>
    public void RefusedDrop(SceneObject piece)
    {
        if (_refusedPiece != null && _refusedPiece != piece && !_refusedPiece.isDestroyed) _refusedPiece.drawOffset = Vector2.Zero;
        _refusedPiece = piece;
        _refuseLeft = RefuseTime;
    }

    /// <summary>
    /// A trash, an undo or a swap was refused: the coin count shakes and reddens, and the reason stands
    /// in words over the foot of the board for a moment (the last refusal replaces the one before).
    /// </summary>
    public void Refused((string title, string detail) words)
    {
        RefusedTrash();
        if (_refusal != null && !_refusal.isDestroyed) Destroy(_refusal);
        var o = _refusal = UiKit.Child(refusalCanvas ?? canvas, "Refusal");
        var place = o.AddBehaviour<UiImage>();
        var label = o.AddBehaviour<RisingLabel>(l =>
        {
            l.place = place;
            l.world = boardCentre + new Vector3(0f, -boardSize.Y / 2 + RefusalAbove, 0f);
            l.lifetime = RefusalTime;
            l.model = model;
            l.rise = 0f;
        });
        var pill = UiKit.Panel(o, "Pill", new UiRect(-RefusalWidth / 2, -80, RefusalWidth, 160), Palette.LabelBack, 40f);
        pill.raycastTarget = false;
        UiKit.Text(o, "Title", new UiRect(-RefusalWidth / 2 + 30, -66, RefusalWidth - 60, 64), words.title, 48f, Palette.Text, bold: true);
        UiKit.Text(o, "Detail", new UiRect(-RefusalWidth / 2 + 30, 4, RefusalWidth - 60, 56), words.detail, 38f, Palette.TextDim);
        ThemePainter.Paint(o);
        label.Begin();
    }

    // The refusal's words: opaque over the board's lowest rows, within its plate, long enough to read twice.
    private const float RefusalTime = 2.6f, RefusalAbove = 0.8f, RefusalWidth = 780f;
    private SceneObject? _refusal;

    /// <summary>The trash said no (too few coins, or the board still settling): the coin count shakes and turns red.</summary>
    public void RefusedTrash()
    {
        if (_trashLeft <= 0f)
        {
            _coinsCard = coinsText.transform.parent?.gameObject.GetBehaviour<UiPanel>();
            _coinsColor = coinsText.color;
        }
        _trashLeft = TrashRefuseTime;
    }

    protected override void Update()
    {
        float dt = Motion.deltaTime;
        var cam = Camera.main;
        if (_bombShakeLeft > 0f || (cam != null && cam.shake != Vector2.Zero))
        {
            _bombShakeLeft = MathF.Max(0f, _bombShakeLeft - dt);
            if (cam != null) cam.shake = Shake(_bombShakeLeft, BombShakeTime, BombShake, 31f, 0.6f);
        }
        if (_flashLeft > 0f || flash.enabled)
        {
            _flashLeft = MathF.Max(0f, _flashLeft - dt);
            float k = _flashTime > 0f ? _flashLeft / _flashTime : 0f;
            flash.enabled = k > 0f;
            flash.color = new Color4(1f, 0.97f, 0.88f, BombFlashAlpha * k * k);
            if (cam != null) CoverBoard(cam);
        }
        if (_refusedPiece != null)
        {
            _refuseLeft = MathF.Max(0f, _refuseLeft - dt);
            if (!_refusedPiece.isDestroyed)
                _refusedPiece.drawOffset = reducedMotion ? Vector2.Zero : new Vector2(Shake(_refuseLeft, RefuseTime, RefuseShake, 40f, 0f).X, 0f);
            if (_refuseLeft <= 0f) _refusedPiece = null;
        }
        if (_trashLeft > 0f) ShowTrashRefusal(dt);
    }

    private void ShowTrashRefusal(float dt)
    {
        _trashLeft = MathF.Max(0f, _trashLeft - dt);
        float k = _trashLeft / TrashRefuseTime;
        coinsText.color = k > 0f ? MathUtil.Lerp(_coinsColor, Refusal, MathF.Min(1f, k * 2f)) : _coinsColor;
        // A nudge, so the card shakes in place in whichever layout the window has, even as it changes.
        if (_coinsCard != null) _coinsCard.nudge = reducedMotion ? 0f : Shake(_trashLeft, TrashRefuseTime, TrashShake, 45f, 0f).X;
    }

    // The flash over the board's plate only, wherever the view has put the board (and as it shakes).
    private void CoverBoard(Camera cam)
    {
        var half = new Vector3(boardSize.X / 2, boardSize.Y / 2, 0f);
        var p = Screen.LayoutPointOf(cam, boardCentre - half);
        var q = Screen.LayoutPointOf(cam, boardCentre + half);
        flash.rect = new UiRect(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(q.X - p.X), MathF.Abs(q.Y - p.Y));
    }

    // A shake that dies away: a fixed wobble (no random draws), strongest at the start.
    private static Vector2 Shake(float left, float total, float size, float speed, float vertical)
    {
        if (left <= 0f || total <= 0f) return Vector2.Zero;
        float k = left / total, t = total - left;
        return new Vector2(MathF.Sin(t * speed), MathF.Sin(t * speed * 1.3f + 1f) * vertical) * size * k;
    }
}

/// <summary>A label that rises from a place on the board and fades, then removes itself.</summary>
public sealed class RisingLabel : Behaviour
{
    /// <summary>The game whose board the label stands over: it shows only while that board is in view.</summary>
    public GameModel model;
    public UiImage place;
    public Vector3 world;
    public float lifetime = 0.7f;
    /// <summary>How far it rises over its life, in world units.</summary>
    public float rise = 0.55f;

    private float _age;
    private Color4[]? _colors;
    private UiElement[]? _parts;

    /// <summary>Takes the colours of the finished label and puts it in place.</summary>
    public void Begin()
    {
        // Plain loops: a label starts with every merge, and query operators over these types were
        // compiled (and allocated for) in the first merge's frame.
        var all = gameObject.GetBehavioursInChildren<UiElement>();
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i] != place) n++;
        _parts = new UiElement[n];
        _colors = new Color4[n];
        for (int i = 0, k = 0; i < all.Count; i++)
        {
            if (all[i] == place) continue;
            _parts[k] = all[i];
            _colors[k++] = all[i].color;
        }
        Place();
    }

    protected override void Update()
    {
        _age += Motion.deltaTime;
        if (_age >= lifetime)
        {
            Destroy(gameObject);
            return;
        }
        Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        var parts = _parts;
        if (parts == null) return;
        // Shown over the board only: a label has no place over the menu or the game-over screen.
        bool boardInView = model.boardInView;
        float t = MathUtil.Clamp01(_age / lifetime);
        // Holds, then fades over its last third.
        float alpha = boardInView ? MathUtil.Clamp01((1f - t) * 3f) : 0f;
        if (cam != null)
        {
            float eased = 1f - (1f - t) * (1f - t);
            var at = Screen.LayoutPointOf(cam, world + new Vector3(0f, rise * eased, 0f));
            place.rect = new UiRect(at.X, at.Y, 0f, 0f);
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var c = _colors![i];
            parts[i].color = c.WithAlpha(c.a * alpha);
        }
    }
}
