using System.Globalization;
using Microsoft.Data.Sqlite;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Data;

/// <summary>
/// The currency ledger: an append-only audit trail of money movements in a SQLite file of the data folder.
/// The balance lives in the preferences and is never computed from here, so every ledger failure is logged
/// and swallowed: a broken ledger can cost audit rows, never the player's money or a frame.
/// Two promises hold on disk, whatever moment the game is killed at: a row is only committed after the
/// balance it accounts for has reached the preference file, and a ledger that another program holds locked
/// is waited for at most <see cref="BusyWait"/>, after which its rows queue up and a worker thread writes
/// them, in order, once the file is free. A locked file is never taken for a damaged one.
/// Every statement is a fixed text with parameters. Public members are for the main thread.
/// </summary>
public sealed class TransactionService : IDisposable
{
    public const string DefaultDatabase = "GameStore.db";
    public const string TableName = "Transaction";
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The table as the record declares it: six columns in this order, only id not null.</summary>
    internal const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS \"Transaction\" (" +
        "\"id\" integer PRIMARY KEY AUTOINCREMENT NOT NULL, " +
        "\"type\" varchar, " +
        "\"itemId\" integer, " +
        "\"amount\" integer, " +
        "\"description\" varchar, " +
        "\"date\" datetime)";

    private const string DropTableSql = "DROP TABLE IF EXISTS \"Transaction\"";
    private const string InsertSql =
        "INSERT INTO \"Transaction\" (\"type\", \"itemId\", \"amount\", \"description\", \"date\") VALUES ($type, $itemId, $amount, $description, $date)";
    private const string SelectSql = "SELECT \"id\", \"type\", \"itemId\", \"amount\", \"description\", \"date\" FROM \"Transaction\"";

    /// <summary>How long one statement waits for a ledger that another connection holds.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(2);

    // SQLite's primary result codes for "another connection holds the file".
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private SqliteConnection? _connection;
    private SqliteCommand? _insert;
    private readonly PreferenceStore? _balanceStore;
    private readonly Logger? _log;

    // Rows (and a pending table set-up) waiting for a locked ledger, oldest first. While Deferred is true
    // every new row joins the queue, so rows reach the file in the order they were made.
    private readonly object _queueGate = new();
    private readonly Queue<Pending> _queue = new();
    private Thread? _worker;
    private bool _deferred;
    private volatile bool _disposed;
    private readonly ManualResetEventSlim _wake = new(false);

    private enum PendingKind : byte
    {
        Row,
        EnsureTable,
        Init,
    }

    private readonly record struct Pending(PendingKind Kind, string? Type, int ItemId, int Amount, string? Description, string Date);

    /// <summary>
    /// Opens the ledger "name" in the running game's data folder, copying the packaged file on first use.
    /// Rows wait for the running game's preference store to be written first (the balance before its row).
    /// </summary>
    public TransactionService(string databaseName)
        : this(databaseName, Application.persistentDataPath, Application.assetsPath, GameRuntime.Current.Prefs)
    {
    }

    /// <param name="databaseName">The ledger's file name inside the data folder.</param>
    /// <param name="dataDirectory">Where the player's copy of the ledger lives.</param>
    /// <param name="assetsDirectory">Where the packaged ledger is copied from on first use.</param>
    /// <param name="balanceStore">When given, every row first writes this store to disk if it has unsaved
    /// changes, so a row is never on disk before the balance it accounts for.</param>
    public TransactionService(string databaseName, string dataDirectory, string assetsDirectory, PreferenceStore? balanceStore = null)
    {
        _balanceStore = balanceStore;
        _log = GameRuntime.CurrentOrNull?.Log;
        ArgumentNullException.ThrowIfNull(databaseName);
        // The name picks a file inside the data folder and nothing else.
        if (databaseName.Length == 0 || Path.GetFileName(databaseName) != databaseName || databaseName is "." or "..")
        {
            throw new ArgumentException("The ledger name must be a plain file name.", nameof(databaseName));
        }
        DatabasePath = dataDirectory + "/" + databaseName;
        CopyPackagedDatabase(Path.Combine(assetsDirectory, databaseName));
        Open();
    }

    public string DatabasePath { get; }

    /// <summary>False when the ledger could not be opened even after recreating it; every call is then a logged no-op.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>Rows (and set-up steps) waiting for a locked ledger to become free.</summary>
    public int PendingCount
    {
        get
        {
            lock (_queueGate)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Drops and recreates the table, then writes the ("moneyin", 0, 1000, "init") row, as one transaction.</summary>
    public void initDB()
    {
        if (_connection is null)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not open; initDB skipped.");
            return;
        }
        var op = new Pending(PendingKind.Init, null, 0, 0, null, Now());
        if (Enqueued(op))
        {
            return;
        }
        try
        {
            InitTable(_connection, op.Date, main: true);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Defer(op, e.Message);
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            Debug.LogError("Ledger " + DatabasePath + ": initDB failed: " + e.Message);
        }
    }

    /// <summary>
    /// Appends one row dated now (local time), in its own transaction; id comes from the database. The balance
    /// store is written first; a row whose balance cannot be stored is not recorded (logged), since a row on
    /// disk must always be covered by the stored balance.
    /// </summary>
    public void InsertTransaction(string type, int itemId, int amount, string description)
    {
        if (_connection is null)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not open; row \"" + description + "\" not recorded.");
            return;
        }
        if (_balanceStore is not null)
        {
            _balanceStore.FlushIfDirty();
            if (_balanceStore.IsDirty)
            {
                Debug.LogError("Ledger " + DatabasePath + ": row \"" + description + "\" not recorded: the balance it accounts for could not be stored first.");
                return;
            }
        }
        var row = new Pending(PendingKind.Row, type, itemId, amount, description, Now());
        if (Enqueued(row))
        {
            return;
        }
        try
        {
            InsertRow(null, row);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Defer(row, e.Message);
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            Debug.LogError("Ledger " + DatabasePath + ": row \"" + description + "\" not recorded: " + e.Message);
        }
    }

    /// <summary>Waits (main thread) until queued rows are written or the time runs out; true when none is left.</summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (PendingCount > 0)
        {
            if (waited.Elapsed >= timeout)
            {
                return false;
            }
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>Every row, in table order.</summary>
    public IEnumerable<Transaction> Transactions() => Query(SelectSql + " ORDER BY \"id\"", null);

    /// <summary>The rows whose description is "init".</summary>
    public IEnumerable<Transaction> GetTransaction0() => Query(SelectSql + " WHERE \"description\" = $description ORDER BY \"id\"", "init");

    /// <summary>
    /// Closes the connection. Rows still waiting for a locked ledger keep being tried by the worker for a
    /// short while after the owner has gone (a scene change must not cost them); what is left then is logged.
    /// </summary>
    public void Dispose()
    {
        _disposed = true;
        _wake.Set();
        Close();
    }

    // ---- opening --------------------------------------------------------------------------------------

    private void CopyPackagedDatabase(string packaged)
    {
        if (File.Exists(DatabasePath))
        {
            return;
        }
        Debug.Log("Database not in Persistent path");
        if (!File.Exists(packaged))
        {
            Debug.Log("No packaged ledger at " + packaged + "; an empty database is created.");
            return;
        }
        string tmp = DatabasePath + ".tmp";
        try
        {
            byte[] bytes = File.ReadAllBytes(packaged);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, DatabasePath, overwrite: false);
            Debug.Log("Database written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The packaged ledger could not be copied to " + DatabasePath + " (" + e.Message + "); an empty database is created.");
            TryDelete(tmp);
        }
    }

    private void Open()
    {
        string? problem = TryOpen(out bool busy);
        if (problem is null)
        {
            return;
        }
        if (busy)
        {
            // Held by another program, not damaged: keep the file and every row in it, and let the worker
            // finish the set-up (and write what queues up meanwhile) once the lock is released.
            Defer(new Pending(PendingKind.EnsureTable, null, 0, 0, null, Now()), problem);
            return;
        }
        Close();
        string aside = DatabasePath + ".corrupt-" + SystemClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (!File.Exists(DatabasePath))
            {
                Debug.LogError("Ledger " + DatabasePath + " cannot be opened (" + problem + "); the ledger is off for this run.");
                return;
            }
            File.Move(DatabasePath, aside, overwrite: true);
            // A journal left beside a foreign file must not be replayed into the new database.
            foreach (string suffix in (string[])["-journal", "-wal", "-shm"])
            {
                if (File.Exists(DatabasePath + suffix))
                {
                    File.Move(DatabasePath + suffix, aside + suffix, overwrite: true);
                }
            }
            Debug.LogWarning("Ledger " + DatabasePath + " is not a usable database (" + problem + "); moved to " + aside + " and recreated.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not a usable database (" + problem + ") and could not be moved aside: " + e.Message + "; the ledger is off for this run.");
            return;
        }
        string? again = TryOpen(out _);
        if (again is not null)
        {
            Close();
            Debug.LogError("Ledger " + DatabasePath + " could not be recreated (" + again + "); the ledger is off for this run.");
        }
    }

    /// <summary>
    /// Opens and checks the file; makes the table (with its "init" row) when it is missing. Null when usable;
    /// busy tells a file held by another connection (usable later) from a damaged one.
    /// </summary>
    private string? TryOpen(out bool busy)
    {
        busy = false;
        try
        {
            _connection = NewConnection();
            _connection.Open();
            using (SqliteCommand check = _connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    return "integrity check: " + (verdict ?? "no answer");
                }
            }
            EnsureTable(_connection, Now(), main: true);
            return null;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            busy = true;
            return e.Message;
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            return e.Message;
        }
    }

    private SqliteConnection NewConnection()
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file, so it can be moved aside or deleted.
            Pooling = false,
            // The driver retries a busy file for this long; its own default (30 s) would freeze the game.
            DefaultTimeout = (int)BusyWait.TotalSeconds,
        };
        return new SqliteConnection(csb.ToString());
    }

    private void EnsureTable(SqliteConnection c, string date, bool main)
    {
        bool hasTable;
        using (SqliteCommand find = c.CreateCommand())
        {
            find.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
            find.Parameters.AddWithValue("$name", TableName);
            hasTable = Convert.ToInt64(find.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
        }
        if (!hasTable)
        {
            InitTable(c, date, main);
        }
    }

    private void InitTable(SqliteConnection c, string date, bool main)
    {
        using SqliteTransaction tx = c.BeginTransaction();
        ExecuteOn(c, DropTableSql, tx);
        ExecuteOn(c, CreateTableSql, tx);
        var init = new Pending(PendingKind.Row, Transaction.MoneyIn, 0, 1000, "init", date);
        if (main)
        {
            InsertRow(tx, init);
        }
        else
        {
            InsertOn(c, tx, init);
        }
        tx.Commit();
    }

    // ---- a ledger held by another program ------------------------------------------------------------

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private static string Now() => SystemClock.LocalNow.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Queues the operation when rows are already waiting (their order must hold). False: write it now.</summary>
    private bool Enqueued(Pending op)
    {
        lock (_queueGate)
        {
            if (!_deferred)
            {
                return false;
            }
            _queue.Enqueue(op);
            return true;
        }
    }

    /// <summary>The ledger stayed locked for the whole wait: queue the operation and start the writer.</summary>
    private void Defer(Pending op, string reason)
    {
        lock (_queueGate)
        {
            _queue.Enqueue(op);
            if (_deferred)
            {
                return;
            }
            _deferred = true;
            _wake.Reset();
            _worker = new Thread(DrainQueue) { IsBackground = true, Name = "Ledger writer" };
            _worker.Start();
        }
        Debug.LogWarning("Ledger " + DatabasePath + " is locked by another connection (" + reason + "); its rows are kept and written when it is free.");
    }

    /// <summary>
    /// The worker: on a connection of its own, writes the queue front to back, waiting a second between
    /// tries while the file is locked. It ends when the queue is empty, or a few seconds after the owner
    /// was disposed (the rows left are logged).
    /// </summary>
    private void DrainQueue()
    {
        System.Diagnostics.Stopwatch? sinceDisposed = null;
        SqliteConnection? c = null;
        try
        {
            while (true)
            {
                Pending op;
                lock (_queueGate)
                {
                    if (_queue.Count == 0)
                    {
                        _deferred = false;
                        _worker = null;
                        _log?.Write(LogLevel.Info, "Ledger " + DatabasePath + " is free again; the waiting rows are written.");
                        return;
                    }
                    op = _queue.Peek();
                }
                if (_disposed)
                {
                    sinceDisposed ??= System.Diagnostics.Stopwatch.StartNew();
                    if (sinceDisposed.Elapsed >= TimeSpan.FromSeconds(5))
                    {
                        int left;
                        lock (_queueGate)
                        {
                            left = _queue.Count;
                            _queue.Clear();
                            _deferred = false;
                            _worker = null;
                        }
                        _log?.Write(LogLevel.Error, "Ledger " + DatabasePath + " stayed locked; " + left + " waiting rows were not recorded.");
                        return;
                    }
                }
                try
                {
                    if (c is null)
                    {
                        c = NewConnection();
                        c.Open();
                    }
                    switch (op.Kind)
                    {
                        case PendingKind.EnsureTable:
                            EnsureTable(c, op.Date, main: false);
                            break;
                        case PendingKind.Init:
                            InitTable(c, op.Date, main: false);
                            break;
                        default:
                            InsertOn(c, null, op);
                            break;
                    }
                    lock (_queueGate)
                    {
                        _queue.Dequeue();
                    }
                }
                catch (SqliteException e) when (IsBusy(e))
                {
                    _wake.Wait(TimeSpan.FromSeconds(1));
                }
                catch (Exception e) when (IsLedgerFault(e))
                {
                    // Not a lock: this row cannot be written at all. Drop it, keep the rest.
                    _log?.Write(LogLevel.Error, "Ledger " + DatabasePath + ": row \"" + op.Description + "\" not recorded: " + e.Message);
                    lock (_queueGate)
                    {
                        _queue.Dequeue();
                    }
                    c?.Dispose();
                    c = null;
                    _wake.Wait(TimeSpan.FromMilliseconds(100));
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    private void Close()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
    }

    // ---- statements -----------------------------------------------------------------------------------

    /// <summary>A row on the worker's own connection (the main connection's prepared command is main-thread only).</summary>
    private static void InsertOn(SqliteConnection c, SqliteTransaction? tx, Pending row)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = InsertSql;
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$type", (object?)row.Type ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$itemId", row.ItemId);
        cmd.Parameters.AddWithValue("$amount", row.Amount);
        cmd.Parameters.AddWithValue("$description", (object?)row.Description ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$date", row.Date);
        cmd.ExecuteNonQuery();
    }

    private void InsertRow(SqliteTransaction? tx, Pending row)
    {
        if (_insert is null)
        {
            _insert = _connection!.CreateCommand();
            _insert.CommandText = InsertSql;
            _insert.Parameters.Add("$type", SqliteType.Text);
            _insert.Parameters.Add("$itemId", SqliteType.Integer);
            _insert.Parameters.Add("$amount", SqliteType.Integer);
            _insert.Parameters.Add("$description", SqliteType.Text);
            _insert.Parameters.Add("$date", SqliteType.Text);
        }
        _insert.Transaction = tx;
        _insert.Parameters[0].Value = (object?)row.Type ?? DBNull.Value;
        _insert.Parameters[1].Value = row.ItemId;
        _insert.Parameters[2].Value = row.Amount;
        _insert.Parameters[3].Value = (object?)row.Description ?? DBNull.Value;
        _insert.Parameters[4].Value = row.Date;
        _insert.ExecuteNonQuery();
    }

    private static void ExecuteOn(SqliteConnection c, string sql, SqliteTransaction? tx)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private List<Transaction> Query(string sql, string? description)
    {
        var rows = new List<Transaction>();
        if (_connection is null)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not open; no rows to list.");
            return rows;
        }
        try
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            if (description is not null)
            {
                cmd.Parameters.AddWithValue("$description", description);
            }
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                rows.Add(new Transaction
                {
                    id = r.IsDBNull(0) ? 0 : r.GetInt32(0),
                    type = r.IsDBNull(1) ? "" : r.GetString(1),
                    itemId = r.IsDBNull(2) ? 0 : r.GetInt32(2),
                    amount = r.IsDBNull(3) ? 0 : r.GetInt32(3),
                    description = r.IsDBNull(4) ? "" : r.GetString(4),
                    date = ParseDate(r.IsDBNull(5) ? null : r.GetString(5)),
                });
            }
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            Debug.LogError("Ledger " + DatabasePath + ": rows could not be read: " + e.Message);
        }
        return rows;
    }

    private static DateTime ParseDate(string? text) =>
        text is not null && DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out DateTime d)
            ? d
            : DateTime.MinValue;

    private static bool IsLedgerFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or InvalidCastException or OverflowException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless; the next copy overwrites it.
        }
    }
}
