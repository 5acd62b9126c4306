using System.Text.Json.Serialization;

namespace PipTumble.Server.Api;

// The service's JSON, in and out (lower camel case on the wire).
public sealed record PlayerRequest(string? secret, string? name);
public sealed record SeedRequest(Guid player, string? secret);
/// <summary>A seed for one all-time game (a decimal string: it is 64 bits, more than a JavaScript number holds), and until when it counts.</summary>
public sealed record SeedAnswer(string seed, DateTime expires);
public sealed record GameRequest(Guid player, string? secret, string? board, string? record);
public sealed record GameAnswer(long id, string board, int score, int merges, int moves, bool stored);
public sealed record EntryAnswer(long rank, string name, int score, DateTime achieved, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool you);
public sealed record TopAnswer(string board, List<EntryAnswer> entries);
public sealed record StandingAnswer(string board, long rank, int score, List<EntryAnswer> around);
public sealed record HealthAnswer(string status);
