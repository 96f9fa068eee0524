using System.Globalization;
using Engine.Loop;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

public sealed partial class PreferenceStore
{
    private enum Kind { Bool, Int, Float, String }

    // Bool and int as integers, float as its 32-bit pattern (SQLite would turn NaN into NULL), string as text.
    private readonly record struct Entry(Kind Kind, long Number, string? Text);

    // The kind column holds these names so that a player or a tester can read the file with any SQLite tool.
    private static readonly string[] KindNames = ["bool", "int", "float", "string"];

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Opens the store file, creating it when absent. A damaged file is kept aside and a new store started.</summary>
    /// <remarks>A file that SQLite reports as corrupt or not a database, or that fails <c>PRAGMA quick_check</c>,
    /// is renamed to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> (with its -wal, -shm and -journal files)
    /// and the problem is logged as an error. Any other failure (no access, file locked) is thrown.</remarks>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var fullPath = Path.GetFullPath(filePath);
        try
        {
            return new PreferenceStore(fullPath);
        }
        catch (Exception e) when (e is DamagedStoreException || e is SqliteException s && IsDamage(s))
        {
            var keptAs = MoveAside(fullPath);
            Log.Error($"Preference store '{fullPath}' is damaged ({e.Message}); kept it as '{keptAs}' and started a new store");
            return new PreferenceStore(fullPath);
        }
    }

    private PreferenceStore(string fullPath)
    {
        FilePath = fullPath;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged file could not be moved.
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            // Until the file has passed its check, closing must not checkpoint a WAL into it: the player's damaged
            // file is kept exactly as it was found.
            SetCheckpointOnClose(false);
            CheckIntegrity();
            Configure();
            CheckSchema();
            LoadCache();
            SetCheckpointOnClose(true);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
        _upsert = CreateCommand("INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, $kind, $value)", "$key", "$kind", "$value");
        _delete = CreateCommand("DELETE FROM prefs WHERE key = $key", "$key");
        _deleteAll = CreateCommand("DELETE FROM prefs");
    }

    private void SetCheckpointOnClose(bool enabled)
    {
        var rc = raw.sqlite3_db_config(_connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
    }

    private void CheckIntegrity()
    {
        // quick_check reads every page but skips the index cross-checks of integrity_check: a few milliseconds
        // for a file of preferences, and it catches torn or overwritten pages before the game trusts them.
        using var check = _connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(5)";
        var problems = new List<string>();
        using (var reader = check.ExecuteReader())
            while (reader.Read()) problems.Add(reader.GetString(0).ReplaceLineEndings("; "));
        if (problems is not ["ok"])
            throw new DamagedStoreException("quick_check: " + string.Join("; ", problems));
    }

    private void Configure()
    {
        // WAL: a commit is one append and one sync of the log, and a crash leaves a log tail that SQLite discards
        // by its checksums, so a kill can only lose the open transaction. synchronous=FULL syncs the log at every
        // commit, so a flushed value survives a power cut too (NORMAL would only guard against a killed process);
        // flushes are rare enough, once per saved change, that one sync each is cheap.
        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Preference store '{FilePath}': WAL is not available here, using journal mode '{mode}'");
        Scalar("PRAGMA synchronous = FULL");
        Scalar("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
    }

    /// <summary>A sound database whose prefs table is not ours cannot be read; it is kept aside like a damaged file.</summary>
    private void CheckSchema()
    {
        using var info = _connection.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var reader = info.ExecuteReader())
            while (reader.Read()) columns.Add(reader.GetString(0));
        if (!columns.SetEquals(["key", "kind", "value"]))
            throw new DamagedStoreException($"table 'prefs' has columns ({string.Join(", ", columns)}), not (key, kind, value)");
    }

    private void LoadCache()
    {
        _cache.Clear();
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        select.Transaction = _pending;
        var unreadable = 0;
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                if (TryDecode(reader.GetValue(1), reader.GetValue(2), out var entry)) _cache[reader.GetString(0)] = entry;
                else unreadable++;
            }
        }
        if (unreadable > 0)
            Log.Warning($"Preference store '{FilePath}': ignored {unreadable} entries of unknown kind or value");
    }

    private static bool TryDecode(object kind, object value, out Entry entry)
    {
        Entry? decoded = (kind as string, value) switch
        {
            ("bool", long n) when n is 0 or 1 => new Entry(Kind.Bool, n, null),
            ("int", long n) when n is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, n, null),
            ("float", long n) when n is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Float, n, null),
            ("string", string s) => new Entry(Kind.String, 0, s),
            _ => null,
        };
        entry = decoded.GetValueOrDefault();
        return decoded.HasValue;
    }

    private string? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private SqliteCommand CreateCommand(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static string MoveAside(string fullPath)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string[] companions = ["-wal", "-shm", "-journal"];
        var target = $"{fullPath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || companions.Any(c => File.Exists(target + c)); n++)
            target = $"{fullPath}.corrupt-{stamp}-{n}";
        File.Move(fullPath, target);
        // Same suffixes as SQLite's, so the kept copy opens with its log in any SQLite tool.
        foreach (var companion in companions)
            if (File.Exists(fullPath + companion)) File.Move(fullPath + companion, target + companion);
        return target;
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}
