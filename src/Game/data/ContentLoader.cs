/*
 * Builds the game's data records from JSON files in a content directory and fills in the
 * templates, sounds and materials that JSON cannot hold. Load runs Read once per file, which gives
 * a typed record and, for an object root, the parsed document. The bike, opponent and audio
 * documents stay open while Names and Name pull asset names from them, and an IContentAssets turns
 * those names into objects. MakeMaterials then paints bike materials from two finished records.
 * Problems go through one callback and loading continues with the next item.
 */
using System.Text.Json;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Serialization;

namespace ThrottleCircuit.Data;

/// <summary>Turns the names the data files use into clips and templates.</summary>
public interface IContentAssets
{
    /// <summary>
    /// Null means the name is unknown; the loader reports that and leaves the sound out.
    /// </summary>
    AudioClip? Clip(string name);

    /// <summary>
    /// The return type is not nullable, so the loader stores the result without a check of its own.
    /// </summary>
    Template Template(string name);
}

/// <summary>The game's own sounds and templates.</summary>
public sealed class ContentAssets : IContentAssets
{
    public static ContentAssets Game { get; } = new();

    public AudioClip? Clip(string name) => SoundBank.Shared.TryGet(name, out AudioClip? clip) ? clip : null;

    public Template Template(string name) => TemplateCatalog.Get(name);
}

/// <summary>
/// Loads the six records from the JSON data files of the content folder, by exact member name: members the
/// file lacks keep their defaults, unknown ones are ignored. Templates and clips are named in the files and
/// resolved here. A missing or malformed file is logged and its record keeps its defaults, so a damaged install
/// still starts (the data lint test keeps the shipped files right).
/// </summary>
public static class ContentLoader
{
    public const string RacesFile = "races.json";
    public const string BikesFile = "bikes.json";
    public const string TuningFile = "tuning.json";
    public const string OpponentsFile = "opponents.json";
    public const string AudioFile = "audio.json";
    public const string InputFile = "input.json";

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameData Load(string directory, IContentAssets assets) => Load(directory, assets, problems: null);

    /// <summary>Loads every record; each problem is logged and, when a list is given, added to it.</summary>
    public static GameData Load(string directory, IContentAssets assets, List<string>? problems)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // Passed to each helper below, so logging and the optional list see the same messages in
        // the same order.
        void Problem(string message)
        {
            Debug.LogError(message);
            problems?.Add(message);
        }

        RaceData races = Read(LaunchJson.Default.RaceData, directory, RacesFile, Problem, out _);
        PlayableBikes bikes = Read(LaunchJson.Default.PlayableBikes, directory, BikesFile, Problem, out JsonDocument? bikesDoc);
        PlayerPrefsData tuning = Read(LaunchJson.Default.PlayerPrefsData, directory, TuningFile, Problem, out _);
        OpponentBikes opponents = Read(LaunchJson.Default.OpponentBikes, directory, OpponentsFile, Problem, out JsonDocument? opponentsDoc);
        AudioData audio = Read(LaunchJson.Default.AudioData, directory, AudioFile, Problem, out JsonDocument? audioDoc);
        InputData input = Read(LaunchJson.Default.InputData, directory, InputFile, Problem, out _);

        // A using statement accepts null, so a document that Read could not supply needs no
        // special case here.
        using (bikesDoc)
        using (opponentsDoc)
        using (audioDoc)
        {
            // Assigned even when the document is null or lacks the member; the array is then
            // empty, whatever the record held before.
            bikes.bikes = Names(bikesDoc, "bikes", BikesFile, Problem).Select(assets.Template).ToArray();
            opponents.bikes = Names(opponentsDoc, "bikes", OpponentsFile, Problem).Select(assets.Template).ToArray();
            // OfType drops the nulls of unknown sounds, so later clips move up: of three names
            // with the second unknown, the third lands at index 1.
            audio.music = Names(audioDoc, "music", AudioFile, Problem)
                .Select(n => Clip(assets, n, AudioFile, Problem)).OfType<AudioClip>().ToArray();
            audio.menuSelect = Clip(assets, Name(audioDoc, "menuSelect", AudioFile, Problem), AudioFile, Problem);
            audio.menuBack = Clip(assets, Name(audioDoc, "menuBack", AudioFile, Problem), AudioFile, Problem);
            audio.coinPickup = Clip(assets, Name(audioDoc, "coinPickup", AudioFile, Problem), AudioFile, Problem);
        }
        // Runs after both records are read, because the bike count comes from one and the colour
        // tables from the other.
        MakeMaterials(bikes, tuning);
        return new GameData(races, bikes, tuning, opponents, audio, input);
    }

    /// <summary>The names an array member of a data file lists (templates, clips); empty when absent.</summary>
    public static string[] Names(JsonDocument? doc, string member, string file, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        // An absent member is not reported, unlike one of the wrong kind below.
        if (doc is null || !doc.RootElement.TryGetProperty(member, out JsonElement e))
        {
            return [];
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            problem(file + ": \"" + member + "\" must be an array of names.");
            return [];
        }
        var names = new List<string>();
        foreach (JsonElement item in e.EnumerateArray())
        {
            // A bad entry is reported and skipped, and the remaining names keep their order.
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(item.GetString()))
            {
                names.Add(item.GetString()!);
            }
            else
            {
                problem(file + ": \"" + member + "\"[" + names.Count + "] is not a name.");
            }
        }
        return [.. names];
    }

    private static string? Name(JsonDocument? doc, string member, string file, Action<string> problem)
    {
        // An explicit JSON null counts as absent, so a file can leave a sound out without a
        // problem being reported.
        if (doc is null || !doc.RootElement.TryGetProperty(member, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            problem(file + ": \"" + member + "\" must be a name.");
            return null;
        }
        return e.GetString();
    }

    private static AudioClip? Clip(IContentAssets assets, string? name, string file, Action<string> problem)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        AudioClip? clip = assets.Clip(name);
        if (clip is null)
        {
            problem(file + ": no sound named \"" + name + "\".");
        }
        return clip;
    }

    /// <summary>
    /// Parses the text twice: once into the typed record, once into a document for the name
    /// members. The caller owns the document, which is null when the file is unreadable, malformed
    /// or not an object at its root.
    /// </summary>
    private static T Read<T>(System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> reader, string directory, string file, Action<string> problem, out JsonDocument? doc)
        where T : new()
    {
        doc = null;
        string path = Path.Combine(directory, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here too, since both exceptions derive from
            // IOException.
            problem("Data file " + path + " could not be read (" + e.Message + "); its record keeps its defaults.");
            return new T();
        }
        if (!JsonUtility.TryFromJson(text, reader, out T value, out string? error))
        {
            problem("Data file " + path + " is malformed (" + error + "); its record keeps its defaults.");
            return new T();
        }
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // TryGetProperty throws on a root that is not an object, so such a document is dropped
            // here and callers only need a null check.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                doc = null;
            }
        }
        catch (JsonException)
        {
            // The typed record was already read, so it is still returned; only the name lookups
            // come up empty.
            doc = null;
        }
        return value;
    }

    /// <summary>Each bike gets its own body and rim material, painted with the authored colours.</summary>
    private static void MakeMaterials(PlayableBikes bikes, PlayerPrefsData tuning)
    {
        // A negative count would make the array allocations throw; it is treated as no bikes.
        int n = Math.Max(bikes.numberOfBikes, 0);
        bikes.bikeBodyMaterial = new Material[n];
        bikes.rimMaterial = new Material[n];
        for (int i = 0; i < n; i++)
        {
            bikes.bikeBodyMaterial[i] = new Material("BikeBody" + i)
            {
                color = new Color(At(tuning.redValues, i), At(tuning.greenValues, i), At(tuning.blueValues, i)),
            };
            bikes.rimMaterial[i] = new Material("BikeRim" + i)
            {
                color = new Color(At(tuning.redRimValues, i), At(tuning.greenRimValues, i), At(tuning.blueRimValues, i)),
            };
        }
    }

    /// <summary>
    /// A table shorter than the bike count reads as 1 past its end: with two entries, bike 2 gets 1
    /// for that channel.
    /// </summary>
    private static float At(float[] table, int i) => i < table.Length ? table[i] : 1f;
}
