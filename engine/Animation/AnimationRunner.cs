using Engine.Loop;

namespace Engine.Animation;

/// <summary>
/// Advances the enabled animation components of a runtime each frame. After the frame calls and the tweens
/// (<see cref="LoopPhase.AfterUpdate"/>): timelines, then animators, then particle effects; after the late calls
/// (<see cref="LoopPhase.AfterLateUpdate"/>): trails, so they follow where objects ended up.
/// </summary>
public sealed class AnimationRunner : IEngineModule, IDisposable
{
    public const int TimelineOrder = 10;
    public const int AnimatorOrder = 20;
    public const int ParticleOrder = 30;
    public const int TrailOrder = 0;

    internal readonly TickList<TimelinePlayer> Timelines = new();
    internal readonly TickList<Animator> Animators = new();
    internal readonly TickList<ParticleEffect> Particles = new();
    internal readonly TickList<TrailRenderer> Trails = new();
    private readonly List<IDisposable> _registrations = new();

    private static readonly Action<TimelinePlayer, float> TickTimeline = static (t, _) => t.Tick();
    private static readonly Action<Animator, float> TickAnimator = static (a, _) => a.Tick();
    private static readonly Action<ParticleEffect, bool> TickParticles = static (p, simulate) => p.Tick(simulate);
    private static readonly Action<TrailRenderer, float> TickTrail = static (t, now) => t.Tick(now);
    private static readonly Action<TimelinePlayer, int> MovedTimeline = static (t, slot) => t.TickSlot = slot;
    private static readonly Action<Animator, int> MovedAnimator = static (a, slot) => a.TickSlot = slot;
    private static readonly Action<ParticleEffect, int> MovedParticles = static (p, slot) => p.TickSlot = slot;
    private static readonly Action<TrailRenderer, int> MovedTrail = static (t, slot) => t.TickSlot = slot;

    /// <summary>Whether particle effects move their particles. Off in headless runs, where only their state and
    /// timing matter; the desktop host turns it on.</summary>
    public bool SimulateParticles { get; set; } = !Application.IsHeadless;

    public void Attach(EngineRuntime runtime)
    {
        _registrations.Add(runtime.OnPhase(LoopPhase.AfterUpdate, TimelineOrder, () => Timelines.Run(0f, TickTimeline, MovedTimeline)));
        _registrations.Add(runtime.OnPhase(LoopPhase.AfterUpdate, AnimatorOrder, () => Animators.Run(0f, TickAnimator, MovedAnimator)));
        _registrations.Add(runtime.OnPhase(LoopPhase.AfterUpdate, ParticleOrder, () => Particles.Run(SimulateParticles, TickParticles, MovedParticles)));
        _registrations.Add(runtime.OnPhase(LoopPhase.AfterLateUpdate, TrailOrder, () => Trails.Run(Time.TimeSinceStart, TickTrail, MovedTrail)));
    }

    internal static AnimationRunner Current => EngineRuntime.Current.GetModule<AnimationRunner>();

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
