/*
 * Drives an Animator frame by frame in a headless host and checks its states, triggers, events,
 * parameters and pose, as well as the messages the controller loader gives for bad JSON. Make
 * builds an object with two event receivers and an Animator whose controller comes from the
 * TwoStates text. Tests then change parameters, step the host and read the animator or the
 * receivers' recorded calls. Warnings logged meanwhile are gathered through a sink, which Dispose
 * removes before the host goes.
 */
using Engine.Animation;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so added frames hit times such as 0.5 and 1.5
    /// exactly and can be compared without a tolerance.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly HeadlessHost _host = new(Frame);
    private readonly List<Log.Entry> _warnings = new();
    private readonly IDisposable _sink;

    public AnimatorTests()
    {
        _host.Scenes.CreateScene("Test");
        // Entries below Warning are dropped, so ordinary log output does not disturb the count of
        // warnings.
        _sink = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) _warnings.Add(e); });
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Go leads from A to B and also from B back to A, so a trigger that stayed set would show as a
    /// second change of state. The event lies halfway through A's looping one-second clip.
    /// </summary>
    private const string TwoStates = """
        {
          "parameters": [ { "name": "Go", "type": "trigger" }, { "name": "Speed_f", "type": "float", "default": 0.5 } ],
          "defaultState": "A",
          "states": [
            { "name": "A", "clip": { "length": 1, "loop": true,
                "events": [ { "time": 0.5, "function": "OnStep", "text": "left" } ] },
              "transitions": [ { "to": "B", "conditions": [ { "parameter": "Go", "mode": "trigger" } ] } ] },
            { "name": "B", "clip": { "length": 1 },
              "transitions": [ { "to": "A", "conditions": [ { "parameter": "Go", "mode": "trigger" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Both receivers have a method called OnStep, one taking a string and one taking nothing, so a
    /// single event exercises both forms.
    /// </summary>
    private (Animator animator, StepReceiver receiver) Make(string json = TwoStates)
    {
        var obj = new SceneObject("Hero", _host.Scenes.ActiveScene);
        var receiver = obj.AddComponent<StepReceiver>();
        obj.AddComponent<QuietReceiver>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorControllerLoader.Parse(json, "content/animators/Test.json");
        return (animator, receiver);
    }

    /// <summary>
    /// 0xCBF43926 is the well-known CRC-32 check value for "123456789". Its top bit is set, so the
    /// expected int is negative and the constant needs an unchecked cast.
    /// </summary>
    [Theory]
    [InlineData("Speed_f", 259340435)]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    [InlineData("", 0)]
    public void Hash_is_the_signed_crc32_of_the_name(string name, int expected) =>
        Assert.Equal(expected, Animator.StringToHash(name));

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_that_fires()
    {
        var (animator, _) = Make();
        Assert.Equal("A", animator.CurrentStateName);

        animator.SetTrigger("Go");
        _host.Step();
        Assert.Equal("B", animator.CurrentStateName);
        Assert.False(animator.GetTrigger(Animator.StringToHash("Go")));

        // B also leaves on Go, so staying in B for three more frames shows that the trigger was
        // used up.
        _host.RunFrames(3);
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Fact]
    public void An_animation_event_calls_the_method_with_its_text_at_its_time()
    {
        var (_, receiver) = Make();
        // Three frames reach 0.375 s, short of the event at 0.5 s; the fourth lands on it.
        _host.RunFrames(3);
        Assert.Empty(receiver.Calls);

        _host.Step();
        Assert.Equal([("left", 0.5f)], receiver.Calls);

        // The clip loops: the event comes again one clip length later, and only then.
        _host.RunFrames(7);
        Assert.Single(receiver.Calls);
        _host.Step();
        Assert.Equal([("left", 0.5f), ("left", 1.5f)], receiver.Calls);
        // The receiver without a parameter got the same two events, although they carry a text.
        Assert.Equal(2, receiver.GetComponent<QuietReceiver>()!.Calls);
    }

    [Fact]
    public void Float_parameters_by_hash_and_unknown_names_warn_once()
    {
        var (animator, _) = Make();
        var speed = Animator.StringToHash("Speed_f");
        Assert.Equal(0.5f, animator.GetFloat(speed));
        // The value is set by hash and read back by name, so both must reach the same parameter.
        animator.SetFloat(speed, 3.5f);
        Assert.Equal(3.5f, animator.GetFloat("Speed_f"));

        animator.SetFloat("Missing", 1f);
        // The second write to the same unknown name must add no further warning.
        animator.SetFloat("Missing", 2f);
        Assert.Single(_warnings);
        Assert.Equal(0f, animator.GetFloat("Missing"));
    }

    [Fact]
    public void Disabling_and_enabling_starts_over_in_the_default_state()
    {
        var (animator, _) = Make();
        animator.SetFloat("Speed_f", 2f);
        // Play changes the state at once, without a frame in between.
        animator.Play("B");
        Assert.Equal("B", animator.CurrentStateName);

        animator.Enabled = false;
        _host.Step();
        animator.Enabled = true;
        // Enabling resets the state before the next frame runs, and the parameter returns from 2
        // to its default of 0.5.
        Assert.Equal("A", animator.CurrentStateName);
        Assert.Equal(0.5f, animator.GetFloat("Speed_f"));
    }

    [Fact]
    public void Character_controller_shows_bob_recoil_and_fall()
    {
        var obj = new SceneObject("Enemy", _host.Scenes.ActiveScene);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorControllerLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", "animators", "Character.json"));
        Assert.Equal("Character", animator.Controller.Name);
        Assert.Equal("Locomotion", animator.CurrentStateName);

        _host.RunFrames(2);
        // Without speed the height is exactly zero; only after Speed_f is set does the bob lift
        // the pose.
        Assert.Equal(0f, animator.Pose.Position.Y);
        animator.SetFloat(Animator.StringToHash("Speed_f"), 4f);
        _host.RunFrames(2);
        Assert.True(animator.Pose.Position.Y > 0.02f);

        animator.SetTrigger(Animator.StringToHash("Shot"));
        _host.Step();
        Assert.Equal("Shoot", animator.CurrentStateName);
        Assert.True(animator.Pose.Position.Z < 0f);
        // The recoil state returns by itself: four frames, or half a second, are enough to be back
        // in Locomotion.
        _host.RunFrames(4);
        Assert.Equal("Locomotion", animator.CurrentStateName);

        animator.SetTrigger(Animator.StringToHash("Death"));
        // Eight frames are one second, by which time the fall has reached its full 85 degrees.
        _host.RunFrames(8);
        Assert.Equal("Death", animator.CurrentStateName);
        Assert.Equal(85f, animator.Pose.EulerAngles.X, 3);
        // A shot must not bring the dead character out of Death, whereas an explicit Play below
        // does so immediately.
        animator.SetTrigger(Animator.StringToHash("Shot"));
        _host.RunFrames(2);
        Assert.Equal("Death", animator.CurrentStateName);

        animator.Play("Locomotion");
        Assert.Equal("Locomotion", animator.CurrentStateName);
    }

    /// <summary>
    /// Each row breaks one rule of the format. The expected text gives the path to the field, with
    /// indexes counted from zero, and then the reason; the last row is cut-off JSON, which has no
    /// field to name.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 1 }, "colour": 1 } ] }""", "states[0].colour: unknown field")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 0 } } ] }""", "states[0].clip.length: must be positive")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 1 }, "transitions": [ { "to": "B", "exitTime": 1 } ] } ] }""", "states[0].transitions[0].to: no state named 'B'")]
    [InlineData("""{ "parameters": [ { "name": "S", "type": "float" } ], "states": [ { "name": "A", "clip": { "length": 1 }, "transitions": [ { "to": "A", "conditions": [ { "parameter": "S", "mode": "equals", "value": 1 } ] } ] } ] }""", "states[0].transitions[0].conditions[0].mode: 'equals' does not apply to the float parameter 'S'")]
    [InlineData("""{ "parameters": [ { "name": "T", "type": "trigger" } ], "states": [ { "name": "A", "clip": { "length": 1 } } ], "anyStateTransitions": [ { "to": "A", "conditions": [ { "parameter": "T", "mode": "trigger", "value": 1 } ] } ] }""", "anyStateTransitions[0].conditions[0].value: mode 'trigger' takes no value")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 1, "events": [ { "time": 2, "function": "F" } ] } } ] }""", "states[0].clip.events[0].time: is after the clip's end")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 1 } } ], "defaultState": "Run" }""", "defaultState: no state named 'Run'")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "length": 1 }, "transitions": [ { "to": "A" } ] } ] }""", "states[0].transitions[0]: needs a condition or an exit time")]
    [InlineData("""{ "states": [ ] """, "not valid JSON")]
    public void Controller_errors_name_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorControllerLoader.Parse(json, "content/animators/Bad.json"));
        Assert.StartsWith("content/animators/Bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    private sealed class StepReceiver : SceneComponent
    {
        public readonly List<(string text, float time)> Calls = new();

        /// <summary>
        /// The method is private and is still called by animation events. It records the frame's
        /// time along with the text, so a late or repeated event shows up in the list.
        /// </summary>
        private void OnStep(string text) => Calls.Add((text, Time.TimeSinceStart));
    }

    private sealed class QuietReceiver : SceneComponent
    {
        public int Calls;

        public void OnStep() => Calls++;
    }
}
