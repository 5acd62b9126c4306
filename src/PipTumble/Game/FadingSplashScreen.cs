using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// Drives the splash scene: loads the game scene in the background while two colour layers cross-fade
/// back to their own colours and the logo fades in, and lets the game scene in no sooner than
/// <see cref="minWaitTimeBeforeChangeScene"/> seconds after the start.
/// </summary>
public sealed class FadingSplashScreen : Behaviour
{
    private Color4 color1;
    private Color4 color2;
    public SpriteRenderer screen1;
    public SpriteRenderer screen2;
    public SpriteRenderer logo;
    private SceneLoad? async;
    public float fadeTime = 2f;
    public float minWaitTimeBeforeChangeScene = 5f;
    private Color4 logoColor;

    protected override void Start()
    {
        color1 = screen1.color;
        color2 = screen2.color;
        StartSequence(LoadLevelAsync());
        // The layers start swapped and fade back to their own colours.
        screen1.color = color2;
        screen2.color = color1;
        logoColor = logo.color.WithAlpha(0f);
        logo.color = logoColor;
        StartSequence(FadingScreenEffect());
        StartSequence(SymbolFadeFromAlpha());
        StartSequence(StartGame());
    }

    // The back key quits here as the menu's question does when answered: nothing has been played yet.
    protected override void Update()
    {
        if (Input.GetBackKeyDown()) Application.Quit();
    }

    private IEnumerator<Wait> LoadLevelAsync()
    {
        Log.Warning("The game scene is loading in the background; quitting before it has loaded leaves the load unfinished.");
        async = SceneManager.LoadSceneAsync(GameScene.Index);
        async.allowSceneActivation = false;
        while (!async.isDone) yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> FadingScreenEffect()
    {
        float lerper = 0f;
        while (true)
        {
            // A fade time of 0 gives an infinite step, which the clamped interpolation turns into the end colours.
            lerper += Time.deltaTime / fadeTime;
            screen1.color = Fade(color2, color1, lerper);
            screen2.color = Fade(color1, color2, lerper);
            yield return Wait.EndOfFrame;
            if (lerper >= 1f) break;
        }
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> SymbolFadeFromAlpha()
    {
        float lerper = 0f;
        while (true)
        {
            lerper += Time.deltaTime / fadeTime;
            logoColor = logoColor.WithAlpha(MathUtil.Clamp01(lerper));
            logo.color = logoColor;
            yield return Wait.EndOfFrame;
            if (lerper >= 1f) break;
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Linear from a to b, the parameter clamped to 0..1, so that from 1 on it is b exactly.</summary>
    private static Color4 Fade(Color4 a, Color4 b, float t) => t >= 1f ? b : MathUtil.Lerp(a, b, t);

    private IEnumerator<Wait> StartGame()
    {
        yield return Wait.Seconds(minWaitTimeBeforeChangeScene);
        // The engine switches as soon as the load has finished (at once if it already has).
        async!.allowSceneActivation = true;
    }
}
