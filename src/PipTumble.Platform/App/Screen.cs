using System.Numerics;

namespace PipTumble.Platform;

public static class Screen
{
    public static int width => Running.engine.screen.width;
    public static int height => Running.engine.screen.height;
    /// <summary>Whether the interface is laid out wide (the view is clearly wider than tall).</summary>
    public static bool landscape => Running.engine.ui.landscape;
    /// <summary>The layout the interface is in, chosen by the view's shape.</summary>
    public static UiLayout layout => Running.engine.ui.layout;
    /// <summary>View pixels per unit of the interface's layout.</summary>
    public static float layoutScale => Running.engine.ui.scale;
    /// <summary>The point of the interface's layout (reference units from its top left) under a view pixel.</summary>
    public static System.Numerics.Vector2 LayoutPointAt(System.Numerics.Vector2 screenPoint) => Running.engine.ui.LayoutPointAt(screenPoint);
    /// <summary>The point of the interface's layout where a camera shows a world point.</summary>
    public static System.Numerics.Vector2 LayoutPointOf(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return LayoutPointAt(new System.Numerics.Vector2(s.X, s.Y));
    }
    /// <summary>A line of text to have ready before it is first shown (<see cref="UiSystem.PrepareText"/>).</summary>
    public static void PrepareText(string text, float fontSize, bool bold) => Running.engine.ui.PrepareText(text, fontSize, bold);
}
