using System.Globalization;

namespace PipTumble.Platform;

/// <summary>A rectangle of colour, rounded when given a sliced sprite; it stops presses by default.</summary>
public sealed class UiPanel : UiElement
{
    /// <summary>A sprite with a nine-part border (<see cref="Sprite.sliceBorder"/>), or none for a plain rectangle.</summary>
    public Sprite? sprite;
    /// <summary>Size of the corners in reference units.</summary>
    public float cornerRadius = 36f;

    public UiPanel() => raycastTarget = true;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (c.a <= 0f) return;
        ref var d = ref list.Add();
        d.kind = sprite == null ? UiDrawKind.Rect : UiDrawKind.Sliced;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.sprite = sprite;
        d.corner = MathF.Min(cornerRadius * scale, MathF.Min(r.width, r.height) * 0.5f);
    }
}
