using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Data;

/// <summary>A bike's best race over one number of laps.</summary>
public sealed class RaceRecord
{
    public int laps { get; set; }
    public float time { get; set; }
    public string date { get; set; } = "";
}

/// <summary>A bike's records on one circuit: its best lap (with the lap's sector splits) and best races by lap count.</summary>
public sealed class BikeRecord
{
    public float bestLap { get; set; }
    public string bestLapDate { get; set; } = "";
    public float split1 { get; set; }
    public float split2 { get; set; }
    public List<RaceRecord> races { get; set; } = [];

    public RaceRecord? RaceOver(int laps) => races.Find(r => r.laps == laps);
}

/// <summary>
/// The player's personal records, per circuit and bike, in one JSON file in the data folder, written atomically.
/// A file that cannot be read is moved aside with one log line and the book starts empty; a value that is not a
/// sane time is dropped on load, so one bad entry never hides the others.
/// </summary>
public sealed class RecordsBook
{
    public const string FileName = "records.json";
    private const int FormatVersion = 1;

    private sealed class Document
    {
        public int version { get; set; } = FormatVersion;
        public Dictionary<string, Dictionary<string, BikeRecord>> circuits { get; set; } = [];
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private Document _doc = new();

    public string Path { get; }

    private RecordsBook(string path) => Path = path;

    public static RecordsBook Load(string dataDir)
    {
        var book = new RecordsBook(System.IO.Path.Combine(dataDir, FileName));
        if (!File.Exists(book.Path))
        {
            return book;
        }
        try
        {
            Document? doc = JsonSerializer.Deserialize<Document>(File.ReadAllText(book.Path), Options);
            if (doc is null || doc.version != FormatVersion || doc.circuits is null)
            {
                throw new JsonException("not a records file of this version");
            }
            book._doc = Sanitised(doc);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string? aside = PlatformFiles.MoveAside(book.Path);
            Debug.LogWarning("The records file " + book.Path + " is damaged (" + e.Message + ")" +
                (aside is null ? "; it could not be moved aside and will be replaced." : "; moved to " + aside + ". Records start empty."));
            book._doc = new Document();
        }
        return book;
    }

    private static Document Sanitised(Document doc)
    {
        var clean = new Document();
        foreach ((string circuit, Dictionary<string, BikeRecord>? bikes) in doc.circuits)
        {
            if (bikes is null)
            {
                continue;
            }
            var keep = new Dictionary<string, BikeRecord>();
            foreach ((string bike, BikeRecord? r) in bikes)
            {
                if (r is null)
                {
                    continue;
                }
                if (!SaneTime(r.bestLap))
                {
                    r.bestLap = 0f;
                    r.split1 = r.split2 = 0f;
                }
                r.bestLapDate ??= "";
                r.races = (r.races ?? []).Where(x => x is not null && x.laps > 0 && SaneTime(x.time)).ToList();
                foreach (RaceRecord x in r.races)
                {
                    x.date ??= "";
                }
                keep[bike] = r;
            }
            clean.circuits[circuit] = keep;
        }
        return clean;
    }

    private static bool SaneTime(float t) => float.IsFinite(t) && t > 0f && t < 24f * 3600f;

    public IEnumerable<string> Circuits => _doc.circuits.Keys;

    public BikeRecord? Get(string circuit, string bike) =>
        _doc.circuits.TryGetValue(circuit, out Dictionary<string, BikeRecord>? bikes) && bikes.TryGetValue(bike, out BikeRecord? r) ? r : null;

    public IReadOnlyDictionary<string, BikeRecord> BikesOn(string circuit) =>
        _doc.circuits.TryGetValue(circuit, out Dictionary<string, BikeRecord>? bikes) ? bikes : new Dictionary<string, BikeRecord>();

    private BikeRecord Entry(string circuit, string bike)
    {
        if (!_doc.circuits.TryGetValue(circuit, out Dictionary<string, BikeRecord>? bikes))
        {
            bikes = [];
            _doc.circuits[circuit] = bikes;
        }
        if (!bikes.TryGetValue(bike, out BikeRecord? r))
        {
            r = new BikeRecord();
            bikes[bike] = r;
        }
        return r;
    }

    /// <summary>Keeps the lap if it is the bike's first or fastest on the circuit; true when it became the record.</summary>
    public bool OfferLap(string circuit, string bike, float lapTime, float split1, float split2)
    {
        if (!SaneTime(lapTime))
        {
            return false;
        }
        BikeRecord? old = Get(circuit, bike);
        if (old is not null && old.bestLap > 0f && old.bestLap <= lapTime)
        {
            return false;
        }
        BikeRecord r = Entry(circuit, bike);
        r.bestLap = lapTime;
        r.split1 = split1;
        r.split2 = split2;
        r.bestLapDate = Today();
        return true;
    }

    /// <summary>Keeps the race time if it is the bike's first or fastest over that many laps; true when it became the record.</summary>
    public bool OfferRace(string circuit, string bike, int laps, float time)
    {
        if (!SaneTime(time) || laps <= 0)
        {
            return false;
        }
        BikeRecord r = Entry(circuit, bike);
        RaceRecord? old = r.RaceOver(laps);
        if (old is not null && old.time <= time)
        {
            return false;
        }
        if (old is null)
        {
            old = new RaceRecord { laps = laps };
            r.races.Add(old);
            r.races.Sort((a, b) => a.laps.CompareTo(b.laps));
        }
        old.time = time;
        old.date = Today();
        return true;
    }

    /// <summary>Writes the book; a failure (full disk, no rights) is logged and the file on disk stays as it was.</summary>
    public bool Save() => PlatformFiles.TryWriteAtomic(Path, JsonSerializer.Serialize(_doc, Options), "records");

    private static string Today() => SystemClock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
