using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Race;

/// <summary>
/// One sampled instant of a lap: the bike's pose and what its parts did (steering, wheel speeds, body
/// lean and wheelie, lights). Angles in degrees, wheel speeds in revolutions per minute.
/// </summary>
public struct GhostSample
{
    public Vector3 position;
    public Quaternion rotation;
    public float steer;
    public float frontRpm;
    public float rearRpm;
    public float lean;
    public float wheelie;
    public byte lights;

    public const byte BrakeLight = 1;
    public const byte BoostFlame = 2;

    /// <summary>The pose a fraction t of the way from a to b (rotation by the shorter arc).</summary>
    public static GhostSample Lerp(in GhostSample a, in GhostSample b, float t) => new()
    {
        position = Vector3.Lerp(a.position, b.position, t),
        rotation = Quaternion.Slerp(a.rotation, b.rotation, t),
        steer = a.steer + (b.steer - a.steer) * t,
        frontRpm = a.frontRpm + (b.frontRpm - a.frontRpm) * t,
        rearRpm = a.rearRpm + (b.rearRpm - a.rearRpm) * t,
        lean = a.lean + (b.lean - a.lean) * t,
        wheelie = a.wheelie + (b.wheelie - a.wheelie) * t,
        lights = t < 0.5f ? a.lights : b.lights,
    };
}

/// <summary>
/// A recorded lap: the circuit and bike it was driven on, its time and sector splits, and the bike's pose at
/// a fixed rate from the lap's first instant. The sample buffer is allocated once at its full capacity, so
/// recording never allocates; a lap longer than the capacity keeps its first samples only and is not kept.
/// </summary>
public sealed class GhostLap
{
    /// <summary>Samples per second: a pose every 50 ms, smooth enough with spline interpolation.</summary>
    public const int SampleRate = 20;

    public const float SampleInterval = 1f / SampleRate;

    /// <summary>Longest lap a ghost holds (15 minutes).</summary>
    public const int MaxSamples = 15 * 60 * SampleRate;

    public GhostLap(int capacity = MaxSamples) => Samples = new GhostSample[Math.Clamp(capacity, 2, MaxSamples)];

    public string Circuit { get; set; } = "";
    public int Bike { get; set; }
    public string BikeName { get; set; } = "";
    public float LapTime { get; set; }

    /// <summary>Lap time at the end of sectors 1 and 2 (sector 3 ends with the lap).</summary>
    public float Split1 { get; set; }
    public float Split2 { get; set; }

    public GhostSample[] Samples { get; }
    public int Count { get; private set; }

    /// <summary>True when samples had to be dropped for want of room.</summary>
    public bool Overflowed { get; private set; }

    public void Clear()
    {
        Count = 0;
        Overflowed = false;
        LapTime = 0f;
        Split1 = Split2 = 0f;
    }

    public void Add(in GhostSample s)
    {
        if (Count >= Samples.Length)
        {
            Overflowed = true;
            return;
        }
        Samples[Count++] = s;
    }

    public void CopyFrom(GhostLap other)
    {
        Circuit = other.Circuit;
        Bike = other.Bike;
        BikeName = other.BikeName;
        LapTime = other.LapTime;
        Split1 = other.Split1;
        Split2 = other.Split2;
        int n = Math.Min(other.Count, Samples.Length);
        Array.Copy(other.Samples, Samples, n);
        Count = n;
        Overflowed = other.Overflowed || n < other.Count;
    }

    /// <summary>
    /// The pose at lap time t (seconds): a Catmull-Rom spline through the sampled positions (it passes through
    /// every sample, so the ghost is exactly where the bike was at each sampled instant), rotations and the
    /// other values interpolated between the two samples around t. Before the start and after the last
    /// sample the ghost holds its first or last pose.
    /// </summary>
    public GhostSample Evaluate(float t)
    {
        if (Count == 0)
        {
            return new GhostSample { rotation = Quaternion.Identity };
        }
        float u = t * SampleRate;
        if (!(u > 0f))
        {
            return Samples[0];
        }
        int i = (int)u;
        if (i >= Count - 1)
        {
            return Samples[Count - 1];
        }
        float f = u - i;
        GhostSample s = GhostSample.Lerp(Samples[i], Samples[i + 1], f);
        Vector3 p0 = Samples[Math.Max(i - 1, 0)].position;
        Vector3 p1 = Samples[i].position;
        Vector3 p2 = Samples[i + 1].position;
        Vector3 p3 = Samples[Math.Min(i + 2, Count - 1)].position;
        s.position = CatmullRom(p0, p1, p2, p3, f);
        return s;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// The ghost file: a small versioned binary form of one <see cref="GhostLap"/> with a checksum.
/// Layout (little-endian): "TCGH", version u16 = 1, circuit (u8 length + UTF-8), bike number i32, bike name
/// (u8 length + UTF-8), lap time f32, split 1 f32, split 2 f32, sample rate u16, sample count u32, then per
/// sample: position 3 × f32, rotation 4 × i16 (unit quaternion × 32767), steer i16 (centidegrees), front
/// and rear wheel speed 2 × i16 (rpm), lean and wheelie 2 × i16 (centidegrees), lights u8; last the FNV-1a
/// 32-bit hash of every byte before it.
/// </summary>
public static class GhostFile
{
    public const string Folder = "ghosts";
    public const string Extension = ".ghost";
    public const ushort Version = 1;
    public const int SampleBytes = 12 + 8 + 2 + 4 + 4 + 1;

    private static ReadOnlySpan<byte> Magic => "TCGH"u8;

    /// <summary>The ghost file of a circuit and bike under the data folder; names are reduced to safe characters.</summary>
    public static string PathFor(string dataDir, string circuit, int bike) =>
        Path.Combine(dataDir, Folder, SafeName(circuit) + "-bike" + bike.ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension);

    internal static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    public static int EncodedSize(GhostLap lap) =>
        4 + 2 + 1 + Encoding.UTF8.GetByteCount(lap.Circuit) + 4 + 1 + Encoding.UTF8.GetByteCount(lap.BikeName) + 12 + 2 + 4 + lap.Count * SampleBytes + 4;

    /// <summary>Writes the lap into buffer (at least <see cref="EncodedSize"/> bytes); returns the bytes written.</summary>
    public static int Encode(GhostLap lap, Span<byte> buffer)
    {
        int p = 0;
        Magic.CopyTo(buffer);
        p += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[p..], Version);
        p += 2;
        p += ShortText(lap.Circuit, buffer[p..]);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[p..], lap.Bike);
        p += 4;
        p += ShortText(lap.BikeName, buffer[p..]);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[p..], lap.LapTime);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[(p + 4)..], lap.Split1);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[(p + 8)..], lap.Split2);
        p += 12;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[p..], GhostLap.SampleRate);
        p += 2;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[p..], (uint)lap.Count);
        p += 4;
        for (int i = 0; i < lap.Count; i++)
        {
            ref readonly GhostSample s = ref lap.Samples[i];
            Span<byte> b = buffer.Slice(p, SampleBytes);
            BinaryPrimitives.WriteSingleLittleEndian(b, s.position.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], s.position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b[8..], s.position.Z);
            Quaternion q = Quaternion.Normalize(s.rotation);
            BinaryPrimitives.WriteInt16LittleEndian(b[12..], Unit(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(b[14..], Unit(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(b[16..], Unit(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(b[18..], Unit(q.W));
            BinaryPrimitives.WriteInt16LittleEndian(b[20..], Centi(s.steer));
            BinaryPrimitives.WriteInt16LittleEndian(b[22..], Whole(s.frontRpm));
            BinaryPrimitives.WriteInt16LittleEndian(b[24..], Whole(s.rearRpm));
            BinaryPrimitives.WriteInt16LittleEndian(b[26..], Centi(s.lean));
            BinaryPrimitives.WriteInt16LittleEndian(b[28..], Centi(s.wheelie));
            b[30] = s.lights;
            p += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[p..], Fnv1a.Hash(buffer[..p]));
        return p + 4;
    }

    public static byte[] Encode(GhostLap lap)
    {
        var bytes = new byte[EncodedSize(lap)];
        Encode(lap, bytes);
        return bytes;
    }

    /// <summary>
    /// Reads a ghost into lap. False, with the reason, for anything but one whole, well-formed ghost: wrong
    /// magic or version, bad checksum, truncation, trailing bytes, too many samples, values that are not finite.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, GhostLap lap, out string error)
    {
        lap.Clear();
        if (data.Length < 4 + 2 + 4 || !data[..4].SequenceEqual(Magic))
        {
            error = "not a ghost file";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]) != Fnv1a.Hash(data[..^4]))
        {
            error = "checksum mismatch (truncated or damaged)";
            return false;
        }
        ReadOnlySpan<byte> body = data[..^4];
        int p = 4;
        if (BinaryPrimitives.ReadUInt16LittleEndian(body[p..]) != Version)
        {
            error = "unknown ghost version";
            return false;
        }
        p += 2;
        if (!ReadText(body, ref p, out string circuit) || p + 4 > body.Length)
        {
            error = "malformed header";
            return false;
        }
        int bike = BinaryPrimitives.ReadInt32LittleEndian(body[p..]);
        p += 4;
        if (!ReadText(body, ref p, out string bikeName) || p + 18 > body.Length)
        {
            error = "malformed header";
            return false;
        }
        float lapTime = BinaryPrimitives.ReadSingleLittleEndian(body[p..]);
        float split1 = BinaryPrimitives.ReadSingleLittleEndian(body[(p + 4)..]);
        float split2 = BinaryPrimitives.ReadSingleLittleEndian(body[(p + 8)..]);
        p += 12;
        ushort rate = BinaryPrimitives.ReadUInt16LittleEndian(body[p..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(body[(p + 2)..]);
        p += 6;
        if (rate != GhostLap.SampleRate || count < 2 || count > lap.Samples.Length)
        {
            error = "unsupported sample rate or count";
            return false;
        }
        if (!float.IsFinite(lapTime) || lapTime <= 0f || !float.IsFinite(split1) || !float.IsFinite(split2))
        {
            error = "lap time out of range";
            return false;
        }
        if (body.Length - p != (long)count * SampleBytes)
        {
            error = "sample data does not match the sample count";
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> b = body.Slice(p, SampleBytes);
            var s = new GhostSample
            {
                position = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]), BinaryPrimitives.ReadSingleLittleEndian(b[8..])),
                rotation = new Quaternion(FromUnit(b[12..]), FromUnit(b[14..]), FromUnit(b[16..]), FromUnit(b[18..])),
                steer = FromCenti(b[20..]),
                frontRpm = BinaryPrimitives.ReadInt16LittleEndian(b[22..]),
                rearRpm = BinaryPrimitives.ReadInt16LittleEndian(b[24..]),
                lean = FromCenti(b[26..]),
                wheelie = FromCenti(b[28..]),
                lights = b[30],
            };
            if (!float.IsFinite(s.position.X) || !float.IsFinite(s.position.Y) || !float.IsFinite(s.position.Z) ||
                s.rotation.LengthSquared() < 0.5f)
            {
                lap.Clear();
                error = "sample " + i + " is out of range";
                return false;
            }
            s.rotation = Quaternion.Normalize(s.rotation);
            lap.Add(s);
            p += SampleBytes;
        }
        lap.Circuit = circuit;
        lap.Bike = bike;
        lap.BikeName = bikeName;
        lap.LapTime = lapTime;
        lap.Split1 = split1;
        lap.Split2 = split2;
        error = "";
        return true;
    }

    private static int ShortText(string text, Span<byte> buffer)
    {
        int n = Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, 100)), buffer[1..]);
        buffer[0] = (byte)n;
        return n + 1;
    }

    private static bool ReadText(ReadOnlySpan<byte> body, ref int p, out string text)
    {
        text = "";
        if (p + 1 > body.Length || p + 1 + body[p] > body.Length)
        {
            return false;
        }
        int n = body[p];
        try
        {
            text = StrictUtf8.GetString(body.Slice(p + 1, n));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        p += 1 + n;
        return true;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static short Unit(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);

    private static float FromUnit(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32767f;

    private static short Centi(float degrees)
    {
        float d = Mathf.Repeat(degrees + 180f, 360f) - 180f;
        return (short)Math.Clamp(MathF.Round(d * 100f), -18000f, 18000f);
    }

    private static float FromCenti(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadInt16LittleEndian(b) / 100f;

    private static short Whole(float v) => float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v), -32767f, 32767f) : (short)0;
}
