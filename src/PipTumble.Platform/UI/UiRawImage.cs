using System.Globalization;

namespace PipTumble.Platform;

/// <summary>An image that shows a texture, such as a captured frame.</summary>
public sealed class UiRawImage : UiElement
{
    public Image? texture;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (texture == null || c.a <= 0f) return;
        ref var d = ref list.Add();
        d.kind = UiDrawKind.Texture;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.image = texture;
    }
}
