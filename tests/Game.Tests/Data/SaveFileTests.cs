/*
 * Checks that the bike's pose and wheel rotation survive a trip through the save file, that a
 * missing or unusable file changes nothing, and that the quit time reaches the preferences. The
 * constructor starts a GameHost for each test, with two scenes that share Build, so _bike and
 * _save point at the objects built last. A pose test sets the bike with Pose, calls SaveData or
 * LoadData, and compares with AssertPose. The last two tests work with DataMaster and the
 * preferences instead, the final one on a second host whose disposal is the quit.
 */
using System.Numerics;
using System.Text;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Data;

public sealed class SaveFileTests : IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// Build assigns this and _save again on each scene load, so the helpers act on the bike of the
    /// newest scene.
    /// </summary>
    private GameObject _bike = null!;
    private SaveSystem _save = null!;

    public SaveFileTests()
    {
        var scenes = new SceneRegistry();
        // Both names run the same builder, so a save made in SaveA can be loaded in SaveB onto a
        // bike of its own.
        scenes.Register("SaveA", _ => Build());
        scenes.Register("SaveB", _ => Build());
        _host = GameHost.ForTests(scenes);
        Assert.True(_host.LoadScene("SaveA"));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private string FilePath => Path.Combine(_host.Runtime.Paths.persistentDataPath, "DataByte.dat");

    private void Build()
    {
        _bike = new GameObject("Motorbike0");
        // The controller is only a holder of the wheel rotation here; it must not drive.
        BikeControl control = _bike.AddComponent<BikeControl>();
        control.enabled = false;
        _save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
    }

    private void Pose(Vector3 position, Quaternion rotation, float wheel)
    {
        _bike.transform.position = position;
        _bike.transform.rotation = rotation;
        _bike.GetComponent<BikeControl>()!.setWheelRotation(wheel);
    }

    private void AssertPose(Vector3 position, Quaternion rotation, float wheel)
    {
        // Position and wheel must come back exactly, so the file has to keep the full 32-bit
        // floats; just the rotation has a tolerance.
        Assert.Equal(position, _bike.transform.position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree. No absolute value is taken, so the sign of the
        // quaternion must match as well.
        Assert.True(Quaternion.Dot(rotation, _bike.transform.rotation) > 0.99999f, "rotation differs");
        Assert.Equal(wheel, _bike.GetComponent<BikeControl>()!.getWheelRotation());
    }

    /// <summary>
    /// Turned about three axes so that x, y, z and w are all non-zero; a lost or swapped component
    /// would then show.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(1.2f, 0.1f, -0.3f));

    [Fact]
    public void Save_then_load_puts_the_bike_back()
    {
        Pose(new Vector3(12.5f, 0.75f, -301.25f), Turned, 123.5f);
        _save.SaveData();
        // The bike is moved away first, so the pose checked below can come from LoadData alone.
        Pose(Vector3.Zero, Quaternion.Identity, 0f);

        _save.LoadData();

        AssertPose(new Vector3(12.5f, 0.75f, -301.25f), Turned, 123.5f);
        Assert.True(_host.Runtime.Log.Contains(_host.Runtime.Paths.persistentDataPath));
    }

    [Fact]
    public void Saving_twice_keeps_only_the_second_pose()
    {
        Pose(new Vector3(1, 2, 3), Quaternion.Identity, 1f);
        _save.SaveData();
        Pose(new Vector3(-40, 5, 99), Turned, 7f);
        _save.SaveData();
        Pose(Vector3.Zero, Quaternion.Identity, 0f);

        _save.LoadData();

        AssertPose(new Vector3(-40, 5, 99), Turned, 7f);
        // Writing over an existing save must leave no temporary file beside it.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Loading_before_any_save_leaves_the_bike_where_it_is()
    {
        Pose(new Vector3(4, 5, 6), Turned, 2f);
        _save.LoadData();
        AssertPose(new Vector3(4, 5, 6), Turned, 2f);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Loading_in_another_scene_moves_that_scenes_bike()
    {
        Pose(new Vector3(8, 1, 8), Turned, 3f);
        _save.SaveData();
        // Build runs again here, so the pose set above stays behind on the old bike and the new
        // one has to get it from the file.
        Assert.True(_host.LoadScene("SaveB"));
        _host.Step();

        _save.LoadData();

        AssertPose(new Vector3(8, 1, 8), Turned, 3f);
        Assert.True(PlayerDataFile.TryDecode(File.ReadAllBytes(FilePath), out PlayerData stored, out _));
        // The file keeps the name of the scene it was saved in, and the differing name did not
        // stop the pose from being applied.
        Assert.Equal("SaveA", stored.sceneName);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // This record is loadable as it stands (rotw = 1 is a usable rotation), so in the rows
        // derived from it the damage is the reason for refusal.
        byte[] good = PlayerDataFile.Encode(new PlayerData { sceneName = "SaveA", posx = 1, posy = 2, posz = 3, rotw = 1, wheelRotation = 4 });
        var rng = new GameRandom(7);
        byte[] noise = new byte[good.Length];
        for (int i = 0; i < noise.Length; i++)
        {
            noise[i] = (byte)rng.Next(0, 256);
        }
        byte[] flipped = (byte[])good.Clone();
        // Flips a single bit of the middle byte and keeps the length, so a length check cannot
        // find it.
        flipped[good.Length / 2] ^= 0x40;
        // The rows go from unreadable bytes to well-formed records with the wrong name, types or
        // members, and on to readable records whose numbers give no pose: NaN, infinity and a
        // rotation of zero length.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", noise },
            { "one flipped bit", flipped },
            { "trailing byte", [.. good, 0] },
            { "preference file", Encoding.UTF8.GetBytes("{\"format\":\"ThrottleCircuit.Preferences\",\"version\":1,\"values\":{}}") },
            { "another record", RecordFile.Encode("GhostData", [RecordMember.Of("sceneName", "SaveA"), RecordMember.Of("posx", 5f)]) },
            { "member of the wrong type", RecordFile.Encode("PlayerData", [
                RecordMember.Of("sceneName", 1f), RecordMember.Of("posx", 1f), RecordMember.Of("posy", 1f), RecordMember.Of("posz", 1f),
                RecordMember.Of("rotx", 0f), RecordMember.Of("roty", 0f), RecordMember.Of("rotz", 0f), RecordMember.Of("rotw", 1f),
                RecordMember.Of("wheelRotation", 0f)]) },
            { "member missing", RecordFile.Encode("PlayerData", [RecordMember.Of("sceneName", "SaveA"), RecordMember.Of("posx", 1f)]) },
            { "not a number", PlayerDataFile.Encode(new PlayerData { posx = float.NaN, rotw = 1 }) },
            { "infinite", PlayerDataFile.Encode(new PlayerData { posy = float.PositiveInfinity, rotw = 1 }) },
            { "zero rotation", PlayerDataFile.Encode(new PlayerData { posx = 1 }) },
        };
        // The cuts fall in the first bytes, in the middle, and 5 and 1 bytes before the end, so
        // the reader runs out of data at different stages.
        foreach (int cut in new[] { 1, 4, 5, 9, good.Length / 2, good.Length - 5, good.Length - 1 })
        {
            data.Add("truncated at " + cut, good[..cut]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_save_file_is_logged_and_ignored_and_left_in_place(string label, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        Pose(new Vector3(-7, 3, 21), Turned, 9f);

        _save.LoadData();

        AssertPose(new Vector3(-7, 3, 21), Turned, 9f);
        Assert.True(_host.Runtime.Log.Contains("save file"), label + ": nothing logged");
        // The file must be the same byte for byte, so a refused save is neither renamed, repaired
        // nor deleted.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void File_holds_the_class_name_and_member_names_and_types()
    {
        byte[] bytes = PlayerDataFile.Encode(new PlayerData { sceneName = "Neonport", posx = 1, rotw = 1 });
        Assert.True(RecordFile.TryDecode(bytes, out string cls, out RecordMember[] members, out _));
        Assert.Equal("PlayerData", cls);
        // The sequences are compared in order, so renaming or moving a member fails here.
        Assert.Equal(["sceneName", "posx", "posy", "posz", "rotx", "roty", "rotz", "rotw", "wheelRotation"], members.Select(m => m.Name));
        Assert.Equal(RecordMemberType.Text, members[0].Type);
        Assert.All(members.Skip(1), m => Assert.Equal(RecordMemberType.Float32, m.Type));
    }

    [Fact]
    public void Destroy_stores_the_local_time_as_a_negative_date_code()
    {
        _host.Runtime.MakeCurrent();
        DataMaster master = new GameObject("DataMaster").AddComponent<DataMaster>();
        _host.Step();
        DateTime started = master.currentDate;

        master.Destroy();

        // The minus sign fits DateTime.ToBinary, which sets the top bit for local times; the Kind
        // check below shows that it survives reading.
        Assert.StartsWith("-", _host.Runtime.Prefs.GetString("sysString"));
        DateTime stored = GamePrefs.SysString.Get(_host.Runtime.Prefs);
        Assert.Equal(DateTimeKind.Local, stored.Kind);
        Assert.InRange(stored, started.AddSeconds(-1), started.AddMinutes(5));
    }

    [Fact]
    public void Quitting_the_game_stores_the_quit_time_on_disk()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        DateTime before;
        using (GameHost host = GameHost.ForTests(dataDir: dir))
        {
            // The constructor has already started another host, and new GameObject names no host,
            // so this one has to be current first.
            host.Runtime.MakeCurrent();
            new GameObject("DataMaster").AddComponent<DataMaster>();
            host.Step();
            before = SystemClock.LocalNow;
        }

        // A new store on the same path reads what is on disk, not what the closed host held in
        // memory.
        var reopened = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), null);
        DateTime stored = GamePrefs.SysString.Get(reopened);
        Assert.InRange(stored, before.AddSeconds(-1), before.AddMinutes(5));
    }
}
