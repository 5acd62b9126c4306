namespace PipTumble.Platform;

/// <summary>A picture drawn centred on its object; <see cref="pixelsPerUnit"/> fixes its size in the world.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Image image { get; }
    public float pixelsPerUnit { get; }
    /// <summary>For interface panels: the width in source pixels of the border kept unstretched at each edge.</summary>
    public float sliceBorder { get; init; }

    public Sprite(string name, Image image, float pixelsPerUnit)
    {
        this.name = name;
        this.image = image;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public float worldWidth => image.width / pixelsPerUnit;
    public float worldHeight => image.height / pixelsPerUnit;

    public override string ToString() => name;
}

/// <summary>A colour that tints every renderer using it; shared between renderers unless one asks for its own.</summary>
public sealed class Material
{
    public string name { get; set; }
    public Color4 color { get; set; } = Color4.White;

    public Material(string name, Color4? color = null)
    {
        this.name = name;
        this.color = color ?? Color4.White;
    }

    public Material(Material source) : this(source.name + " (own)", source.color) { }
}
