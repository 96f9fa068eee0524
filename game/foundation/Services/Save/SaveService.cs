using System.Text.Json;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Storage;

namespace _Client_.Scripts.Services;

/// <summary>
/// The device's save store over the engine's preference store, flushed after every <see cref="Save{T}"/>. A flush
/// hands the values to the store's writer thread, so no save waits for the disk, and a store that cannot write
/// keeps them in memory: nothing here reports a failed write to the caller.
/// The preference store is the engine runtime's <see cref="PreferenceStore"/> module when the host (or a test)
/// installed one; otherwise the store file of the data folder is opened and installed as that module, so it
/// is closed, and flushed, with the runtime.
/// </summary>
public class SaveService : ISaveService
{
    private JsonSerializerOptions? _settings;
    private PreferenceStore? _store;
    [BxInject] private EngineRuntime? _engine = null;

    public bool IsInitialized { get; private set; }

    public bool Has(string key) => Store.HasKey(key);

    public T Load<T>(string key, T value)
    {
        var store = Store;
        WarnOfAnotherKind<T>(store, key);
        if (SaveJson.IsClassValue<T>())
        {
            var text = store.GetString(key, JsonSerializer.Serialize(value, Settings));
            return JsonSerializer.Deserialize<T>(text, Settings)!;
        }
        return value switch
        {
            bool b => (T)(object)store.GetBool(key, b),
            int i => (T)(object)store.GetInt(key, i),
            float f => (T)(object)store.GetFloat(key, f),
            _ when typeof(T) == typeof(string) => (T)(object)store.GetString(key, (string?)(object?)value)!,
            _ => throw Unsupported<T>(),
        };
    }

    public void Save<T>(string key, T value)
    {
        var store = Store;
        if (SaveJson.IsClassValue<T>())
            store.SetString(key, JsonSerializer.Serialize(value, Settings));
        else if (value is bool b) store.SetBool(key, b);
        else if (value is int i) store.SetInt(key, i);
        else if (value is float f) store.SetFloat(key, f);
        else if (typeof(T) == typeof(string)) store.SetString(key, (string)(object)value!);
        else throw Unsupported<T>();
        store.Flush();
    }

    /// <summary>A saved value of another kind reads as the default; the player should learn why progress went.</summary>
    private static void WarnOfAnotherKind<T>(PreferenceStore store, string key)
    {
        var kind = store.KindOf(key);
        if (kind is null) return;
        var wanted = SaveJson.IsClassValue<T>() || typeof(T) == typeof(string) ? "string"
            : typeof(T) == typeof(bool) ? "bool"
            : typeof(T) == typeof(int) ? "int"
            : typeof(T) == typeof(float) ? "float"
            : null;
        if (wanted is not null && kind != wanted)
            Log.Warning($"Saved value {key} is a {kind}, not a {wanted}; it reads as the default");
    }

    /// <summary>Deletes the key; the deletion reaches the file with the next save's flush.</summary>
    public void Remove(string key) => Store.DeleteKey(key);

    [BxInject]
    private void Init()
    {
        _settings = SaveJson.CreateSettings();
        var runtime = _engine
            ?? throw new InvalidOperationException("The save store needs the engine runtime bound in the container to keep its preference store in");
        _store = runtime.FindModule<PreferenceStore>() ?? OpenDeviceStore(runtime);
        IsInitialized = true;
    }

    /// <summary>The store of the data folder, or one in memory when it cannot be used: the game is playable
    /// either way, and the store says loudly once that nothing will be kept.</summary>
    private static PreferenceStore OpenDeviceStore(EngineRuntime runtime)
    {
        var dataPath = string.IsNullOrWhiteSpace(Application.DataPath) ? null : Application.DataPath;
        PreferenceStore store;
        try
        {
            store = PreferenceStore.OpenOrInMemory(StoreLocation.Resolve(dataPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // No data folder could be made at all.
            store = PreferenceStore.InMemory(Path.Combine(dataPath ?? "", StoreLocation.FileName), e.Message);
        }
        runtime.SetModule(store);
        return store;
    }

    private PreferenceStore Store => _store ?? throw new InvalidOperationException("The save store is used before its Init");

    private JsonSerializerOptions Settings => _settings!;

    private static NotSupportedException Unsupported<T>() =>
        new($"The save store keeps bool, int, float, string and class values, not {typeof(T).Name}");
}
