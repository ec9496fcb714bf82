using System.Buffers.Binary;
using System.Text;

namespace ThrottleCircuit.Data;

/// <summary>The kinds of member a record file can hold.</summary>
public enum RecordMemberType : byte
{
    Text = 1,
    Float32 = 2,
}

/// <summary>One member of a record file: its name, type and value (text or float, by type).</summary>
public readonly record struct RecordMember(string Name, RecordMemberType Type, string? Text, float Number)
{
    public static RecordMember Of(string name, string value) => new(name, RecordMemberType.Text, value, 0f);

    public static RecordMember Of(string name, float value) => new(name, RecordMemberType.Float32, null, value);
}

/// <summary>
/// A small self-describing binary form for one flat record: the class name, then each member's name and type,
/// then the values in the same order, then a checksum. Reading builds nothing but names and values: the caller
/// maps them onto its own record, so a file can never make the reader create a type it did not ask for.
/// Layout (little-endian): "TCRF", version byte 1, class name, member count (u16), count × (name, type byte),
/// count × value (text: u16 byte length + UTF-8; float: 4 bytes IEEE 754), FNV-1a 32-bit of all preceding bytes.
/// Names are u8 length + UTF-8.
/// </summary>
public static class RecordFile
{
    private static readonly byte[] Magic = "TCRF"u8.ToArray();
    private const byte Version = 1;
    private const int MaxMembers = 64;

    /// <summary>Files beyond this size are refused unread: no record of ours comes near it.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static byte[] Encode(string className, IReadOnlyList<RecordMember> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        if (members.Count > MaxMembers)
        {
            throw new ArgumentException("too many members", nameof(members));
        }
        using var ms = new MemoryStream(128);
        ms.Write(Magic);
        ms.WriteByte(Version);
        WriteShortText(ms, className);
        Span<byte> u16 = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(u16, (ushort)members.Count);
        ms.Write(u16);
        foreach (RecordMember m in members)
        {
            WriteShortText(ms, m.Name);
            ms.WriteByte((byte)m.Type);
        }
        Span<byte> f32 = stackalloc byte[4];
        foreach (RecordMember m in members)
        {
            if (m.Type == RecordMemberType.Text)
            {
                byte[] b = Encoding.UTF8.GetBytes(m.Text ?? "");
                if (b.Length > ushort.MaxValue)
                {
                    throw new ArgumentException("text member too long: " + m.Name, nameof(members));
                }
                BinaryPrimitives.WriteUInt16LittleEndian(u16, (ushort)b.Length);
                ms.Write(u16);
                ms.Write(b);
            }
            else
            {
                BinaryPrimitives.WriteSingleLittleEndian(f32, m.Number);
                ms.Write(f32);
            }
        }
        uint sum = Fnv1a.Hash(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(f32, sum);
        ms.Write(f32);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a record file. False, with the reason, for anything that is not exactly one well-formed record:
    /// wrong magic or version, truncation, trailing bytes, bad checksum, invalid text, unknown member types.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out string className, out RecordMember[] members, out string error)
    {
        className = "";
        members = [];
        var r = new Reader(data);
        if (data.Length < Magic.Length + 1 + 4 || !data[..Magic.Length].SequenceEqual(Magic))
        {
            error = "not a record file";
            return false;
        }
        if (data.Length > MaxFileBytes)
        {
            error = "file too large";
            return false;
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (stored != Fnv1a.Hash(data[..^4]))
        {
            error = "checksum mismatch (truncated or damaged)";
            return false;
        }
        r.Skip(Magic.Length);
        if (!r.Byte(out byte version) || version != Version)
        {
            error = "unknown record file version";
            return false;
        }
        if (!r.ShortText(out className) || !r.U16(out ushort count) || count > MaxMembers)
        {
            error = "malformed header";
            return false;
        }
        var names = new string[count];
        var types = new RecordMemberType[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.ShortText(out names[i]) || !r.Byte(out byte t) || t is not ((byte)RecordMemberType.Text or (byte)RecordMemberType.Float32))
            {
                error = "malformed member list";
                return false;
            }
            types[i] = (RecordMemberType)t;
        }
        members = new RecordMember[count];
        for (int i = 0; i < count; i++)
        {
            if (types[i] == RecordMemberType.Text)
            {
                if (!r.U16(out ushort len) || !r.Text(len, out string text))
                {
                    error = "malformed value of " + names[i];
                    return false;
                }
                members[i] = RecordMember.Of(names[i], text);
            }
            else
            {
                if (!r.Float(out float f))
                {
                    error = "malformed value of " + names[i];
                    return false;
                }
                members[i] = RecordMember.Of(names[i], f);
            }
        }
        if (r.Position != data.Length - 4)
        {
            error = "unexpected bytes after the record";
            return false;
        }
        error = "";
        return true;
    }

    private static void WriteShortText(Stream s, string text)
    {
        byte[] b = Encoding.UTF8.GetBytes(text);
        if (b.Length > byte.MaxValue)
        {
            throw new ArgumentException("name too long: " + text, nameof(text));
        }
        s.WriteByte((byte)b.Length);
        s.Write(b);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Bounds-checked cursor over the body (checksum excluded).</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _body;

        public Reader(ReadOnlySpan<byte> data)
        {
            _body = data.Length >= 4 ? data[..^4] : [];
            Position = 0;
        }

        public int Position { get; private set; }

        public void Skip(int n) => Position += n;

        public bool Byte(out byte b)
        {
            bool ok = Take(1, out ReadOnlySpan<byte> s);
            b = ok ? s[0] : (byte)0;
            return ok;
        }

        public bool U16(out ushort v)
        {
            bool ok = Take(2, out ReadOnlySpan<byte> s);
            v = ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;
            return ok;
        }

        public bool Float(out float v)
        {
            bool ok = Take(4, out ReadOnlySpan<byte> s);
            v = ok ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
            return ok;
        }

        /// <summary>The next n bytes, moving past them; false (and nothing moved) when fewer are left.</summary>
        private bool Take(int n, out ReadOnlySpan<byte> bytes)
        {
            if (Position + n > _body.Length)
            {
                bytes = default;
                return false;
            }
            bytes = _body.Slice(Position, n);
            Position += n;
            return true;
        }

        public bool ShortText(out string text) => Byte(out byte len) ? Text(len, out text) : Fail(out text);

        public bool Text(int len, out string text)
        {
            if (Position + len > _body.Length)
            {
                return Fail(out text);
            }
            try
            {
                text = StrictUtf8.GetString(_body.Slice(Position, len));
            }
            catch (DecoderFallbackException)
            {
                return Fail(out text);
            }
            Position += len;
            return true;
        }

        private static bool Fail(out string text)
        {
            text = "";
            return false;
        }
    }
}
