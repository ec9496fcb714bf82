using System.Globalization;
using Microsoft.Data.Sqlite;
using ThrottleCircuit.Engine;

namespace ThrottleCircuit.Data;

/// <summary>
/// The currency ledger: an append-only audit trail of money movements in a SQLite file of the data folder.
/// The balance lives in the preferences and is never computed from here, so every ledger failure is logged
/// and swallowed: a broken ledger can cost audit rows, never the player's money or a frame.
/// Every statement is a fixed text with parameters. Main thread only.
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

    private SqliteConnection? _connection;
    private SqliteCommand? _insert;

    /// <summary>Opens the ledger "name" in the running game's data folder, copying the packaged file on first use.</summary>
    public TransactionService(string databaseName)
        : this(databaseName, Application.persistentDataPath, Application.assetsPath)
    {
    }

    public TransactionService(string databaseName, string dataDirectory, string assetsDirectory)
    {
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

    /// <summary>Drops and recreates the table, then writes the ("moneyin", 0, 1000, "init") row, as one transaction.</summary>
    public void initDB()
    {
        if (_connection is null)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not open; initDB skipped.");
            return;
        }
        try
        {
            using SqliteTransaction tx = _connection.BeginTransaction();
            Execute(DropTableSql, tx);
            Execute(CreateTableSql, tx);
            InsertRow(tx, Transaction.MoneyIn, 0, 1000, "init");
            tx.Commit();
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            Debug.LogError("Ledger " + DatabasePath + ": initDB failed: " + e.Message);
        }
    }

    /// <summary>Appends one row dated now (local time), in its own transaction; id comes from the database.</summary>
    public void InsertTransaction(string type, int itemId, int amount, string description)
    {
        if (_connection is null)
        {
            Debug.LogError("Ledger " + DatabasePath + " is not open; row \"" + description + "\" not recorded.");
            return;
        }
        try
        {
            InsertRow(null, type, itemId, amount, description);
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            Debug.LogError("Ledger " + DatabasePath + ": row \"" + description + "\" not recorded: " + e.Message);
        }
    }

    /// <summary>Every row, in table order.</summary>
    public IEnumerable<Transaction> Transactions() => Query(SelectSql + " ORDER BY \"id\"", null);

    /// <summary>The rows whose description is "init".</summary>
    public IEnumerable<Transaction> GetTransaction0() => Query(SelectSql + " WHERE \"description\" = $description ORDER BY \"id\"", "init");

    public void Dispose()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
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
        string? problem = TryOpen();
        if (problem is null)
        {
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
        string? again = TryOpen();
        if (again is not null)
        {
            Close();
            Debug.LogError("Ledger " + DatabasePath + " could not be recreated (" + again + "); the ledger is off for this run.");
        }
    }

    /// <summary>Opens and checks the file; makes the table (with its "init" row) when it is missing. Null when usable.</summary>
    private string? TryOpen()
    {
        try
        {
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = DatabasePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Without pooling, closing really releases the file, so it can be moved aside or deleted.
                Pooling = false,
            };
            _connection = new SqliteConnection(csb.ToString());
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
            bool hasTable;
            using (SqliteCommand find = _connection.CreateCommand())
            {
                find.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
                find.Parameters.AddWithValue("$name", TableName);
                hasTable = Convert.ToInt64(find.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
            }
            if (!hasTable)
            {
                initDB();
            }
            return null;
        }
        catch (Exception e) when (IsLedgerFault(e))
        {
            return e.Message;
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

    private void InsertRow(SqliteTransaction? tx, string type, int itemId, int amount, string description)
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
        _insert.Parameters[0].Value = (object?)type ?? DBNull.Value;
        _insert.Parameters[1].Value = itemId;
        _insert.Parameters[2].Value = amount;
        _insert.Parameters[3].Value = (object?)description ?? DBNull.Value;
        _insert.Parameters[4].Value = SystemClock.LocalNow.ToString(DateFormat, CultureInfo.InvariantCulture);
        _insert.ExecuteNonQuery();
    }

    private void Execute(string sql, SqliteTransaction? tx)
    {
        using SqliteCommand cmd = _connection!.CreateCommand();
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
