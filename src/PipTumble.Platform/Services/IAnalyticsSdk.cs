namespace PipTumble.Platform;

/// <summary>The names of the one event and its parameter the game sends.</summary>
public static class AnalyticsNames
{
    public const string EventJoinGroup = "join_group";
    public const string ParameterGroupId = "group_id";
}

/// <summary>The analytics service: events, written while collection is on.</summary>
public interface IAnalyticsSdk
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name, string parameter, string value);
}
