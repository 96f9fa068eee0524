/*
 * Puts a store file into states that hinder saving and checks how PreferenceStore copes. The
 * theory saves one value, arranges the obstacle named by its row, opens the store and writes
 * through it, then counts the log entries. In the rows that stay persistent it goes on to clear
 * the obstacle and read the file back. Two further tests cover a second store on the same path and
 * the order of commits on closing. Obstacles gather in one list, which the theory or Dispose
 * releases.
 */
using Engine.Loop;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>Store files the game cannot use as it would like: each keeps the game's values in memory and says so
/// once; where the obstacle goes away, the values reach the file without the game doing anything.</summary>
public sealed class PreferenceStoreStateTests : IDisposable
{
    // The retries of these tests are asked for; a retry on its own would make a case pass by luck of timing.
    private static readonly StoreWriterTimings Quick = new(TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(2));
    /// <summary>
    /// Upper limit on each wait for the writer, so that one that never finishes fails an assertion
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Disposed from first to last, so whatever depends on another entry has to be added before it.
    /// </summary>
    private readonly List<IDisposable> _obstacles = new();

    public void Dispose()
    {
        // Obstacles go first and the read-only mark next, because a file still held or protected
        // can keep the folder from being deleted. In the folder state File.Exists is false, so no
        // mode is changed there.
        foreach (var o in _obstacles) o.Dispose();
        if (File.Exists(_folder.StoreFile)) TempFolder.SetReadOnly(_folder.StoreFile, false);
        _folder.Dispose();
    }

    // name, whether the store still writes its file, whether the saved value is read, the message's level and words.
    public static TheoryData<string, bool, bool, LogLevel, string> States => new()
    {
        { "store path is a folder", false, false, LogLevel.Error, "runs without saving" },
        { "file is read-only", true, true, LogLevel.Warning, "read-only" },
        { "file is locked by another connection", true, true, LogLevel.Warning, "locked" },
        { "file is read-only and locked by another connection", true, true, LogLevel.Warning, "read-only" },
        { "file is in use by another copy of the game", false, true, LogLevel.Error, "another copy of the game" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Values_stay_in_memory_and_the_state_is_told_once(string state, bool persistent, bool readsSaved, LogLevel level, string words)
    {
        // Has to come before Arrange: it creates the file that gets marked read-only and the prefs
        // table that Lock inserts into.
        SaveOld();
        Arrange(state);

        using var store = PreferenceStore.OpenOrInMemory(_folder.StoreFile, Quick);
        Assert.Equal(persistent, store.IsPersistent);
        // SaveOld stored 1, so the default of -1 coming back means the saved value was not read.
        Assert.Equal(readsSaved ? 1 : -1, store.GetInt("old", -1));
        for (var kill = 1; kill <= 3; kill++)
        {
            store.SetInt("kills", kill);
            store.Flush();
            // The && short-circuits, so a store that is not persistent is never asked to wait. A
            // persistent one has to report false in each of the three rounds.
            Assert.False(persistent && store.WaitForWriter(Guard), "nothing can be committed yet");
            Assert.Equal(kill, store.GetInt("kills"));
        }

        // Three hindered flushes must still leave one entry of Warning or above, not one per
        // flush.
        var told = Assert.Single(_folder.Logged, e => e.Level >= LogLevel.Warning);
        Assert.Equal(level, told.Level);
        Assert.Contains(words, told.Message);
        if (!persistent) return;

        // The obstacle goes away: the writer's next try saves everything kept meanwhile.
        foreach (var o in _obstacles) o.Dispose();
        // Emptied so that Dispose does not release the same obstacles a second time.
        _obstacles.Clear();
        TempFolder.SetReadOnly(_folder.StoreFile, false);
        store.SetInt("after", 1);
        store.Flush();
        store.RetryNow();
        Assert.True(store.WaitForWriter(Guard));
        // 3 is the last kill count, written while the file was blocked, and 1 was set after the
        // obstacle went. ReadFile opens its own connection, so this sees committed data rather
        // than the store's memory.
        Assert.Equal((3, 1), ReadFile());
    }

    [Fact]
    public void Second_store_on_one_file_is_refused_while_the_first_is_open()
    {
        using (var first = PreferenceStore.Open(_folder.StoreFile))
        {
            var refused = Assert.Throws<StoreInUseException>(() => PreferenceStore.Open(_folder.StoreFile));
            Assert.Equal(_folder.StoreFile, refused.FilePath);
        }
        // The first store was disposed at the end of its block, so opening the path again shows
        // that closing gives up the claim.
        using var again = PreferenceStore.Open(_folder.StoreFile);
        Assert.True(again.IsPersistent);
    }

    [Fact]
    public void Clean_close_commits_every_flush_in_order()
    {
        using (var store = PreferenceStore.Open(_folder.StoreFile))
        {
            for (var i = 0; i < 500; i++)
            {
                store.SetInt("count", i);
                store.SetInt($"kill_{i}", i);
                // At i = 99 this deletes kill_49, which was set and flushed fifty rounds earlier,
                // and likewise 149, 249, 349 and 449. Were a delete applied ahead of its set, the
                // key would still be there after reopening.
                if (i % 100 == 99) store.DeleteKey($"kill_{i - 50}");
                store.Flush();
            }
        }
        using var reopened = PreferenceStore.Open(_folder.StoreFile);
        Assert.Equal(499, reopened.GetInt("count"));
        for (var i = 0; i < 500; i++) Assert.Equal(i % 100 == 49 ? -1 : i, reopened.GetInt($"kill_{i}", -1));
        Assert.Empty(_folder.Errors);
    }

    /// <summary>
    /// There is no Flush here; disposing the store is what gets the value into the file.
    /// </summary>
    private void SaveOld()
    {
        using var store = PreferenceStore.Open(_folder.StoreFile);
        store.SetInt("old", 1);
    }

    private void Arrange(string state)
    {
        switch (state)
        {
            case "store path is a folder":
                // A directory cannot be created while a file has the same name, so the file goes
                // first.
                File.Delete(_folder.StoreFile);
                Directory.CreateDirectory(_folder.StoreFile);
                break;
            case "file is read-only":
                MakeReadOnly();
                break;
            case "file is locked by another connection":
                Lock();
                break;
            case "file is read-only and locked by another connection":
                // Locking comes first because its insert needs a file that can still be written.
                Lock();
                MakeReadOnly();
                break;
            case "file is in use by another copy of the game":
                // Here the obstacle is itself an open store, which holds the path until the list
                // is disposed.
                _obstacles.Add(PreferenceStore.Open(_folder.StoreFile));
                break;
            default:
                throw new ArgumentException(state);
        }
    }

    private void MakeReadOnly() => TempFolder.SetReadOnly(_folder.StoreFile, true);

    /// <summary>Another program's write transaction, held until the obstacle is removed.</summary>
    private void Lock()
    {
        // Without pooling, disposing the connection really closes the file, so neither the lock
        // nor the handle lingers.
        var connection = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False");
        connection.Open();
        var transaction = connection.BeginTransaction();
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('other', 'int', 7)";
            // Never committed: disposing the transaction rolls the row back, and until then it
            // holds SQLite's write lock.
            insert.ExecuteNonQuery();
        }
        // Added before its connection, so the rollback happens while the connection is still open.
        _obstacles.Add(transaction);
        _obstacles.Add(connection);
    }

    private (int kills, int after) ReadFile()
    {
        using var connection = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Two scalar subqueries without a FROM clause give exactly one row, so Read needs no check
        // of its result.
        command.CommandText = "SELECT (SELECT value FROM prefs WHERE key = 'kills'), (SELECT value FROM prefs WHERE key = 'after')";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt32(0), reader.GetInt32(1));
    }
}
