using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>One live particle, as a renderer draws it: a small shape of <see cref="Size"/> at <see cref="Position"/>
/// (world space, or the effect object's local space when the effect simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    internal float StartSize;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A burst or stream of small shapes. After <see cref="Play"/>: <see cref="StartDelay"/>, then cycles of
/// <see cref="Duration"/> seconds, each emitting <see cref="Burst"/> particles at its start and
/// <see cref="RatePerSecond"/> during it; without <see cref="Looping"/> one cycle. <see cref="IsPlaying"/> stays true
/// until the last cycle ended and its particles died (<see cref="Stop"/> ends it at once, letting live particles
/// fade unless cleared). Timing runs on every platform; particle motion only where the runner simulates it
/// (<see cref="AnimationRunner.SimulateParticles"/>), and a headless effect reports no live particles.
/// Playing an effect that plays restarts its cycle (a fresh burst) unless it loops.
/// </summary>
public sealed class ParticleEffect : SceneComponent
{
    public float Duration = 0.5f;
    public bool Looping;
    public float StartDelay;
    public bool PlayOnAwake;
    public bool UnscaledTime;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 0.6f;
    /// <summary>Units per second along the emission direction, varied by up to <see cref="SpeedRandomness"/> of itself.</summary>
    public float StartSpeed = 4f;
    public float SpeedRandomness = 0.5f;
    public float StartSize = 0.15f;
    public float SizeRandomness = 0.3f;
    /// <summary>Size at the end of a particle's life, as a share of its start size.</summary>
    public float EndSizeFactor = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public int Burst = 16;
    public float RatePerSecond;
    public int MaxParticles = 64;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity = 6f;
    /// <summary>Half-angle in degrees of the cone around the object's forward (+Z) that particles leave along; 180 is every way.</summary>
    public float ConeAngle = 180f;
    /// <summary>Radius of the sphere around the object where particles appear.</summary>
    public float ShapeRadius = 0.1f;
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    public bool WorldSpace = true;
    /// <summary>Seed of the particles' randomness; 0 takes one from the object.</summary>
    public int Seed;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _delaying;
    private float _delayLeft;
    private float _cycleTime;
    private float _emitDebt;
    private uint _rng;
    private bool _simulate;
    internal int TickSlot = -1;

    public bool IsPlaying => _playing;

    /// <summary>In a cycle and producing particles (not during the start delay, not after the last cycle).</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Playing, or particles of an earlier play still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        if (_playing && Looping) return;
        _playing = true;
        _emitting = false;
        _delayLeft = Math.Max(0f, StartDelay);
        _delaying = _delayLeft > 0f;
        _cycleTime = 0f;
        _emitDebt = 0f;
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : SceneObject.InstanceId * 2654435761u) | 1u;
        _simulate = AnimationRunner.Current.SimulateParticles;
        if (!_delaying) BeginCycle();
        Register();
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _delaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        RenderWorld.Join(this);
        if (PlayOnAwake) Play();
        else if (IsAlive) Register();
    }

    protected override void OnDisable()
    {
        Stop(clear: true);
        Unregister();
        RenderWorld.Leave(this);
    }

    private void Register()
    {
        if (TickSlot >= 0 || !IsActiveAndEnabled) return;
        TickSlot = AnimationRunner.Current.Particles.Add(this);
    }

    private void Unregister()
    {
        if (TickSlot < 0) return;
        EngineRuntime.CurrentOrNull?.FindModule<AnimationRunner>()?.Particles.Remove(TickSlot, this);
        TickSlot = -1;
    }

    internal void Tick(bool simulate) => Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, simulate);

    internal void Advance(float dt, bool simulate)
    {
        if (dt < 0f) dt = 0f;
        _simulate = simulate;
        if (_playing && _delaying)
        {
            _delayLeft -= dt;
            if (_delayLeft <= 0f)
            {
                dt = -_delayLeft;
                _delaying = false;
                BeginCycle();
            }
        }
        if (_playing && _emitting) AdvanceCycle(dt);
        if (simulate) Simulate(dt);
        else _count = 0;
        // After the last cycle the effect plays on while its particles live; headless there are none to wait for.
        if (_playing && !_delaying && !_emitting && _count == 0) _playing = false;
        if (!_playing && _count == 0) Unregister();
    }

    private void BeginCycle()
    {
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    private void AdvanceCycle(float dt)
    {
        _cycleTime += dt;
        if (RatePerSecond > 0f)
        {
            _emitDebt += RatePerSecond * Math.Min(dt, Math.Max(0f, Duration - (_cycleTime - dt)));
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_cycleTime < Math.Max(Duration, 0f)) return;
        if (Looping && Duration > 0f)
        {
            var spill = _cycleTime - Duration;
            BeginCycle();
            _cycleTime = Math.Min(spill, Duration);
            return;
        }
        _emitting = false;
    }

    private void Emit(int n)
    {
        if (n <= 0 || !_simulate) return;
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        var t = Transform;
        var origin = WorldSpace ? t.Position : Vector3.Zero;
        var rotation = WorldSpace ? t.Rotation : Quaternion.Identity;
        for (var i = 0; i < n && _count < max; i++)
        {
            var dir = Vector3.Transform(RandomDirection(), rotation);
            var speed = StartSpeed * (1f + SpeedRandomness * (Random01() * 2f - 1f));
            var size = StartSize * (1f + SizeRandomness * (Random01() * 2f - 1f));
            _particles[_count++] = new Particle
            {
                Position = origin + Vector3.Transform(RandomInSphere() * ShapeRadius, rotation),
                Velocity = dir * speed,
                StartSize = size,
                Size = size,
                Color = StartColor,
                Lifetime = Math.Max(0.01f, StartLifetime),
            };
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -Gravity, 0f);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var a = p.Age / p.Lifetime;
            p.Size = p.StartSize * Mathf.LerpUnclamped(1f, EndSizeFactor, a);
            p.Color = Color.Lerp(StartColor, EndColor, a);
            i++;
        }
    }

    private float Random01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / (float)(1 << 24);
    }

    private Vector3 RandomInSphere()
    {
        for (var i = 0; i < 8; i++)
        {
            var v = new Vector3(Random01() * 2f - 1f, Random01() * 2f - 1f, Random01() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>A direction within <see cref="ConeAngle"/> of +Z, spread evenly over the cone's cap.</summary>
    private Vector3 RandomDirection()
    {
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Mathf.Deg2Rad);
        var z = 1f - Random01() * (1f - cosMax);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var phi = Random01() * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
