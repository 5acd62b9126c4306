namespace PipTumble.Platform;

/// <summary>
/// Small helpers for building interface objects, and the few pictures the platform's own screens
/// (ads, the leaderboard) need. The game draws its own art; these are only the platform's.
/// </summary>
public static class UiKit
{
    private static readonly Lazy<Sprite> s_rounded = new(() => MakeRounded(64));
    private static readonly Lazy<Sprite> s_cross = new(() =>
    {
        var img = new Image(96, 96);
        float c = 48, len = 26, half = 6;
        Shapes.Paint(img, (x, y) =>
        {
            // Distance to the nearer of the two diagonals, capped at the arm length.
            float u = ((x - c) + (y - c)) * 0.70710678f, v = ((x - c) - (y - c)) * 0.70710678f;
            float a = MathF.Max(MathF.Abs(u) - len, 0f), b = MathF.Max(MathF.Abs(v) - len, 0f);
            float d1 = MathF.Sqrt(a * a + v * v) - half, d2 = MathF.Sqrt(b * b + u * u) - half;
            return MathF.Min(d1, d2);
        }, Color4.White);
        return new Sprite("Cross", img, 100f);
    });

    /// <summary>The platform's own screens (ads, the leaderboard): dark ink on warm paper.</summary>
    public static readonly Color4 Ink = Color4.FromRgb(0x1B2238);
    public static readonly Color4 Paper = Color4.FromRgb(0xFFF6E5);
    public static readonly Color4 Accent = Color4.FromRgb(0xF2A541);

    /// <summary>A white rounded square whose corners stay round at any panel size.</summary>
    public static Sprite rounded => s_rounded.Value;
    /// <summary>A white cross, for close buttons.</summary>
    public static Sprite cross => s_cross.Value;

    public static Sprite MakeRounded(int size)
    {
        var img = new Image(size, size);
        float h = size / 2f;
        Shapes.Paint(img, Shapes.RoundedRect(h, h, h - 0.5f, h - 0.5f, h - 1f), Color4.White);
        return new Sprite("Rounded", img, 100f) { sliceBorder = h - 1f };
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorldPosition: false);
        return o;
    }

    public static UiPanel Panel(SceneObject parent, string name, UiRect rect, RoleColor color, float corner = 36f, bool rounded = true)
    {
        var o = Child(parent, name);
        return o.AddBehaviour<UiPanel>(p =>
        {
            p.rect = rect;
            p.color = color.color;
            p.role = color.role;
            p.cornerRadius = corner;
            p.sprite = rounded ? UiKit.rounded : null;
        });
    }

    public static UiText Text(SceneObject parent, string name, UiRect rect, string text, float size, RoleColor color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Child(parent, name);
        return o.AddBehaviour<UiText>(t =>
        {
            t.rect = rect;
            t.text = text;
            t.fontSize = size;
            t.color = color.color;
            t.role = color.role;
            t.bold = bold;
            t.align = align;
        });
    }

    public static UiImage Image(SceneObject parent, string name, UiRect rect, Sprite? sprite, RoleColor color)
    {
        var o = Child(parent, name);
        return o.AddBehaviour<UiImage>(i =>
        {
            i.rect = rect;
            i.sprite = sprite;
            i.color = color.color;
            i.role = color.role;
        });
    }

    public static UiButton Button(SceneObject parent, string name, UiRect rect, Action onClick)
    {
        var o = Child(parent, name);
        return o.AddBehaviour<UiButton>(b =>
        {
            b.rect = rect;
            b.onClick = onClick;
        });
    }

    /// <summary>
    /// A slider in <paramref name="rect"/>: a rounded track as tall as the rectangle, its filled part,
    /// and a round knob <paramref name="knobSize"/> across centred on the track.
    /// </summary>
    public static UiSlider Slider(SceneObject parent, string name, UiRect rect, float knobSize, RoleColor track, RoleColor fill, RoleColor knob, Action<float> onValueChanged)
    {
        var o = Child(parent, name);
        var slider = o.AddBehaviour<UiSlider>(s =>
        {
            s.rect = rect;
            s.onValueChanged = onValueChanged;
        });
        // First, so the focus ring is drawn under the track; as wide as the knob can reach.
        float tall = MathF.Max(rect.height, knobSize);
        slider.handle = Button(o, "Handle", new UiRect(-knobSize / 2, (rect.height - tall) / 2, rect.width + knobSize, tall), () => { });
        slider.handle.onClick = null;
        var parts = new[]
        {
            Panel(o, "Track", new UiRect(0, 0, rect.width, rect.height), track, rect.height / 2),
            slider.fill = Panel(o, "Fill", new UiRect(0, 0, rect.width, rect.height), fill, rect.height / 2),
            slider.knob = Panel(o, "Knob", new UiRect(0, (rect.height - knobSize) / 2, knobSize, knobSize), knob, knobSize / 2),
        };
        // The handle takes the presses, so the keys can reach it too.
        foreach (var p in parts) p.raycastTarget = false;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>
    /// A text field in <paramref name="rect"/>: a rounded box, the text on it from the left, and a
    /// button over both that takes the focus (a click on it starts the editing).
    /// </summary>
    public static UiTextField TextField(SceneObject parent, string name, UiRect rect, RoleColor box, RoleColor ink, float fontSize, int maxLength)
    {
        var o = Child(parent, name);
        var field = o.AddBehaviour<UiTextField>(f =>
        {
            f.rect = rect;
            f.maxLength = maxLength;
        });
        // First, so the focus ring is drawn under the box.
        var handle = Button(o, name + "Handle", new UiRect(0, 0, rect.width, rect.height), () => { });
        handle.onClick = () => o.engine?.ui.Focus(handle);
        field.handle = handle;
        var back = Panel(o, "Box", new UiRect(0, 0, rect.width, rect.height), box, MathF.Min(36f, rect.height / 2));
        back.raycastTarget = false;
        float pad = MathF.Min(30f, rect.height / 3);
        field.label = Text(o, "Text", new UiRect(pad, 0, rect.width - 2 * pad, rect.height), "", fontSize, ink, align: TextAlign.Left);
        return field;
    }

    /// <summary>A plain panel over the whole view that darkens what lies under it and takes its presses.</summary>
    public static UiPanel Cover(SceneObject o, RoleColor color) => o.AddBehaviour<UiPanel>(p =>
    {
        p.rect = new UiRect(0, 0, UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        p.fillsView = true;
        p.color = color.color;
        p.role = color.role;
        p.sprite = null;
    });

    /// <summary>A round ink button with a paper cross, 120 units across, its top right corner at (right, top).</summary>
    public static UiButton CloseButton(SceneObject parent, float right, float top, Action onClick) => CloseButton(parent, right, top, onClick, Ink, Paper);

    /// <summary>A round close button in these colours, 120 units across, its top right corner at (right, top).</summary>
    public static UiButton CloseButton(SceneObject parent, float right, float top, Action onClick, Color4 back, Color4 crossColour)
    {
        var close = Button(parent, "Close", new UiRect(right - 120, top, 120, 120), onClick);
        Panel(close.gameObject, "Back", new UiRect(0, 0, 120, 120), back, 60f);
        Image(close.gameObject, "Cross", new UiRect(30, 30, 60, 60), cross, crossColour);
        return close;
    }

    /// <summary>A root object with a canvas (drawn under the sprites of <paramref name="underSpritesFrom"/> and above, if given).</summary>
    public static SceneObject Canvas(string name, int sortOrder, int? underSpritesFrom = null)
    {
        var o = new SceneObject(name);
        o.AddBehaviour<UiCanvas>(c =>
        {
            c.sortOrder = sortOrder;
            c.underSpritesFrom = underSpritesFrom;
        });
        return o;
    }
}
