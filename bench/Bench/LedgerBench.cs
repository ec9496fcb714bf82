using System.Diagnostics;
using System.Globalization;
using System.Text;
using ThrottleCircuit.Data;

namespace ThrottleCircuit.Bench;

/// <summary>
/// One ledger row as the game writes it: InsertTransaction on a file database, each insert its own
/// transaction. The baseline is the sqlite3 command-line tool running the same inserts, one transaction each,
/// on a database of the same schema in the same folder (its process start is spread over all the inserts).
/// </summary>
public sealed class LedgerBench : IBenchmark
{
    private const int Inserts = 1000;

    public string Name => "ledger";

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-ledger-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            double ours;
            using (var ledger = new TransactionService("GameStore.db", dir, Path.Combine(dir, "no-assets")))
            {
                ledger.initDB();
                for (int i = 0; i < 50; i++)
                {
                    ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");
                }
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Inserts; i++)
                {
                    ledger.InsertTransaction("moneyout", 6 + (i % 12), 100 + i, "Upgrade maxspeed");
                }
                ours = sw.Elapsed.TotalMilliseconds * 1000.0 / Inserts;
            }
            double? baseline = Baseline(dir, output);
            if (baseline is { } b)
            {
                output.WithBaseline("ledger.insert", ours, b, "us/insert", ours / b);
            }
            else
            {
                output.Figure("ledger.insert", ours, "us/insert");
            }
            output.Figure("ledger.purchase", Purchase(dir), "us/purchase");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A purchase as the garage makes it: the new balance in a preference store of a played game's size (about
    /// 200 keys) is written to disk and synced, then the row goes in; the store's flush is most of the cost.
    /// </summary>
    private static double Purchase(string dir)
    {
        var prefs = new ThrottleCircuit.Engine.Prefs.PreferenceStore(Path.Combine(dir, "prefs.json"), null);
        for (int k = 0; k < 200; k++)
        {
            prefs.SetInt("Key" + k.ToString(CultureInfo.InvariantCulture), k);
        }
        using var ledger = new TransactionService("GameStore.db", dir, Path.Combine(dir, "no-assets"), prefs);
        long balance = 1_000_000;
        void Buy()
        {
            balance -= 100;
            GamePrefs.SetCurrency(balance, prefs);
            ledger.InsertTransaction("moneyout", 6, 100, "Upgrade maxspeed");
        }
        // Warm: two seconds of purchases, so the JIT and the file system's caches have settled.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0)
        {
            Buy();
        }
        const int Purchases = 300;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Purchases; i++)
        {
            Buy();
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / Purchases;
    }

    private static double? Baseline(string dir, BenchOutput output)
    {
        string db = Path.Combine(dir, "baseline.db");
        var setup = new StringBuilder();
        setup.Append(TransactionService.CreateTableSql).Append(";\n");
        for (int i = 0; i < 50; i++)
        {
            setup.Append(Insert(18, 500, "Purchase bike"));
        }
        if (RunSqlite(db, setup.ToString(), output) is null)
        {
            return null;
        }
        var script = new StringBuilder();
        for (int i = 0; i < Inserts; i++)
        {
            script.Append(Insert(6 + (i % 12), 100 + i, "Upgrade maxspeed"));
        }
        return RunSqlite(db, script.ToString(), output) is { } ms ? ms * 1000.0 / Inserts : null;
    }

    private static string Insert(int itemId, int amount, string description) => string.Create(CultureInfo.InvariantCulture,
        $"INSERT INTO \"Transaction\" (\"type\", \"itemId\", \"amount\", \"description\", \"date\") VALUES ('moneyout', {itemId}, {amount}, '{description}', strftime('%Y-%m-%d %H:%M:%S', 'now', 'localtime'));\n");

    /// <summary>Runs the script through sqlite3 (statements in autocommit mode); milliseconds, or null without the tool.</summary>
    private static double? RunSqlite(string db, string script, BenchOutput output)
    {
        var psi = new ProcessStartInfo("sqlite3")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-bail");
        psi.ArgumentList.Add(db);
        var sw = Stopwatch.StartNew();
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.Note("sqlite3 not found (" + e.Message + "); no ledger baseline. Install it with: apt-get install -y sqlite3");
            return null;
        }
        using (p)
        {
            if (p is null)
            {
                return null;
            }
            p.StandardInput.Write(script);
            p.StandardInput.Close();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0)
            {
                output.Note("sqlite3 failed: " + err.Trim());
                return null;
            }
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}
