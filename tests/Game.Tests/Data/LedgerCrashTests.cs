using System.Globalization;
using Microsoft.Data.Sqlite;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>
/// Runs the real garage in a child process buying upgrades, SIGKILLs it at random moments and restarts it on
/// the same data folder, as a player whose machine keeps dying would. After every kill both stores open
/// cleanly and every ledger row's movement is in the stored balance: the ledger never records a purchase
/// the balance does not show.
/// </summary>
public sealed class LedgerCrashTests
{
    private const int Kills = 30;
    private const long FirstBalance = 50_000_000;

    [Fact]
    public void Every_ledger_row_is_in_the_stored_balance_after_any_kill()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-ledger-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new GameRandom(20261225);
        int killedWhileBuying = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                using (var child = new CrashChild("bought", "garage", dir, (kill + 1).ToString(CultureInfo.InvariantCulture)))
                {
                    child.WaitFor(0, TimeSpan.FromSeconds(60));
                    Thread.Sleep(rng.Next(0, 250));
                    killedWhileBuying += child.Progress > 0 ? 1 : 0;
                    child.Kill();
                }

                var log = new Logger { ToStderr = false };
                var prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), log);
                Assert.False(log.Contains("corrupt"), "kill " + kill + ": " + string.Join(" | ", log.Lines));
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
                long balance = GamePrefs.GetCurrency(-1, prefs);
                Assert.True(balance > 0, "kill " + kill + ": no balance stored");

                (long moneyIn, long moneyOut, int rows) = LedgerTotals(Path.Combine(dir, TransactionService.DefaultDatabase), kill);
                long ledgerBalance = FirstBalance + moneyIn - moneyOut;
                // A purchase killed after its balance was stored but before its row is fine (the ledger is an
                // audit trail); a row whose money is not in the balance is a purchase that never happened.
                Assert.True(balance <= ledgerBalance,
                    "kill " + kill + ": the ledger's " + rows + " rows take $" + (FirstBalance - ledgerBalance) + " but the stored balance is short by only $" + (FirstBalance - balance));
                for (int bike = 0; bike < 5; bike++)
                {
                    Assert.InRange(prefs.GetInt("MaxSpeedLevel" + bike), 0, 9);
                }
            }
            Assert.True(killedWhileBuying > Kills / 2, "the garage rarely got to buy before it was killed (" + killedWhileBuying + " of " + Kills + ")");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (long In, long Out, int Rows) LedgerTotals(string path, int kill)
    {
        var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        using var c = new SqliteConnection(csb.ToString());
        c.Open();
        using (SqliteCommand check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.True((string?)check.ExecuteScalar() == "ok", "kill " + kill + ": the ledger is damaged");
        }
        using SqliteCommand sum = c.CreateCommand();
        // The "init" row marks the table's creation; it moves no money.
        sum.CommandText = "SELECT " +
            "coalesce(sum(CASE WHEN \"type\" = 'moneyin' THEN \"amount\" END), 0), " +
            "coalesce(sum(CASE WHEN \"type\" = 'moneyout' THEN \"amount\" END), 0), count(*) " +
            "FROM \"Transaction\" WHERE \"description\" <> 'init'";
        using SqliteDataReader r = sum.ExecuteReader();
        Assert.True(r.Read());
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt32(2));
    }
}
