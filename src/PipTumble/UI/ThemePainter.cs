using PipTumble.Board;
using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// Puts a look on screen at once: the scene shows the art that belongs to the look, the camera's
/// background and the keys' focus ring take the new colours, and every interface element (shown or
/// hidden) takes the new look's colour for its role, keeping its own opacity. Elements with no role
/// (shadows, white icons, a flash, the platform's own cards) stay as they are.
/// </summary>
public static class ThemePainter
{
    public static void Apply(Engine engine, Theme theme)
    {
        var from = Theme.current;
        Theme.current = theme;
        GameArt.Shared.Show(engine, from, theme);
        var cam = engine.mainCamera;
        if (cam != null) cam.backgroundColor = theme.BackgroundBottom;
        engine.ui.focusColor = theme.Focus;
        // The platform's cards (dialogs, the share card) are made in the look on screen when they open.
        engine.cardStyle = GameScene.CardColours(theme);
        if (from != theme) Repaint(engine, from, theme);
    }

    /// <summary>Every interface element of the scene (shown or hidden), from the look <paramref name="from"/> into <paramref name="to"/>.</summary>
    internal static void Repaint(Engine engine, Theme from, Theme to)
    {
        foreach (var e in engine.FindBehaviours<UiElement>(includeInactive: true)) Repaint(e, from, to);
    }

    /// <summary>Paints a part built in the dark look (a label made during play) into the look on screen.</summary>
    public static void Paint(SceneObject built)
    {
        var to = Theme.current;
        if (to == Theme.Dark) return;
        foreach (var e in built.GetBehavioursInChildren<UiElement>()) Repaint(e, Theme.Dark, to);
    }

    /// <summary>Gives an element another role, in the colour the look <paramref name="look"/> gives it.</summary>
    public static void SetRole(UiElement e, Role role, Theme look)
    {
        e.role = (byte)role;
        e.color = look[role];
    }

    private static void Repaint(UiElement e, Theme from, Theme to)
    {
        if (e.role == (byte)Role.None) return;
        var role = (Role)e.role;
        e.color = Recolour(e.color, from[role], to[role]);
    }

    /// <summary>
    /// The colour in the new look of a part drawn in <paramref name="c"/> where the old look gave its
    /// role <paramref name="from"/>: the new colour, at the same share of its opacity as the part had.
    /// </summary>
    private static Color4 Recolour(Color4 c, Color4 from, Color4 to) =>
        to.WithAlpha(from.a > 0f ? MathUtil.Clamp01(c.a * to.a / from.a) : to.a);
}
