using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The engine the static facades talk to: the one that runs the current frame.</summary>
internal static class Running
{
    public static Engine engine => Engine.Current ?? throw new InvalidOperationException("No engine is running.");
}

/// <summary>Frame time and the target frame rate.</summary>
public static class Time
{
    public static float deltaTime => Running.engine.deltaTime;
    public static float time => (float)Running.engine.time;
    public static long frameCount => Running.engine.frameCount;
}

/// <summary>The primary pointer and the device back key.</summary>
public static class Input
{
    public static bool GetPointerDown() => Running.engine.input.pointerWentDown;
    public static bool GetPointer() => Running.engine.input.pointerHeld;
    public static bool GetPointerUp() => Running.engine.input.pointerWentUp;
    /// <summary>The latest press went down on a button of the interface, which took it.</summary>
    public static bool pressOnButton => Running.engine.ui.pressOnButton;
    /// <summary>Screen pixels, z = 0.</summary>
    public static Vector3 pointerPosition
    {
        get
        {
            var p = Running.engine.input.pointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }
    /// <summary>The pointer rests on the interface, which would take a press there.</summary>
    public static bool pointerOnInterface => Running.engine.ui.pointerOnInterface;
    /// <summary>Tells the host, for this frame, that what lies under the pointer can be picked up (a hand pointer).</summary>
    public static void ShowGrabbable() => Running.engine.pointerOverGrabbable = true;
    /// <summary>The confirm key (Enter, the pad's A) went down in this frame and no button or platform screen took it.</summary>
    public static bool GetConfirmDown() => Running.engine.input.confirmKeyWentDown && !Running.engine.confirmKeyTaken;
    /// <summary>One of these keys went down in this frame and the interface did not use it to move the focus.</summary>
    public static bool GetKeyDown(InputKeys keys) => (Running.engine.input.keysWentDown & ~Running.engine.ui.keysTaken & keys) != 0;
    /// <summary>The keys that went down in this frame, less those the interface used.</summary>
    public static InputKeys keysDown => Running.engine.input.keysWentDown & ~Running.engine.ui.keysTaken;
    /// <summary>Whether the direction keys and the second action move play (true) or the focus between buttons.</summary>
    public static bool keysToPlay
    {
        get => Running.engine.ui.keysToPlay;
        set => Running.engine.ui.keysToPlay = value;
    }
    /// <summary>Puts the keys on a button of a screen just shown, if the player is playing from the keys.</summary>
    public static void FocusIfKeysInUse(UiButton button)
    {
        if (Running.engine.ui.keysInUse) Running.engine.ui.Focus(button);
    }
    /// <summary>The latest press came from a touch screen, not a mouse.</summary>
    public static bool pointerIsTouch => Running.engine.input.pointerIsTouch;
    /// <summary>The pointer asked for a turn in this frame (its second button, its wheel).</summary>
    public static bool GetTurnDown() => Running.engine.input.turnWentDown;
    /// <summary>The back key went down in this frame and no platform screen took it.</summary>
    public static bool GetBackKeyDown() => Running.engine.input.backKeyWentDown && !Running.engine.backKeyTaken;
}

public static class Screen
{
    public static int width => Running.engine.screen.width;
    public static int height => Running.engine.screen.height;
    /// <summary>Whether the interface is laid out wide (the view is clearly wider than tall).</summary>
    public static bool landscape => Running.engine.ui.landscape;
    /// <summary>View pixels per unit of the interface's layout.</summary>
    public static float layoutScale => Running.engine.ui.scale;
    /// <summary>The point of the interface's layout (reference units from its top left) under a view pixel.</summary>
    public static System.Numerics.Vector2 LayoutPointAt(System.Numerics.Vector2 screenPoint) => Running.engine.ui.LayoutPointAt(screenPoint);
}

/// <summary>Uniform random numbers from the engine's one seeded source.</summary>
public static class GameRandom
{
    /// <summary>An integer in min..maxExclusive-1.</summary>
    public static int Range(int min, int maxExclusive) => Running.engine.random.Range(min, maxExclusive);
    /// <summary>A float in min..max, both included.</summary>
    public static float Range(float min, float max) => Running.engine.random.Range(min, max);
}

/// <summary>The persistent key-value store of integers.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Running.engine.services.store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Running.engine.services.store.SetInt(key, value);
    /// <summary>The key only ever grows: no write, from this process or another on the same folder, lowers it.</summary>
    public static void KeepHighest(string key) => Running.engine.services.store.KeepHighest(key);
}

/// <summary>The application: frame rate, quitting, addresses, the platform and its folders.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Running.engine.targetFrameRate;
        set => Running.engine.targetFrameRate = value;
    }

    /// <summary>Quits; where the host asks first (<see cref="Engine.quitPrompt"/>), after the player says so.</summary>
    public static void Quit() => Running.engine.AskToQuit();

    public static string platform => Running.engine.services.platformName;
    public static string persistentDataPath => Running.engine.services.folders.persistent;
    public static string temporaryCachePath => Running.engine.services.folders.temporary;

    /// <summary>
    /// Opens a web address. Only absolute http and https addresses are passed on; anything else is
    /// refused with a warning, so no text in an address can start another program.
    /// </summary>
    public static bool OpenURL(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        return Running.engine.services.urls.Open(uri);
    }

    /// <summary>
    /// Shows one of the game's own files in the desktop's viewer; the opener passes on only a regular
    /// file inside the game's folders (as one argument, no shell). True when it was handed on.
    /// </summary>
    public static bool OpenFile(string path) => Running.engine.services.urls.OpenFile(path);
}

/// <summary>The platform's services: advertising, analytics, the games service, sharing, dialogs and the Android bridge.</summary>
public static class PlatformServices
{
    public static IShareSheet shareSheet => Running.engine.shareSheet;
    public static INativeDialogs dialogs => Running.engine.dialogs;
    public static IAndroidBridge android => Running.engine.android;
    public static IAdSdk ads => Running.engine.ads;
    public static IAnalyticsSdk analytics => Running.engine.analytics;
    public static IGamesService games => Running.engine.games;
    public static MainThreadQueue mainThread => Running.engine.mainThread;
}

/// <summary>Scenes by their index in the scene list.</summary>
public static class SceneManager
{
    /// <summary>Starts loading a scene in the background; it replaces the current one once allowed and loaded.</summary>
    public static SceneLoad LoadSceneAsync(int index) => Running.engine.scenes.LoadAsync(index);
}

/// <summary>Capture of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>The pixels of the frame drawn last (call it after the end of the frame), or none.</summary>
    public static Image? CaptureFrame() => Running.engine.services.renderer.CaptureFrame();
}
