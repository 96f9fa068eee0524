using System.Text.Json;
using Engine.Loop;

namespace Engine.Platform;

/// <summary>The attribution SDK's callbacks for conversion data and app-open attribution.</summary>
public interface IAttributionConversionListener
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>Stand-in for the attribution SDK: it keeps what it was set up with and logs the events it is sent.</summary>
public static class AttributionSdk
{
    public static bool IsDebug { get; private set; }
    public static string? DevKey { get; private set; }
    public static string? AppId { get; private set; }
    public static IAttributionConversionListener? Listener { get; private set; }
    public static int Starts { get; private set; }
    public static int EventsSent { get; private set; }

    public static void SetIsDebug(bool debug) => IsDebug = debug;

    public static void InitSdk(string devKey, string appId, IAttributionConversionListener? listener)
    {
        DevKey = devKey;
        AppId = appId;
        Listener = listener;
    }

    public static void StartSdk() => Starts++;

    public static void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        EventsSent++;
        if (IsDebug) Log.Info($"[ATTRIBUTION] {name} ({values.Count} values)");
    }

    public static void AttributionLog(string message)
    {
        if (IsDebug) Log.Info($"[ATTRIBUTION] {message}");
    }

    /// <summary>Reads a callback's JSON object text into a dictionary; an unreadable text gives an empty one.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, object?>>(text) ?? new();
        }
        catch (JsonException)
        {
            return new();
        }
    }
}
