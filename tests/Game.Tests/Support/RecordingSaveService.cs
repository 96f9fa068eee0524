/*
 * Forwards each store call to a real SaveService, so saved values can be read back, and also lists
 * every save for tests to query by key or clear.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;

namespace Game.Tests.Support;

/// <summary>The device store, with every save it was asked for kept in order as (key, value).</summary>
public sealed class RecordingSaveService : ISaveService
{
    private readonly SaveService _inner = new();

    public RecordingSaveService() => TestContainer.Create().Inject(_inner);

    public List<(string Key, object? Value)> Saves { get; } = new();

    public bool IsInitialized => _inner.IsInitialized;
    public bool Has(string key) => _inner.Has(key);
    public T Load<T>(string key, T value) => _inner.Load(key, value);
    public void Remove(string key) => _inner.Remove(key);

    public void Save<T>(string key, T value)
    {
        // Recorded before the store is called, so a save that throws is still listed.
        Saves.Add((key, value));
        _inner.Save(key, value);
    }

    public IEnumerable<object?> SavesOf(string key) => Saves.Where(s => s.Key == key).Select(s => s.Value);
}
