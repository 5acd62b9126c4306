namespace PipTumble.Platform;

/// <summary>The engine's player on Android, as the object bridge knows it.</summary>
public static class AndroidPlayer
{
    /// <summary>The activity class whose static field "currentActivity" is the running activity.</summary>
    public const string ActivityClass = "engine.player.PlayerActivity";
}
