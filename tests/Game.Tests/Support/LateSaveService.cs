using _Client_.Scripts.Services;
using Brivex.Core.Runtime;

namespace Game.Tests.Support;

/// <summary>The device store that reports itself ready only when the test says so, as the web store does.</summary>
public sealed class LateSaveService : ISaveService
{
    private readonly SaveService _inner = new();

    public LateSaveService() => TestContainer.Create().Inject(_inner);

    public bool Ready { get; set; }
    public bool IsInitialized => Ready;
    public bool Has(string key) => _inner.Has(key);
    public T Load<T>(string key, T value) => _inner.Load(key, value);
    public void Save<T>(string key, T value) => _inner.Save(key, value);
    public void Remove(string key) => _inner.Remove(key);
}
