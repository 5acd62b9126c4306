using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Services;

/// <summary>
/// The settings card's hold on the online settings: the name and the scores service's address as
/// the player types them, checked by the same rules as <see cref="OnlineSettings"/> reads them with,
/// saved to the data folder's file. A new name goes to the online games service at once; a new
/// address is used from the next start (the games service is chosen as the game starts).
/// </summary>
public sealed class OnlineSettingsEditor
{
    /// <summary>Longer than any address a player would type; more is not taken.</summary>
    public const int MaxServerLength = 200;

    private readonly string _folder;
    private readonly IGamesService _games;
    private OnlineSettings? _settings;

    /// <param name="folder">The data folder, where the online settings are kept.</param>
    /// <param name="games">The games service the game runs with (told a new name when it is the online one).</param>
    public OnlineSettingsEditor(string folder, IGamesService games)
    {
        _folder = folder;
        _games = games;
    }

    // Read when first needed, so a damaged file is said once, as the card first opens.
    private OnlineSettings settings => _settings ??= OnlineSettings.Load(_folder);

    public string name => settings.name;
    /// <summary>The address kept in the file, as it is typed (empty: the local leaderboard).</summary>
    public string serverText => settings.server?.ToString() ?? "";

    /// <summary>The address this run sends to (from the file or --scores-server as the game started); none: the local leaderboard.</summary>
    public Uri? serverInUse => _games is OnlineGamesService online ? online.server : null;

    /// <summary>Takes a typed name: null when it is saved (and the online service told), otherwise why not, and nothing changes.</summary>
    public string? SetName(string typed)
    {
        if (PlayerName.Problem(typed) is string problem) return Sentence(problem);
        var was = settings.name;
        settings.name = typed;
        if (!settings.Save(_folder, out var error))
        {
            settings.name = was;
            return $"It cannot be saved ({error}).";
        }
        if (_games is OnlineGamesService online) online.Rename(typed);
        else if (_games is LocalGamesService local) local.Rename(typed);
        return null;
    }

    /// <summary>Takes a typed address (empty: the local leaderboard): null when it is saved, otherwise why not, and nothing changes.</summary>
    public string? SetServer(string typed)
    {
        Uri? server = null;
        if (typed.Length > 0)
        {
            server = OnlineSettings.ParseServer(typed, out var problem);
            if (server == null) return Sentence(problem!);
        }
        var was = settings.server;
        settings.server = server;
        if (!settings.Save(_folder, out var error))
        {
            settings.server = was;
            return $"It cannot be saved ({error}).";
        }
        return null;
    }

    /// <summary>What the card says under the address: where scores go now, and from when a change applies.</summary>
    public string ServerNote()
    {
        var kept = settings.server;
        var now = serverInUse;
        if (kept == now) return kept == null ? "Empty: scores stay on the local leaderboard." : "Scores go to this service.";
        string using_ = now == null ? "the local leaderboard" : now.ToString();
        return $"Used after a restart; until then scores go to {using_}.";
    }

    private static string Sentence(string reason) => char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
}
