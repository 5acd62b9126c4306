namespace PipTumble.Platform;

/// <summary>Draws a sprite at its object's place, tinted by its colour times its material's colour.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private Material? _ownMaterial;

    internal int drawOrder;

    public Sprite? sprite;
    public Color4 color = Color4.White;
    /// <summary>The material this renderer shares with others (may be none: no extra tint).</summary>
    public Material? sharedMaterial;

    /// <summary>This renderer's own material, made from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (_ownMaterial == null || _ownMaterial != sharedMaterial)
            {
                _ownMaterial = new Material(sharedMaterial ?? new Material("Default"));
                sharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set
        {
            _ownMaterial = value;
            sharedMaterial = value;
        }
    }

    public Color4 finalColor => sharedMaterial == null ? color : color * sharedMaterial.color;

    internal void OnRemoved() => _ownMaterial = null;

    // A copy shares the original's material until it asks for its own.
    internal override void AfterCopy() => _ownMaterial = null;
}
