using System.Numerics;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble;

/// <summary>
/// The scene the application opens on: two colour layers over the whole window and the logo, while
/// the game scene loads behind them (see <see cref="FadingSplashScreen"/>).
/// </summary>
public static class SplashScene
{
    public const int Index = 0;

    /// <summary>
    /// A desktop player sees the splash at every launch: a short fade and a short stand, well under a
    /// phone's 2 and 5 seconds.
    /// </summary>
    public const float FadeTime = 0.4f, MinWait = 0.8f;

    /// <summary>The back layer's colour: the foot of the menu's background. The front layer's: its top, letting a little of the back through.</summary>
    public static readonly Color4 BackColour = Palette.BackgroundBottom;
    public static readonly Color4 FrontColour = Palette.BackgroundTop.WithAlpha(0.85f);

    public sealed class Options
    {
        public float fadeTime = FadeTime;
        public float minWait = MinWait;
    }

    public static void Register(Engine engine, Options? options = null) => engine.scenes.Register(Index, e => Build(e, options ?? new Options()));

    public static void Build(Engine engine, Options options)
    {
        var art = SplashArt.Shared;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.position = GameScene.CameraHome;
        cameraObject.AddBehaviour<Camera>(c =>
        {
            c.orthographicSize = GameScene.ViewHalfHeight;
            c.backgroundColor = BackColour;
        });

        // Wide enough for any window shape the letterbox allows (as wide as the game's background); the back layer is further from the camera.
        var screen2 = Layer("Screen2", art.plain, 3f, BackColour);
        var screen1 = Layer("Screen1", art.plain, 2f, FrontColour);
        var logo = Layer("Logo", art.logo, 1f, Color4.White);
        logo.transform.localScale = Vector3.One;
        logo.transform.position = new Vector3(0f, 0.3f, 1f);

        new SceneObject("Splash").AddBehaviour<FadingSplashScreen>(f =>
        {
            f.screen1 = screen1;
            f.screen2 = screen2;
            f.logo = logo;
            f.fadeTime = options.fadeTime;
            f.minWaitTimeBeforeChangeScene = options.minWait;
        });
    }

    private static SpriteRenderer Layer(string name, Sprite sprite, float z, Color4 colour)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(0f, 0f, z);
        o.transform.localScale = new Vector3(40f, 2.2f * GameScene.ViewHalfHeight, 1f);
        return o.AddBehaviour<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.color = colour;
        });
    }
}
