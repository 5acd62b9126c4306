using System.Text.Json.Serialization;

namespace PipTumble.Platform;

/// <summary>One kept score as it is written in a leaderboard file.</summary>
internal sealed class ScoreRecord
{
    [JsonRequired] public long score { get; set; }
    [JsonRequired] public string player { get; set; } = "";
    [JsonRequired] public DateTime date { get; set; }
}

/// <summary>
/// The game's two JSON formats, read and written by code generated at build time (no reflection):
/// the saved values (one object of 32-bit integers) and a leaderboard (an array of kept scores).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, IndentSize = 2, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(List<ScoreRecord>))]
internal sealed partial class StorageJson : JsonSerializerContext
{
}
