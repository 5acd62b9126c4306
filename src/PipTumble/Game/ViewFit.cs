using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// Keeps the world in step with the interface at any window shape: the camera's zoom is tied to the
/// interface's scale, so the board sits where the screens expect it, and the backdrop covers the
/// whole view. Tall: the board as on a phone, the display above it. Square: the board as large as the
/// display above it and the piece's row under it allow, the view framed a little above the board's
/// middle (a lens shift: the camera's own place is the game's to move). Wide: the board and the piece
/// fill the height, the display stands beside them.
/// </summary>
public sealed class ViewFit : Behaviour
{
    /// <summary>Half the world's height in the wide layout: the board, the piece and a margin (150 layout units a world unit).</summary>
    public const float WideHalfHeight = UiSystem.LandscapeHeight / (2f * 150f);
    /// <summary>Half the world's height in the square layout, at the tall layout's units per world unit (the board as many units wide).</summary>
    public const float SquareHalfHeight = GameScene.ViewHalfHeight * UiSystem.SquareHeight / UiSystem.ReferenceHeight;
    /// <summary>
    /// The world's height at the middle of the square layout: the board's top edge 270 units from the
    /// layout's top, under the score; the piece's home then 1 290 down, in the row of the trash and the undo.
    /// </summary>
    public const float SquareCentreY = 0.362f;

    public Camera camera;
    /// <summary>The world's backdrop, a gradient stretched over the whole view.</summary>
    public SpriteRenderer backdrop;
    private Vector3 _backdropScale;
    private int _width, _height;

    protected override void Awake()
    {
        _backdropScale = backdrop.transform.localScale;
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        // How much taller the view is than the layout drawn in it: exactly 1 when the height sets the
        // scale, so a phone-shaped window sees the world exactly as before.
        var layout = Screen.layout;
        float taller = Screen.height / (Screen.layoutScale * UiSystem.HeightOf(layout));
        if (MathF.Abs(taller - 1f) < 1e-4f) taller = 1f;
        float half = taller * layout switch
        {
            UiLayout.Wide => WideHalfHeight,
            UiLayout.Square => SquareHalfHeight,
            _ => GameScene.ViewHalfHeight,
        };
        var shift = new Vector2(0f, layout == UiLayout.Square ? SquareCentreY : 0f);
        if (camera.orthographicSize == half && camera.lensShift == shift && _width == Screen.width && _height == Screen.height) return;
        camera.orthographicSize = half;
        camera.lensShift = shift;
        _width = Screen.width;
        _height = Screen.height;
        // The backdrop's gradient is drawn for the tall view: a taller view stretches it to its top and
        // bottom, a wider one to its sides.
        float tall = MathF.Max(1f, half / GameScene.ViewHalfHeight);
        float across = 2f * half * Screen.width / Math.Max(1, Screen.height) * 1.1f;
        float broad = backdrop.sprite == null ? 1f : MathF.Max(1f, across / (backdrop.sprite.worldWidth * _backdropScale.X));
        backdrop.transform.localScale = new Vector3(_backdropScale.X * broad, _backdropScale.Y * tall, _backdropScale.Z);
    }
}
