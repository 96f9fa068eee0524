using Engine.Content;

namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter: numbers with greater/less/equals/notEquals, bools with
/// true/false, triggers with trigger (the transition consumes the trigger).</summary>
public enum ConditionMode { Greater, Less, Equals, NotEquals, True, False, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>A call made when a clip's time passes <see cref="Time"/> (seconds): the method <see cref="Function"/>
/// of the animated object's components, given <see cref="Text"/> when it takes a text.</summary>
public sealed record AnimationEventDefinition(float Time, string Function, string Text);

public sealed record AnimatorCondition(int Parameter, ConditionMode Mode, float Value);

/// <summary>A move to another state when every condition holds (and, with an exit time, once the state's
/// normalised time reached it), blending over <see cref="Duration"/> seconds.</summary>
public sealed record AnimatorTransition(int To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime, float Duration)
{
    /// <summary>Only for transitions from any state: may it re-enter the state that plays.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>The visible effect of a state, as offsets the renderer applies below the object's transform.</summary>
public sealed record StatePose
{
    /// <summary>Walking bob: <see cref="BobHeight"/> units up and down <see cref="BobCycles"/> times per clip length,
    /// scaled by the largest magnitude of <see cref="BobParameters"/> over <see cref="BobFullAt"/> (clamped to 1);
    /// full height when no parameter is named.</summary>
    public float BobHeight { get; init; }
    public float BobCycles { get; init; } = 2f;
    public IReadOnlyList<int> BobParameters { get; init; } = [];
    public float BobFullAt { get; init; } = 1f;
    /// <summary>Shot recoil: pushed back by <see cref="RecoilDistance"/> and pitched up by <see cref="RecoilAngle"/>
    /// degrees at the start of the clip, easing back by its end.</summary>
    public float RecoilDistance { get; init; }
    public float RecoilAngle { get; init; }
    /// <summary>Fall: tipped forward by <see cref="FallAngle"/> degrees about local X and lowered by
    /// <see cref="FallSink"/> units, accelerating over the clip and held at its end.</summary>
    public float FallAngle { get; init; }
    public float FallSink { get; init; }

    public static readonly StatePose None = new();
}

public sealed record AnimatorState(string Name, float Length, bool Loop, IReadOnlyList<AnimationEventDefinition> Events)
{
    public int Hash { get; } = Animator.StringToHash(Name);
    public float Speed { get; init; } = 1f;
    /// <summary>Index of a float parameter that multiplies <see cref="Speed"/>, or -1.</summary>
    public int SpeedParameter { get; init; } = -1;
    public StatePose Pose { get; init; } = StatePose.None;
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];
}

/// <summary>An animator's parameters and states with their transitions, shared by every animator that uses it.
/// Loaded from content/animators/*.json by <see cref="AnimatorControllerLoader"/>.</summary>
public sealed class AnimatorController : Asset
{
    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly Dictionary<int, int> _stateByHash = new();
    // Events without a receiver are reported once per controller, not once per animated object.
    internal readonly HashSet<string> MissingReceiversReported = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> anyStateTransitions, int defaultState)
    {
        AssetName = name;
        Parameters = parameters;
        States = states;
        AnyStateTransitions = anyStateTransitions;
        if (states.Count == 0) throw new ArgumentException("A controller needs at least one state", nameof(states));
        if (defaultState < 0 || defaultState >= states.Count) throw new ArgumentOutOfRangeException(nameof(defaultState));
        DefaultState = defaultState;
        for (var i = 0; i < parameters.Count; i++)
            if (!_parameterByHash.TryAdd(parameters[i].Hash, i)) throw new ArgumentException($"Parameter '{parameters[i].Name}' is defined twice");
        for (var i = 0; i < states.Count; i++)
            if (!_stateByHash.TryAdd(states[i].Hash, i)) throw new ArgumentException($"State '{states[i].Name}' is defined twice");
    }

    public string Name => AssetName;
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }
    public int DefaultState { get; }

    /// <summary>Index of the parameter with this name hash, or -1.</summary>
    public int ParameterIndex(int hash) => _parameterByHash.GetValueOrDefault(hash, -1);

    /// <summary>Index of the state with this name hash, or -1.</summary>
    public int StateIndex(int hash) => _stateByHash.GetValueOrDefault(hash, -1);
}
