using System.Diagnostics.CodeAnalysis;

namespace Engine.Storage;

/// <summary>The device's key-value preference store: typed values in one SQLite file, read from a memory cache.</summary>
/// <remarks>
/// Reads and writes touch only the cache and never wait for the disk. <see cref="Flush"/> hands the writes made
/// since the last flush to a writer thread, which commits them in flush order, each flush whole or not at all; a
/// killed process loses at most what the writer had not committed yet (a few milliseconds of flushes) and never
/// corrupts what it had. A commit that fails (read-only file, a lock held by another program, full disk) keeps
/// the values in memory, warns once and is retried later. <see cref="Dispose"/> flushes and waits for the writer,
/// so closing the game keeps everything the disk accepts.
/// A store that could not be opened runs from memory only (<see cref="IsPersistent"/> false).
/// A key holds one kind of value (bool, int, float or string): reading it as another kind returns the caller's
/// default, as if the key were absent, while <see cref="HasKey"/> still reports it. Main thread only.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, Entry> _cache;
    // Writes since the last flush, by key; null deletes the key. A delete-all comes before every key in it.
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    private bool _changesDeleteAll;
    private readonly StoreWriter? _writer;
    private bool _disposed;

    /// <summary>The full path of the store file (the file it would have used, for a store in memory).</summary>
    public string FilePath { get; }

    /// <summary>Whether values reach a file; false for a store that runs from memory only.</summary>
    public bool IsPersistent => _writer is not null;

    /// <summary>Whether writes are waiting for the next <see cref="Flush"/>.</summary>
    public bool HasUnflushedWrites => _changesDeleteAll || _changes.Count > 0;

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

    /// <summary>The kind name ("bool", "int", "float", "string") of the value under the key, or null when absent.</summary>
    public string? KindOf(string key)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out var e) ? KindNames[(int)e.Kind] : null;
    }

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
        if (!_cache.Remove(key)) return;
        _changes[key] = null;
    }

    /// <summary>Removes every key; kept on disk at the next flush.</summary>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        _cache.Clear();
        _changes.Clear();
        _changesDeleteAll = true;
    }

    /// <summary>Hands every write since the last flush to the writer, which commits it to the file durably, whole,
    /// and after every earlier flush. Returns at once; nothing here waits for the disk or throws for it.</summary>
    public void Flush()
    {
        ThrowIfDisposed();
        if (!HasUnflushedWrites) return;
        if (_writer is null) _changes.Clear();
        else _writer.Enqueue(_changes, _changesDeleteAll);
        _changesDeleteAll = false;
    }

    /// <summary>Waits until the writer has committed everything flushed so far, or has failed and waits to try
    /// again. True when all of it is in the file. For tests and tools; the game never waits.</summary>
    public bool WaitForWriter(TimeSpan timeout)
    {
        ThrowIfDisposed();
        return _writer is null || _writer.WaitUntilSettled(timeout);
    }

    /// <summary>Makes a writer that waits to try a failed commit again try it now.</summary>
    internal void RetryNow() => _writer?.RetryNow();

    /// <summary>Flushes, lets the writer commit everything (retrying a failing commit for a short while) and closes
    /// the file. Values the disk did not take are logged as lost, not thrown.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Flush();
        }
        finally
        {
            _disposed = true;
            _writer?.Dispose();
            _lock?.Dispose();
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
        _cache[key] = entry;
        _changes[key] = entry;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
