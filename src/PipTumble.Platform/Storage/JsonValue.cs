using System.Text;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>Text that is not the JSON a file of the game holds; the message says what and where.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message) : base(message) { }
}

/// <summary>What a JSON value is.</summary>
public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// One value of a JSON text as read by System.Text.Json's reader: strictly JSON (no comments, no
/// trailing commas, no leading zeros, UTF-8 only), at most 64 levels of objects and arrays. Numbers keep
/// their text, so a whole number is read exactly.
/// </summary>
public sealed class JsonValue
{
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions Strict = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth,
    };

    public JsonKind kind { get; }
    /// <summary>A string's characters, or a number as written.</summary>
    public string text { get; } = "";
    public List<JsonValue> items { get; } = EmptyItems;
    /// <summary>An object's members in the order written; a name given twice counts once, as last given.</summary>
    public List<KeyValuePair<string, JsonValue>> members { get; } = EmptyMembers;
    // A string the reader could read as a date, as it read it.
    private readonly DateTime? _date;

    private static readonly List<JsonValue> EmptyItems = new();
    private static readonly List<KeyValuePair<string, JsonValue>> EmptyMembers = new();

    private JsonValue(JsonKind kind, string text = "", DateTime? date = null) { this.kind = kind; this.text = text; _date = date; }
    private JsonValue(List<JsonValue> items) { kind = JsonKind.Array; this.items = items; }
    private JsonValue(List<KeyValuePair<string, JsonValue>> members) { kind = JsonKind.Object; this.members = members; }

    public JsonValue? this[string name]
    {
        get
        {
            for (int i = members.Count - 1; i >= 0; i--)
                if (members[i].Key == name) return members[i].Value;
            return null;
        }
    }

    /// <summary>A whole number in range, written as one (no fraction or exponent).</summary>
    public bool TryGetInteger(long min, long max, out long value)
    {
        value = 0;
        if (kind != JsonKind.Number || text.AsSpan().IndexOfAny('.', 'e', 'E') >= 0
            || !long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n)
            || n < min || n > max) return false;
        value = n;
        return true;
    }

    /// <summary>
    /// A date and time in the ISO 8601 form System.Text.Json reads: Z for universal time, an offset for
    /// local time, nothing for a time whose kind is not known.
    /// </summary>
    public bool TryGetDate(out DateTime value)
    {
        value = _date ?? default;
        return _date.HasValue;
    }

    /// <summary>
    /// Reads a file's text (a byte-order mark allowed) whose top level must be an object or a list;
    /// none, with the damage said, when it is not.
    /// </summary>
    public static JsonValue? ReadFile(ReadOnlySpan<byte> bytes, JsonKind top, out string? damage)
    {
        damage = null;
        JsonValue v;
        try { v = Parse(Files.WithoutBom(bytes)); }
        catch (JsonFormatException ex)
        {
            damage = ex.Message;
            return null;
        }
        if (v.kind == top) return v;
        damage = top == JsonKind.Array ? "the top level is not a list" : "the top level is not an object";
        return null;
    }

    /// <summary>Reads one value that is the whole text (white space around it allowed).</summary>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Strict);
        try
        {
            if (!reader.Read()) throw new JsonFormatException("the text holds no value");
            var value = Read(ref reader);
            if (reader.Read()) throw new JsonFormatException($"more after the value at byte {reader.TokenStartIndex}");
            return value;
        }
        catch (JsonException ex)
        {
            throw new JsonFormatException($"{FirstSentence(ex.Message)} (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1})");
        }
        catch (InvalidOperationException ex)
        {
            // A string that is not UTF-8, or whose escapes make half a character.
            throw new JsonFormatException($"{FirstSentence(ex.Message)} at byte {reader.TokenStartIndex}");
        }
    }

    private static JsonValue Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, JsonValue>>();
                HashSet<string>? names = null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    var value = Read(ref reader);
                    if (!(names ??= new HashSet<string>()).Add(name)) members.RemoveAt(members.FindIndex(m => m.Key == name));
                    members.Add(new KeyValuePair<string, JsonValue>(name, value));
                }
                return new JsonValue(members);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonValue>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(Read(ref reader));
                return new JsonValue(items);
            }
            case JsonTokenType.String:
                string text = reader.GetString()!;
                return new JsonValue(JsonKind.String, text, reader.TryGetDateTime(out var date) ? date : null);
            case JsonTokenType.Number:
                return new JsonValue(JsonKind.Number, Encoding.ASCII.GetString(reader.ValueSpan));
            case JsonTokenType.True: return new JsonValue(JsonKind.True);
            case JsonTokenType.False: return new JsonValue(JsonKind.False);
            default: return new JsonValue(JsonKind.Null);
        }
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd('.');
    }
}
