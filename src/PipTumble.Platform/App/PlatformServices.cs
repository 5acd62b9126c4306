using System.Numerics;

namespace PipTumble.Platform;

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
