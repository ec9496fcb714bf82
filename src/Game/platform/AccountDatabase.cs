/*
 * Keeps player accounts and outstanding verification codes in one SQLite file, and checks or
 * builds that file before the first request. The constructor opens the file, verifies its content
 * and format, and replaces it when the check fails. After that, the query and update methods pass
 * their work to Run, which takes the lock, opens a connection and closes it again. Damage found
 * during a request goes through the same recovery as at startup. Callers supply ids, normalized
 * keys, salts and hashes ready-made; nothing here computes them.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Platform;

/// <summary>One stored account. Anonymous accounts have no e-mail and no password.</summary>
internal sealed record AccountRow(
    string UserId, string Email, string DisplayName, bool EmailVerified, bool Anonymous,
    byte[]? Salt, byte[]? Hash, int Iterations);

/// <summary>
/// The local accounts file (SQLite). Every statement uses parameters; nothing a player types is ever part of
/// the SQL text. Each call opens its own connection under one lock, so requests from worker threads never
/// meet a busy database; the slow part of a request (the password hash) runs outside that lock.
/// A file that is not a database, is damaged, or holds someone else's tables is moved aside and a fresh
/// one created, with a logged error: losing local accounts is bad, crashing on every start is worse.
/// </summary>
internal sealed class AccountDatabase
{
    public const string FileName = "accounts.db";
    private const string FormatTag = "ThrottleCircuit.Accounts";
    /// <summary>
    /// SQLite primary result codes, compared with SqliteException.SqliteErrorCode. The first two
    /// lead to replacing the file; the third means a rejected row and leaves the file alone.
    /// </summary>
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteConstraint = 19;

    /// <summary>
    /// Columns a users table must have to be accepted. Extra columns are tolerated, but a name
    /// added here makes an existing file without it count as unusable, so it would be moved aside
    /// and its accounts would no longer be found. Keep it in step with the CREATE TABLE text.
    /// </summary>
    private static readonly string[] UserColumns =
        ["user_id", "email", "email_key", "display_name", "email_verified", "anonymous", "password_salt", "password_hash", "password_iterations", "created_utc", "last_sign_in_utc"];

    /// <summary>
    /// Held by the constructor and by Run. Prepare, Recover and CheckAndCreate do not take it
    /// themselves and rely on their caller holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly string _connectionString;

    public AccountDatabase(string path, Logger log)
    {
        FilePath = path;
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a damaged file can then be moved aside without a cached handle still pointing at it.
            Pooling = false,
        }.ToString();
        lock (_gate)
        {
            Prepare();
        }
        // Comes after Prepare because a missing file only exists once the first connection has
        // created it.
        PlatformFiles.MakeOwnerOnly(path, log);
    }

    public string FilePath { get; }

    /// <summary>
    /// A bad file can show itself in two ways, as a returned description or as an exception; both
    /// end up in one problem text. After a recovery the check runs a second time, now to create the
    /// tables in the new file.
    /// </summary>
    private void Prepare()
    {
        string? problem;
        try
        {
            problem = CheckAndCreate();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
        }
        if (problem is null)
        {
            return;
        }
        Recover(problem);
        CheckAndCreate();
    }

    /// <summary>Returns null when the file is ours (creating the tables in an empty file), else what is wrong.</summary>
    private string? CheckAndCreate()
    {
        using SqliteConnection c = Open();
        // quick_check yields the single row "ok" for a sound file and otherwise rows describing
        // faults, of which only the first is read. A new, empty file also passes and reaches the
        // table count below.
        string check = Scalar(c, "PRAGMA quick_check;") as string ?? "";
        if (check != "ok")
        {
            return "integrity check: " + check;
        }
        long tables = (long)(Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table';") ?? 0L);
        if (tables == 0)
        {
            Execute(c, """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE users (
                    user_id TEXT PRIMARY KEY,
                    email TEXT NOT NULL DEFAULT '',
                    email_key TEXT UNIQUE,
                    display_name TEXT NOT NULL DEFAULT '',
                    email_verified INTEGER NOT NULL DEFAULT 0,
                    anonymous INTEGER NOT NULL DEFAULT 0,
                    password_salt BLOB,
                    password_hash BLOB,
                    password_iterations INTEGER NOT NULL DEFAULT 0,
                    created_utc TEXT NOT NULL,
                    last_sign_in_utc TEXT);
                CREATE TABLE verification_codes (code_hash BLOB PRIMARY KEY, user_id TEXT NOT NULL, created_utc TEXT NOT NULL);
                """);
            using SqliteCommand meta = c.CreateCommand();
            meta.CommandText = "INSERT INTO meta (key, value) VALUES ('format', $format), ('version', '1');";
            meta.Parameters.AddWithValue("$format", FormatTag);
            meta.ExecuteNonQuery();
            return null;
        }
        // Looks for the table before reading it: selecting from a missing meta table raises a
        // general SQL error, which IsDamage does not match, so another program's database would
        // make the constructor throw instead of being moved aside.
        bool hasMeta = (long)(Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta';") ?? 0L) == 1;
        string? format = hasMeta ? Scalar(c, "SELECT value FROM meta WHERE key = 'format';") as string : null;
        // A missing meta table or format row gives null, which also differs from the tag.
        if (format != FormatTag)
        {
            return "not an accounts file of this game";
        }
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (SqliteCommand info = c.CreateCommand())
        {
            // For a table that does not exist this returns no rows rather than failing, so a file
            // without users is reported as lacking user_id, the first name in the list.
            info.CommandText = "SELECT name FROM pragma_table_info('users');";
            using SqliteDataReader r = info.ExecuteReader();
            while (r.Read())
            {
                columns.Add(r.GetString(0));
            }
        }
        foreach (string col in UserColumns)
        {
            if (!columns.Contains(col))
            {
                return "users table lacks column " + col;
            }
        }
        return null;
    }

    /// <summary>
    /// Clears the path so that the next CheckAndCreate starts from an empty file. The connection
    /// that met the problem must already be closed, which holds for both callers because their
    /// using blocks end before this runs.
    /// </summary>
    private void Recover(string problem)
    {
        string? aside = PlatformFiles.MoveAside(FilePath);
        // SQLite pairs these side files with a database by name alone. Left behind, an old
        // accounts.db-journal could be replayed into the new accounts.db. A failed delete is only
        // logged, and recovery goes on.
        foreach (string suffix in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(FilePath + suffix))
            {
                try
                {
                    File.Delete(FilePath + suffix);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Write(LogLevel.Warning, "Stale " + FilePath + suffix + " could not be removed: " + e.Message);
                }
            }
        }
        _log.Write(LogLevel.Error, "Accounts database " + FilePath + " is unusable (" + problem + "); " +
            (aside is null ? "it could not be moved aside and is replaced" : "moved to " + aside) + "; starting with no local accounts.");
        // Reached with a file still present when moving failed. A delete that fails here is not
        // caught, so the exception goes to the caller.
        if (aside is null && File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }
    }

    /// <summary>
    /// Limits recovery to these two codes. Other errors, such as a locked file or a full disk, say
    /// nothing about the content, so they pass to the caller and the accounts stay in place.
    /// </summary>
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs one unit of work; damage found mid-run is recovered from (the request itself still fails).</summary>
    private T Run<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            try
            {
                using SqliteConnection c = Open();
                return work(c);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                // The replacement is built at once so that the next request finds working tables.
                // This request is not repeated; its caller gets the SqliteException.
                Recover(e.Message);
                CheckAndCreate();
                throw;
            }
        }
    }

    /// <summary>
    /// Round-trip format with the invariant culture: fixed-width ISO 8601 text that does not depend
    /// on the machine's regional settings and, being UTC, sorts in time order.
    /// </summary>
    private static string Now() => SystemClock.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads by position, so the indexes must follow the column order in SelectRow: salt is 5, hash
    /// 6, iterations 7. Only salt and hash may be null; the other columns read have NOT NULL
    /// defaults or are the key.
    /// </summary>
    private static AccountRow ReadRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4) != 0,
        r.IsDBNull(5) ? null : (byte[])r[5], r.IsDBNull(6) ? null : (byte[])r[6], r.GetInt32(7));

    /// <summary>
    /// The trailing space matters, because FindOne appends its WHERE text directly.
    /// </summary>
    private const string SelectRow =
        "SELECT user_id, email, display_name, email_verified, anonymous, password_salt, password_hash, password_iterations FROM users ";

    /// <summary>
    /// The comparison is exact, including case, so the key must be normalized the same way as at
    /// registration. Anonymous accounts have a NULL key and never match.
    /// </summary>
    public AccountRow? FindByEmailKey(string emailKey) => FindOne("WHERE email_key = $value;", emailKey);

    public AccountRow? FindById(string userId) => FindOne("WHERE user_id = $value;", userId);

    // The condition is one of the fixed texts above; only the value comes from outside, and only as a parameter.
    private AccountRow? FindOne(string condition, string value) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = SelectRow + condition;
        cmd.Parameters.AddWithValue("$value", value);
        using SqliteDataReader r = cmd.ExecuteReader();
        // Both conditions use a unique column, so there is at most one row to read.
        return r.Read() ? ReadRow(r) : null;
    });

    /// <summary>Inserts an e-mail account; false when the e-mail key is taken (the unique index decides, so
    /// two simultaneous registrations of one address cannot both win).</summary>
    public bool TryInsertEmailUser(string userId, string email, string emailKey, byte[] salt, byte[] hash, int iterations) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // Columns left out take their defaults: empty display name, not verified, not anonymous.
        // Registration counts as the first sign-in, so both times get the same value.
        cmd.CommandText = """
            INSERT INTO users (user_id, email, email_key, password_salt, password_hash, password_iterations, created_utc, last_sign_in_utc)
            VALUES ($id, $email, $key, $salt, $hash, $iterations, $now, $now);
            """;
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$email", email);
        cmd.Parameters.AddWithValue("$key", emailKey);
        cmd.Parameters.AddWithValue("$salt", salt);
        cmd.Parameters.AddWithValue("$hash", hash);
        cmd.Parameters.AddWithValue("$iterations", iterations);
        cmd.Parameters.AddWithValue("$now", Now());
        try
        {
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return false;
        }
    });

    public void InsertAnonymousUser(string userId) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // email_key stays NULL rather than empty: SQLite's unique index accepts many NULLs but
        // only one empty string, so a default of '' would stop the second anonymous account.
        cmd.CommandText = "INSERT INTO users (user_id, anonymous, created_utc, last_sign_in_utc) VALUES ($id, 1, $now, $now);";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$now", Now());
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// An unknown id changes no row and raises no error. The row count only gives Run a result type
    /// and is dropped.
    /// </summary>
    public void RecordSignIn(string userId) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE users SET last_sign_in_utc = $now WHERE user_id = $id;";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$now", Now());
        return cmd.ExecuteNonQuery();
    });

    public void UpdatePassword(string userId, byte[] salt, byte[] hash, int iterations) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // Salt, hash and iterations change in one statement, since a hash can only be checked with
        // the salt and count it was made with.
        cmd.CommandText = "UPDATE users SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations WHERE user_id = $id;";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$salt", salt);
        cmd.Parameters.AddWithValue("$hash", hash);
        cmd.Parameters.AddWithValue("$iterations", iterations);
        return cmd.ExecuteNonQuery();
    });

    public bool MarkVerified(string emailKey) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE users SET email_verified = 1 WHERE email_key = $key;";
        cmd.Parameters.AddWithValue("$key", emailKey);
        // SQLite counts matched rows, not altered ones, so an account that was already verified
        // still gives true; false means no account has this key.
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// An account may hold several codes at once. A hash that is already stored breaks the primary
    /// key, and that exception reaches the caller.
    /// </summary>
    public void StoreVerificationCode(byte[] codeHash, string userId) => Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO verification_codes (code_hash, user_id, created_utc) VALUES ($code, $id, $now);";
        cmd.Parameters.AddWithValue("$code", codeHash);
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$now", Now());
        return cmd.ExecuteNonQuery();
    });

    /// <summary>Marks the code's account verified and spends the code; the account's id, or null for an unknown or spent code.</summary>
    public string? ConsumeVerificationCode(byte[] codeHash) => Run(c =>
    {
        using SqliteTransaction tx = c.BeginTransaction();
        using SqliteCommand find = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without its Transaction set while the
        // connection has one open.
        find.Transaction = tx;
        find.CommandText = "SELECT user_id FROM verification_codes WHERE code_hash = $code;";
        find.Parameters.AddWithValue("$code", codeHash);
        if (find.ExecuteScalar() is not string userId)
        {
            // Leaving without a commit rolls back on dispose; nothing has been written by then.
            return (string?)null;
        }
        using SqliteCommand mark = c.CreateCommand();
        mark.Transaction = tx;
        // Deletes by account, not by code: with three messages sent, using the second code spends
        // all three. Both statements share the transaction, so a failure before the commit leaves
        // the account unverified and the codes usable.
        mark.CommandText = "UPDATE users SET email_verified = 1 WHERE user_id = $id; DELETE FROM verification_codes WHERE user_id = $id;";
        mark.Parameters.AddWithValue("$id", userId);
        mark.ExecuteNonQuery();
        tx.Commit();
        return userId;
    });
}
