/*
 * Runs `TransactionService` against real SQLite files and checks table creation, inserted rows,
 * the schema, and what happens when the file is foreign, damaged, locked or impossible to open.
 * Each test works on the data folder of its own `GameHost` plus an assets folder that starts
 * empty. `Open` creates a service over both, and `GarageStart` then applies the version rule and
 * sets up the table as needed. Results are read back through the service or, where the stored form
 * matters, through the separate read-only connection from `Raw`. `Dispose` closes the services
 * before the folders go.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Data;

public sealed class LedgerTests : IDisposable
{
    private readonly GameHost _host = GameHost.ForTests();
    /// <summary>
    /// Plays the package's folder. It stays empty unless a test puts a GameStore.db in it, so by
    /// default there is no packaged database to copy.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tc-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Services to close at the end of the test. One that is built without `Open` has to be added
    /// here by hand.
    /// </summary>
    private readonly List<TransactionService> _open = [];

    public LedgerTests()
    {
        Directory.CreateDirectory(_assets);
        _host.Runtime.MakeCurrent();
    }

    private string DataDir => _host.Runtime.Paths.persistentDataPath;

    /// <summary>
    /// Has to name the same file that `Open` passes as name and folder, because tests plant foreign
    /// files, or a directory, here before the service opens.
    /// </summary>
    private string DbPath => DataDir + "/GameStore.db";

    /// <summary>
    /// Services go first, since an open SQLite file can keep its folder from being deleted. The
    /// locked-file test has already disposed one of them by then, so `TransactionService.Dispose`
    /// must tolerate a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (TransactionService s in _open)
        {
            s.Dispose();
        }
        _host.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    private TransactionService Open(string? assets = null)
    {
        var s = new TransactionService("GameStore.db", DataDir, assets ?? _assets);
        _open.Add(s);
        return s;
    }

    /// <summary>What the garage does at start: initDB while "IsDatabaseSetup" is 0, then marks it done.</summary>
    private void GarageStart(TransactionService ledger)
    {
        // The rule has to run before the flag is read: when it wipes the store, "IsDatabaseSetup"
        // falls back to 0 and the table is made anew. In the other order an outdated store would
        // keep its old ledger.
        GamePrefs.ApplyVersionRule(_host.Runtime.Prefs);
        if (GamePrefs.IsDatabaseSetup.Get(_host.Runtime.Prefs) == 0)
        {
            ledger.initDB();
            GamePrefs.IsDatabaseSetup.Set(1, _host.Runtime.Prefs);
        }
    }

    /// <summary>
    /// Leaves out the id and the date: the date depends on the clock, and callers check the id
    /// where it matters.
    /// </summary>
    private static void AssertInitRow(Transaction t)
    {
        Assert.Equal(("moneyin", 0, 1000, "init"), (t.type, t.itemId, t.amount, t.description));
    }

    public static TheoryData<string> Packages() => new() { "shipped", "none", "not a database" };

    [Theory]
    [MemberData(nameof(Packages))]
    public void First_start_leaves_exactly_one_init_row(string package)
    {
        string? assets = package switch
        {
            "shipped" => Path.Combine(AppContext.BaseDirectory, "assets"),
            "none" => _assets,
            _ => _assets,
        };
        // "none" and "not a database" use the same folder; only this file sets them apart.
        if (package == "not a database")
        {
            File.WriteAllText(Path.Combine(_assets, "GameStore.db"), "this is not a database, just text that is long enough to look like a header");
        }
        Assert.False(File.Exists(DbPath));
        if (package == "shipped")
        {
            Assert.True(File.Exists(Path.Combine(assets, "GameStore.db")), "the package ships its database");
        }

        TransactionService ledger = Open(assets);
        GarageStart(ledger);

        Assert.True(File.Exists(DbPath));
        Transaction row = Assert.Single(ledger.Transactions());
        AssertInitRow(row);
        // Id 1 together with a single row shows that `initDB` does not add its row on top of rows
        // that came with a copied package.
        Assert.Equal(1, row.id);
        Assert.True(_host.Runtime.Log.Contains("Database not in Persistent path"));
        // The text file is copied before it is found unusable, so that case logs both "Database
        // written" and "is not a usable database". Only "none" has nothing to copy.
        Assert.Equal(package == "none", !_host.Runtime.Log.Contains("Database written"));
        Assert.Equal(package == "not a database", _host.Runtime.Log.Contains("is not a usable database"));
    }

    [Fact]
    public void Insert_gets_the_next_id_and_stores_the_local_time_as_text()
    {
        TransactionService ledger = Open();
        GarageStart(ledger);
        ledger.InsertTransaction("moneyout", 4, 300, "Purchase paint");
        // Stored dates carry whole seconds, so a row can read back as earlier than its insert. For
        // an insert at 12:00:05.9, `before` is 12:00:04.9 and the lower bound below is 12:00:03.9,
        // which the stored 12:00:05 passes.
        DateTime before = SystemClock.LocalNow.AddSeconds(-1);

        ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");

        List<Transaction> rows = [.. ledger.Transactions()];
        Assert.Equal([1, 2, 3], rows.Select(r => r.id));
        Transaction bike = rows[^1];
        Assert.Equal(("moneyout", 18, 500, "Purchase bike"), (bike.type, bike.itemId, bike.amount, bike.description));
        Assert.InRange(bike.date, before.AddSeconds(-1), SystemClock.LocalNow.AddSeconds(1));

        using SqliteConnection raw = Raw();
        using SqliteCommand cmd = raw.CreateCommand();
        // `typeof` reports how SQLite really stored the value. The declared column type would not
        // tell, as SQLite does not enforce it.
        cmd.CommandText = "SELECT \"date\", typeof(\"date\") FROM \"Transaction\" WHERE \"id\" = 3";
        using SqliteDataReader r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal("text", r.GetString(1));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", r.GetString(0));
    }

    [Fact]
    public void Version_reset_makes_the_garage_recreate_the_table_with_one_init_row()
    {
        TransactionService ledger = Open();
        GarageStart(ledger);
        ledger.InsertTransaction("moneyout", 19, 2500, "Purchase race");
        ledger.InsertTransaction("moneyin", 20, 250, "Garage: video reward");
        // A version other than "1.0" makes the next `GarageStart` wipe the store, and the setup
        // flag with it.
        _host.Runtime.Prefs.SetString("CURRENTVERSION", "0.9");

        // A second service recreates the table while the first is still open. The first then reads
        // the new row, since both use the same file.
        GarageStart(Open());

        Transaction row = Assert.Single(ledger.Transactions());
        AssertInitRow(row);
        // The counter must restart as well. Deleting the three rows without dropping the table
        // would leave AUTOINCREMENT at 3 and give the new row id 4.
        Assert.Equal(1, row.id);
        Assert.Equal(1, GamePrefs.IsDatabaseSetup.Get(_host.Runtime.Prefs));
    }

    [Fact]
    public void Schema_read_back_by_sqlite_matches_the_declarations()
    {
        GarageStart(Open());

        using SqliteConnection raw = Raw();
        using SqliteCommand cmd = raw.CreateCommand();
        // The result columns are cid, name, type, notnull, default value and pk, in that order;
        // index 4, the default, is skipped below.
        cmd.CommandText = "PRAGMA table_info(\"Transaction\")";
        var columns = new List<(long Cid, string Name, string Type, long NotNull, long Pk)>();
        using (SqliteDataReader r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                // SQLite reports its standard type names (INTEGER) in upper case whatever the declaration's case.
                columns.Add((r.GetInt64(0), r.GetString(1), r.GetString(2).ToLowerInvariant(), r.GetInt64(3), r.GetInt64(5)));
            }
        }
        Assert.Equal(
        [
            (0L, "id", "integer", 1L, 1L),
            (1L, "type", "varchar", 0L, 0L),
            (2L, "itemId", "integer", 0L, 0L),
            (3L, "amount", "integer", 0L, 0L),
            (4L, "description", "varchar", 0L, 0L),
            (5L, "date", "datetime", 0L, 0L),
        ], columns);
        // `table_info` does not report AUTOINCREMENT, so the stored CREATE statement is searched
        // for it.
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'Transaction'";
        Assert.Contains("AUTOINCREMENT", (string)cmd.ExecuteScalar()!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Text_from_a_row_is_stored_verbatim_and_never_runs_as_sql()
    {
        TransactionService ledger = Open();
        GarageStart(ledger);
        const string hostile = "x'); DROP TABLE \"Transaction\"; --";
        const string alsoHostile = "moneyin\" OR 1=1; --";

        // Both text columns get quotes and SQL, since either would break a statement built by
        // joining strings. Two rows afterwards mean that the table survived and the insert worked.
        ledger.InsertTransaction(alsoHostile, 5, 200, hostile);

        List<Transaction> rows = [.. ledger.Transactions()];
        Assert.Equal(2, rows.Count);
        Assert.Equal((alsoHostile, hostile), (rows[1].type, rows[1].description));
        Assert.Single(ledger.GetTransaction0());
    }

    [Fact]
    public void Get_transaction0_lists_only_init_rows()
    {
        TransactionService ledger = Open();
        GarageStart(ledger);
        // Differs from the real init row only by the trailing space in its description, so the
        // filter must compare the whole description exactly and may not go by type, item or
        // amount.
        ledger.InsertTransaction("moneyin", 0, 1000, "init ");
        ledger.InsertTransaction("moneyin", 0, 2000, "paint bike");

        AssertInitRow(Assert.Single(ledger.GetTransaction0()));
    }

    /// <summary>
    /// Three ways to fail: 21 bytes of text, shorter than SQLite's 100-byte header; a full 4096
    /// bytes without the SQLite signature; and a valid header in front of wrecked pages, which
    /// shows only once the content is read.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignFiles() => new()
    {
        { "text", "Not a database at all"u8.ToArray() },
        { "zero page of garbage", Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray() },
        { "damaged database", DamagedDatabase() },
    };

    /// <summary>
    /// The SQLite header takes up the first 100 bytes, so overwriting starts at index 100. The
    /// large blob makes sure that there is plenty of file after it.
    /// </summary>
    private static byte[] DamagedDatabase()
    {
        byte[] bytes = SqliteFiles.Made("CREATE TABLE t (a); INSERT INTO t VALUES (zeroblob(20000));");
        // Keep the header, wreck the schema page and everything after it.
        for (int i = 100; i < bytes.Length; i++)
        {
            bytes[i] = 0xA5;
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Ledger_file_that_is_not_a_database_is_moved_aside_and_recreated(string label, byte[] bytes)
    {
        GamePrefs.SetCurrency(4321, _host.Runtime.Prefs);
        File.WriteAllBytes(DbPath, bytes);

        TransactionService ledger = Open();

        Assert.True(ledger.IsOpen, label);
        string aside = Assert.Single(Directory.GetFiles(DataDir, "GameStore.db.corrupt-*"));
        // The file set aside must be unchanged, so that its content can still be recovered.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.True(_host.Runtime.Log.Contains("is not a usable database"), label);
        ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");
        // `initDB` is not called in this test, so the "init" row shows that the service sets up
        // the table itself when it replaces an unusable file.
        Assert.Equal(["init", "Purchase bike"], ledger.Transactions().Select(t => t.description));
        // The balance lives in the preferences, not in the ledger. The default of 0 passed here
        // would expose a lost value.
        Assert.Equal(4321, GamePrefs.GetCurrency(0, _host.Runtime.Prefs));
    }

    [Fact]
    public void A_ledger_that_cannot_be_opened_logs_and_leaves_the_balance_alone()
    {
        // A folder where the file should be: nothing can be opened, copied or moved aside.
        Directory.CreateDirectory(DbPath);
        // With a valid package in place, the failure can come only from the blocked target and not
        // from a missing source.
        File.WriteAllBytes(Path.Combine(_assets, "GameStore.db"), File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "GameStore.db")));
        GamePrefs.SetCurrency(777, _host.Runtime.Prefs);

        TransactionService ledger = Open();
        // Without an open database these calls must return quietly instead of throwing, and the
        // reads below must give empty lists.
        ledger.initDB();
        ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");

        Assert.False(ledger.IsOpen);
        Assert.Empty(ledger.Transactions());
        Assert.Empty(ledger.GetTransaction0());
        Assert.True(_host.Runtime.Log.Contains("not recorded"));
        Assert.True(_host.Runtime.Log.Contains("the ledger is off for this run"));
        Assert.Equal(777, GamePrefs.GetCurrency(0, _host.Runtime.Prefs));
    }

    [Fact]
    public void Row_text_form_has_two_spaces_before_amount_and_the_general_date()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // The date in the text follows the current culture, so it is pinned: en-GB writes 4
            // May as 04/05/2026. The finally block restores it for later code.
            CultureInfo.CurrentCulture = new CultureInfo("en-GB");
            var t = new Transaction { id = 7, type = "moneyout", itemId = 18, amount = 500, description = "Purchase bike", date = new DateTime(2026, 5, 4, 13, 2, 9) };
            Assert.Equal("[Transaction: id=7, type=moneyout, itemId=18,  amount=500, description=Purchase bike, datetime=04/05/2026 13:02:09]", t.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Debug_view_lists_init_rows_then_adds_its_row_and_lists_everything()
    {
        GarageStart(Open());
        _host.Runtime.Scenes.Register("TransactionTest", new ThrottleCircuit.Showcase.TransactionTestScene().Build);

        Assert.True(_host.LoadScene("TransactionTest"));
        _host.Step();

        // The text starts with a line break, which makes `lines[0]` empty. Then come one init row,
        // the heading, and the init row again with the added one: 1 + 1 + 1 + 2 = 5 lines.
        string[] lines = GameObject.Find("DebugText")!.GetComponent<Label>()!.text.Split('\n');
        Assert.Equal("", lines[0]);
        Assert.Contains("description=init", lines[1], StringComparison.Ordinal);
        Assert.Equal("All transaction", lines[2]);
        Assert.Contains("description=init", lines[3], StringComparison.Ordinal);
        Assert.Contains("itemId=0,  amount=2000, description=paint bike", lines[4], StringComparison.Ordinal);
        Assert.Equal(5, lines.Length);
        Assert.True(_host.Runtime.Log.Contains("All transaction"));
    }

    [Theory]
    [InlineData(true)]      // another program holds the file when the scene opens its ledger
    [InlineData(false)]     // ... or takes it while the scene runs
    public void A_locked_ledger_is_waited_for_briefly_then_its_rows_are_kept_and_written_once_free(bool lockedAtOpen)
    {
        TransactionService first = Open();
        GarageStart(first);
        first.InsertTransaction("moneyout", 4, 300, "Purchase paint");
        // Closed so that afterwards only `holder` and the new service compete for the file.
        first.Dispose();

        using var holder = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        holder.Open();
        void Hold()
        {
            using SqliteCommand begin = holder.CreateCommand();
            // Keeps other connections from writing until the COMMIT below.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        if (lockedAtOpen)
        {
            Hold();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TransactionService ledger = Open();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3.5), "opening blocked for " + clock.Elapsed);
        if (!lockedAtOpen)
        {
            Hold();
        }
        clock.Restart();
        ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3.5), "the first row blocked for " + clock.Elapsed);
        clock.Restart();
        ledger.InsertTransaction("moneyout", 19, 2500, "Purchase race");
        // The first blocked row may spend time waiting for the lock, but this one has to be queued
        // at once. If each row waited anew, every purchase would stall the game.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.5), "a row behind a locked ledger blocked for " + clock.Elapsed);

        // A lock must not be mistaken for damage: moving the file aside would cut the ledger off
        // from its earlier rows.
        Assert.Empty(Directory.GetFiles(DataDir, "GameStore.db.corrupt-*"));
        Assert.False(_host.Runtime.Log.Contains("is not a usable database"));
        Assert.True(_host.Runtime.Log.Contains("is locked by another connection"));
        Assert.True(ledger.PendingCount > 0);

        using (SqliteCommand commit = holder.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        // No further insert is made after the lock is released, so the service must write the
        // waiting rows by itself, in the order they were added.
        Assert.True(ledger.WaitForPending(TimeSpan.FromSeconds(10)), "the waiting rows were not written after the lock was released");
        Assert.Equal(["init", "Purchase paint", "Purchase bike", "Purchase race"], ledger.Transactions().Select(t => t.description));
    }

    [Fact]
    public void A_row_reaches_disk_only_after_the_balance_it_accounts_for()
    {
        PreferenceStore prefs = _host.Runtime.Prefs;
        // Built directly because `Open` passes no preference store. The service needs the store
        // here to save the balance before it writes a row.
        var ledger = new TransactionService("GameStore.db", DataDir, _assets, prefs);
        _open.Add(ledger);
        GamePrefs.SetCurrency(4500, prefs);
        // Precondition: the new balance is still only in memory, so the save seen below must come
        // from the insert.
        Assert.True(prefs.IsDirty);

        ledger.InsertTransaction("moneyout", 18, 500, "Purchase bike");

        Assert.False(prefs.IsDirty);
        // A second store over the same file sees only what was really saved, not the first store's
        // memory.
        var onDisk = new PreferenceStore(prefs.FilePath, null);
        Assert.Equal(4500, GamePrefs.GetCurrency(0, onDisk));
        Assert.Equal("Purchase bike", ledger.Transactions().Last().description);
    }

    /// <summary>
    /// The caller disposes the connection. It is read-only, so a check cannot alter the ledger, and
    /// unpooled, so closing it releases the file.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection("Data Source=" + DbPath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        return c;
    }
}
