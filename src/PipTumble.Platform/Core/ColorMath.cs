using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Colour as the eye sees it: light in linear terms, the OKLab space for mixing, and the contrast
/// ratio between two colours. Colours themselves stay plain sRGB <see cref="Color4"/> values.
/// </summary>
public static class ColorMath
{
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float FromLinear(float c)
    {
        c = MathUtil.Clamp01(c);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    /// <summary>Relative luminance, 0 for black to 1 for white.</summary>
    public static float Luminance(Color4 c) =>
        0.2126f * ToLinear(c.r) + 0.7152f * ToLinear(c.g) + 0.0722f * ToLinear(c.b);

    /// <summary>The contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    public static float ContrastRatio(Color4 x, Color4 y)
    {
        float a = Luminance(x), b = Luminance(y);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    /// <summary>The colour in OKLab: lightness 0..1 and two opponent axes.</summary>
    public static Vector3 ToOklab(Color4 c)
    {
        float r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary>An OKLab colour back in sRGB; what lies outside the screen's colours is clipped.</summary>
    public static Color4 FromOklab(Vector3 lab, float alpha = 1f)
    {
        float l = lab.X + 0.3963377774f * lab.Y + 0.2158037573f * lab.Z;
        float m = lab.X - 0.1055613458f * lab.Y - 0.0638541728f * lab.Z;
        float s = lab.X - 0.0894841775f * lab.Y - 1.2914855480f * lab.Z;
        l = l * l * l; m = m * m * m; s = s * s * s;
        return new Color4(
            FromLinear(4.0767416621f * l - 3.3077115913f * m + 0.2309699292f * s),
            FromLinear(-1.2684380046f * l + 2.6097574011f * m - 0.3413193965f * s),
            FromLinear(-0.0041960863f * l - 0.7034186147f * m + 1.7076147010f * s),
            alpha);
    }

    // Below this chroma a colour is as good as grey and its hue means nothing.
    private const float GreyChroma = 0.02f;

    /// <summary>
    /// Mixes two colours by lightness, colourfulness and hue (the short way round), so the way from one
    /// to the other stays as bright and as colourful as its ends instead of passing through grey. The
    /// parameter is clamped to 0..1; alpha is mixed linearly.
    /// </summary>
    public static Color4 MixPerceptual(Color4 from, Color4 to, float t)
    {
        t = MathUtil.Clamp01(t);
        if (t == 0f) return from;
        if (t == 1f) return to;
        Vector3 a = ToOklab(from), b = ToOklab(to);
        float ca = MathF.Sqrt(a.Y * a.Y + a.Z * a.Z), cb = MathF.Sqrt(b.Y * b.Y + b.Z * b.Z);
        float ha = MathF.Atan2(a.Z, a.Y), hb = MathF.Atan2(b.Z, b.Y);
        if (ca < GreyChroma) ha = hb;
        if (cb < GreyChroma) hb = ha;
        float dh = hb - ha;
        if (dh > MathF.PI) dh -= 2f * MathF.PI;
        else if (dh < -MathF.PI) dh += 2f * MathF.PI;
        float L = a.X + (b.X - a.X) * t, C = ca + (cb - ca) * t, h = ha + dh * t;
        return FromOklab(new Vector3(L, C * MathF.Cos(h), C * MathF.Sin(h)), from.a + (to.a - from.a) * t);
    }
}
