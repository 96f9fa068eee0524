/*
 * Passes analytics events to the static attribution SDK and receives that SDK's conversion and
 * app-open callbacks. Connect configures and starts the SDK with this component as listener; later
 * events reach it only while the send switch is on. Callbacks log their payload, and the
 * successful ones also hand it to the SDK's parser. InstanceObject finds the component by scanning
 * loaded scenes and caches it per thread and runtime.
 */
using System.Globalization;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>
/// Forwards events to the attribution SDK when <see cref="sendCustomEvents"/> is on. A scene component that nothing
/// creates, registers or connects in this configuration.
/// </summary>
public class AttributionAnalyticsProvider : SceneComponent, IBxAnalyticsProvider, IAttributionConversionListener
{
    [ThreadStatic] private static AttributionAnalyticsProvider? _instance;
    [ThreadStatic] private static EngineRuntime? _instanceRuntime;

    public string key = "";
    public string iOSAppId = "";
    public bool sendCustomEvents;

    /// <summary>The provider of the loaded scenes: the remembered one while it lives, else the first one found.</summary>
    public static AttributionAnalyticsProvider? InstanceObject
    {
        get
        {
            var runtime = EngineRuntime.CurrentOrNull;
            if (runtime is null) return null;
            if (_instance is { IsDestroyed: false } && ReferenceEquals(_instanceRuntime, runtime)) return _instance;
            _instance = null;
            // Remembered even when the scan finds nothing; the null instance still makes the next
            // read scan again, so a provider loaded later is found.
            _instanceRuntime = runtime;
            foreach (var scene in runtime.Scenes.LoadedScenes)
            {
                _instance = scene.FindComponent<AttributionAnalyticsProvider>(includeInactive: true);
                if (_instance is not null) break;
            }
            return _instance;
        }
    }

    public void Connect(string? userId)
    {
        // Set before InitSdk and StartSdk so the debug flag is already in force when they run.
        AttributionSdk.SetIsDebug(BxDebug.IsDebug);
        AttributionSdk.InitSdk(key, OperatingSystem.IsIOS() ? iOSAppId : "", this);
        AttributionSdk.StartSdk();
    }

    public void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent)
    {
        if (!sendCustomEvents) return;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Invariant culture keeps 1.5 as "1.5" on every device locale, and null becomes empty
        // text. Parameter names must be unique within an event: Add throws on a repeat, before
        // anything is sent.
        foreach (var parameter in customEvent.AnalyticsParameters)
            values.Add(parameter.ParameterName, Convert.ToString(parameter.ParameterValue, CultureInfo.InvariantCulture) ?? "");
        AttributionSdk.SendEvent(customEvent.Name.Replace(' ', '_'), values);
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        AttributionSdk.AttributionLog("OnConversionDataSuccess " + conversionData);
        AttributionSdk.CallbackStringToDictionary(conversionData);
    }

    public void OnConversionDataFail(string error) => AttributionSdk.AttributionLog("OnConversionDataFail " + error);

    public void OnAppOpenAttribution(string attributionData)
    {
        AttributionSdk.AttributionLog("OnAppOpenAttribution " + attributionData);
        AttributionSdk.CallbackStringToDictionary(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error) => AttributionSdk.AttributionLog("OnAppOpenAttributionFailure " + error);
}
