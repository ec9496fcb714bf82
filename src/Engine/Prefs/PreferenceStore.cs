using System.Globalization;
using System.Text;
using System.Text.Json;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Serialization;

namespace ThrottleCircuit.Engine.Prefs;

/// <summary>
/// The key-value preference store: integer, float and text values in one file of the data folder.
/// Writes mark the store dirty; the runtime flushes at the end of that frame, on scene change and on quit.
/// A flush writes a temp file, syncs it to disk and renames it over the old one, so after a crash the file
/// holds either the old or the new content. A file that is not ours or is corrupt is moved aside (logged)
/// and the store starts empty, so every reader gets its default.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const string FormatTag = "ThrottleCircuit.Preferences";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private bool _dirty;

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    public PreferenceStore(string path, Logger? log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty => _dirty;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0f, value ?? ""));

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out Entry old) && old == e)
        {
            return;
        }
        _values[key] = e;
        _dirty = true;
    }

    /// <summary>The stored integer, or the default when missing or stored as another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Text ? e.S ?? "" : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Save();
        }
    }

    /// <summary>Writes the whole store atomically. A failure (full disk, read-only folder) is logged and the
    /// store stays dirty so the next frame tries again; the old file is never damaged.</summary>
    public void Save()
    {
        string tmp = FilePath + ".tmp";
        try
        {
            byte[] bytes = Serialize();
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // Owner-only from the first byte: the store holds the account's e-mail and the device token.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                // A stale temp file would keep its old mode.
                File.Delete(tmp);
            }
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailureLogged)
            {
                _log?.Write(LogLevel.Error, "Preferences could not be saved to " + FilePath + ": " + e.Message);
                _saveFailureLogged = true;
            }
            TryDelete(tmp);
            return;
        }
        _saveFailureLogged = false;
    }

    private bool _saveFailureLogged;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; a stale temp file is harmless and overwritten next time.
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream(64 + _values.Count * 48);
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (KeyValuePair<string, Entry> kv in _values)
            {
                w.WriteStartArray(kv.Key);
                switch (kv.Value.Kind)
                {
                    case Kind.Int:
                        w.WriteStringValue("i");
                        w.WriteNumberValue(kv.Value.I);
                        break;
                    case Kind.Float:
                        w.WriteStringValue("f");
                        // Round-trip text keeps every float bit, NaN and infinities included.
                        w.WriteStringValue(kv.Value.F.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteStringValue("s");
                        w.WriteStringValue(kv.Value.S);
                        break;
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or OverflowException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log?.Write(LogLevel.Error, "Preferences could not be read from " + FilePath + " (" + e.Message + "); starting from defaults.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement values = TaggedJson.Section(doc.RootElement, FormatTag, "values", "preference");
        foreach (JsonProperty p in values.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            {
                throw new InvalidDataException("malformed entry '" + p.Name + "'");
            }
            string kind = v[0].GetString() ?? throw new InvalidDataException("entry kind missing");
            _values[p.Name] = kind switch
            {
                "i" => new Entry(Kind.Int, v[1].GetInt32(), 0f, null),
                "f" => new Entry(Kind.Float, 0, float.Parse(v[1].GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture), null),
                "s" => new Entry(Kind.Text, 0, 0f, v[1].GetString() ?? ""),
                _ => throw new InvalidDataException("unknown entry kind '" + kind + "'"),
            };
        }
    }

    private void MoveAside(string reason)
    {
        string stamp = SystemClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log?.Write(LogLevel.Warning, "Preference file " + FilePath + " is corrupt (" + reason + "); moved to " + aside + " and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write(LogLevel.Warning, "Preference file " + FilePath + " is corrupt (" + reason + ") and could not be moved aside: " + e.Message);
        }
    }
}

/// <summary>Static facade over the current runtime's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => GameRuntime.Current.Prefs;

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
