using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Orthographic camera looking along +z. Screen points are pixels of the game's view with the
/// origin at the bottom left and y up; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 5.5f;
    public Color4 backgroundColor = Color4.Black;
    /// <summary>Moves the picture by this many world units (a shake) while the camera stays put.</summary>
    public Vector2 shake;
    /// <summary>
    /// Where the view is centred, in world units from the camera's place: a layout that puts the world
    /// off the middle of the window frames it this way, wherever the camera is moved to.
    /// </summary>
    public Vector2 lensShift;

    public static Camera? main => Engine.Current?.mainCamera;

    protected override void Awake()
    {
        var e = gameObject.engine!;
        if (e.mainCamera == null || e.mainCamera.isDestroyed) e.mainCamera = this;
    }

    protected override void OnDestroy()
    {
        var e = gameObject.engine!;
        if (e.mainCamera == this) e.mainCamera = null;
    }

    private float PixelsPerUnit(ScreenInfo s) => Math.Max(1, s.height) / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = gameObject.engine!.screen;
        float ppu = PixelsPerUnit(s);
        Vector3 c = transform.position + new Vector3(lensShift, 0f);
        return new Vector3((world.X - c.X) * ppu + s.width * 0.5f, (world.Y - c.Y) * ppu + s.height * 0.5f, world.Z - c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = gameObject.engine!.screen;
        float ppu = PixelsPerUnit(s);
        Vector3 c = transform.position + new Vector3(lensShift, 0f);
        return new Vector3((screen.X - s.width * 0.5f) / ppu + c.X, (screen.Y - s.height * 0.5f) / ppu + c.Y, c.Z + screen.Z);
    }

    /// <summary>Pixels per world unit at the current view size.</summary>
    public float pixelsPerUnit => PixelsPerUnit(gameObject.engine!.screen);
}

/// <summary>The size in pixels of the area the game draws into (the window less any letterbox bars).</summary>
public sealed class ScreenInfo
{
    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
