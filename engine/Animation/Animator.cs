using System.Numerics;
using System.Text;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object. Each frame after the frame calls
/// (when enabled): transitions are tested (any-state first, then the current state's, in order; a transition
/// consumes the triggers it tested), the state's clip time advances by scaled time x <see cref="Speed"/> x the
/// state's speed, animation events whose times were passed call their methods on the object's components, and
/// <see cref="Pose"/> is updated. Parameters are addressed by name or by <see cref="StringToHash"/>. Enabling
/// the animator starts it over in the default state with default parameters; a disabled animator keeps its pose.
/// Giving it another <see cref="Controller"/> starts it over the same way.
/// </summary>
public sealed class Animator : SceneComponent
{
    public AnimatorController? Controller;
    /// <summary>Multiplies the playback rate of every state; negative counts as 0.</summary>
    public float Speed = 1f;
    /// <summary>Advance by unscaled time (plays on at time scale 0).</summary>
    public bool UnscaledTime;

    private AnimatorController? _controller;

    private float[] _values = [];
    private int _state = -1;
    private float _time;
    private bool _justEntered;
    private int _previousState = -1;
    private float _previousTime;
    private float _blendElapsed;
    private float _blendDuration;
    private AnimatorPose _pose;
    private HashSet<int>? _warned;
    internal int TickSlot = -1;

    /// <summary>The animator identifier of a name: the CRC-32 (zlib/IEEE polynomial) of its UTF-8 bytes as a signed integer.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> stack = stackalloc byte[256];
        var count = Encoding.UTF8.GetByteCount(name);
        var bytes = count <= stack.Length ? stack[..count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        // Reflected form of the zlib / IEEE 802.3 polynomial 0x04C11DB7.
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The visible effect of the current state (blended during a transition). Drawing hosts find the animators
    /// in <see cref="RenderWorld.Of{T}"/>, from their first enable until they are destroyed.</summary>
    public AnimatorPose Pose => _pose;

    public AnimatorState? CurrentState => Bound() && _state >= 0 ? _controller!.States[_state] : null;
    public string CurrentStateName => CurrentState?.Name ?? "";
    public int CurrentStateHash => CurrentState?.Hash ?? 0;

    /// <summary>Seconds into the current state's clip (for a loop, into the current cycle).</summary>
    public float StateTime => _time;

    /// <summary>Clip time over clip length; a loop keeps counting past 1 (1.5 is halfway through the second cycle).</summary>
    public float NormalizedTime => CurrentState is { } s ? _totalTime / s.Length : 0f;

    private float _totalTime;

    public bool IsInTransition => _previousState >= 0;
    public bool IsInState(string stateName) => CurrentState?.Name == stateName;

    /// <summary>Raised after an animation event was dispatched: (function, text).</summary>
    public event Action<string, string>? EventFired;

    // ---- parameters ----

    public bool HasParameter(string name) => HasParameter(StringToHash(name));
    public bool HasParameter(int hash) => Bound() && _controller!.ParameterIndex(hash) >= 0;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int hash, float value) => Set(hash, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int hash) => Get(hash, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int hash, int value) => Set(hash, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int hash, bool value) => Set(hash, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int hash) => Get(hash, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(int)"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, 0f);
    public bool GetTrigger(int hash) => Get(hash, AnimatorParameterType.Trigger) != 0f;

    private void Set(int hash, AnimatorParameterType type, float value)
    {
        var i = Index(hash, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(int hash, AnimatorParameterType type)
    {
        var i = Index(hash, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Index(int hash, AnimatorParameterType type)
    {
        if (!Bound())
        {
            WarnOnce(0, "has no controller");
            return -1;
        }
        var i = _controller!.ParameterIndex(hash);
        if (i < 0)
        {
            WarnOnce(hash, $"has no parameter with hash {hash}");
            return -1;
        }
        var actual = _controller.Parameters[i].Type;
        // Ints and floats share a number slot, as they do in the content format.
        if (actual != type && !(actual is AnimatorParameterType.Int or AnimatorParameterType.Float && type is AnimatorParameterType.Int or AnimatorParameterType.Float))
        {
            WarnOnce(hash ^ (int)type, $"parameter '{_controller.Parameters[i].Name}' is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(key)) Log.Warning($"Animator on '{Name}' {message}", this);
    }

    // ---- states ----

    /// <summary>Switches to a state at once (from <paramref name="normalizedTime"/> of its clip).</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName);

    public void Play(int stateHash, float normalizedTime = 0f) => Play(stateHash, normalizedTime, null);

    /// <summary>Switches to a state, blending the pose from the current one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var index = FindState(StringToHash(stateName), stateName);
        if (index >= 0) Enter(index, Math.Max(0f, duration), 0f);
    }

    private void Play(int hash, float normalizedTime, string? name)
    {
        var index = FindState(hash, name);
        if (index >= 0) Enter(index, 0f, normalizedTime);
    }

    private int FindState(int hash, string? name)
    {
        if (!Bound())
        {
            WarnOnce(0, "has no controller");
            return -1;
        }
        var index = _controller!.StateIndex(hash);
        if (index < 0) WarnOnce(hash, $"has no state {(name is null ? $"with hash {hash}" : $"'{name}'")}");
        return index;
    }

    /// <summary>True when a controller is set, binding to it first when it changed.</summary>
    private bool Bound()
    {
        if (!ReferenceEquals(Controller, _controller)) Rebind();
        return _controller is not null;
    }

    /// <summary>Back to the default state and default parameter values.</summary>
    public void Rebind()
    {
        _controller = Controller;
        _previousState = -1;
        if (_controller is null)
        {
            _values = [];
            _state = -1;
            _pose = AnimatorPose.Identity;
            return;
        }
        var ps = _controller.Parameters;
        if (_values.Length != ps.Count) _values = new float[ps.Count];
        for (var i = 0; i < ps.Count; i++) _values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].Default;
        Enter(_controller.DefaultState, 0f, 0f);
        _pose = Evaluate(_state, 0f);
    }

    private void Enter(int state, float blend, float normalizedTime)
    {
        var s = _controller!.States[state];
        if (blend > 0f && _state >= 0)
        {
            _previousState = _state;
            _previousTime = _totalTime;
            _blendElapsed = 0f;
            _blendDuration = blend;
        }
        else
        {
            _previousState = -1;
        }
        _state = state;
        _totalTime = Math.Max(0f, normalizedTime) * s.Length;
        _time = s.Loop ? _totalTime % s.Length : Math.Min(_totalTime, s.Length);
        _justEntered = true;
    }

    // ---- frame ----

    protected override void OnEnable()
    {
        Rebind();
        var runner = AnimationRunner.Current;
        if (TickSlot < 0) TickSlot = runner.Animators.Add(this);
        RenderWorld.Join(this);
    }

    // A disabled animator keeps its pose, so the body stays drawn as it was left (a fallen character stays down).
    protected override void OnDestroy() => RenderWorld.Leave(this);

    protected override void OnDisable()
    {
        if (TickSlot < 0) return;
        EngineRuntime.CurrentOrNull?.FindModule<AnimationRunner>()?.Animators.Remove(TickSlot, this);
        TickSlot = -1;
    }

    internal void Tick() => Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One step of the state machine by <paramref name="deltaTime"/> seconds (before speeds).</summary>
    internal void Advance(float deltaTime)
    {
        if (!Bound() || _state < 0) return;
        var controller = _controller!;

        TryTransitions();
        var state = controller.States[_state];
        var speed = float.IsFinite(Speed) ? Math.Max(0f, Speed) : 1f;
        var rate = speed * state.Speed;
        if (state.SpeedParameter >= 0) rate *= Math.Max(0f, _values[state.SpeedParameter]);
        var dt = Math.Max(0f, deltaTime) * rate;
        var entered = _state;
        var from = _justEntered ? -1f : _time;
        _justEntered = false;
        _totalTime += dt;
        var newTime = state.Loop ? _time + dt : Math.Min(_time + dt, state.Length);
        FireEvents(state, from, newTime);
        // An event may have switched state; then the new state keeps its fresh start.
        if (_state == entered)
            _time = state.Loop && newTime >= state.Length ? newTime % state.Length : newTime;

        if (_previousState >= 0)
        {
            _previousTime += Math.Max(0f, deltaTime) * speed * controller.States[_previousState].Speed;
            _blendElapsed += Math.Max(0f, deltaTime);
            if (_blendElapsed >= _blendDuration) _previousState = -1;
        }
        _pose = _previousState >= 0
            ? AnimatorPose.Lerp(Evaluate(_previousState, _previousTime), Evaluate(_state, _totalTime), _blendElapsed / _blendDuration)
            : Evaluate(_state, _totalTime);
    }

    private void TryTransitions()
    {
        var c = _controller!;
        foreach (var t in c.AnyStateTransitions)
        {
            if (t.To == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) { Take(t); return; }
        }
        if (_previousState >= 0) return;
        foreach (var t in c.States[_state].Transitions)
            if (Holds(t)) { Take(t); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && (_justEntered || NormalizedTime < exit)) return false;
        foreach (var cond in t.Conditions)
        {
            var v = _values[cond.Parameter];
            var ok = cond.Mode switch
            {
                ConditionMode.Greater => v > cond.Value,
                ConditionMode.Less => v < cond.Value,
                ConditionMode.Equals => v == cond.Value,
                ConditionMode.NotEquals => v != cond.Value,
                ConditionMode.True => v != 0f,
                ConditionMode.False => v == 0f,
                _ => v != 0f,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions)
            if (cond.Mode == ConditionMode.Trigger) _values[cond.Parameter] = 0f;
        Enter(t.To, t.Duration, 0f);
    }

    /// <summary>Events in (from, to], where from &lt; 0 means the state was just entered (events at 0 included);
    /// a loop passing its end fires the rest of the cycle and then the start of the next.</summary>
    private void FireEvents(AnimatorState state, float from, float to)
    {
        if (state.Events.Count == 0) return;
        var index = _state;
        var cycles = 0;
        while (true)
        {
            var end = Math.Min(to, state.Length);
            foreach (var e in state.Events)
            {
                if (e.Time > from && e.Time <= end)
                {
                    Dispatch(e);
                    if (_state != index || !IsActiveAndEnabled) return;
                }
            }
            if (!state.Loop || to < state.Length || ++cycles > 4) return;
            // Wrapped: the next cycle starts at 0, whose events fire as on entry.
            to -= state.Length;
            from = -1f;
        }
    }

    private void Dispatch(AnimationEventDefinition e)
    {
        if (!AnimationEventDispatcher.Dispatch(SceneObject, e.Function, e.Text) && _controller!.MissingReceiversReported.Add(e.Function))
            Log.Warning($"Animation event '{e.Function}' of controller '{_controller.Name}' has no receiver on '{Name}'", this);
        EventFired?.Invoke(e.Function, e.Text);
    }

    private AnimatorPose Evaluate(int stateIndex, float totalTime)
    {
        var s = _controller!.States[stateIndex];
        var pose = s.Pose;
        if (ReferenceEquals(pose, StatePose.None)) return AnimatorPose.Identity;
        var normalized = totalTime / s.Length;
        var p = Math.Clamp(normalized, 0f, 1f);
        var position = Vector3.Zero;
        var euler = Vector3.Zero;

        if (pose.BobHeight != 0f)
        {
            var amount = 1f;
            if (pose.BobParameters.Count > 0)
            {
                var strongest = 0f;
                foreach (var i in pose.BobParameters) strongest = Math.Max(strongest, Math.Abs(_values[i]));
                amount = Math.Clamp(strongest / pose.BobFullAt, 0f, 1f);
            }
            var phase = (s.Loop ? normalized - MathF.Floor(normalized) : p) * pose.BobCycles;
            position.Y += pose.BobHeight * amount * MathF.Abs(MathF.Sin(MathF.PI * phase));
        }
        if (pose.RecoilDistance != 0f || pose.RecoilAngle != 0f)
        {
            var kick = (1f - p) * (1f - p);
            position.Z -= pose.RecoilDistance * kick;
            euler.X -= pose.RecoilAngle * kick;
        }
        if (pose.FallAngle != 0f || pose.FallSink != 0f)
        {
            var fall = p * p;
            euler.X += pose.FallAngle * fall;
            position.Y -= pose.FallSink * fall;
        }
        return new AnimatorPose(position, euler);
    }

    public override string ToString() => $"{Name} (Animator {CurrentStateName})";
}
