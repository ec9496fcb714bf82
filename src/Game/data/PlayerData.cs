/*
 * Turns the pose of the player's bike into the bytes of a record file and back. Encode hands each
 * field to RecordFile under its own C# name, and TryDecode looks the members up by those names, so
 * renaming a field or the class makes earlier saves unreadable. RecordFile checks the container
 * (checksum, layout, text), while the checks on class, member types and pose values are made here.
 * Nothing here touches the disk.
 */
namespace ThrottleCircuit.Data;

/// <summary>The save file's record: the pose of the player's bike. Members in file order.</summary>
public sealed class PlayerData
{
    public string sceneName = "";
    public float posx;
    public float posy;
    public float posz;
    public float rotx;
    public float roty;
    public float rotz;
    public float rotw;
    public float wheelRotation;
}

/// <summary>Maps <see cref="PlayerData"/> to and from its record file.</summary>
public static class PlayerDataFile
{
    /// <summary>
    /// Written into each file and compared exactly on reading.
    /// </summary>
    public const string ClassName = nameof(PlayerData);

    public static byte[] Encode(PlayerData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        return RecordFile.Encode(ClassName,
        [
            RecordMember.Of(nameof(PlayerData.sceneName), d.sceneName),
            RecordMember.Of(nameof(PlayerData.posx), d.posx),
            RecordMember.Of(nameof(PlayerData.posy), d.posy),
            RecordMember.Of(nameof(PlayerData.posz), d.posz),
            RecordMember.Of(nameof(PlayerData.rotx), d.rotx),
            RecordMember.Of(nameof(PlayerData.roty), d.roty),
            RecordMember.Of(nameof(PlayerData.rotz), d.rotz),
            RecordMember.Of(nameof(PlayerData.rotw), d.rotw),
            RecordMember.Of(nameof(PlayerData.wheelRotation), d.wheelRotation),
        ]);
    }

    /// <summary>
    /// Reads a save file's bytes. Refused (false, with the reason): anything RecordFile refuses, another class,
    /// a missing or mistyped member, a non-finite number, or a rotation that is not a unit quaternion, since
    /// applying any of these would throw the bike somewhere it cannot recover from.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out PlayerData data, out string error)
    {
        // Set before any check, so a refusal still leaves a non-null record, possibly half filled;
        // use it only when the result is true.
        data = new PlayerData();
        if (!RecordFile.TryDecode(bytes, out string className, out RecordMember[] members, out error))
        {
            return false;
        }
        if (className != ClassName)
        {
            error = "holds a " + className + ", not a " + ClassName;
            return false;
        }
        // Lookup by name makes member order irrelevant and ignores unknown members; if a name
        // occurs twice, the last one wins.
        var byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (RecordMember m in members)
        {
            byName[m.Name] = m;
        }
        // The single & reads each member even after a failure, so error names the last bad one:
        // with posx and rotw both missing, it reports rotw.
        bool ok = Text(byName, nameof(PlayerData.sceneName), out data.sceneName, ref error)
                  & Number(byName, nameof(PlayerData.posx), out data.posx, ref error)
                  & Number(byName, nameof(PlayerData.posy), out data.posy, ref error)
                  & Number(byName, nameof(PlayerData.posz), out data.posz, ref error)
                  & Number(byName, nameof(PlayerData.rotx), out data.rotx, ref error)
                  & Number(byName, nameof(PlayerData.roty), out data.roty, ref error)
                  & Number(byName, nameof(PlayerData.rotz), out data.rotz, ref error)
                  & Number(byName, nameof(PlayerData.rotw), out data.rotw, ref error)
                  & Number(byName, nameof(PlayerData.wheelRotation), out data.wheelRotation, ref error);
        if (!ok)
        {
            return false;
        }
        // Squared length, which needs no root: 0, 0, 0, 1 gives 1 and passes, while all zeros give
        // 0 and are refused. Huge finite values overflow to infinity and are refused too.
        float len2 = (data.rotx * data.rotx) + (data.roty * data.roty) + (data.rotz * data.rotz) + (data.rotw * data.rotw);
        if (MathF.Abs(len2 - 1f) > 1e-3f)
        {
            error = "rotation is not a unit quaternion";
            return false;
        }
        return true;
    }

    private static bool Text(Dictionary<string, RecordMember> m, string name, out string value, ref string error)
    {
        value = "";
        if (!m.TryGetValue(name, out RecordMember r) || r.Type != RecordMemberType.Text)
        {
            error = "member " + name + " missing or not text";
            return false;
        }
        value = r.Text ?? "";
        return true;
    }

    private static bool Number(Dictionary<string, RecordMember> m, string name, out float value, ref string error)
    {
        value = 0f;
        // The type test matters because a text member carries Number 0 and would otherwise pass as
        // a real zero.
        if (!m.TryGetValue(name, out RecordMember r) || r.Type != RecordMemberType.Float32 || !float.IsFinite(r.Number))
        {
            error = "member " + name + " missing, not a number or not finite";
            return false;
        }
        value = r.Number;
        return true;
    }
}
