using System.Globalization;

namespace PipTumble.Platform;

public enum FillMethod : byte { None, Radial }

/// <summary>A sprite over the rectangle, optionally shown only in part (a radial fill, clockwise from the top).</summary>
public sealed class UiImage : UiElement
{
    public Sprite? sprite;
    public FillMethod fillMethod;
    /// <summary>How much of the image shows, 0 to 1, when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount = 1f;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (sprite == null || c.a <= 0f) return;
        float fill = MathUtil.Clamp01(fillAmount);
        if (fillMethod == FillMethod.Radial && fill <= 0f) return;
        ref var d = ref list.Add();
        d.kind = fillMethod == FillMethod.Radial && fill < 1f ? UiDrawKind.RadialFill : UiDrawKind.Sprite;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.sprite = sprite;
        d.fill = fill;
    }
}
