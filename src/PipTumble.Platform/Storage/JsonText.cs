using System.Buffers;
using System.Globalization;
using System.Text;

namespace PipTumble.Platform;

/// <summary>Text that is not the JSON a file of the game holds; the message says what and where.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message) : base(message) { }
}

/// <summary>What a JSON value is.</summary>
public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// One value of a JSON text as read: strictly JSON (no comments, no trailing commas, no leading zeros,
/// UTF-8 only), at most 64 levels of objects and arrays. Numbers keep their text, so a whole number is
/// read exactly.
/// </summary>
public sealed class JsonValue
{
    public const int MaxDepth = 64;

    public JsonKind kind { get; }
    /// <summary>A string's characters, or a number as written.</summary>
    public string text { get; } = "";
    public List<JsonValue> items { get; } = EmptyItems;
    /// <summary>An object's members in the order written; a name given twice counts once, as last given.</summary>
    public List<KeyValuePair<string, JsonValue>> members { get; } = EmptyMembers;

    private static readonly List<JsonValue> EmptyItems = new();
    private static readonly List<KeyValuePair<string, JsonValue>> EmptyMembers = new();

    private JsonValue(JsonKind kind, string text = "") { this.kind = kind; this.text = text; }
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
            || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < min || n > max) return false;
        value = n;
        return true;
    }

    /// <summary>
    /// A date and time in the ISO 8601 form the files use: yyyy-MM-dd, then optionally Thh:mm, :ss and
    /// a fraction (digits past the seventh dropped, none at all read as zero), then Z (universal time),
    /// an offset ±hh:mm or ±hh (read as local time), or nothing (kind not known).
    /// </summary>
    public bool TryGetDate(out DateTime value)
    {
        value = default;
        if (kind != JsonKind.String) return false;
        var t = text.AsSpan();
        int i = 0;
        bool Field(ReadOnlySpan<char> t, int digits, out int v)
        {
            v = 0;
            if (i + digits > t.Length) return false;
            for (int k = 0; k < digits; k++)
            {
                char c = t[i + k];
                if (c < '0' || c > '9') return false;
                v = v * 10 + (c - '0');
            }
            i += digits;
            return true;
        }
        bool Mark(ReadOnlySpan<char> t, char c)
        {
            if (i >= t.Length || t[i] != c) return false;
            i++;
            return true;
        }
        int hour = 0, minute = 0, second = 0;
        long fraction = 0;
        if (!Field(t, 4, out int year) || !Mark(t, '-') || !Field(t, 2, out int month) || !Mark(t, '-') || !Field(t, 2, out int day)) return false;
        if (Mark(t, 'T'))
        {
            if (!Field(t, 2, out hour) || !Mark(t, ':') || !Field(t, 2, out minute)) return false;
            if (Mark(t, ':'))
            {
                if (!Field(t, 2, out second)) return false;
                if (Mark(t, '.'))
                {
                    int start = i;
                    while (i < t.Length && t[i] >= '0' && t[i] <= '9')
                    {
                        if (i - start < 7) fraction = fraction * 10 + (t[i] - '0');
                        i++;
                    }
                    for (int k = Math.Min(i - start, 7); k < 7; k++) fraction *= 10;
                }
            }
        }
        try
        {
            var local = new DateTime(year, month, day, hour, minute, second).AddTicks(fraction);
            if (i == t.Length) { value = local; return true; }
            if (Mark(t, 'Z')) { value = DateTime.SpecifyKind(local, DateTimeKind.Utc); return i == t.Length; }
            bool minus = t[i] == '-';
            if (!Mark(t, '+') && !Mark(t, '-')) return false;
            if (!Field(t, 2, out int offHours)) return false;
            int offMinutes = 0;
            if (Mark(t, ':') && !Field(t, 2, out offMinutes)) return false;
            if (i != t.Length || offMinutes > 59) return false;
            var offset = new TimeSpan(offHours, offMinutes, 0);
            value = new DateTimeOffset(local, minus ? -offset : offset).LocalDateTime;
            return true;
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    // ---- reading ----

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
        var r = new Reader(utf8);
        r.SkipSpace();
        var v = r.Value(0);
        r.SkipSpace();
        if (!r.atEnd) throw r.Error("more after the value");
        return v;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _s;
        private int _i;

        public Reader(ReadOnlySpan<byte> s) { _s = s; _i = 0; }

        public bool atEnd => _i >= _s.Length;

        public JsonFormatException Error(string what) => new($"{what} at byte {_i}");

        public void SkipSpace()
        {
            while (_i < _s.Length && _s[_i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _i++;
        }

        private byte Peek() => _i < _s.Length ? _s[_i] : throw Error("the text ends too soon");

        public JsonValue Value(int depth)
        {
            if (depth >= MaxDepth) throw Error($"values nested more than {MaxDepth} deep");
            switch (Peek())
            {
                case (byte)'{': return Object(depth);
                case (byte)'[': return Array(depth);
                case (byte)'"': return new JsonValue(JsonKind.String, String());
                case (byte)'t': Word("true"u8); return new JsonValue(JsonKind.True);
                case (byte)'f': Word("false"u8); return new JsonValue(JsonKind.False);
                case (byte)'n': Word("null"u8); return new JsonValue(JsonKind.Null);
                default: return new JsonValue(JsonKind.Number, Number());
            }
        }

        private void Word(ReadOnlySpan<byte> word)
        {
            if (!_s[_i..].StartsWith(word)) throw Error("not a JSON value");
            _i += word.Length;
        }

        private JsonValue Object(int depth)
        {
            _i++; // {
            var members = new List<KeyValuePair<string, JsonValue>>();
            HashSet<string>? names = null;
            SkipSpace();
            if (Peek() == (byte)'}') { _i++; return new JsonValue(members); }
            while (true)
            {
                SkipSpace();
                if (Peek() != (byte)'"') throw Error("a member's name is not a string");
                string name = String();
                SkipSpace();
                if (Peek() != (byte)':') throw Error("no ':' after a member's name");
                _i++;
                SkipSpace();
                var value = Value(depth + 1);
                if (!(names ??= new HashSet<string>()).Add(name)) members.RemoveAt(members.FindIndex(m => m.Key == name));
                members.Add(new KeyValuePair<string, JsonValue>(name, value));
                SkipSpace();
                byte b = Peek();
                _i++;
                if (b == (byte)'}') return new JsonValue(members);
                if (b != (byte)',') { _i--; throw Error("no ',' or '}' after a member"); }
            }
        }

        private JsonValue Array(int depth)
        {
            _i++; // [
            var items = new List<JsonValue>();
            SkipSpace();
            if (Peek() == (byte)']') { _i++; return new JsonValue(items); }
            while (true)
            {
                SkipSpace();
                items.Add(Value(depth + 1));
                SkipSpace();
                byte b = Peek();
                _i++;
                if (b == (byte)']') return new JsonValue(items);
                if (b != (byte)',') { _i--; throw Error("no ',' or ']' after an item"); }
            }
        }

        private string Number()
        {
            int start = _i;
            if (Peek() == (byte)'-') _i++;
            if (Peek() == (byte)'0') _i++;
            else if (!Digits()) throw Error("not a JSON value");
            if (_i < _s.Length && _s[_i] == (byte)'.')
            {
                _i++;
                if (!Digits()) throw Error("no digit after a decimal point");
            }
            if (_i < _s.Length && _s[_i] is (byte)'e' or (byte)'E')
            {
                _i++;
                if (_i < _s.Length && _s[_i] is (byte)'+' or (byte)'-') _i++;
                if (!Digits()) throw Error("no digit in an exponent");
            }
            if (_i < _s.Length && _s[_i] is >= (byte)'0' and <= (byte)'9') throw Error("a number with a leading zero");
            return Encoding.ASCII.GetString(_s[start.._i]);
        }

        private bool Digits()
        {
            int start = _i;
            while (_i < _s.Length && _s[_i] is >= (byte)'0' and <= (byte)'9') _i++;
            return _i > start;
        }

        private string String()
        {
            _i++; // "
            var sb = new StringBuilder();
            int run = _i;
            while (true)
            {
                byte b = Peek();
                if (b == (byte)'"') break;
                if (b < 0x20) throw Error("a control character inside a string");
                if (b != (byte)'\\') { _i++; continue; }
                Append(sb, run);
                _i++;
                byte e = Peek();
                _i++;
                switch (e)
                {
                    case (byte)'"': sb.Append('"'); break;
                    case (byte)'\\': sb.Append('\\'); break;
                    case (byte)'/': sb.Append('/'); break;
                    case (byte)'b': sb.Append('\b'); break;
                    case (byte)'f': sb.Append('\f'); break;
                    case (byte)'n': sb.Append('\n'); break;
                    case (byte)'r': sb.Append('\r'); break;
                    case (byte)'t': sb.Append('\t'); break;
                    case (byte)'u':
                        if (_i + 4 > _s.Length || !int.TryParse(Encoding.ASCII.GetString(_s.Slice(_i, 4)), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Error("a \\u escape without four hex digits");
                        _i += 4;
                        sb.Append((char)code);
                        break;
                    default:
                        _i--;
                        throw Error("an unknown escape in a string");
                }
                run = _i;
            }
            Append(sb, run);
            _i++; // "
            string s = sb.ToString();
            // Escapes may only make whole characters: a lone half of a surrogate pair is no text.
            for (int k = 0; k < s.Length; k++)
            {
                if (char.IsHighSurrogate(s[k]) && k + 1 < s.Length && char.IsLowSurrogate(s[k + 1])) { k++; continue; }
                if (char.IsSurrogate(s[k])) throw Error("a string with half a character");
            }
            return s;
        }

        private void Append(StringBuilder sb, int from)
        {
            if (_i == from) return;
            try { sb.Append(StrictUtf8.GetString(_s[from.._i])); }
            catch (DecoderFallbackException) { throw Error("a string that is not UTF-8"); }
        }
    }
}

/// <summary>
/// Writes JSON as the game's files have always been written: members and items on lines of their own,
/// indented by two spaces a level, empty objects and arrays as {} and [], and every character outside
/// printable ASCII, and each of " &amp; ' + &lt; &gt; `, written as a \u escape (dates excepted). Nothing
/// is allocated for numbers and names.
/// </summary>
public struct JsonWriter
{
    private const int MaxDepth = 16;
    private static readonly byte[] NewLine = Encoding.ASCII.GetBytes(Environment.NewLine);

    private readonly IBufferWriter<byte> _out;
    private int _depth;
    // One bit a level: whether the container open there has had a member or item yet.
    private int _filled;
    private bool _afterName;

    public JsonWriter(IBufferWriter<byte> output)
    {
        _out = output;
        _depth = 0;
        _filled = 0;
        _afterName = false;
    }

    public void StartObject() { BeforeValue(); Raw((byte)'{'); Open(); }
    public void EndObject() => Close((byte)'}');
    public void StartArray() { BeforeValue(); Raw((byte)'['); Open(); }
    public void EndArray() => Close((byte)']');

    public void Name(string name)
    {
        NextLine();
        Quoted(name);
        Raw((byte)':');
        Raw((byte)' ');
        _afterName = true;
    }

    public void Number(long value)
    {
        BeforeValue();
        var span = _out.GetSpan(20);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        _out.Advance(n);
    }

    public void String(string value)
    {
        BeforeValue();
        Quoted(value);
    }

    /// <summary>
    /// A date and time as the round-trip text with its fraction's trailing zeros dropped: Z for universal
    /// time, the offset for local time, nothing when the kind is not known. Written as it is (a +
    /// included), as dates always were; early files have the + escaped, which reads the same.
    /// </summary>
    public void Date(DateTime value)
    {
        BeforeValue();
        Raw((byte)'"');
        foreach (char c in DateText(value)) Raw((byte)c);
        Raw((byte)'"');
    }

    public static string DateText(DateTime value)
    {
        var sb = new StringBuilder(33);
        sb.Append(value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture));
        long fraction = value.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0) sb.Append('.').Append(fraction.ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0'));
        if (value.Kind == DateTimeKind.Utc) sb.Append('Z');
        else if (value.Kind == DateTimeKind.Local)
        {
            var offset = TimeZoneInfo.Local.GetUtcOffset(value);
            sb.Append(offset < TimeSpan.Zero ? '-' : '+').Append(offset.Duration().ToString("hh':'mm", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private void Open()
    {
        if (_depth >= MaxDepth) throw new InvalidOperationException($"JSON nested more than {MaxDepth} deep");
        _depth++;
        _filled &= ~(1 << _depth);
    }

    private void Close(byte bracket)
    {
        if ((_filled & (1 << _depth)) != 0)
        {
            _depth--;
            Line();
        }
        else _depth--;
        Raw(bracket);
    }

    private void BeforeValue()
    {
        if (_afterName) { _afterName = false; return; }
        if (_depth > 0) NextLine();
    }

    // A comma after the container's previous member or item, then a new line at this level.
    private void NextLine()
    {
        int bit = 1 << _depth;
        if ((_filled & bit) != 0) Raw((byte)',');
        _filled |= bit;
        Line();
    }

    private void Line()
    {
        var span = _out.GetSpan(NewLine.Length + 2 * _depth);
        NewLine.CopyTo(span);
        span.Slice(NewLine.Length, 2 * _depth).Fill((byte)' ');
        _out.Advance(NewLine.Length + 2 * _depth);
    }

    private void Raw(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    private void Quoted(string s)
    {
        Raw((byte)'"');
        foreach (char c in s)
        {
            if (c >= 0x20 && c <= 0x7E && c is not ('"' or '\\' or '&' or '\'' or '+' or '<' or '>' or '`'))
            {
                Raw((byte)c);
                continue;
            }
            switch (c)
            {
                case '\\': Raw((byte)'\\'); Raw((byte)'\\'); continue;
                case '\b': Raw((byte)'\\'); Raw((byte)'b'); continue;
                case '\f': Raw((byte)'\\'); Raw((byte)'f'); continue;
                case '\n': Raw((byte)'\\'); Raw((byte)'n'); continue;
                case '\r': Raw((byte)'\\'); Raw((byte)'r'); continue;
                case '\t': Raw((byte)'\\'); Raw((byte)'t'); continue;
            }
            var span = _out.GetSpan(6);
            span[0] = (byte)'\\';
            span[1] = (byte)'u';
            ((int)c).TryFormat(span[2..], out _, "X4", CultureInfo.InvariantCulture);
            _out.Advance(6);
        }
        Raw((byte)'"');
    }
}
