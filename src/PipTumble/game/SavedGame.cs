using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// A game in progress as it is kept in its file: the board row by row from the top, the offered piece
/// (left die first) and its quarter turns, the game's score and merges, the bounds of new dice, the
/// last die drawn, where the random source stands, and the coins spent on the trash in this game.
/// Everything needed to play on exactly as the game would have gone without the quit.
/// </summary>
internal sealed class SavedGame
{
    public const int CurrentVersion = 1;

    [JsonRequired] public int version { get; set; } = CurrentVersion;
    [JsonRequired] public int rows { get; set; }
    [JsonRequired] public int columns { get; set; }
    [JsonRequired] public int[] board { get; set; } = Array.Empty<int>();
    [JsonRequired] public int[] piece { get; set; } = Array.Empty<int>();
    [JsonRequired] public int turns { get; set; }
    [JsonRequired] public int score { get; set; }
    [JsonRequired] public int merges { get; set; }
    [JsonRequired] public int diceScore { get; set; }
    [JsonRequired] public int lastDie { get; set; }
    [JsonRequired] public uint[] random { get; set; } = Array.Empty<uint>();
    [JsonRequired] public int coinsSpent { get; set; }

    public int At(int row, int column) => board[row * columns + column];

    /// <summary>
    /// Why this save cannot be played on the given board, or none when every part is in range: a board
    /// of that size with values 0..7 and at least one free tile, a piece of one or two dice 1..7 that
    /// has room (two free tiles side by side for two dice), bounds within the die values, counts of
    /// zero or more, and a state the random source can be in. Nothing is applied before this passes.
    /// </summary>
    public string? Problem(BoardShape shape, int highestDie)
    {
        if (version != CurrentVersion) return $"it is of version {version}, not {CurrentVersion}";
        if (rows != shape.rows || columns != shape.columns) return $"its board is {rows}x{columns}, not {shape.rows}x{shape.columns}";
        if (board == null || board.Length != rows * columns) return $"its board has {board?.Length ?? 0} tiles, not {rows * columns}";
        foreach (int v in board)
            if (v < 0 || v > highestDie) return $"a tile holds {v}, outside 0..{highestDie}";
        if (piece == null || piece.Length < 1 || piece.Length > 2) return $"its piece has {piece?.Length ?? 0} dice, not 1 or 2";
        foreach (int v in piece)
            if (v < 1 || v > highestDie) return $"a die of the piece is {v}, outside 1..{highestDie}";
        if (turns < 0 || turns > 3) return $"the piece is turned {turns} times, outside 0..3";
        if (diceScore < 1 || diceScore > highestDie) return $"the top of the new dice is {diceScore}, outside 1..{highestDie}";
        if (lastDie < 0 || lastDie > highestDie) return $"the last die drawn is {lastDie}, outside 0..{highestDie}";
        if (score < 0 || merges < 0 || coinsSpent < 0) return "a count is below zero";
        if (random == null || random.Length != 4) return "the random source's state is not four numbers";
        if (!new RngState(random[0], random[1], random[2], random[3]).isValid) return "the random source's state is all zeros";
        if (!HasRoom()) return "the piece has no room on the board";
        return null;
    }

    // A full board ends the game before a piece is offered, and a double piece is offered only where
    // two free tiles touch: a save without that room could never be played on.
    private bool HasRoom()
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (At(r, c) != 0) continue;
                if (piece.Length == 1) return true;
                if ((c + 1 < columns && At(r, c + 1) == 0) || (r + 1 < rows && At(r + 1, c) == 0)) return true;
            }
        return false;
    }

    /// <summary>Reads a save; none (with the reason) when the text is not one.</summary>
    public static SavedGame? Parse(ReadOnlySpan<byte> bytes, out string? damage)
    {
        damage = null;
        try
        {
            var game = JsonSerializer.Deserialize(Files.WithoutBom(bytes), SavedGameJson.Default.SavedGame);
            if (game == null) damage = "the top level is not an object";
            return game;
        }
        catch (JsonException ex)
        {
            damage = ex.Message;
            return null;
        }
    }

    public byte[] Serialize()
    {
        var bytes = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            JsonSerializer.Serialize(w, this, SavedGameJson.Default.SavedGame);
        bytes.Write("\n"u8);
        return bytes.WrittenSpan.ToArray();
    }
}

/// <summary>The saved game's JSON, read and written by code generated at build time (no reflection).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SavedGame))]
internal sealed partial class SavedGameJson : JsonSerializerContext
{
}
