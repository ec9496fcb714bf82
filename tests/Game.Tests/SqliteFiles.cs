using Microsoft.Data.Sqlite;

namespace ThrottleCircuit.Game.Tests;

/// <summary>Real SQLite files for the tests that feed the game a database it did not write.</summary>
internal static class SqliteFiles
{
    /// <summary>The bytes of a fresh database file after running <paramref name="sql"/> on it (the file itself is gone).</summary>
    public static byte[] Made(string sql)
    {
        string path = Path.Combine(Path.GetTempPath(), "tc-sqlite-" + Guid.NewGuid().ToString("N") + ".db");
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
