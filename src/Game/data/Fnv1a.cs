namespace ThrottleCircuit.Data;

/// <summary>
/// The 32-bit FNV-1a hash: the checksum that stored records and ghost laps end with, and a name that is the
/// same in every process (unlike string.GetHashCode, which is seeded per process).
/// </summary>
public static class Fnv1a
{
    /// <summary>The hash of these bytes.</summary>
    public static uint Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 16777619;
        }
        return h;
    }
}
