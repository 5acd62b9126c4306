/*
 * Checks JsonWriter, JsonValue and SavedGame mostly by comparison: the same value or text goes
 * through System.Text.Json and through the game's code, and the results must agree. Written
 * collects a writer's output as text for the writing tests. In the reading tests each side turns
 * its refusal into null, so agreeing to refuse counts as agreement. The tests for commas, bad
 * bytes and deep nesting have no such partner and state the expected result themselves.
 */
using System.Buffers;
using System.Text.Json;
using System.Text;
using PipTumble.Game;

namespace PipTumble.Tests.EngineLayer;

/// <summary>
/// The files' JSON reader and writer against System.Text.Json's serializer, which wrote every file the
/// game kept before: the same bytes out for the same values, and the same texts taken or refused.
/// </summary>
public class JsonTests
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// No flush is called, so the writer must have put all its bytes into the buffer by the time
    /// the action returns.
    /// </summary>
    private static string Written(Action<JsonWriter> write)
    {
        var bytes = new ArrayBufferWriter<byte>();
        var w = new JsonWriter(bytes);
        write(w);
        return Encoding.UTF8.GetString(bytes.WrittenSpan);
    }

    /// <summary>
    /// The serializer writes these properties under their own names in the order declared, so names
    /// and order must match the w.Name calls in the test below.
    /// </summary>
    private sealed class Kept
    {
        public long score { get; set; }
        public string player { get; set; } = "";
        public DateTime date { get; set; }
    }

    /// <summary>
    /// Covers what a writer may have to escape: quotes and backslashes, HTML characters, control
    /// characters, letters outside ASCII, a surrogate pair, line separators and a byte order mark.
    /// </summary>
    public static readonly TheoryData<string> Names = new()
    {
        "root", "", "Anna & Bo", "quote\" back\\ slash/", "<b>'+`</b>", "tab\t nl\n cr\r bs\b ff\f",
        "\u0001\u001f\u007f", "Zoë Ångström", "数独", "😀 pip", "\u2028\u2029", "\ufeffbom",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ALeaderboardAndSavedValuesAreWrittenByteForByteAsBefore(string name)
    {
        // The kind decides the ending: Local gets an offset, Utc a Z, Unspecified nothing. The
        // ticks try the fraction, whose trailing zeros are dropped: 5,000,000 ticks give .5 and
        // 1230 give .000123.
        var dates = new[]
        {
            new DateTime(2026, 12, 23, 7, 20, 1, DateTimeKind.Local).AddTicks(4008072),
            new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified).AddTicks(5_000_000),
            new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Local).AddTicks(1230),
        };
        // Gives -1, 999, 1999 and 2999, so a negative score is written too.
        var kept = dates.Select((d, i) => new Kept { score = 1000L * i - 1, player = name, date = d }).ToList();
        string ours = Written(w =>
        {
            w.StartArray();
            foreach (var k in kept)
            {
                w.StartObject();
                w.Name("score"); w.Number(k.score);
                w.Name("player"); w.String(k.player);
                w.Name("date"); w.Date(k.date);
                w.EndObject();
            }
            w.EndArray();
        });
        Assert.Equal(JsonSerializer.Serialize(kept, Indented), ours);

        // Sorting fixes one order for both writers, and the values are the two ends of int and
        // zero.
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal) { [name + "KEY"] = int.MinValue, ["A"] = 0, ["Z" + name] = int.MaxValue };
        string prefs = Written(w =>
        {
            w.StartObject();
            foreach (var (k, v) in values) { w.Name(k); w.Number(v); }
            w.EndObject();
        });
        Assert.Equal(JsonSerializer.Serialize(values, Indented), prefs);
    }

    [Fact]
    public void EmptyContainersAndAGameInProgressAreWrittenAsBefore()
    {
        Assert.Equal(JsonSerializer.Serialize(new List<Kept>(), Indented), Written(w => { w.StartArray(); w.EndArray(); }));
        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, int>(), Indented), Written(w => { w.StartObject(); w.EndObject(); }));

        // Written as the first version of the file, which has every field the old library wrote.
        var game = new SavedGame
        {
            version = SavedGame.CoinsSpentVersion, rows = 2, columns = 2, board = new[] { 0, 7, 3, 0 }, piece = new[] { 2 }, turns = 3, score = 120, merges = 4,
            diceScore = 5, lastDie = 2, random = new[] { 1u, uint.MaxValue, 0u, 42u }, coinsSpent = 0,
        };
        // The serializer ends at the closing brace, while a saved game ends with a line break, so
        // one is added to the expected text.
        Assert.Equal(JsonSerializer.Serialize(game, Indented) + "\n", Encoding.UTF8.GetString(game.Serialize()));
        game.board = Array.Empty<int>();
        Assert.Equal(JsonSerializer.Serialize(game, Indented) + "\n", Encoding.UTF8.GetString(game.Serialize()));
        var back = SavedGame.Parse(game.Serialize(), out var damage);
        Assert.Null(damage);
        // Comparing the two games as JSON compares their serialized fields at once, here with an
        // empty board.
        Assert.Equal(JsonSerializer.Serialize(game), JsonSerializer.Serialize(back));
    }

    public static readonly TheoryData<string> Texts = new()
    {
        "{}", " {\"a\":1} ", "{\"a\":1,\"a\":2}", "{\"a\":-0}", "{\"a\":-2147483648,\"b\":2147483647}", "{\"\\u0041\\n\":1}",
        "{\"\\ud83d\\ude00\":1}", "{\"é\":3}",
        "{\"a\":1.0}", "{\"a\":1e2}", "{\"a\":01}", "{\"a\":-}", "{\"a\":2147483648}", "{\"a\":null}", "{\"a\":\"1\"}", "{\"a\":true}",
        "{\"a\":1,}", "{\"a\":1}//x", "{'a':1}", "{a:1}", "{\"a\"1}", "{\"a\":1 \"b\":2}", "{\"a\u0001\":1}", "{\"\\ud800\":1}",
        "{\"\\x\":1}", "{\"\\u12\":1}", "[]", "[1]", "1", "\"a\"", "{\"a\":1} x", "{\"a\":1}{}", "", " ", "{", "{\"a\":", "{\"a",
        "\u00a0{}",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ATextIsTakenAsSavedValuesExactlyWhenTheOldReaderTookIt(string text)
    {
        Dictionary<string, int>? theirs;
        try { theirs = JsonSerializer.Deserialize<Dictionary<string, int>>(text); }
        catch (JsonException) { theirs = null; }

        // Stays null when parsing throws, when the text is not an object, or when a value is no
        // integer within int's range.
        Dictionary<string, int>? ours = null;
        try
        {
            var v = JsonValue.Parse(Encoding.UTF8.GetBytes(text));
            if (v.kind == JsonKind.Object && v.members.All(m => m.Value.TryGetInteger(int.MinValue, int.MaxValue, out _)))
                ours = v.members.ToDictionary(m => m.Key, m => { m.Value.TryGetInteger(int.MinValue, int.MaxValue, out long n); return (int)n; });
        }
        catch (JsonFormatException) { }

        Assert.Equal(theirs, ours);
    }

    [Theory]
    [InlineData("[1,2,]")]
    [InlineData("[[1],]")]
    [InlineData("[,]")]
    [InlineData("[1,,2]")]
    [InlineData("{\"a\":[1,]}")]
    [InlineData("{\"a\":1,}")]
    public void ATrailingOrEmptyCommaIsRefusedInAListAsInAnObject(string text)
    {
        var ex = Assert.Throws<JsonFormatException>(() => JsonValue.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("byte", ex.Message);
        // The same list without the stray comma gives two items, so it is the comma that is
        // refused.
        Assert.Equal(2, JsonValue.Parse("[1,2]"u8).items.Count);
    }

    [Fact]
    public void BytesThatAreNotUtf8AndNestingTooDeepAreRefused()
    {
        // The byte 0xff occurs nowhere in UTF-8. In the next text 0xc3 opens a two-byte character,
        // but a quote follows it.
        Assert.Throws<JsonFormatException>(() => JsonValue.Parse(new byte[] { (byte)'{', (byte)'"', (byte)'a', 0xff, (byte)'"', (byte)':', (byte)'1', (byte)'}' }));
        Assert.Throws<JsonFormatException>(() => JsonValue.Parse(new byte[] { (byte)'"', 0xc3, (byte)'"' }));
        string deep = new string('[', JsonValue.MaxDepth + 1) + new string(']', JsonValue.MaxDepth + 1);
        Assert.Throws<JsonFormatException>(() => JsonValue.Parse(Encoding.ASCII.GetBytes(deep)));
        // Taking one bracket off each end leaves exactly MaxDepth levels, which must still be
        // read. With a limit of 3, [[[[]]]] is refused and [[[]]] taken.
        Assert.Equal(JsonKind.Array, JsonValue.Parse(Encoding.ASCII.GetBytes(deep[1..^1])).kind);
    }

    /// <summary>
    /// Among the edges: 2024 has a 29 February and 2026 has none, and .12345678 has one digit more
    /// than a tick can hold.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T07:20:01.4008072+00:00")]
    [InlineData("2026-12-23T07:20:01.4008072+01:30")]
    [InlineData("2026-12-23T07:20:01-05:00")]
    [InlineData("2026-01-02T03:04:05Z")]
    [InlineData("2026-01-02T03:04:05.12345678Z")]
    [InlineData("2026-01-02T03:04:05.5")]
    [InlineData("2026-01-02T03:04")]
    [InlineData("2026-01-02")]
    [InlineData("2024-02-29T00:00:00Z")]
    [InlineData("2026-02-29T00:00:00Z")]
    [InlineData("2026-01-02T24:00:00Z")]
    [InlineData("2026-01-02T03:04:05,1Z")]
    [InlineData("2026-01-02 03:04:05Z")]
    [InlineData("2026-1-02T03:04:05Z")]
    [InlineData("2026-01-02T03:04:05.Z")]
    [InlineData("2026-01-02T03:04:05Zx")]
    [InlineData("yesterday")]
    public void ADateIsReadAsTheOldReaderReadIt(string text)
    {
        string json = JsonSerializer.Serialize(text);
        DateTime? theirs;
        try { theirs = JsonSerializer.Deserialize<DateTime>(json); }
        catch (JsonException) { theirs = null; }

        DateTime? ours = JsonValue.Parse(Encoding.UTF8.GetBytes(json)).TryGetDate(out var d) ? d : null;

        Assert.Equal(theirs, ours);
        // DateTime equality looks at the ticks alone, so a Utc time passed off as Local would get
        // through without this.
        Assert.Equal(theirs?.Kind, ours?.Kind);
    }
}
