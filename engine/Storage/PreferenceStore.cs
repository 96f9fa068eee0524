using System.Diagnostics.CodeAnalysis;
using Engine.Loop;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The device's key-value preference store: typed values in one SQLite file, read from a memory cache.</summary>
/// <remarks>
/// Every write since the last <see cref="Flush"/> belongs to one open transaction; a killed process loses those
/// writes and nothing that was flushed. <see cref="Dispose"/> flushes, so closing the game keeps everything.
/// A key holds one kind of value (bool, int, float or string): reading it as another kind returns the caller's
/// default, as if the key were absent, while <see cref="HasKey"/> still reports it. Main thread only.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private SqliteTransaction? _pending;
    private bool _disposed;

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Whether writes are waiting for the next <see cref="Flush"/>.</summary>
    public bool HasUnflushedWrites => _pending is not null;

    internal SqliteConnection Connection => _connection;

    /// <summary>Whether the store holds the key, of any kind.</summary>
    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        return _cache.ContainsKey(key);
    }

    /// <summary>The bool stored under the key, or the default when absent or of another kind.</summary>
    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, Kind.Bool, out var e) ? e.Number != 0 : defaultValue;

    /// <summary>The int stored under the key, or the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? (int)e.Number : defaultValue;

    /// <summary>The float stored under the key, or the default when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? BitConverter.Int32BitsToSingle((int)e.Number) : defaultValue;

    /// <summary>The string stored under the key, or the default when absent or of another kind.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text : defaultValue;

    /// <summary>Stores a bool under the key, replacing any value of any kind.</summary>
    public void SetBool(string key, bool value) => Set(key, new Entry(Kind.Bool, value ? 1 : 0, null));

    /// <summary>Stores an int under the key, replacing any value of any kind.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    /// <summary>Stores a float under the key, replacing any value of any kind.</summary>
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>Stores a string under the key, replacing any value of any kind.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, value));
    }

    /// <summary>Removes the key; kept on disk at the next flush.</summary>
    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        if (!_cache.ContainsKey(key)) return;
        _delete.Parameters["$key"].Value = key;
        Execute(_delete);
        _cache.Remove(key);
    }

    /// <summary>Removes every key; kept on disk at the next flush.</summary>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        Execute(_deleteAll);
        _cache.Clear();
    }

    /// <summary>Commits every write since the last flush to the file, durably.</summary>
    /// <remarks>When the commit fails, the unflushed writes are dropped (the cache returns to what the file holds)
    /// and the error is thrown.</remarks>
    public void Flush()
    {
        ThrowIfDisposed();
        if (_pending is null) return;
        try
        {
            _pending.Commit();
        }
        catch
        {
            DiscardPending();
            throw;
        }
        _pending.Dispose();
        _pending = null;
    }

    /// <summary>Flushes and closes the file. A failed flush is logged, not thrown.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Flush();
        }
        catch (Exception e)
        {
            Log.Error($"Preference store '{FilePath}': the last writes could not be saved on close: {e.Message}");
        }
        finally
        {
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        // The game saves after every change, often with the value it already had; skip the disk for those.
        if (_cache.TryGetValue(key, out var current) && current == entry) return;
        _upsert.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = KindNames[(int)entry.Kind];
        _upsert.Parameters["$value"].Value = entry.Kind == Kind.String ? entry.Text : entry.Number;
        Execute(_upsert);
        _cache[key] = entry;
    }

    private void Execute(SqliteCommand command)
    {
        _pending ??= _connection.BeginTransaction();
        command.Transaction = _pending;
        try
        {
            command.ExecuteNonQuery();
        }
        catch
        {
            // SQLite may already have rolled the whole transaction back (disk full, I/O error); drop it in every
            // case so that the cache never shows values the file will not get.
            DiscardPending();
            throw;
        }
    }

    private void DiscardPending()
    {
        var pending = _pending;
        _pending = null;
        try
        {
            pending?.Rollback();
        }
        catch (SqliteException) { } // already rolled back by SQLite
        catch (InvalidOperationException) { }
        try
        {
            pending?.Dispose();
        }
        catch (SqliteException) { }
        try
        {
            LoadCache();
        }
        catch (Exception e)
        {
            Log.Error($"Preference store '{FilePath}': could not reread the file after a failed write: {e.Message}");
        }
        Log.Error($"Preference store '{FilePath}': a write failed; the writes since the last flush were dropped");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
