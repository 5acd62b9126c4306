/*
 * Measures how far apart colours look, in plain sight and under three colour-vision deficiencies,
 * and holds the dice palette, the house ad and the window icon to limits on it. A colour goes
 * through Seen (linear light, then a deficiency matrix), then Lab, and two such results go into
 * DeltaE, which gives one distance. The dice tests run that chain over the first seven palette
 * colours and use ColorMath for contrast and for the blends between neighbouring values. The icon
 * tests read single pixels of a drawn icon instead.
 */
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Tests.Pieces;

/// <summary>
/// How a colour looks to someone with a colour-vision deficiency (Machado, Oliveira and Fernandes 2009,
/// full severity, applied to linear light), and how far apart two colours look (CIELAB, CIEDE2000).
/// </summary>
public static class ColourVision
{
    public enum Kind { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Each row gives one output channel as weights of linear red, green and blue. In these three
    /// tables a row adds up to 1 within rounding, so greys and white come out unchanged; an edited
    /// row must keep that sum.
    /// </summary>
    private static readonly float[][] Protanopia =
    {
        new[] { 0.152286f, 1.052583f, -0.204868f }, new[] { 0.114503f, 0.786281f, 0.099216f }, new[] { -0.003882f, -0.048116f, 1.051998f },
    };
    private static readonly float[][] Deuteranopia =
    {
        new[] { 0.367322f, 0.860646f, -0.227968f }, new[] { 0.280085f, 0.672501f, 0.047413f }, new[] { -0.011820f, 0.042940f, 0.968881f },
    };
    private static readonly float[][] Tritanopia =
    {
        new[] { 1.255528f, -0.076749f, -0.178779f }, new[] { -0.078411f, 0.930809f, 0.147602f }, new[] { 0.004733f, 0.691367f, 0.303900f },
    };

    /// <summary>The colour as seen, in linear light.</summary>
    public static Vector3 Seen(Color4 c, Kind kind)
    {
        var l = new Vector3(ColorMath.ToLinear(c.r), ColorMath.ToLinear(c.g), ColorMath.ToLinear(c.b));
        var m = kind switch { Kind.Protanopia => Protanopia, Kind.Deuteranopia => Deuteranopia, Kind.Tritanopia => Tritanopia, _ => null };
        if (m == null) return l;
        // The clamp is needed because weights can be negative or above 1: pure blue gives red
        // -0.204868 under Protanopia, held at 0, and pure red gives 1.255528 under Tritanopia,
        // held at 1.
        float Row(float[] r) => Math.Clamp(r[0] * l.X + r[1] * l.Y + r[2] * l.Z, 0f, 1f);
        return new Vector3(Row(m[0]), Row(m[1]), Row(m[2]));
    }

    /// <summary>CIELAB under the D65 white, from linear sRGB.</summary>
    public static Vector3 Lab(Vector3 lin)
    {
        double x = 0.4124564 * lin.X + 0.3575761 * lin.Y + 0.1804375 * lin.Z;
        double y = 0.2126729 * lin.X + 0.7151522 * lin.Y + 0.0721750 * lin.Z;
        double z = 0.0193339 * lin.X + 0.1191920 * lin.Y + 0.9503041 * lin.Z;
        // Cube root for ordinary values, a straight line near black, where the root would be too
        // steep. The branches meet at t = 216/24389, both giving 6/29, and F(0) = 16/116 makes
        // black's lightness exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return new Vector3((float)(116 * fy - 16), (float)(500 * (fx - fy)), (float)(200 * (fy - fz)));
    }

    /// <summary>The CIEDE2000 colour difference: about 1 is just noticeable, above 10 plainly different.</summary>
    public static double DeltaE(Vector3 lab1, Vector3 lab2)
    {
        double L1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, L2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        double cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches the a axis for greyish pairs: g is 0.5 at zero chroma and falls towards 0 as
        // chroma grows. The 25^7 term also keeps the division from being 0/0.
        double c7 = Math.Pow(cBar, 7), g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        double h1 = Hue(b1, a1p), h2 = Hue(b2, a2p);
        double dL = L2 - L1, dC = c2p - c1p, dh = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the hue circle: from 350 to 10 the plain difference is
            // -340, which becomes 20. A neutral colour has no hue, so dh stays 0 when either
            // chroma is 0.
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        // If one colour is neutral its hue is 0, so the plain sum is already the other one's hue.
        // Otherwise the mean must lie on the short arc: 350 and 20 give (370 - 360) / 2 = 5, not
        // 185.
        double lBar = (L1 + L2) / 2, cBarP = (c1p + c2p) / 2, hBar = h1 + h2;
        if (c1p * c2p != 0)
            hBar = Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : (h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2);
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        // Peaks at hue 275, in the blues, and fades quickly on both sides; through rt it ties the
        // chroma and hue differences together there.
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cp7 = Math.Pow(cBarP, 7), rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lBar - 50) * (lBar - 50) / Math.Sqrt(20 + (lBar - 50) * (lBar - 50));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t, rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    public static double DeltaE(Color4 x, Color4 y, Kind kind) => DeltaE(Lab(Seen(x, kind)), Lab(Seen(y, kind)));
}

public class DiceColourTests
{
    /// <summary>
    /// Index 0 is the face of value 1, so value v is found at Faces[v - 1].
    /// </summary>
    private static readonly Color4[] Faces = Palette.Dice[..7];

    [Fact]
    public void TheColourScienceAgreesWithPublishedFigures()
    {
        // Sharma, Wu and Dalal's CIEDE2000 test pairs, and white and black seven points apart in luminance.
        Assert.Equal(2.0425, ColourVision.DeltaE(new Vector3(50f, 2.6772f, -79.7751f), new Vector3(50f, 0f, -82.7485f)), 3);
        // Both pairs are strong blues with hues near 270, so they exercise the rt term as well.
        Assert.Equal(1.0000, ColourVision.DeltaE(new Vector3(50f, -1.3802f, -84.2814f), new Vector3(50f, 0f, -82.7485f)), 3);
        Assert.Equal(21f, ColorMath.ContrastRatio(Color4.White, Color4.Black), 3);
        // Pure red is almost lost to red-blind eyes: far darker than to normal ones.
        var red = new Color4(1, 0, 0);
        // Lightness falls from about 53 to about 40, which clears the margin of 10.
        Assert.True(ColourVision.Lab(ColourVision.Seen(red, ColourVision.Kind.Protanopia)).X < ColourVision.Lab(ColourVision.Seen(red, ColourVision.Kind.Normal)).X - 10);
    }

    [Theory]
    [InlineData(ColourVision.Kind.Normal)]
    [InlineData(ColourVision.Kind.Protanopia)]
    [InlineData(ColourVision.Kind.Deuteranopia)]
    [InlineData(ColourVision.Kind.Tritanopia)]
    public void EveryTwoValuesLookPlainlyDifferent(ColourVision.Kind kind)
    {
        const double threshold = 15;
        // Starting j after i compares each pair once, 21 pairs for seven faces, and never a face
        // with itself.
        for (int i = 0; i < Faces.Length; i++)
            for (int j = i + 1; j < Faces.Length; j++)
            {
                double d = ColourVision.DeltaE(Faces[i], Faces[j], kind);
                Assert.True(d > threshold, $"{kind}: values {i + 1} and {j + 1} are only {d:0.0} apart");
            }
    }

    [Fact]
    public void PipsStandOutOnEveryFaceAndAllTheWayThroughEveryRaise()
    {
        for (int v = 1; v <= 7; v++)
            Assert.True(ColorMath.ContrastRatio(Palette.Pip, Faces[v - 1]) >= 4.5f, $"pips on a {v}");
        // The face a raise passes through, every tenth of the way: still as light and colourful as its ends.
        for (int v = 1; v < 7; v++)
        {
            Vector3 a = ColorMath.ToOklab(Faces[v - 1]), b = ColorMath.ToOklab(Faces[v]);
            float Chroma(Vector3 lab) => MathF.Sqrt(lab.Y * lab.Y + lab.Z * lab.Z);
            // The ends, k = 0 and 10, are palette colours whose contrast the loop above has
            // checked.
            for (int k = 1; k < 10; k++)
            {
                var mid = ColorMath.MixPerceptual(Faces[v - 1], Faces[v], k / 10f);
                var lab = ColorMath.ToOklab(mid);
                Assert.True(ColorMath.ContrastRatio(Palette.Pip, mid) >= 4.5f, $"pips part way from {v} to {v + 1}");
                Assert.InRange(lab.X, MathF.Min(a.X, b.X) - 0.01f, MathF.Max(a.X, b.X) + 0.01f);
                Assert.True(Chroma(lab) >= MathF.Min(Chroma(a), Chroma(b)) - 0.02f, $"{v} to {v + 1} turns grey at {k}/10: {mid}");
            }
            // Exact equality: a finished raise must land on the palette colour itself, with no
            // rounding left over.
            Assert.Equal(Faces[v], ColorMath.MixPerceptual(Faces[v - 1], Faces[v], 1f));
        }
    }

    [Fact]
    public void TheHouseAdShowsEachDieInItsOwnValuesColour()
    {
        var badges = HouseAd.Card().badges;
        // Without this an empty list would pass the loop unchecked.
        Assert.NotEmpty(badges);
        foreach (var b in badges)
            Assert.Equal(Palette.Dice[int.Parse(b.label, System.Globalization.CultureInfo.InvariantCulture) - 1], b.color);
    }
}

public class AppIconTests
{
    [Fact]
    public void TheWindowIconIsALemonFiveOnTheBoardsBlue()
    {
        var icon = AppIcon.Draw(128);
        Assert.Equal((128, 128), (icon.width, icon.height));
        // Sums the three channel differences, about 15 steps of 255 in total, and leaves alpha
        // out.
        static bool Near(Color4 a, Color4 b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.06f;
        Assert.True(Near(Palette.Pip, icon.GetPixel(64, 61)), "the middle pip"); // the face sits a little high
        Assert.True(Near(Palette.Dice[2], icon.GetPixel(64, 45)), "the face between the top pips");
        Assert.True(Near(Palette.BoardPlate, icon.GetPixel(12, 64)), "the blue round the die");
        Assert.Equal(0, icon.GetPixel(0, 0).a, 1); // rounded corners
        File.WriteAllBytes(Path.Combine(Artifacts.Screenshots, "icon.png"), Png.Encode(icon));
    }
}
