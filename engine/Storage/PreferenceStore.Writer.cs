using Engine.Loop;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>How long the store's writer waits before it tries a failed commit again, and how long it keeps trying
/// on close. Tests shorten them.</summary>
internal sealed record StoreWriterTimings(TimeSpan RetryDelay, TimeSpan CloseRetryTime)
{
    public static readonly StoreWriterTimings Default = new(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(3));
}

public sealed partial class PreferenceStore
{
    /// <summary>
    /// Commits the flushed writes on a thread of its own, so that no save waits for a sync or a lock on the frame.
    /// Flushes queued while a commit runs are merged by key (the newest value wins) and committed together: one
    /// transaction holds whole flushes only, in order. A failed commit goes back under the newer writes and is
    /// tried again after <see cref="StoreWriterTimings.RetryDelay"/>.
    /// </summary>
    private sealed class StoreWriter : IDisposable
    {
        private readonly object _gate = new();
        private readonly string _filePath;
        private readonly StoreWriterTimings _timings;
        private readonly Thread _thread;
        private Dictionary<string, Entry?> _queued = new(StringComparer.Ordinal);
        private bool _queuedDeleteAll;
        private long _flushed;
        private long _committed;
        private bool _failing;
        private bool _backingOff;
        private bool _retryRequested;
        private bool _stopping;

        // Owned by the writer thread once it runs.
        private SqliteConnection? _connection;
        private bool _readOnly;
        private SqliteCommand? _upsert;
        private SqliteCommand? _delete;
        private SqliteCommand? _deleteAll;

        public StoreWriter(string filePath, SqliteConnection connection, bool readOnly, StoreWriterTimings timings)
        {
            _filePath = filePath;
            _connection = connection;
            _readOnly = readOnly;
            _timings = timings;
            PrepareCommands();
            _thread = new Thread(Run) { IsBackground = true, Name = "Preference store writer" };
            _thread.Start();
        }

        /// <summary>Queues a flush's writes (copied) behind every earlier one and wakes the writer.</summary>
        public void Enqueue(Dictionary<string, Entry?> changes, bool deleteAll)
        {
            lock (_gate)
            {
                if (deleteAll)
                {
                    _queued.Clear();
                    _queuedDeleteAll = true;
                }
                foreach (var change in changes) _queued[change.Key] = change.Value;
                _flushed++;
                Monitor.PulseAll(_gate);
            }
            changes.Clear();
        }

        public bool WaitUntilSettled(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_gate)
            {
                while (_committed != _flushed && !_backingOff)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !_thread.IsAlive) break;
                    Monitor.Wait(_gate, left);
                }
                return _committed == _flushed;
            }
        }

        /// <summary>Ends the wait before the next try of a failed commit.</summary>
        public void RetryNow()
        {
            lock (_gate)
            {
                _retryRequested = true;
                _backingOff = false;
                Monitor.PulseAll(_gate);
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            // The writer gives up on its own after the close retry time; the margin covers a lock wait in progress.
            if (!_thread.Join(_timings.CloseRetryTime + TimeSpan.FromSeconds(3)))
                Log.Error($"Preference store '{_filePath}': the writer did not finish on close; the last saves may be lost");
        }

        private void Run()
        {
            var batch = new Dictionary<string, Entry?>(StringComparer.Ordinal);
            DateTime? closeDeadline = null;
            try
            {
                while (true)
                {
                    bool deleteAll;
                    long generation;
                    lock (_gate)
                    {
                        while (!_stopping && !HasQueued) Monitor.Wait(_gate);
                        if (!HasQueued) return;
                        (batch, _queued) = (_queued, batch);
                        deleteAll = _queuedDeleteAll;
                        _queuedDeleteAll = false;
                        generation = _flushed;
                    }

                    var error = TryCommit(batch, deleteAll);
                    if (error is null)
                    {
                        batch.Clear();
                        lock (_gate)
                        {
                            _committed = generation;
                            if (_failing) Log.Info($"Preference store '{_filePath}': saving works again; the values kept in memory are saved");
                            _failing = false;
                            Monitor.PulseAll(_gate);
                        }
                        continue;
                    }

                    lock (_gate)
                    {
                        PutBack(batch, deleteAll);
                        if (!_failing)
                            Log.Warning($"Preference store '{_filePath}': could not save ({error}); the values are kept in memory and saving is tried again");
                        _failing = true;
                        Monitor.PulseAll(_gate);
                        if (_stopping)
                        {
                            // A lock may be let go in a moment; a read-only file will not be writable before the game ends.
                            closeDeadline ??= DateTime.UtcNow + (_readOnly ? TimeSpan.Zero : _timings.CloseRetryTime);
                            if (DateTime.UtcNow >= closeDeadline)
                            {
                                Log.Error($"Preference store '{_filePath}': {CountQueued()} saved values could not be written on close ({error}); they are lost");
                                return;
                            }
                            Monitor.Wait(_gate, TimeSpan.FromMilliseconds(100));
                        }
                        else
                        {
                            // Flushes wake the writer too; they must not bring the retry forward.
                            var retryAt = DateTime.UtcNow + _timings.RetryDelay;
                            _backingOff = !_retryRequested;
                            Monitor.PulseAll(_gate);
                            for (var left = _timings.RetryDelay; !_stopping && !_retryRequested && left > TimeSpan.Zero; left = retryAt - DateTime.UtcNow)
                                Monitor.Wait(_gate, left);
                            _backingOff = _retryRequested = false;
                        }
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"Preference store '{_filePath}': the writer stopped ({e.Message}); nothing more will be saved");
                lock (_gate)
                {
                    _failing = _backingOff = true;
                    Monitor.PulseAll(_gate);
                }
            }
            finally
            {
                CloseConnection();
            }
        }

        private bool HasQueued => _queuedDeleteAll || _queued.Count > 0;

        private int CountQueued() => _queued.Count + (_queuedDeleteAll ? 1 : 0);

        /// <summary>Puts a failed batch back before the writes queued meanwhile: theirs win key by key, and a newer
        /// delete-all drops the batch altogether.</summary>
        private void PutBack(Dictionary<string, Entry?> batch, bool deleteAll)
        {
            if (!_queuedDeleteAll)
            {
                foreach (var change in batch) _queued.TryAdd(change.Key, change.Value);
                _queuedDeleteAll = deleteAll;
            }
            batch.Clear();
        }

        /// <summary>Null when committed, else why not.</summary>
        private string? TryCommit(Dictionary<string, Entry?> batch, bool deleteAll)
        {
            try
            {
                ReopenWhenWritable();
                if (_readOnly) return "the file is read-only";
                using var transaction = _connection!.BeginTransaction();
                if (deleteAll) Execute(_deleteAll!, transaction);
                foreach (var (key, value) in batch)
                {
                    if (value is not { } entry)
                    {
                        _delete!.Parameters["$key"].Value = key;
                        Execute(_delete, transaction);
                        continue;
                    }
                    _upsert!.Parameters["$key"].Value = key;
                    _upsert.Parameters["$kind"].Value = KindNames[(int)entry.Kind];
                    _upsert.Parameters["$value"].Value = entry.Kind == Kind.String ? entry.Text : entry.Number;
                    Execute(_upsert, transaction);
                }
                transaction.Commit();
                return null;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }

        private static void Execute(SqliteCommand command, SqliteTransaction transaction)
        {
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        /// <summary>A file opened read-only is opened again for writing once it may be written.</summary>
        private void ReopenWhenWritable()
        {
            if (!_readOnly || !StoreFiles.CanWrite(_filePath)) return;
            var connection = OpenConnection(_filePath, readOnly: false);
            try
            {
                Configure(connection, _filePath);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            CloseConnection();
            _connection = connection;
            _readOnly = false;
            PrepareCommands();
        }

        private void PrepareCommands()
        {
            _upsert = CreateCommand("INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, $kind, $value)", "$key", "$kind", "$value");
            _delete = CreateCommand("DELETE FROM prefs WHERE key = $key", "$key");
            _deleteAll = CreateCommand("DELETE FROM prefs");
        }

        private SqliteCommand CreateCommand(string sql, params string[] parameters)
        {
            var command = _connection!.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }

        private void CloseConnection()
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
            _upsert = _delete = _deleteAll = null;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
