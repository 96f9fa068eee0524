using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>
/// The key-value store of all saved progress. bool, int, float and string are typed entries; any other class
/// type is kept as JSON text. The choice is made on the static type <typeparamref name="T"/>.
/// </summary>
public interface ISaveService : IBxService, IBxInitializable
{
    bool Has(string key);

    /// <summary>The stored value of the key, or <paramref name="value"/> when there is none. For a class value
    /// the caller receives a fresh copy of its default, never the default object itself.</summary>
    T Load<T>(string key, T value);

    void Save<T>(string key, T value);

    void Remove(string key);
}
