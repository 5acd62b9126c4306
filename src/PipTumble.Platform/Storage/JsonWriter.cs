using System.Buffers;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>
/// Writes JSON through System.Text.Json's writer as the game's files have always been written: members
/// and items on lines of their own, indented by two spaces a level, empty objects and arrays as {} and
/// [], and every character outside printable ASCII, and each of " &amp; ' + &lt; &gt; `, as a \u escape
/// (dates excepted). The bytes reach the output when the outermost object or array is closed.
/// </summary>
public readonly struct JsonWriter : IDisposable
{
    private const int MaxDepth = 16;

    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = Environment.NewLine,
        MaxDepth = MaxDepth,
        SkipValidation = false,
    };

    private readonly Utf8JsonWriter _writer;

    public JsonWriter(IBufferWriter<byte> output) => _writer = new Utf8JsonWriter(output, Options);

    public void StartObject() => _writer.WriteStartObject();
    public void EndObject()
    {
        _writer.WriteEndObject();
        if (_writer.CurrentDepth == 0) _writer.Flush();
    }

    public void StartArray() => _writer.WriteStartArray();

    public void EndArray()
    {
        _writer.WriteEndArray();
        if (_writer.CurrentDepth == 0) _writer.Flush();
    }

    public void Name(string name) => _writer.WritePropertyName(name);
    public void Number(long value) => _writer.WriteNumberValue(value);
    public void String(string value) => _writer.WriteStringValue(value);
    public void Bool(bool value) => _writer.WriteBooleanValue(value);

    /// <summary>
    /// A date and time as the round-trip text with its fraction's trailing zeros dropped: Z for universal
    /// time, the offset for local time, nothing when the kind is not known.
    /// </summary>
    public void Date(DateTime value) => _writer.WriteStringValue(value);

    public void Dispose() => _writer.Dispose();
}
