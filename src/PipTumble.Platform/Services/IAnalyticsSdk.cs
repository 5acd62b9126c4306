namespace PipTumble.Platform;

/// <summary>Whether the analytics service can run: 0 is available, every other value names why not.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}

/// <summary>The names of the one event, its parameter and the user property the game sends.</summary>
public static class AnalyticsNames
{
    public const string EventJoinGroup = "join_group";
    public const string ParameterGroupId = "group_id";
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>The analytics service: a dependency check, then events and user properties.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) what the service needs; the answer comes back on the main thread on a later frame.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void LogEvent(string name, string parameter, string value);
}
