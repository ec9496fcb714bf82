using System.Globalization;
using System.Text;
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

/// <summary>
/// The JSON object model of the wire protocol. Objects keep their members in the order they were added and keep
/// repeated names (the server sees both "username" members of a sign-in). Every number is a 32-bit float, written in
/// the 7-significant-digit general format with "." whatever the player's language settings.
/// Not thread-safe: a value belongs to the thread that builds or reads it.
/// </summary>
public sealed class JSONObject
{
    /// <summary>Writing stops descending below this many nested levels.</summary>
    public const int MaxDepth = 100;

    /// <summary>Reading refuses text nested deeper than this, so hostile input cannot exhaust the stack.</summary>
    public const int MaxReadDepth = 512;

    public enum Type
    {
        NULL,
        STRING,
        NUMBER,
        OBJECT,
        ARRAY,
        BOOL,
    }

    public Type type;

    /// <summary>Elements of an array, or member values of an object (parallel to <see cref="keys"/>).</summary>
    public List<JSONObject>? list;

    /// <summary>Member names of an object, in order, repeats kept.</summary>
    public List<string>? keys;

    public string? str;
    public float n;
    public bool b;

    [ThreadStatic]
    private static StringBuilder? _cachedBuilder;

    public JSONObject() => type = Type.NULL;

    public JSONObject(Type t)
    {
        type = t;
        if (t == Type.OBJECT)
        {
            list = [];
            keys = [];
        }
        else if (t == Type.ARRAY)
        {
            list = [];
        }
    }

    public JSONObject(float value)
    {
        type = Type.NUMBER;
        n = value;
    }

    public JSONObject(bool value)
    {
        type = Type.BOOL;
        b = value;
    }

    public static JSONObject nullJO => new(Type.NULL);
    public static JSONObject obj => new(Type.OBJECT);
    public static JSONObject arr => new(Type.ARRAY);

    public static JSONObject CreateStringObject(string? value) => new() { type = Type.STRING, str = value };

    public bool IsNull => type == Type.NULL;
    public bool IsString => type == Type.STRING;
    public bool IsNumber => type == Type.NUMBER;
    public bool IsObject => type == Type.OBJECT;
    public bool IsArray => type == Type.ARRAY;
    public bool IsBool => type == Type.BOOL;

    /// <summary>The number truncated toward zero (saturating at the int range).</summary>
    public int i => (int)n;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => list?.Count ?? 0;

    public JSONObject this[int index] => list is null ? throw new InvalidOperationException("JSON " + type + " has no elements.") : list[index];

    /// <summary>The first member of that name, or null.</summary>
    public JSONObject? this[string name] => GetField(name);

    // ---- building ---------------------------------------------------------------------------------

    /// <summary>Appends an element; a null value turns into an array first.</summary>
    public void Add(JSONObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Become(Type.ARRAY, "an element");
        (list ??= []).Add(value);
    }

    public void Add(string value) => Add(CreateStringObject(value));
    public void Add(float value) => Add(new JSONObject(value));
    public void Add(int value) => Add(new JSONObject(value));
    public void Add(bool value) => Add(new JSONObject(value));

    /// <summary>Appends a member, even when the name is already present: both are written.</summary>
    public void AddField(string name, JSONObject value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        Become(Type.OBJECT, "a member");
        (keys ??= []).Add(name);
        (list ??= []).Add(value);
    }

    public void AddField(string name, string? value) => AddField(name, CreateStringObject(value));
    public void AddField(string name, float value) => AddField(name, new JSONObject(value));
    public void AddField(string name, int value) => AddField(name, new JSONObject(value));
    public void AddField(string name, bool value) => AddField(name, new JSONObject(value));

    // A null value becomes the container the first addition asks for; any other kind refuses it.
    private void Become(Type container, string what)
    {
        if (type == container)
        {
            return;
        }
        if (type != Type.NULL)
        {
            throw new InvalidOperationException("Cannot add " + what + " to a JSON " + type + ".");
        }
        type = container;
    }

    /// <summary>Replaces the first member of that name, or appends one.</summary>
    public void SetField(string name, JSONObject value)
    {
        int at = IndexOf(name);
        if (at < 0)
        {
            AddField(name, value);
        }
        else
        {
            list![at] = value;
        }
    }

    public bool HasField(string name) => IndexOf(name) >= 0;

    public JSONObject? GetField(string name)
    {
        int at = IndexOf(name);
        return at < 0 ? null : list![at];
    }

    public void RemoveField(string name)
    {
        int at = IndexOf(name);
        if (at >= 0)
        {
            keys!.RemoveAt(at);
            list!.RemoveAt(at);
        }
    }

    private int IndexOf(string name)
    {
        if (type != Type.OBJECT || keys is null)
        {
            return -1;
        }
        for (int k = 0; k < keys.Count; k++)
        {
            if (string.Equals(keys[k], name, StringComparison.Ordinal))
            {
                return k;
            }
        }
        return -1;
    }

    // ---- typed member reads (a member of the wrong kind is a failure of the caller) ------------

    /// <summary>Integer member truncated toward zero; <paramref name="missing"/> when absent; throws when not a number.</summary>
    public int GetIntField(string name, int missing)
    {
        JSONObject? v = GetField(name);
        if (v is null)
        {
            return missing;
        }
        return v.type == Type.NUMBER ? v.i : throw new InvalidOperationException("Member '" + name + "' is " + v.type + ", not a number.");
    }

    /// <summary>String member; throws when absent or not a string.</summary>
    public string GetStringField(string name)
    {
        JSONObject v = GetField(name) ?? throw new KeyNotFoundException("Member '" + name + "' is missing.");
        return v.type == Type.STRING ? v.str ?? "" : throw new InvalidOperationException("Member '" + name + "' is " + v.type + ", not a string.");
    }

    /// <summary>Object member; throws when absent or not an object.</summary>
    public JSONObject GetObjectField(string name)
    {
        JSONObject v = GetField(name) ?? throw new KeyNotFoundException("Member '" + name + "' is missing.");
        return v.type == Type.OBJECT ? v : throw new InvalidOperationException("Member '" + name + "' is " + v.type + ", not an object.");
    }

    // ---- writing ----------------------------------------------------------------------------------

    /// <summary>The compact text.</summary>
    public override string ToString()
    {
        StringBuilder sb = _cachedBuilder ?? new StringBuilder(256);
        _cachedBuilder = null;
        sb.Clear();
        WriteTo(sb);
        string s = sb.ToString();
        if (sb.Capacity <= 64 * 1024)
        {
            _cachedBuilder = sb;
        }
        return s;
    }

    /// <summary>Same as <see cref="ToString()"/>; the familiar name of the model's writer.</summary>
    public string Print() => ToString();

    /// <summary>Appends the compact text.</summary>
    public void WriteTo(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        bool cut = false;
        Write(sb, 1, ref cut);
        if (cut)
        {
            Debug.Log("reached max depth!");
        }
    }

    // Levels count from 1 at this value; a container at level 101 or deeper is left out together with its member
    // name (or its slot in an array), so what is written is still well-formed JSON.
    private void Write(StringBuilder sb, int level, ref bool cut)
    {
        switch (type)
        {
            case Type.NULL:
                sb.Append("null");
                break;
            case Type.BOOL:
                sb.Append(b ? "true" : "false");
                break;
            case Type.NUMBER:
                WriteNumber(sb, n);
                break;
            case Type.STRING:
                WriteString(sb, str);
                break;
            case Type.ARRAY:
            case Type.OBJECT:
            {
                bool isObject = type == Type.OBJECT;
                sb.Append(isObject ? '{' : '[');
                bool first = true;
                if (list is not null && (!isObject || keys is not null))
                {
                    for (int k = 0; k < list.Count; k++)
                    {
                        JSONObject e = list[k];
                        if (e.IsContainer && level >= MaxDepth)
                        {
                            cut = true;
                            continue;
                        }
                        if (!first)
                        {
                            sb.Append(',');
                        }
                        first = false;
                        if (isObject)
                        {
                            WriteString(sb, keys![k]);
                            sb.Append(':');
                        }
                        e.Write(sb, level + 1, ref cut);
                    }
                }
                sb.Append(isObject ? '}' : ']');
                break;
            }
        }
    }

    private bool IsContainer => type is Type.OBJECT or Type.ARRAY;

    /// <summary>The wire form of a number: G7, invariant culture; non-finite values as the named strings.</summary>
    public static void WriteNumber(StringBuilder sb, float value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (float.IsNaN(value))
        {
            sb.Append("\"NaN\"");
        }
        else if (float.IsPositiveInfinity(value))
        {
            sb.Append("\"INFINITY\"");
        }
        else if (float.IsNegativeInfinity(value))
        {
            sb.Append("\"NEGINFINITY\"");
        }
        else
        {
            Span<char> buf = stackalloc char[32];
            value.TryFormat(buf, out int written, "G7", CultureInfo.InvariantCulture);
            sb.Append(buf[..written]);
        }
    }

    /// <summary>Writes a JSON string literal; null is written as an empty string.</summary>
    public static void WriteString(StringBuilder sb, string? value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append('"');
        if (value is not null)
        {
            int start = 0;
            for (int k = 0; k < value.Length; k++)
            {
                char c = value[k];
                if (c >= 0x20 && c != '"' && c != '\\')
                {
                    continue;
                }
                sb.Append(value, start, k - start);
                start = k + 1;
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }
            sb.Append(value, start, value.Length - start);
        }
        sb.Append('"');
    }

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>Reads standard JSON text; throws <see cref="FormatException"/> when it is not.</summary>
    public static JSONObject Parse(string text) => Parse(text, 0);

    /// <summary>Reads the JSON text that starts at <paramref name="start"/> and runs to the end.</summary>
    public static JSONObject Parse(string text, int start)
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = new Reader(text, start);
        r.SkipBlanks();
        JSONObject v = r.ReadValue(0);
        r.SkipBlanks();
        if (r.Pos != text.Length)
        {
            throw r.Fail("unexpected text after the value");
        }
        return v;
    }

    public static bool TryParse(string text, out JSONObject? value)
    {
        try
        {
            value = Parse(text);
            return true;
        }
        catch (FormatException)
        {
            value = null;
            return false;
        }
    }

    private struct Reader(string text, int pos)
    {
        private readonly string _s = text;
        public int Pos = pos;

        public readonly FormatException Fail(string why) => new("JSON parse error at offset " + Pos + ": " + why);

        public void SkipBlanks()
        {
            while (Pos < _s.Length && _s[Pos] is ' ' or '\t' or '\n' or '\r')
            {
                Pos++;
            }
        }

        public JSONObject ReadValue(int depth)
        {
            if (Pos >= _s.Length)
            {
                throw Fail("unexpected end");
            }
            char c = _s[Pos];
            switch (c)
            {
                case '{':
                    return ReadContainer(depth + 1, members: true);
                case '[':
                    return ReadContainer(depth + 1, members: false);
                case '"':
                    return CreateStringObject(ReadString());
                case 't':
                    Expect("true");
                    return new JSONObject(true);
                case 'f':
                    Expect("false");
                    return new JSONObject(false);
                case 'n':
                    Expect("null");
                    return new JSONObject();
                default:
                    if (c == '-' || (c >= '0' && c <= '9'))
                    {
                        return new JSONObject(ReadNumber());
                    }
                    throw Fail("unexpected character");
            }
        }

        private void Expect(string word)
        {
            if (string.CompareOrdinal(_s, Pos, word, 0, word.Length) != 0)
            {
                throw Fail("expected " + word);
            }
            Pos += word.Length;
        }

        // An object and an array share one grammar but for the member names: open, then [name ':'] value
        // (',' [name ':'] value)*, then close; the messages name which one broke.
        private JSONObject ReadContainer(int depth, bool members)
        {
            if (depth > MaxReadDepth)
            {
                throw Fail("nested too deeply");
            }
            char close = members ? '}' : ']';
            Pos++;
            var o = new JSONObject(members ? Type.OBJECT : Type.ARRAY);
            SkipBlanks();
            if (Pos < _s.Length && _s[Pos] == close)
            {
                Pos++;
                return o;
            }
            while (true)
            {
                SkipBlanks();
                if (members)
                {
                    if (Pos >= _s.Length || _s[Pos] != '"')
                    {
                        throw Fail("expected a member name");
                    }
                    string name = ReadString();
                    SkipBlanks();
                    if (Pos >= _s.Length || _s[Pos] != ':')
                    {
                        throw Fail("expected ':'");
                    }
                    Pos++;
                    SkipBlanks();
                    o.keys!.Add(name);
                }
                o.list!.Add(ReadValue(depth));
                SkipBlanks();
                if (Pos >= _s.Length)
                {
                    throw Fail(members ? "unterminated object" : "unterminated array");
                }
                char c = _s[Pos++];
                if (c == close)
                {
                    return o;
                }
                if (c != ',')
                {
                    throw Fail(members ? "expected ',' or '}'" : "expected ',' or ']'");
                }
            }
        }

        private string ReadString()
        {
            Pos++; // opening quote
            int start = Pos;
            // Fast path: no escapes.
            while (Pos < _s.Length)
            {
                char c = _s[Pos];
                if (c == '"')
                {
                    string plain = _s.Substring(start, Pos - start);
                    Pos++;
                    return plain;
                }
                if (c == '\\' || c < 0x20)
                {
                    break;
                }
                Pos++;
            }
            var sb = new StringBuilder(Pos - start + 16);
            sb.Append(_s, start, Pos - start);
            while (true)
            {
                if (Pos >= _s.Length)
                {
                    throw Fail("unterminated string");
                }
                char c = _s[Pos++];
                if (c == '"')
                {
                    return sb.ToString();
                }
                if (c < 0x20)
                {
                    throw Fail("control character in string");
                }
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (Pos >= _s.Length)
                {
                    throw Fail("unterminated escape");
                }
                char e = _s[Pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (Pos + 4 > _s.Length ||
                            !int.TryParse(_s.AsSpan(Pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        {
                            throw Fail("bad \\u escape");
                        }
                        sb.Append((char)code);
                        Pos += 4;
                        break;
                    default:
                        throw Fail("bad escape");
                }
            }
        }

        private float ReadNumber()
        {
            int start = Pos;
            if (_s[Pos] == '-')
            {
                Pos++;
            }
            if (Pos >= _s.Length)
            {
                throw Fail("bad number");
            }
            if (_s[Pos] == '0')
            {
                Pos++;
            }
            else if (_s[Pos] >= '1' && _s[Pos] <= '9')
            {
                SkipDigits();
            }
            else
            {
                throw Fail("bad number");
            }
            if (Pos < _s.Length && _s[Pos] == '.')
            {
                Pos++;
                if (SkipDigits() == 0)
                {
                    throw Fail("bad fraction");
                }
            }
            if (Pos < _s.Length && _s[Pos] is 'e' or 'E')
            {
                Pos++;
                if (Pos < _s.Length && _s[Pos] is '+' or '-')
                {
                    Pos++;
                }
                if (SkipDigits() == 0)
                {
                    throw Fail("bad exponent");
                }
            }
            return float.Parse(_s.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        private int SkipDigits()
        {
            int from = Pos;
            while (Pos < _s.Length && _s[Pos] >= '0' && _s[Pos] <= '9')
            {
                Pos++;
            }
            return Pos - from;
        }
    }
}
