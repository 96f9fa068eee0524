using Engine.Loop;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the phone's haptics library as the desktop has it: no motor, so a preset is logged instead of felt. It keeps the
/// library's one rule the game depends on: while a pattern plays the device reports itself busy, for a
/// short time per preset on the unscaled clock (so pausing the game does not stretch a buzz).
/// One per runtime: <c>EngineRuntime.Current.GetModule&lt;HapticsDevice&gt;()</c>.
/// </summary>
public sealed class HapticsDevice : IEngineModule
{
    private float _busyUntil = float.NegativeInfinity;

    public void Attach(EngineRuntime runtime)
    {
    }

    /// <summary>Whether a pattern is playing now.</summary>
    public bool IsPlaying => Time.UnscaledTime < _busyUntil;

    /// <summary>Patterns played so far (None included), for whoever wants to see what the player would feel.</summary>
    public int PlayCount { get; private set; }

    public HapticPreset LastPreset { get; private set; } = HapticPreset.None;

    /// <summary>Plays a preset; None vibrates nothing and leaves the device free.</summary>
    public void PlayPreset(HapticPreset preset)
    {
        PlayCount++;
        LastPreset = preset;
        var duration = DurationOf(preset);
        if (duration <= 0f) return;
        _busyUntil = Time.UnscaledTime + duration;
        // Every hit and pick-up buzzes: the line is for someone looking into haptics, and costs nothing otherwise.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"[HAPTICS] {preset} ({duration * 1000f:0} ms)");
    }

    /// <summary>Seconds a preset keeps the device busy, about as long as the phone patterns last.</summary>
    public static float DurationOf(HapticPreset preset) => preset switch
    {
        HapticPreset.Selection => 0.02f,
        HapticPreset.LightImpact => 0.04f,
        HapticPreset.RigidImpact => 0.05f,
        HapticPreset.MediumImpact => 0.06f,
        HapticPreset.SoftImpact => 0.07f,
        HapticPreset.HeavyImpact => 0.08f,
        HapticPreset.Success => 0.2f,
        HapticPreset.Warning => 0.25f,
        HapticPreset.Failure => 0.3f,
        _ => 0f,
    };
}
