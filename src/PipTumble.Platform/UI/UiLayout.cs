namespace PipTumble.Platform;

/// <summary>
/// The three areas the interface is designed over, one for each family of window shapes: each is
/// scaled to fit the view and centred.
/// </summary>
public enum UiLayout : byte
{
    /// <summary>A phone's portrait area, <see cref="UiSystem.ReferenceWidth"/> x <see cref="UiSystem.ReferenceHeight"/>: the elements' own <see cref="UiElement.rect"/>.</summary>
    Tall,
    /// <summary>
    /// A squarish window's area, <see cref="UiSystem.SquareWidth"/> x <see cref="UiSystem.SquareHeight"/>,
    /// where elements may take other places (<see cref="UiElement.squareRect"/>).
    /// </summary>
    Square,
    /// <summary>A window clearly wider than tall, <see cref="UiSystem.LandscapeWidth"/> x <see cref="UiSystem.LandscapeHeight"/> (<see cref="UiElement.landscapeRect"/>).</summary>
    Wide,
}
