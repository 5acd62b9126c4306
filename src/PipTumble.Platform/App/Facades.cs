using System.Numerics;

namespace PipTumble.Platform;

internal static class Current
{
    public static Engine E => Engine.Current ?? throw new InvalidOperationException("No engine is running.");
}

/// <summary>Frame time and the target frame rate.</summary>
public static class Time
{
    public static float deltaTime => Current.E.deltaTime;
    public static float time => (float)Current.E.time;
    public static long frameCount => Current.E.frameCount;
}

/// <summary>The primary pointer and the device back key.</summary>
public static class Input
{
    public static bool GetPointerDown() => Current.E.services.input.pointerWentDown;
    public static bool GetPointer() => Current.E.services.input.pointerHeld;
    public static bool GetPointerUp() => Current.E.services.input.pointerWentUp;
    /// <summary>Screen pixels, z = 0.</summary>
    public static Vector3 pointerPosition
    {
        get
        {
            var p = Current.E.services.input.pointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }
    /// <summary>The back key went down in this frame and no platform screen took it.</summary>
    public static bool GetBackKeyDown() => Current.E.services.input.backKeyWentDown && !Current.E.backKeyTaken;
}

public static class Screen
{
    public static int width => Current.E.screen.width;
    public static int height => Current.E.screen.height;
}

/// <summary>Uniform random numbers from the engine's one seeded source.</summary>
public static class GameRandom
{
    /// <summary>An integer in min..maxExclusive-1.</summary>
    public static int Range(int min, int maxExclusive) => Current.E.random.Range(min, maxExclusive);
    /// <summary>A float in min..max, both included.</summary>
    public static float Range(float min, float max) => Current.E.random.Range(min, max);
}

/// <summary>The persistent key-value store of integers.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Current.E.services.store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.E.services.store.SetInt(key, value);
}

/// <summary>The application: frame rate, quitting, addresses, the platform and its folders.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Current.E.targetFrameRate;
        set => Current.E.targetFrameRate = value;
    }

    public static void Quit() => Current.E.RequestQuit();

    public static string platform => Current.E.services.platformName;
    public static string persistentDataPath => Current.E.services.folders.persistent;
    public static string temporaryCachePath => Current.E.services.folders.temporary;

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
        Current.E.services.urls.Open(uri);
        return true;
    }
}

/// <summary>The platform's services: advertising, analytics and the games service.</summary>
public static class PlatformServices
{
    public static IAdSdk ads => Current.E.ads;
    public static IAnalyticsSdk analytics => Current.E.analytics;
    public static IGamesService games => Current.E.games;
    public static MainThreadQueue mainThread => Current.E.mainThread;
}

/// <summary>Capture of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>The pixels of the frame drawn last (call it after the end of the frame), or none.</summary>
    public static Image? CaptureFrame() => Current.E.services.renderer.CaptureFrame();
}
