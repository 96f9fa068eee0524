/*
 * Turns animator JSON into an AnimatorController, replacing the names of parameters and states
 * with list indexes and throwing on the first problem found. Load and Parse start from text and
 * FromContent from an already parsed tree; they meet in Read. Read has a fixed order because later
 * steps look up earlier results: parameters, then the names of the states, then full states with
 * clips, poses and transitions, and last the any-state transitions and the default state. The
 * loader keeps nothing between calls; the growing lists are passed down to the helpers.
 * AnimatorContentFormat connects FromContent to the content reader.
 */
using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// Reads an animator controller from content/animators/NAME.json (the controller is named after the file):
/// <code>
/// { "parameters": [ { "name": "Speed_f", "type": "float", "default": 0 },     // float | int | bool | trigger
///                   { "name": "Shot", "type": "trigger" } ],
///   "defaultState": "Locomotion",
///   "states": [ { "name": "Locomotion", "speed": 1, "speedParameter": "Multiplier_f",
///                 "clip": { "length": 0.8, "loop": true,
///                           "events": [ { "time": 0.4, "function": "SendEvent", "text": "Step" } ] },
///                 "pose": { "bob": { "height": 0.06, "cycles": 2, "parameters": ["Speed_f"], "fullAt": 1 },
///                           "recoil": { "distance": 0.1, "angle": 6 }, "fall": { "angle": 90, "sink": 0.3 } },
///                 "transitions": [ { "to": "Shoot", "exitTime": 1, "duration": 0.1,
///                                    "conditions": [ { "parameter": "Shot", "mode": "trigger" } ] } ] } ],
///   "anyStateTransitions": [ { "to": "Death", "canTransitionToSelf": false, "conditions": [ ... ] } ] }
/// </code>
/// Condition modes: greater and less (float, int, with "value"), equals and notEquals (int, with "value"),
/// true and false (bool), trigger (trigger). Every error names the file and the field; unknown fields are errors.
/// </summary>
public static class AnimatorControllerLoader
{
    /// <summary>
    /// The path serves twice: it locates the text, and it is the file name that errors show and the
    /// controller is named after.
    /// </summary>
    public static AnimatorController Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a controller; it is named after <paramref name="fileName"/> without folder and extension.</summary>
    public static AnimatorController Parse(string json, string fileName) =>
        ContentValue.Parse(json, fileName, root => Read(root, Path.GetFileNameWithoutExtension(fileName)));

    /// <summary>Reads a controller file the content reader has parsed.</summary>
    /// <exception cref="ContentValueException">The first problem, with its field path and line.</exception>
    public static AnimatorController FromContent(ContentNode root, string fileName) =>
        Read(new ContentValue(root, fileName, ""), Path.GetFileNameWithoutExtension(fileName));

    /// <summary>
    /// Builds the whole controller or throws; a partly read one is never returned.
    /// </summary>
    private static AnimatorController Read(ContentValue root, string name)
    {
        root.AllowOnly("parameters", "defaultState", "states", "anyStateTransitions");

        var parameters = new List<AnimatorParameter>();
        if (root.Optional("parameters") is { } ps)
        {
            // Without a parameters field the list stays empty, and a condition, bob or
            // speedParameter that names a parameter then fails in FindParameter.
            foreach (var p in ps.Items())
            {
                p.AllowOnly("name", "type", "default");
                var pName = p.String("name");
                if (pName.Length == 0) throw p.Required("name").Error("must not be empty");
                var type = p.Required("type").AsEnum<AnimatorParameterType>();
                // Defaults of each type are held as a float: an int is converted and a bool
                // becomes 1 or 0. A trigger may not state one, so it falls to the 0 used when the
                // field is absent.
                var def = p.Optional("default") is { } d
                    ? type switch
                    {
                        AnimatorParameterType.Float => d.AsFloat(),
                        AnimatorParameterType.Int => d.AsInt(),
                        AnimatorParameterType.Bool => d.AsBool() ? 1f : 0f,
                        _ => throw d.Error("a trigger has no default"),
                    }
                    : 0f;
                var parameter = new AnimatorParameter(pName, type, def);
                // Compares hashes, not names, because the controller's lookup is keyed by hash and
                // its constructor refuses a repeated one. Checking here ties the error to the
                // entry in the file.
                if (parameters.Exists(x => x.Hash == parameter.Hash)) throw p.Error($"parameter '{pName}' is defined twice");
                parameters.Add(parameter);
            }
        }

        var statesNode = root.Required("states");
        var stateNodes = statesNode.Items().ToList();
        // The controller's constructor refuses an empty list too, but its exception could not
        // point at the field.
        if (stateNodes.Count == 0) throw statesNode.Error("needs at least one state");
        // Names are gathered before any state is read in full, so a transition can point forwards.
        // With states Locomotion and Shoot, a transition in Locomotion to "Shoot" resolves to 1
        // although Shoot has not been built yet.
        var stateNames = new List<string>();
        foreach (var s in stateNodes)
        {
            s.RequireObject();
            var sName = s.String("name");
            if (sName.Length == 0) throw s.Required("name").Error("must not be empty");
            if (stateNames.Contains(sName)) throw s.Required("name").Error($"state '{sName}' is defined twice");
            stateNames.Add(sName);
        }

        var states = new List<AnimatorState>();
        // Keeps the order of stateNames; transition targets and the default state are indexes into
        // that order, so neither list may be sorted or filtered alone.
        foreach (var s in stateNodes) states.Add(ReadState(s, parameters, stateNames));

        var anyState = new List<AnimatorTransition>();
        if (root.Optional("anyStateTransitions") is { } any)
            foreach (var t in any.Items()) anyState.Add(ReadTransition(t, parameters, stateNames, fromAnyState: true));

        // The first state is the default when the file names none.
        var defaultState = 0;
        if (root.Optional("defaultState") is { } ds)
        {
            defaultState = stateNames.IndexOf(ds.AsString());
            if (defaultState < 0) throw ds.Error($"no state named '{ds.AsString()}'");
        }
        return new AnimatorController(name, parameters, states, anyState, defaultState);
    }

    /// <summary>
    /// Reads one state against the complete parameter list and the complete list of state names. It
    /// needs no other AnimatorState, so states can be built one after another.
    /// </summary>
    private static AnimatorState ReadState(ContentValue s, List<AnimatorParameter> parameters, List<string> stateNames)
    {
        s.AllowOnly("name", "speed", "speedParameter", "clip", "pose", "transitions");
        var clip = s.Required("clip");
        clip.AllowOnly("length", "loop", "events");
        // Must be above 0, which also gives the event times below a valid range from 0 to length.
        var length = clip.Positive("length");
        var events = new List<AnimationEventDefinition>();
        if (clip.Optional("events") is { } evs)
        {
            foreach (var e in evs.Items())
            {
                e.AllowOnly("time", "function", "text");
                var time = e.Positive("time", 0f, allowZero: true);
                // An event exactly at the end is allowed: with length 0.8, a time of 0.8 passes
                // and 0.9 fails. An omitted time falls back to 0, which can't exceed the length,
                // so the field is present whenever this throws.
                if (time > length) throw e.Required("time").Error($"is after the clip's end ({length} s)");
                var function = e.String("function");
                if (function.Length == 0) throw e.Required("function").Error("must not be empty");
                events.Add(new AnimationEventDefinition(time, function, e.String("text", "")));
            }
        }
        // Events come out in time order however the file lists them: 0.6, 0.2 becomes 0.2, 0.6.
        // List.Sort is not stable, so events that share a time have no promised order.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));

        // Stays -1, the mark for no multiplier, unless the file names a float parameter.
        var speedParameter = -1;
        if (s.Optional("speedParameter") is { } sp)
            speedParameter = FindParameter(sp, parameters, AnimatorParameterType.Float);

        var transitions = new List<AnimatorTransition>();
        if (s.Optional("transitions") is { } ts)
            foreach (var t in ts.Items()) transitions.Add(ReadTransition(t, parameters, stateNames, fromAnyState: false));

        return new AnimatorState(s.String("name"), length, clip.Bool("loop", false), events)
        {
            Speed = s.Positive("speed", 1f, allowZero: true),
            SpeedParameter = speedParameter,
            Pose = s.Optional("pose") is { } p ? ReadPose(p, parameters) : StatePose.None,
            Transitions = transitions,
        };
    }

    private static StatePose ReadPose(ContentValue p, List<AnimatorParameter> parameters)
    {
        p.AllowOnly("bob", "recoil", "fall");
        // Starts from the defaults, and each block below replaces just its own fields through
        // "with", so bob, recoil and fall can be combined in one pose.
        var pose = new StatePose();
        if (p.Optional("bob") is { } bob)
        {
            bob.AllowOnly("height", "cycles", "parameters", "fullAt");
            var bobParameters = new List<int>();
            if (bob.Optional("parameters") is { } list)
                foreach (var item in list.Items())
                {
                    // Two types are acceptable and FindParameter can check for one at most, so it
                    // is given null and the type is tested here.
                    var index = FindParameter(item, parameters, null);
                    if (parameters[index].Type is not (AnimatorParameterType.Float or AnimatorParameterType.Int))
                        throw item.Error("must name a float or int parameter");
                    bobParameters.Add(index);
                }
            // Height is required once a bob block exists, while cycles and fullAt fall back to the
            // same 2 and 1 that StatePose declares. FullAt must be above 0 because the parameter's
            // magnitude is divided by it.
            pose = pose with
            {
                BobHeight = bob.Float("height"),
                BobCycles = bob.Positive("cycles", 2f),
                BobParameters = bobParameters,
                BobFullAt = bob.Positive("fullAt", 1f),
            };
        }
        if (p.Optional("recoil") is { } recoil)
        {
            recoil.AllowOnly("distance", "angle");
            // Either field may be left out and counts as 0; the sign is not restricted.
            pose = pose with { RecoilDistance = recoil.Float("distance", 0f), RecoilAngle = recoil.Float("angle", 0f) };
        }
        if (p.Optional("fall") is { } fall)
        {
            fall.AllowOnly("angle", "sink");
            pose = pose with { FallAngle = fall.Float("angle", 0f), FallSink = fall.Float("sink", 0f) };
        }
        return pose;
    }

    /// <summary>
    /// Shared by state transitions and any-state transitions; fromAnyState decides whether
    /// canTransitionToSelf is a known field. Inside a state's own list it is reported as unknown.
    /// </summary>
    private static AnimatorTransition ReadTransition(ContentValue t, List<AnimatorParameter> parameters, List<string> stateNames, bool fromAnyState)
    {
        if (fromAnyState) t.AllowOnly("to", "conditions", "exitTime", "duration", "canTransitionToSelf");
        else t.AllowOnly("to", "conditions", "exitTime", "duration");
        var toNode = t.Required("to");
        var to = stateNames.IndexOf(toNode.AsString());
        if (to < 0) throw toNode.Error($"no state named '{toNode.AsString()}'");

        var conditions = new List<AnimatorCondition>();
        if (t.Optional("conditions") is { } cs)
            foreach (var c in cs.Items()) conditions.Add(ReadCondition(c, parameters));
        // Null means no exit time, which differs from 0: an exit time of 0 is kept and is enough
        // to pass the check below without conditions.
        float? exitTime = t.Has("exitTime") ? t.Positive("exitTime", null, allowZero: true) : null;
        // An empty conditions array counts the same as a missing one.
        if (conditions.Count == 0 && exitTime is null)
            throw t.Error("needs a condition or an exit time, or it would fire every frame");
        return new AnimatorTransition(to, conditions, exitTime, t.Positive("duration", 0f, allowZero: true))
        {
            CanTransitionToSelf = fromAnyState && t.Bool("canTransitionToSelf", false),
        };
    }

    /// <summary>
    /// Turns a condition into a parameter index, mode and number. For an int parameter at index 2,
    /// mode "less" with value 1 gives AnimatorCondition(2, Less, 1).
    /// </summary>
    private static AnimatorCondition ReadCondition(ContentValue c, List<AnimatorParameter> parameters)
    {
        c.AllowOnly("parameter", "mode", "value");
        var index = FindParameter(c.Required("parameter"), parameters, null);
        var type = parameters[index].Type;
        var modeNode = c.Required("mode");
        var mode = modeNode.AsEnum<ConditionMode>();
        // The parameter's type limits the modes. Floats get no equals or notEquals; the last arm
        // is the trigger type. A new parameter type would land in that arm unless given its own.
        var allowed = type switch
        {
            AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
            AnimatorParameterType.Int => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEquals,
            AnimatorParameterType.Bool => mode is ConditionMode.True or ConditionMode.False,
            _ => mode is ConditionMode.Trigger,
        };
        if (!allowed) throw modeNode.Error($"'{modeNode.AsString()}' does not apply to the {type.ToString().ToLowerInvariant()} parameter '{parameters[index].Name}'");
        // These four modes compare with a number. The two checks below make value required for
        // them and forbidden for the others, so a stray value is reported instead of ignored.
        var needsValue = mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEquals;
        if (needsValue && !c.Has("value")) throw c.Error("missing value");
        if (!needsValue && c.Has("value")) throw c.Required("value").Error($"mode '{modeNode.AsString()}' takes no value");
        // An int parameter needs a whole number here, though it is stored as a float; modes that
        // take no value store 0.
        var value = needsValue ? (type == AnimatorParameterType.Int ? c.Required("value").AsInt() : c.Float("value")) : 0f;
        return new AnimatorCondition(index, mode, value);
    }

    /// <summary>
    /// Finds a parameter by exact, case-sensitive name and returns its place in the list, the index
    /// that conditions, poses and states store. A null type accepts whatever type is found.
    /// </summary>
    private static int FindParameter(ContentValue node, List<AnimatorParameter> parameters, AnimatorParameterType? type)
    {
        var name = node.AsString();
        var index = parameters.FindIndex(p => p.Name == name);
        if (index < 0) throw node.Error($"no parameter named '{name}'");
        if (type is { } t && parameters[index].Type != t) throw node.Error($"'{name}' is not a {t.ToString().ToLowerInvariant()} parameter");
        return index;
    }
}

/// <summary>content/animators: one controller a file, an asset named after the file.</summary>
internal sealed class AnimatorContentFormat : IContentFormat
{
    public string Folder => "animators";

    /// <summary>
    /// Passes the root's line along with the asset.
    /// </summary>
    public void Read(ContentFormatFile file) =>
        file.AddAsset(AnimatorControllerLoader.FromContent(file.Root, file.Path), file.Root.Line);
}
