using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// Puts a look on screen at once: the art that belongs to a look is painted again, the camera's
/// background and the keys' focus ring take the new colours, and every interface element (shown or hidden) whose colour is
/// one of the old look's takes the new look's colour for the same part, keeping its own opacity.
/// Colours that belong to no look (shadows, white icons, a flash) stay as they are.
/// </summary>
public static class ThemePainter
{
    public static void Apply(Engine engine, Theme theme)
    {
        var from = Theme.current;
        Theme.current = theme;
        GameArt.Shared.Paint(theme);
        var cam = engine.mainCamera;
        if (cam != null) cam.backgroundColor = theme.BackgroundBottom;
        engine.ui.focusColor = theme.Focus;
        // The platform's cards (dialogs, the share card) are made in the look on screen when they open.
        engine.cardStyle = GameScene.CardColours(theme);
        if (from == theme) return;
        // The merge preview colours its marks each time it shows them, as the dice it rings: the same in every look.
        var preview = MergePreview.instance?.transform;
        foreach (var e in engine.FindBehaviours<UiElement>(includeInactive: true))
            if (preview == null || !IsUnder(e.transform, preview)) e.color = Recolour(e.color, e is UiText, from, theme);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var cur = t; cur != null; cur = cur.parent)
            if (cur == root) return true;
        return false;
    }

    /// <summary>Paints a part built in the dark look (a label made during play) into the look on screen.</summary>
    public static void Paint(SceneObject built)
    {
        var to = Theme.current;
        if (to == Theme.Dark) return;
        foreach (var e in built.GetBehavioursInChildren<UiElement>())
            e.color = Recolour(e.color, e is UiText, Theme.Dark, to);
    }

    /// <summary>The colour in the look <paramref name="to"/> of the part shown in <paramref name="c"/> in the look <paramref name="from"/>.</summary>
    public static Color4 Recolour(Color4 c, bool isText, Theme from, Theme to)
    {
        if (isText && Same(c, from.AccentText)) return Keep(c, from.AccentText, to.AccentText);
        if (!isText && Same(c, from.LabelBack)) return Keep(c, from.LabelBack, to.LabelBack);
        var a = from.roles;
        var b = to.roles;
        for (int i = 0; i < a.Length; i++)
            if (Same(c, a[i])) return Keep(c, a[i], b[i]);
        return c;
    }

    private static bool Same(Color4 x, Color4 y) =>
        MathF.Abs(x.r - y.r) < 1e-4f && MathF.Abs(x.g - y.g) < 1e-4f && MathF.Abs(x.b - y.b) < 1e-4f;

    // A part drawn at some opacity of its colour keeps that share of the new colour's opacity.
    private static Color4 Keep(Color4 c, Color4 from, Color4 to) =>
        to.WithAlpha(from.a > 0f ? MathUtil.Clamp01(c.a * to.a / from.a) : to.a);
}
