using System.Globalization;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.PrefsCrashChild;

/// <summary>
/// Writes generation after generation of a fixed key set to a preference file and flushes each one, printing
/// "saved N" after every completed flush, until it is killed. Arguments: the preference file path and the
/// number of keys. Every key of generation N holds a value derived from N and the key's index, so a reader
/// can tell which generation each key came from.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "garage DATA_DIR SEED": the real garage buying upgrades (the ledger's crash test).
        if (args.Length == 3 && args[0] == "garage" && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            return GarageShopper.Run(args[1], seed);
        }
        // "race DATA_DIR SEED": a short headless race printed as text (the determinism test compares processes).
        if (args.Length == 3 && args[0] == "race" && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int raceSeed))
        {
            return ShortRace.Run(args[1], raceSeed);
        }
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int keys))
        {
            Console.Error.WriteLine("usage: PrefsCrashChild PREFS_FILE KEY_COUNT | PrefsCrashChild garage|race DATA_DIR SEED");
            return 2;
        }
        var store = new PreferenceStore(args[0], log: null);
        int generation = store.GetInt("generation");
        var stdout = Console.Out;
        while (true)
        {
            generation++;
            for (int k = 0; k < keys; k++)
            {
                store.SetInt("i" + k, (generation * 1000) + k);
                store.SetFloat("f" + k, generation + (k / 1000f));
                store.SetString("s" + k, generation.ToString(CultureInfo.InvariantCulture) + "-" + k.ToString(CultureInfo.InvariantCulture) + new string('x', k % 40));
            }
            store.SetInt("generation", generation);
            store.Save();
            stdout.Write("saved ");
            stdout.Write(generation);
            stdout.Write('\n');
            stdout.Flush();
        }
    }
}
