using System.Globalization;
using System.Text;
using System.Text.Json;
using Brivex.Analytics.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace _Client_.Scripts.Services.Analytics.Providers;

/// <summary>
/// Forwards every event to the mobile analytics SDK: the name, and the parameters as one compact JSON object in
/// their order, then asks the SDK to send at once. The SDK is activated once per process.
/// </summary>
public class MobileAnalyticsProvider : IBxAnalyticsProvider
{
    /// <summary>The content asset that holds the SDK's API key.</summary>
    public const string SettingsAssetName = "MobileAnalytics";

    private const int SessionTimeoutSeconds = 300;

    private readonly string apiKey;

    public MobileAnalyticsProvider() : this(ConfiguredApiKey())
    {
    }

    internal MobileAnalyticsProvider(string apiKey) => this.apiKey = apiKey;

    // The running game's SDK is activated once, whichever provider connects first.
    internal static bool IsActivated => Sdk.Activation is not null;

    public void Connect(string? userId)
    {
        if (IsActivated) return;
        var sdk = Sdk;
        sdk.Activate(new AnalyticsActivation(apiKey, CrashReporting: true, SessionTimeoutSeconds, LocationTracking: false,
            Logs: true, FirstActivationAsUpdate: false, DataSending: true));
        sdk.ResumeSession();
    }

    public void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent)
    {
        var name = customEvent.Name.Replace(' ', '_');
        var sdk = Sdk;
        var parameters = customEvent.AnalyticsParameters;
        if (parameters.Count == 0) sdk.ReportEvent(name);
        else sdk.ReportEvent(name, ToJson(parameters));
        sdk.SendEventsBuffer();
    }

    /// <summary>Compact JSON, one member per parameter in order; a second parameter of one name is refused.</summary>
    internal static string ToJson(List<BxAnalyticsParameter> parameters)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var parameter in parameters)
            {
                if (!names.Add(parameter.ParameterName))
                    throw new ArgumentException($"An item with the same key has already been added. Key: {parameter.ParameterName}");
                writer.WritePropertyName(parameter.ParameterName);
                WriteValue(writer, parameter.ParameterValue);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            // The shortest text that reads back as the same float: 12.3, not 12.300000190734863.
            case float f: writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: writer.WriteNumberValue(d); break;
            case bool b: writer.WriteNumberValue(b ? 1 : 0); break;
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static MobileAnalyticsSdk Sdk => EngineRuntime.Current.GetModule<MobileAnalyticsSdk>();

    private static string ConfiguredApiKey()
    {
        var content = EngineRuntime.CurrentOrNull?.FindModule<ContentDatabase>();
        if (content is not null && content.TryGetAsset<MobileAnalyticsSettings>(SettingsAssetName, out var settings)) return settings.ApiKey;
        return "";
    }
}

/// <summary>The build's settings of the mobile analytics SDK.</summary>
public class MobileAnalyticsSettings : Asset, IContentValidated
{
    [Authored] private string apiKey = "";

    public string ApiKey => apiKey;

    public IEnumerable<string> Validate()
    {
        if (!IsApiKey(apiKey)) yield return "apiKey: wants 36 characters in GUID form (8-4-4-4-12 lower-case hexadecimal digits)";
    }

    internal static bool IsApiKey(string? key) =>
        key is { Length: 36 } && Guid.TryParseExact(key, "D", out _) && key == key.ToLowerInvariant();
}
