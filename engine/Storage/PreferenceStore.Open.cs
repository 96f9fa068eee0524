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

    private readonly StoreLock? _lock;

    /// <summary>Opens the store file, creating it when absent. A damaged file is kept aside and a new store started.</summary>
    /// <remarks>A file that SQLite reports as corrupt or not a database, or that fails <c>PRAGMA quick_check</c>,
    /// is renamed to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> (with its -wal, -shm and -journal files)
    /// and the problem is logged as an error. A file without write permission is read and never written (the
    /// writes stay in memory). Any other failure (no access, a folder in its place, another copy of the game
    /// using it: <see cref="StoreInUseException"/>) is thrown.</remarks>
    public static PreferenceStore Open(string filePath) => Open(filePath, StoreWriterTimings.Default);

    internal static PreferenceStore Open(string filePath, StoreWriterTimings timings)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var fullPath = Path.GetFullPath(filePath);
        var storeLock = StoreLock.Acquire(fullPath);
        try
        {
            return OpenLocked(fullPath, storeLock, timings);
        }
        catch
        {
            storeLock?.Dispose();
            throw;
        }
    }

    /// <summary><see cref="Open(string)"/>, or a store in memory when the file cannot be used, said once as an error:
    /// the game stays playable and nothing it saves is kept. A file that another copy of the game holds is read,
    /// so this copy starts from the saved values, and never written.</summary>
    public static PreferenceStore OpenOrInMemory(string filePath) => OpenOrInMemory(filePath, StoreWriterTimings.Default);

    internal static PreferenceStore OpenOrInMemory(string filePath, StoreWriterTimings timings)
    {
        try
        {
            return Open(filePath, timings);
        }
        catch (StoreInUseException e)
        {
            Log.Error($"{e.Message}: this copy of the game runs without saving; nothing it changes will be kept");
            return ReadSnapshot(e.FilePath);
        }
        catch (Exception e)
        {
            return InMemory(filePath, e.Message);
        }
    }

    /// <summary>A store that keeps its values in memory only, for a game that cannot save; logs why as an error.</summary>
    public static PreferenceStore InMemory(string filePath, string reason)
    {
        Log.Error($"Preference store '{filePath}' cannot be used ({reason}): the game runs without saving; nothing will be kept");
        return new PreferenceStore(filePath, NewCache(), null, null);
    }

    private static PreferenceStore OpenLocked(string fullPath, StoreLock? storeLock, StoreWriterTimings timings)
    {
        if (Directory.Exists(fullPath)) throw new IOException($"'{fullPath}' is a folder, not a store file");
        try
        {
            return OpenFile(fullPath, storeLock, timings);
        }
        catch (MissingTableException e)
        {
            var keptAs = MoveAside(fullPath);
            Log.Warning($"Preference store '{fullPath}' {e.Message}; kept it as '{keptAs}' and started a new store");
            return OpenFile(fullPath, storeLock, timings);
        }
        catch (Exception e) when (e is DamagedStoreException || e is SqliteException s && IsDamage(s))
        {
            var keptAs = MoveAside(fullPath);
            Log.Error($"Preference store '{fullPath}' is damaged ({e.Message}); kept it as '{keptAs}' and started a new store");
            return OpenFile(fullPath, storeLock, timings);
        }
    }

    private static PreferenceStore OpenFile(string fullPath, StoreLock? storeLock, StoreWriterTimings timings)
    {
        var readOnly = !StoreFiles.CanWrite(fullPath);
        var written = File.Exists(fullPath) && new FileInfo(fullPath).Length > 0;
        var connection = OpenConnection(fullPath, readOnly);
        var cache = NewCache();
        try
        {
            // Until the file has passed its check, closing must not checkpoint a WAL into it: the player's damaged
            // file is kept exactly as it was found.
            SetCheckpointOnClose(connection, false);
            CheckIntegrity(connection);
            // A file once written always has the table: without it, whatever it held is not the player's progress
            // as this game can read it, and a fresh table in it would hide that.
            if (written && !HasTable(connection)) throw new MissingTableException();
            if (!readOnly) Configure(connection, fullPath);
            if (CheckSchema(connection)) LoadEntries(connection, cache, fullPath);
            SetCheckpointOnClose(connection, true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new PreferenceStore(fullPath, cache, new StoreWriter(fullPath, connection, readOnly, timings), storeLock);
    }

    private static PreferenceStore ReadSnapshot(string fullPath)
    {
        var cache = NewCache();
        try
        {
            using var connection = OpenConnection(fullPath, readOnly: true);
            if (CheckSchema(connection)) LoadEntries(connection, cache, fullPath);
        }
        catch (Exception e)
        {
            Log.Warning($"Preference store '{fullPath}': could not read the saved values ({e.Message}); starting from none");
            cache.Clear();
        }
        return new PreferenceStore(fullPath, cache, null, null);
    }

    private PreferenceStore(string fullPath, Dictionary<string, Entry> cache, StoreWriter? writer, StoreLock? storeLock)
    {
        FilePath = fullPath;
        _cache = cache;
        _writer = writer;
        _lock = storeLock;
    }

    private static Dictionary<string, Entry> NewCache() => new(StringComparer.Ordinal);

    internal static SqliteConnection OpenConnection(string fullPath, bool readOnly)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged file could not be moved.
            Pooling = false,
            // Seconds a statement waits for a lock another program holds. Only the writer thread and the start-up
            // ever wait; the frame never does.
            DefaultTimeout = 1,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        var rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        // quick_check reads every page but skips the index cross-checks of integrity_check: a few milliseconds
        // for a file of preferences, and it catches torn or overwritten pages before the game trusts them.
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(5)";
        var problems = new List<string>();
        using (var reader = check.ExecuteReader())
            while (reader.Read()) problems.Add(reader.GetString(0).ReplaceLineEndings("; "));
        if (problems is not ["ok"])
            throw new DamagedStoreException("quick_check: " + string.Join("; ", problems));
    }

    internal static void Configure(SqliteConnection connection, string fullPath)
    {
        // WAL: a commit is one append and one sync of the log, and a crash leaves a log tail that SQLite discards
        // by its checksums, so a kill can only lose the open transaction. synchronous=FULL syncs the log at every
        // commit, so a committed value survives a power cut too; the sync happens on the writer thread.
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Preference store '{fullPath}': WAL is not available here, using journal mode '{mode}'");
        Scalar(connection, "PRAGMA synchronous = FULL");
        Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
    }

    /// <summary>Whether the file has our prefs table (false: none yet, a read-only file never written).
    /// A sound database whose prefs table is not ours cannot be read; it is kept aside like a damaged file.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var reader = info.ExecuteReader())
            while (reader.Read()) columns.Add(reader.GetString(0));
        if (columns.Count == 0) return false;
        if (!columns.SetEquals(["key", "kind", "value"]))
            throw new DamagedStoreException($"table 'prefs' has columns ({string.Join(", ", columns)}), not (key, kind, value)");
        return true;
    }

    private static void LoadEntries(SqliteConnection connection, Dictionary<string, Entry> cache, string fullPath)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        var unreadable = 0;
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                if (TryDecode(reader.GetValue(1), reader.GetValue(2), out var entry)) cache[reader.GetString(0)] = entry;
                else unreadable++;
            }
        }
        if (unreadable > 0)
            Log.Warning($"Preference store '{fullPath}': ignored {unreadable} entries of unknown kind or value");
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

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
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

    private sealed class MissingTableException() : Exception("has no table of saved values ('prefs')");

    private static bool HasTable(SqliteConnection connection) =>
        Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is not (null or "0");
}

/// <summary>The store file is held by another copy of the game; two writers would interleave their saves.</summary>
public sealed class StoreInUseException(string filePath)
    : IOException($"Preference store '{filePath}' is in use by another copy of the game")
{
    public string FilePath { get; } = filePath;
}
