using System.Globalization;
using System.Text.Json;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>One entry of the web platform's save record: the key and the value as text (JSON for class values).</summary>
[Serializable]
public class SaveData
{
    public string Key;
    public string Value;

    public SaveData(string key, string value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>The save record that the web-games platform keeps and persists for the game.</summary>
public class WebPlatformSaveRecord
{
    public List<SaveData> SaveData = new();
}

/// <summary>The web-games platform as the save store sees it; installed as an engine runtime module by the web host.</summary>
public interface IWebPlatformBridge
{
    bool SdkEnabled { get; }

    /// <summary>The record the platform owns; the store edits its list in place.</summary>
    WebPlatformSaveRecord SavesData { get; }

    /// <summary>Asks the platform to persist the record (its cloud save).</summary>
    void SaveProgress();
}

/// <summary>
/// The save store of the web-games platform: every key is a text entry of the platform's save record, which is
/// persisted after every <see cref="Save{T}"/>. Ready on the first frame the platform reports its SDK enabled.
/// Not bound in the phone configuration.
/// </summary>
public class WebPlatformSaveService : ISaveService
{
    private JsonSerializerOptions? _settings;
    private IWebPlatformBridge? _bridge;
    [BxInject] private EngineRuntime? _engine = null;

    public bool IsInitialized { get; private set; }

    public bool Has(string key) => Find(key) is not null;

    public T Load<T>(string key, T value)
    {
        var entry = Find(key);
        if (entry is null) return value;
        if (SaveJson.IsClassValue<T>()) return JsonSerializer.Deserialize<T>(entry.Value, Settings)!;
        // The platform's number format, the same one Save writes with.
        var culture = CultureInfo.CurrentCulture;
        if (typeof(T) == typeof(int)) return (T)(object)int.Parse(entry.Value, NumberStyles.Integer, culture);
        if (typeof(T) == typeof(float)) return (T)(object)float.Parse(entry.Value, NumberStyles.Float | NumberStyles.AllowThousands, culture);
        if (typeof(T) == typeof(string)) return (T)(object)entry.Value;
        if (typeof(T) == typeof(bool)) return (T)(object)bool.Parse(entry.Value);
        return value;
    }

    public void Save<T>(string key, T value)
    {
        var text = SaveJson.IsClassValue<T>()
            ? JsonSerializer.Serialize(value, Settings)
            : Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";
        var entry = Find(key);
        if (entry is not null) entry.Value = text;
        else Bridge.SavesData.SaveData.Add(new SaveData(key, text));
        Bridge.SaveProgress();
    }

    /// <summary>Drops the first entry of the key; the platform learns of it with the next save.</summary>
    public void Remove(string key)
    {
        var list = Bridge.SavesData.SaveData;
        for (var i = 0; i < list.Count; i++)
        {
            if (!string.Equals(list[i].Key, key, StringComparison.Ordinal)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    [BxInject]
    private void Init()
    {
        _settings = SaveJson.CreateSettings();
        _bridge = (_engine ?? throw new InvalidOperationException("The web save store needs the engine runtime bound in the container"))
                .FindModule<IWebPlatformBridge>()
            ?? throw new InvalidOperationException("The web save store needs the web platform bridge installed as an engine module");
        Routines.Run(async () =>
        {
            await Wait.Until(() => _bridge.SdkEnabled);
            IsInitialized = true;
        }, this);
    }

    private SaveData? Find(string key)
    {
        foreach (var entry in Bridge.SavesData.SaveData)
            if (string.Equals(entry.Key, key, StringComparison.Ordinal)) return entry;
        return null;
    }

    private IWebPlatformBridge Bridge => _bridge ?? throw new InvalidOperationException("The save store is used before its Init");

    private JsonSerializerOptions Settings => _settings!;
}
