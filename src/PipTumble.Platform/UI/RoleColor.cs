namespace PipTumble.Platform;

/// <summary>
/// A colour for an interface element together with the role it plays (<see cref="UiElement.role"/>).
/// The role is a small number the game gives its meaning; 0, what a plain colour converts to, is no
/// role. Wherever a plain colour is wanted (art, sprites, a card's style) it is just its colour.
/// </summary>
public readonly record struct RoleColor(Color4 color, byte role)
{
    public static implicit operator RoleColor(Color4 color) => new(color, 0);

    public static implicit operator Color4(RoleColor c) => c.color;

    /// <summary>The same role at another opacity.</summary>
    public RoleColor WithAlpha(float alpha) => new(color.WithAlpha(alpha), role);

    public override string ToString() => $"{color} as {role}";
}
