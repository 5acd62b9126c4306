using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>Signs the player in to the games service once, reports every finished game and shows the leaderboard.</summary>
public sealed class Leaderboard : Behaviour
{
    public string googlePlayLeaderboardID;
    public string gameCenterLeaderboardID;
    private string leaderboardIdToUse;
    internal bool isLogged;

    protected override void Awake()
    {
        // One signs in for the whole run: a scene loaded again keeps the first (none yet is the usual case).
        var first = SceneLookup.Of<Leaderboard>();
        if (first != null && !first.gameObject.isDestroyed && first.gameObject.ownerEngine == gameObject.ownerEngine)
        {
            Destroy(gameObject);
            return;
        }
        SceneObject.KeepAcrossSceneChanges(gameObject);
        SceneLookup.Register(this);
        initialize();
        signIn();
    }

    protected override void OnDestroy()
    {
        SceneLookup.Unregister(this);
    }

    private void initialize()
    {
        PlatformServices.games.Activate();
        leaderboardIdToUse = googlePlayLeaderboardID;
    }

    private void signIn() => PlatformServices.games.Authenticate(success => isLogged = success);

    public void reportScore(long score) => PlatformServices.games.ReportScore(score, leaderboardIdToUse, static _ => { });

    /// <summary>Reports the score with the game's record, which an online board replays to check it.</summary>
    public void reportScore(long score, string? record)
    {
        if (record == null) reportScore(score);
        else PlatformServices.games.ReportGame(score, leaderboardIdToUse, record, static _ => { });
    }

    public void showLeaderboard() => PlatformServices.games.ShowLeaderboardUI(leaderboardIdToUse);
}
