using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The persistent key-value store of integers.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Running.engine.services.store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Running.engine.services.store.SetInt(key, value);
    /// <summary>The key only ever grows: no write, from this process or another on the same folder, lowers it.</summary>
    public static void KeepHighest(string key) => Running.engine.services.store.KeepHighest(key);
}
