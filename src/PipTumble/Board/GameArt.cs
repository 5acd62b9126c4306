using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Board;

/// <summary>
/// Every sprite of the game, drawn once at start-up. Sizes are in world units; pictures are drawn at
/// <see cref="PixelsPerUnit"/>, chosen before the art is drawn from the largest window the display can
/// hold, so the board is never shown magnified, even full screen on a 4K display.
/// </summary>
public sealed class GameArt
{
    /// <summary>Enough for any window on a full-HD display; larger displays get more.</summary>
    public const float BasePixelsPerUnit = 200f;
    /// <summary>The flat plate's least resolution (half the tiles'): it is one colour with rounded corners.</summary>
    private const float BasePlatePixelsPerUnit = BasePixelsPerUnit / 2;

    /// <summary>The pixels per world unit the art is drawn at.</summary>
    public static float PixelsPerUnit { get; private set; } = BasePixelsPerUnit;
    /// <summary>The most pixels per world unit a window on this display can show the board at.</summary>
    private static float s_largestView;
    /// <summary>How much finer than the base the art is drawn: 1 on a full-HD display.</summary>
    public static float Detail => PixelsPerUnit / BasePixelsPerUnit;
    public const float TileSize = 0.84f;
    public const float DieSize = 0.74f;
    public const float PipRadius = 0.072f;
    public const float PipSpread = 0.2f;

    private static readonly Lazy<GameArt> s_shared = new(() => new GameArt());

    /// <summary>The art is the same for every scene, so it is drawn once per run.</summary>
    public static GameArt Shared => s_shared.Value;

    /// <summary>
    /// The most pixels per world unit any window up to this size shows the board at, in the tall layout
    /// the square one or the wide one: the interface's scale there times the world units its layout height spans.
    /// </summary>
    public static float LargestViewPixelsPerUnit(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float wide = MathF.Min(w / UiSystem.LandscapeWidth, h / UiSystem.LandscapeHeight) * UiSystem.LandscapeHeight / (2f * ViewFit.WideHalfHeight);
        float square = MathF.Min(w / UiSystem.SquareWidth, h / UiSystem.SquareHeight) * UiSystem.SquareHeight / (2f * ViewFit.SquareHalfHeight);
        float tall = MathF.Min(w / UiSystem.ReferenceWidth, h / UiSystem.ReferenceHeight) * UiSystem.ReferenceHeight / (2f * GameScene.ViewHalfHeight);
        return MathF.Max(wide, MathF.Max(square, tall));
    }

    /// <summary>
    /// Chooses the art's resolution for the largest window this display can hold (its full screen).
    /// Only before the art is drawn: once drawn, it stays as it is.
    /// </summary>
    public static void FitDisplay(int width, int height)
    {
        if (s_shared.IsValueCreated || Icons.drawn) return;
        s_largestView = LargestViewPixelsPerUnit(width, height);
        PixelsPerUnit = ArtPixelsPerUnit(s_largestView);
    }

    /// <summary>The art's pixels per unit for a largest view: the base, or more where the view shows more.</summary>
    public static float ArtPixelsPerUnit(float largestView) => MathF.Max(BasePixelsPerUnit, MathF.Ceiling(largestView));

    /// <summary>The plate's pixels per unit: never fewer than the largest view shows it at.</summary>
    public static float PlatePixelsPerUnitFor(float largestView) =>
        MathF.Max(BasePlatePixelsPerUnit * ArtPixelsPerUnit(largestView) / BasePixelsPerUnit, MathF.Ceiling(largestView));

    private static float PlatePixelsPerUnit => PlatePixelsPerUnitFor(s_largestView);

    /// <summary>Starts drawing the art and making the sounds on other threads, so they are ready when the scene is built.</summary>
    public static void Prepare()
    {
        // The splash's first: it is the first picture on screen.
        ThreadPool.QueueUserWorkItem(static _ => _ = SplashArt.Shared);
        ThreadPool.QueueUserWorkItem(static _ => _ = s_shared.Value);
        ThreadPool.QueueUserWorkItem(static _ => _ = Icons.Shared);
        ThreadPool.QueueUserWorkItem(static _ => _ = MergePreview.Outline);
        ThreadPool.QueueUserWorkItem(static _ => _ = GameClips.Shared);
    }

    /// <summary>The plate's side under tiles whose centres span that distance: the tiles and a margin round them.</summary>
    public static float PlateSide(float span) => span + TileSize + 0.24f;

    /// <summary>The plate is drawn square, for the game's board.</summary>
    public static float StandardPlateSide => PlateSide(MathF.Max(BoardShape.Standard.width, BoardShape.Standard.height));

    public Sprite tile { get; }
    public Sprite boardPlate { get; }
    public Sprite background { get; }
    /// <summary>The die's body, white so that its renderer's colour shows the value.</summary>
    public Sprite dieBody { get; }
    public Sprite pip { get; }
    public Sprite particle { get; }
    public Sprite flash { get; }
    public Sprite wave { get; }
    public Sprite rotateHint { get; }
    /// <summary>Every sprite above.</summary>
    public IReadOnlyList<Sprite> all { get; }

    private GameArt()
    {
        tile = Make("Tile", TileSize, PixelsPerUnit, img => PaintTile(img, Theme.Dark));
        float plate = StandardPlateSide;
        // A flat plate needs fewer pixels than the tiles to look the same.
        boardPlate = Make("BoardPlate", plate, PlatePixelsPerUnit, img => PaintPlate(img, Theme.Dark));
        background = Drawn("Background", Backdrop(Theme.Dark), 256f / 11f);

        dieBody = Make("DieBody", DieSize + 0.04f, PixelsPerUnit, img =>
        {
            float s = img.width, h = DieSize * PixelsPerUnit / 2, r = h * 0.36f;
            // A soft shadow, the darker rim, then the lit face: tinted, it reads as a rounded cube.
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2 + s * 0.025f, h, h, r), new Color4(0, 0, 0, 0.35f));
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2, h, h, r), new Color4(0.72f, 0.72f, 0.72f));
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2 - s * 0.02f, h * 0.9f, h * 0.88f, r * 0.85f), Color4.White);
        });
        pip = Make("Pip", PipRadius * 2 + 0.03f, PixelsPerUnit, img => PaintPip(img, Theme.Dark));
        // A bright bead in a soft halo with a dark rim: the tint colours it, the rim keeps it visible
        // over a die of the same colour.
        particle = Make("Particle", 0.62f, PixelsPerUnit, img =>
        {
            float s = img.width, c = s / 2;
            var halo = Shapes.RadialGlow(img.width, new Color4(1, 1, 1, 0.9f), 1.4f);
            Array.Copy(halo.pixels, img.pixels, img.pixels.Length);
            Shapes.Paint(img, Shapes.Circle(c, c, s * 0.24f), new Color4(0.08f, 0.08f, 0.12f, 0.95f));
            Shapes.Paint(img, Shapes.Circle(c, c, s * 0.24f - 4f * Detail), Color4.White);
        });
        flash = Drawn("Flash", Shapes.RadialGlow((int)MathF.Round(200 * Detail), new Color4(1f, 0.97f, 0.85f), 0.9f), PixelsPerUnit / 2);
        wave = Make("Wave", 2.8f, PixelsPerUnit / 2, img =>
        {
            float s = img.width;
            Shapes.Paint(img, Shapes.Ring(s / 2, s / 2, s / 2 - 14 * Detail, 11f * Detail), Color4.White);
        });
        rotateHint = Make("RotateHint", 0.5f, PixelsPerUnit, img => PaintHint(img, Theme.Dark));
        all = new[] { tile, boardPlate, background, dieBody, pip, particle, flash, wave, rotateHint };
        _dark = new Look { tile = tile, boardPlate = boardPlate, background = background, pip = pip, rotateHint = rotateHint };
    }

    /// <summary>The art that belongs to a look: the backdrop, the plate, the tiles, the pips and the turn hint.</summary>
    public sealed class Look
    {
        public Sprite tile { get; init; }
        public Sprite boardPlate { get; init; }
        public Sprite background { get; init; }
        public Sprite pip { get; init; }
        public Sprite rotateHint { get; init; }

        /// <summary>This look's sprite for the part <paramref name="s"/> plays in <paramref name="other"/>; <paramref name="s"/> itself when it is no look's art.</summary>
        public Sprite For(Sprite s, Look other) =>
            s == other.tile ? tile : s == other.boardPlate ? boardPlate : s == other.background ? background
            : s == other.pip ? pip : s == other.rotateHint ? rotateHint : s;
    }

    private readonly Look _dark;
    private readonly Dictionary<Theme, Look> _looks = new();

    /// <summary>
    /// The look's art, drawn the first time it is asked for and the same from then on: every scene in
    /// the process shows it, whatever look another scene shows (the dark look's is the art above).
    /// </summary>
    public Look InLook(Theme theme)
    {
        if (theme == Theme.Dark) return _dark;
        lock (_looks)
        {
            if (_looks.TryGetValue(theme, out var look)) return look;
            look = new Look
            {
                tile = Drawn(tile.name, Painted(tile.image, theme, PaintTile), tile.pixelsPerUnit),
                boardPlate = Drawn(boardPlate.name, Painted(boardPlate.image, theme, PaintPlate), boardPlate.pixelsPerUnit),
                background = Drawn(background.name, Backdrop(theme), background.pixelsPerUnit),
                pip = Drawn(pip.name, Painted(pip.image, theme, PaintPip), pip.pixelsPerUnit),
                rotateHint = Drawn(rotateHint.name, Painted(rotateHint.image, theme, PaintHint), rotateHint.pixelsPerUnit),
            };
            _looks.Add(theme, look);
            return look;
        }
    }

    /// <summary>
    /// Shows the look's art in one scene: every sprite, interface picture and template of the scene
    /// that shows the art of the look <paramref name="from"/> takes the same part's in <paramref name="to"/>.
    /// </summary>
    public void Show(Engine engine, Theme from, Theme to)
    {
        if (from == to) return;
        Look a = InLook(from), b = InLook(to);
        foreach (var r in engine.FindBehaviours<SpriteRenderer>(includeInactive: true))
            if (r.sprite != null) r.sprite = b.For(r.sprite, a);
        foreach (var image in engine.FindBehaviours<UiImage>(includeInactive: true))
            if (image.sprite != null) image.sprite = b.For(image.sprite, a);
        foreach (var name in engine.catalogue.names)
            foreach (var r in engine.catalogue.Load(name)!.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true))
                if (r.sprite != null) r.sprite = b.For(r.sprite, a);
    }

    private static Image Painted(Image like, Theme theme, Action<Image, Theme> paint)
    {
        var img = new Image(like.width, like.height);
        paint(img, theme);
        return img;
    }

    private static void PaintTile(Image img, Theme theme)
    {
        float s = img.width, r = s * 0.18f;
        Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2, s / 2 - 1, s / 2 - 1, r), theme.TileEdge);
        Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2 + s * 0.02f, s / 2 - s * 0.05f, s / 2 - s * 0.07f, r * 0.8f), theme.Tile);
    }

    private static void PaintPlate(Image img, Theme theme)
    {
        float s = img.width;
        Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2, s / 2 - 1, s / 2 - 1, s * 0.06f), theme.BoardPlate);
    }

    // A thin strip stretched over the whole view: the gradient stays smooth at any size.
    private static Image Backdrop(Theme theme) => Shapes.VerticalGradient(4, 256, theme.BackgroundTop, theme.BackgroundBottom);

    private static void PaintPip(Image img, Theme theme)
    {
        float s = img.width, r = PipRadius * PixelsPerUnit;
        Shapes.Paint(img, Shapes.Circle(s / 2, s / 2, r + 1.5f * Detail), theme.PipRing);
        Shapes.Paint(img, Shapes.Circle(s / 2, s / 2, r - 0.5f * Detail), theme.Pip);
    }

    private static void PaintHint(Image img, Theme theme)
    {
        float s = img.width, c = s / 2, r = s * 0.33f, half = s * 0.055f;
        var color = theme.Hint;
        // An open ring, from the arrowhead round to a gap at the top right.
        Shapes.Paint(img, (x, y) =>
        {
            float a = MathF.Atan2(c - y, x - c) * MathUtil.Rad2Deg;
            if (a < 0) a += 360f;
            float ring = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r) - half;
            return a > 20f && a < 70f ? MathF.Max(ring, 1f) : ring;
        }, color);
        // The arrowhead at the gap, pointing round the ring (clockwise on screen).
        float ax = c + r * MathF.Cos(70f * MathUtil.Deg2Rad), ay = c - r * MathF.Sin(70f * MathUtil.Deg2Rad);
        Shapes.PaintSampled(img, (x, y) => Shapes.InTriangle(x, y,
            ax - s * 0.13f, ay - s * 0.02f, ax + s * 0.09f, ay - s * 0.13f, ax + s * 0.05f, ay + s * 0.14f), color);
    }

    private static Sprite Make(string name, float worldSize, float ppu, Action<Image> paint)
    {
        int px = Math.Max(1, (int)MathF.Round(worldSize * ppu));
        var img = new Image(px, px);
        paint(img);
        return Drawn(name, img, ppu);
    }

    /// <summary>A sprite of finished art: only the renderer reads its pixels, once, to make its texture.</summary>
    private static Sprite Drawn(string name, Image img, float ppu)
    {
        img.pixelsOnlyForUpload = true;
        return new Sprite(name, img, ppu);
    }
}
