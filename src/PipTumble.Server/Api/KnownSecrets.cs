using System.Collections.Concurrent;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Api;

/// <summary>
/// The hash of each player's secret, asked of the database once: a player's secret never changes once
/// the player is made, so a flood of sends (with the right secret or a wrong one) costs no query each.
/// Players not known yet are asked every time (they may be made meanwhile).
/// </summary>
public sealed class KnownSecrets
{
    private const int Most = 200_000; // some 20 MiB at most
    private readonly ConcurrentDictionary<Guid, byte[]> _hashes = new();
    private readonly ScoresStore _store;

    public KnownSecrets(ScoresStore store) => _store = store;

    public async Task<byte[]?> HashOf(Guid player, DatabaseDeadline db, CancellationToken cancel)
    {
        if (_hashes.TryGetValue(player, out var known)) return known;
        var hash = await db.Run(c => _store.SecretHashOf(player, c), cancel);
        if (hash != null)
        {
            if (_hashes.Count >= Most) _hashes.Clear();
            _hashes[player] = hash;
        }
        return hash;
    }
}
