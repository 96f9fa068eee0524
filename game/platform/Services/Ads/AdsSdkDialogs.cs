using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The advertisement SDK's own dialogues: the consent form and the mediation debugger. A desktop has no SDK, so
/// consent never applies and both dialogues only log; a platform with an SDK replaces these at start.
/// </summary>
public static class AdsSdkDialogs
{
    public static Func<bool> IsConsentRequired { get; set; } = static () => false;

    public static Action OpenConsentFlow { get; set; } = static () => Log.Info("[ADS] No consent dialogue on this platform");

    public static Action OpenMediationDebugger { get; set; } = static () => Log.Info("[ADS] No mediation debugger on this platform");
}
