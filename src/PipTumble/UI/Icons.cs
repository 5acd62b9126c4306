using PipTumble.Board;
using PipTumble.Platform;
using D = PipTumble.Platform.Shapes.Distance;

namespace PipTumble.UI;

/// <summary>
/// The interface's icons, drawn once at start-up in white on a 128-unit square (more pixels on a display
/// larger than full HD, as fine as the board's art) so that any colour can tint them. Each is a
/// signed-distance shape, so the edges stay smooth when scaled.
/// </summary>
public sealed class Icons
{
    private const int Size = 128;

    private static readonly Lazy<Icons> s_shared = new(() => new Icons());
    /// <summary>Drawn once per run, like the rest of the art.</summary>
    public static Icons Shared => s_shared.Value;
    /// <summary>Whether the icons are drawn already (their resolution is settled then).</summary>
    public static bool drawn => s_shared.IsValueCreated;

    public Sprite play { get; }
    public Sprite pause { get; }
    public Sprite home { get; }
    public Sprite restart { get; }
    /// <summary>An arrow bending back to the left: take back the last move.</summary>
    public Sprite undo { get; }
    public Sprite settings { get; }
    public Sprite soundOn { get; }
    public Sprite soundOff { get; }
    public Sprite trash { get; }
    public Sprite leaderboard { get; }
    /// <summary>A line rising over its axes: the player's record.</summary>
    public Sprite statistics { get; }
    public Sprite rate { get; }
    public Sprite moreGames { get; }
    /// <summary>The day's game: a page of a calendar (the star is for rating the game).</summary>
    public Sprite daily { get; }
    public Sprite share { get; }
    public Sprite close { get; }
    public Sprite coin { get; }
    /// <summary>A ring for the level circle (its track and, radially filled, its progress).</summary>
    public Sprite ring { get; }
    public Sprite disc { get; }
    /// <summary>
    /// The frame of a rounded card, drawn in nine parts round a card of any size: its band is a fifth
    /// of the corner it is drawn with.
    /// </summary>
    public Sprite frame { get; }

    private Icons()
    {
        play = Make("Play", (x, y) => Rounded(Triangle(x, y, 44, 28, 44, 100, 102, 64), 4f));
        pause = Make("Pause", Union(Box(46, 64, 11, 34, 6), Box(82, 64, 11, 34, 6)));
        // Shapes are built once per icon, outside the per-pixel function: nothing is made per pixel.
        D houseBody = Box(64, 82, 32, 28, 5), door = Box(64, 94, 10, 18, 3);
        home = Make("Home", (x, y) =>
        {
            float roof = Rounded(Triangle(x, y, 64, 18, 16, 62, 112, 62), 3f);
            return MathF.Max(MathF.Min(roof, houseBody(x, y)), -door(x, y));
        });
        restart = Make("Restart", (x, y) =>
        {
            float a = Angle(x, y, 64, 64);
            float arc = MathF.Abs(Dist(x, y, 64, 64) - 36) - 9;
            if (a > 300f || a < 10f) arc = MathF.Max(arc, 2f); // the gap at the top right
            float head = Rounded(Triangle(x, y, 84, 10, 84, 50, 112, 30), 2f);
            return MathF.Min(arc, head);
        });
        undo = Make("Undo", (x, y) =>
        {
            // The upper half of a ring, open at the bottom left where the head points down.
            float arc = y <= 70f ? MathF.Abs(Dist(x, y, 70, 70) - 34) - 9 : MathF.Abs(x - 104) - 9 + MathF.Max(0, y - 96);
            if (y > 70f && x < 90f) arc = 99f;
            float head = Rounded(Triangle(x, y, 14, 62, 58, 62, 36, 96), 2f);
            return MathF.Min(arc, head);
        });
        settings = Make("Settings", (x, y) =>
        {
            float r = Dist(x, y, 64, 64);
            float a = MathF.Atan2(y - 64, x - 64);
            // Eight teeth: the outline swings between two radii.
            float teeth = MathF.Cos(a * 8f) > 0.25f ? 50f : 38f;
            float body = r - teeth;
            float hole = 16f - r;
            return MathF.Max(body, hole);
        });
        D speakerBox = Box(30, 64, 12, 16, 3);
        D speaker = (x, y) => MathF.Min(speakerBox(x, y), Rounded(Triangle(x, y, 30, 64, 66, 26, 66, 102), 3f));
        soundOn = Make("SoundOn", (x, y) => MathF.Min(speaker(x, y), MathF.Min(SoundWave(x, y, 22f), SoundWave(x, y, 40f))));
        soundOff = Make("SoundOff", (x, y) =>
            MathF.Min(speaker(x, y), MathF.Min(Segment(x, y, 82, 48, 112, 80, 6f), Segment(x, y, 82, 80, 112, 48, 6f))));
        D lid = Box(64, 32, 40, 6, 3), handle = Box(64, 22, 12, 6, 3), can = Box(64, 76, 30, 38, 6);
        D slots = Union(Box(50, 78, 3, 24, 3), Union(Box(64, 78, 3, 24, 3), Box(78, 78, 3, 24, 3)));
        trash = Make("Trash", (x, y) => MathF.Min(MathF.Min(lid(x, y), handle(x, y)), MathF.Max(can(x, y), -slots(x, y))));
        leaderboard = Make("Leaderboard", Union(Union(Box(30, 84, 16, 26, 4), Box(64, 68, 16, 42, 4)), Box(98, 94, 16, 16, 4)));
        statistics = Make("Statistics", (x, y) =>
        {
            float axes = MathF.Min(Segment(x, y, 22, 18, 22, 106, 6f), Segment(x, y, 22, 106, 110, 106, 6f));
            float line = MathF.Min(Segment(x, y, 38, 84, 60, 58, 6f), MathF.Min(Segment(x, y, 60, 58, 78, 72, 6f), Segment(x, y, 78, 72, 100, 36, 6f)));
            return MathF.Min(axes, MathF.Min(line, Dist(x, y, 100, 36) - 11));
        });
        rate = Make("Rate", (x, y) => Rounded(Star(x, y, 64, 66, 52, 22), 3f));
        daily = Make("Daily", (x, y) =>
        {
            float page = MathF.Max(Box(64, 70, 46, 40, 9)(x, y), -Box(64, 80, 35, 22, 3)(x, y));
            float rings = MathF.Min(Box(42, 26, 6, 12, 4)(x, y), Box(86, 26, 6, 12, 4)(x, y));
            return MathF.Min(MathF.Min(page, rings), Box(50, 76, 8, 7, 2)(x, y));
        });
        moreGames = Make("MoreGames", Union(Union(Box(40, 40, 20, 20, 6), Box(88, 40, 20, 20, 6)), Union(Box(40, 88, 20, 20, 6), Box(88, 88, 20, 20, 6))));
        share = Make("Share", (x, y) =>
        {
            float dots = MathF.Min(Dist(x, y, 92, 30) - 15, MathF.Min(Dist(x, y, 34, 64) - 15, Dist(x, y, 92, 98) - 15));
            float lines = MathF.Min(Segment(x, y, 34, 64, 92, 30, 5f), Segment(x, y, 34, 64, 92, 98, 5f));
            return MathF.Min(dots, lines);
        });
        close = Make("Close", (x, y) => MathF.Min(Segment(x, y, 32, 32, 96, 96, 9f), Segment(x, y, 96, 32, 32, 96, 9f)));
        coin = MakeCoin();
        ring = Make("Ring", (x, y) => MathF.Abs(Dist(x, y, 64, 64) - 56) - 7, 2);
        disc = Make("Disc", (x, y) => Dist(x, y, 64, 64) - 62);
        D card = Shapes.RoundedRect(64, 64, 63.5f, 63.5f, FrameCorner);
        frame = Make("Frame", (x, y) => MathF.Abs(card(x, y) + FrameBand / 2) - FrameBand / 2, slice: FrameCorner);
    }

    private const float FrameCorner = 63f, FrameBand = FrameCorner / 5;

    /// <summary>The side in pixels of an icon drawn at this many times the base detail.</summary>
    private static int Pixels(float times) => Math.Max(1, (int)MathF.Round(Size * times * GameArt.Detail));

    /// <param name="slice">For a picture drawn in nine parts: its corners' size, in the icon's 128 units.</param>
    private static Sprite Make(string name, D shape, float times = 1f, float slice = 0f)
    {
        int size = Pixels(times);
        var img = new Image(size, size);
        float k = Size / (float)size;
        Shapes.Paint(img, (x, y) => shape(x * k, y * k) / k, Color4.White);
        img.pixelsOnlyForUpload = true; // only the renderer reads them, to make the texture
        return new Sprite(name, img, 100f * GameArt.Detail) { sliceBorder = slice / k };
    }

    private static Sprite MakeCoin()
    {
        int size = Pixels(1f);
        var img = new Image(size, size);
        float k = Size / (float)size;
        void Disc(float r, Color4 c) { var d = Shapes.Circle(64, 64, r); Shapes.Paint(img, (x, y) => d(x * k, y * k) / k, c); }
        Disc(58, Palette.CoinRim);
        Disc(48, Palette.Coin);
        // A pip in the middle: coins are the game's own currency.
        Disc(14, Palette.CoinRim);
        img.pixelsOnlyForUpload = true;
        return new Sprite("Coin", img, 100f * GameArt.Detail);
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Degrees, counter-clockwise on screen from the right, 0 to 360.</summary>
    private static float Angle(float x, float y, float cx, float cy)
    {
        float a = MathF.Atan2(cy - y, x - cx) * MathUtil.Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>One arc of sound in front of the speaker, fading out at its ends.</summary>
    private static float SoundWave(float x, float y, float radius)
    {
        float arc = MathF.Abs(Dist(x, y, 66, 64) - radius) - 5f;
        float a = MathF.Abs(MathF.Atan2(y - 64, x - 66));
        return a > 0.85f ? MathF.Max(arc, (a - 0.85f) * radius) : arc;
    }

    private static D Box(float cx, float cy, float hw, float hh, float r) => Shapes.RoundedRect(cx, cy, hw, hh, r);
    private static D Union(D a, D b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    private static float Rounded(float d, float r) => d - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float half)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = MathUtil.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - half;
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    private static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d = MathF.Min(Segment(x, y, ax, ay, bx, by, 0), MathF.Min(Segment(x, y, bx, by, cx, cy, 0), Segment(x, y, cx, cy, ax, ay, 0)));
        return Shapes.InTriangle(x, y, ax, ay, bx, by, cx, cy) ? -d : d;
    }

    /// <summary>A five-pointed star as the union of its five point triangles and the inner pentagon.</summary>
    private static float Star(float x, float y, float cx, float cy, float outer, float inner)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0; i < 5; i++)
        {
            float a0 = (-90f + i * 72f) * MathUtil.Deg2Rad, a1 = a0 + 36f * MathUtil.Deg2Rad, am = a0 - 36f * MathUtil.Deg2Rad;
            float ox = cx + outer * MathF.Cos(a0), oy = cy + outer * MathF.Sin(a0);
            float ix = cx + inner * MathF.Cos(a1), iy = cy + inner * MathF.Sin(a1);
            float jx = cx + inner * MathF.Cos(am), jy = cy + inner * MathF.Sin(am);
            best = MathF.Min(best, MathF.Min(Segment(x, y, ox, oy, ix, iy, 0), Segment(x, y, ox, oy, jx, jy, 0)));
            inside |= Shapes.InTriangle(x, y, ox, oy, ix, iy, jx, jy) || Shapes.InTriangle(x, y, cx, cy, ix, iy, jx, jy);
        }
        return inside ? -best : best;
    }
}
