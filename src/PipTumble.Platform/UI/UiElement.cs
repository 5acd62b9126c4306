namespace PipTumble.Platform;

/// <summary>
/// A piece of the screen-space interface. Its <see cref="rect"/> is in reference units (the layout is
/// designed at <see cref="UiSystem.ReferenceWidth"/> x <see cref="UiSystem.ReferenceHeight"/>) and
/// relative to the nearest ancestor that has an element; an object without one passes its parent's on.
/// </summary>
public abstract class UiElement : Behaviour
{
    public UiRect rect;
    public Color4 color = Color4.White;
    /// <summary>
    /// What part of the game's look the element is drawn as, a number the game gives its meaning; 0 is
    /// no role: the element keeps its colour whatever the look.
    /// </summary>
    public byte role;
    /// <summary>Whether a press on this element stops there (buttons and panels) instead of reaching what lies under it.</summary>
    public bool raycastTarget;

    /// <summary>
    /// In the wide layout, where the element goes instead of <see cref="rect"/> (units of the wide
    /// layout, relative to its parent as usual); none keeps <see cref="rect"/>.
    /// </summary>
    public UiRect? landscapeRect;
    /// <summary>In the wide layout, how much everything inside the element is scaled (its own place is <see cref="landscapeRect"/>).</summary>
    public float landscapeScale = 1f;
    /// <summary>In the square layout, where the element goes instead of <see cref="rect"/> (units of that layout, relative to its parent); none keeps <see cref="rect"/>.</summary>
    public UiRect? squareRect;
    /// <summary>In the square layout, how much everything inside the element is scaled (its own place is <see cref="squareRect"/>).</summary>
    public float squareScale = 1f;
    /// <summary>
    /// In the wide and the square layouts the element (a card) is centred in the layout and shrunk,
    /// with all it holds, to fit it.
    /// </summary>
    public bool centredInLandscape;
    /// <summary>
    /// Moves the element across by this many units of its layout, in every layout: a short shake that
    /// leaves its places as they are.
    /// </summary>
    public float nudge;
    /// <summary>
    /// Draws the element and everything inside it this many times its size about its centre (1 is as
    /// laid out): a picture's tween. Its place, and where presses reach it, stay as laid out.
    /// </summary>
    public float grow = 1f;
    /// <summary>The element covers the whole view whatever its shape (a backdrop, a dimming cover); its rect is not used.</summary>
    public bool fillsView;
    /// <summary>
    /// A card that keeps the keys inside it while shown: Tab and the arrows reach only its own buttons
    /// and those drawn over it, even where buttons beneath lie beside it, uncovered.
    /// </summary>
    public bool keepsFocusInside;

    /// <summary>Where the element was last laid out, in reference units from the top left of the layout.</summary>
    public UiRect worldRect { get; internal set; }

    /// <summary>Adds what this element draws; <paramref name="r"/> is already in view pixels.</summary>
    internal abstract void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale);
}

/// <summary>A root of the interface: its descendants are laid out over the whole reference area.</summary>
public sealed class UiCanvas : Behaviour
{
    /// <summary>Canvases with a higher order draw over, and take presses before, lower ones of their kind (<see cref="underSpritesFrom"/>).</summary>
    public int sortOrder;
    /// <summary>
    /// Sprites of this draw layer and above are drawn over this canvas, so that what the player moves
    /// about stays in sight where it crosses the canvas; none, the default, draws the canvas over
    /// every sprite. Canvases under sprites come before all others whatever their order (drawn under
    /// them, pressed after them), and every other canvas is drawn over the raised sprites; where they
    /// name different layers, the lowest counts. Set as the canvas is made, as its order is.
    /// </summary>
    public int? underSpritesFrom;

    protected override void Awake() => gameObject.engine!.ui.Register(this);
    protected override void OnDestroy() => gameObject.engine?.ui.Unregister(this);
}
