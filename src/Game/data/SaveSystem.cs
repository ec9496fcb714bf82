/*
 * Carries the bike's position, rotation and wheel rotation to a file and back. Start looks the
 * bike up once, and SaveData and LoadData both work on that reference. SaveData gathers the values
 * into a PlayerData, has PlayerDataFile encode it and swaps the result in for the earlier file.
 * LoadData goes the other way and moves the bike only after the size check, the read and the
 * decode have all succeeded.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Data;

/// <summary>
/// Saves the pose of the scene's bike "Motorbike0" to "DataByte.dat" in the data folder and puts it back on
/// demand (both bound to buttons). A save file that cannot be read is logged and left in place for
/// inspection; the bike then stays where it is.
/// </summary>
public sealed class SaveSystem : MonoBehaviour
{
    public const string FileName = "DataByte.dat";
    public const string BikeName = "Motorbike0";

    public GameObject? player;

    public static string FilePath => Application.persistentDataPath + "/" + FileName;

    protected override void Start() => player = GameObject.Find(BikeName);

    public void SaveData()
    {
        Debug.LogDebug(Application.persistentDataPath);
        if (player is null)
        {
            Debug.LogError("SaveSystem: no bike named " + BikeName + " in this scene; nothing saved.");
            return;
        }
        Transform t = player.transform;
        Vector3 pos = t.position;
        Quaternion rot = t.localRotation;
        // A bike without a BikeControl is still saved, with a wheelRotation of 0.
        BikeControl? control = player.GetComponent<BikeControl>();
        var data = new PlayerData
        {
            sceneName = SceneManager.GetActiveScene().name,
            posx = pos.X,
            posy = pos.Y,
            posz = pos.Z,
            rotx = rot.X,
            roty = rot.Y,
            rotz = rot.Z,
            rotw = rot.W,
            wheelRotation = control?.getWheelRotation() ?? 0f,
        };
        string path = FilePath;
        // Same folder as the target, so the move below is a rename within one volume, not a copy.
        string tmp = path + ".tmp";
        try
        {
            // Written beside the file and renamed over it, so a crash mid-save keeps the previous pose.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(PlayerDataFile.Encode(data));
                // Forces the bytes to disk before the rename; otherwise a power cut could leave
                // the new name on a file with missing content.
                fs.Flush(flushToDisk: true);
            }
            // Runs after the using block has closed the stream, which was opened with
            // FileShare.None.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SaveSystem: the save file " + path + " could not be written: " + e.Message);
        }
    }

    public void LoadData()
    {
        string path = FilePath;
        // No save yet is a normal case, so it returns without logging.
        if (!File.Exists(path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // Checked from the file's metadata, so an oversized file is refused before
            // ReadAllBytes puts it in memory; exactly MaxFileBytes still passes.
            if (info.Length > RecordFile.MaxFileBytes)
            {
                Debug.LogWarning("SaveSystem: " + path + " is too large to be a save file; ignored and left in place.");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("SaveSystem: the save file " + path + " could not be read: " + e.Message);
            return;
        }
        if (!PlayerDataFile.TryDecode(bytes, out PlayerData data, out string error))
        {
            Debug.LogWarning("SaveSystem: the save file " + path + " is unreadable (" + error + "); ignored and left in place.");
            return;
        }
        if (player is null)
        {
            Debug.LogError("SaveSystem: no bike named " + BikeName + " in this scene; nothing loaded.");
            return;
        }
        player.transform.position = new Vector3(data.posx, data.posy, data.posz);
        player.transform.rotation = new Quaternion(data.rotx, data.roty, data.rotz, data.rotw);
        // Skipped when the bike has no BikeControl; the pose is restored all the same.
        player.GetComponent<BikeControl>()?.setWheelRotation(data.wheelRotation);
    }
}
