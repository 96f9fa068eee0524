/*
 * Checks the order and the frame in which component hooks run across scene loading, activation,
 * pausing, destruction and unloading. Each test creates its own HeadlessHost and builds a small
 * scene, and those that depend on frames advance them by hand with Step or RunFrames. Recorders
 * attached through Journals.Add write "label:Hook@frame" strings to one list per test, so the
 * position of an entry gives the order and its suffix gives the frame. Time and Log are reached as
 * statics rather than through the host, so their settings apply beyond a single object.
 */
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// B is parented to A before its recorder is added, so the load test covers a child as well as
    /// two root objects.
    /// </summary>
    private static void BuildThree(Scene scene, List<string> journal)
    {
        var a = new SceneObject("A", scene);
        Journals.Add(a, journal, "A");
        var b = new SceneObject("B", scene);
        b.Transform.SetParent(a.Transform);
        Journals.Add(b, journal, "B");
        var c = new SceneObject("C", scene);
        Journals.Add(c, journal, "C");
    }

    [Fact]
    public void Loaded_scene_wakes_every_object_before_any_start_and_starts_before_first_frame_call()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.RegisterBuilder("Three", s => BuildThree(s, journal));
        var op = host.Scenes.LoadSceneAsync("Three");
        // Registering the builder and requesting the load run nothing yet: the journal stays empty
        // until frames are run.
        Assert.False(op.IsDone);
        Assert.Empty(journal);

        host.RunFrames(2);

        Assert.True(op.IsDone);
        // The last Awake is compared with the first Start over the whole journal, so a single
        // object starting before another has woken fails the test.
        var lastAwake = journal.FindLastIndex(j => j.Contains(":Awake"));
        var firstStart = journal.FindIndex(j => j.Contains(":Start"));
        Assert.True(lastAwake < firstStart, string.Join(", ", journal));
        foreach (var label in new[] { "A", "B", "C" })
        {
            var own = journal.Of(label);
            // An entry such as "A:Awake@1" is cut at the colon and then at the @, which leaves
            // "Awake"; the first three hooks of each object must match exactly.
            Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, own.Take(3).Select(x => x.Split(':')[1].Split('@')[0]));
            Assert.True(own.IndexOf($"{label}:Start@1") < own.FindIndex(x => x.Contains("Update")));
        }
    }

    [Fact]
    public void Frame_runs_fixed_steps_then_update_then_late()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        Journals.Add(new SceneObject("X", scene), journal, "X");
        host.RunFrames(2);

        var frame2 = journal.Where(j => j.EndsWith("@2")).Select(j => j.Split(':')[1].Split('@')[0]).ToList();
        // 0.05 s frames: two 0.02 s steps in frame 1, then three in frame 2 (0.1 s in all).
        Assert.Equal(new[] { "Fixed", "Fixed", "Fixed", "Update", "Late" }, frame2);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    public void Fixed_steps_follow_scaled_time(float timeScale, int expectedSteps)
    {
        // The frame time equals the 0.02 s step, so 50 frames at scale 1 give 50 steps. Scale 0.5
        // gathers 0.01 s a frame, one step every second frame, hence 25; scale 2 gives two steps a
        // frame, hence 100.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        Journals.Add(new SceneObject("X", scene), journal, "X");
        // The first frame runs at normal scale and is then cleared from the journal, so only the
        // 50 scaled frames are counted.
        host.Step(); // start
        Time.TimeScale = timeScale;
        journal.Clear();
        host.RunFrames(50);
        Assert.Equal(expectedSteps, journal.Count(j => j.Contains(":Fixed")));
        // Update runs once per frame whatever the scale, even at 0 where no fixed step is due.
        Assert.Equal(50, journal.Count(j => j.Contains(":Update")));
    }

    [Fact]
    public void One_slow_frame_is_clamped()
    {
        using var host = new HeadlessHost(frameTime: 10f);
        var journal = new List<string>();
        Journals.Add(new SceneObject("X", host.Scenes.CreateScene("S")), journal, "X");
        host.Step();
        // A full 10 s would need 500 steps of 0.02 s. With the frame cut to between 0.33 and 0.34
        // s, 16.5 to 17 steps fit, so 16 or 17 are accepted.
        Assert.InRange(journal.Count(j => j.Contains(":Fixed")), 16, 17);
        Assert.InRange(Time.DeltaTime, 0.33f, 0.34f);
    }

    [Fact]
    public void Object_activated_mid_frame_starts_on_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        var late = new SceneObject("Late", scene);
        // The object is switched off before its recorder is added, which holds back Awake until
        // the trigger activates it in frame 2.
        late.SetActive(false);
        Journals.Add(late, journal, "L");
        var trigger = new SceneObject("Trigger", scene).AddComponent<ActivateOnUpdate>();
        trigger.Target = late;
        host.RunFrames(3);

        var own = journal.Of("L");
        Assert.Equal("L:Awake@2", own[0]);
        Assert.Equal("L:OnEnable@2", own[1]);
        // Awake and OnEnable run inside the activating call in frame 2, but Start waits for frame
        // 3, and Update does not run before Start.
        Assert.Equal("L:Start@3", own[2]);
        Assert.DoesNotContain("L:Update@2", own);
        Assert.Contains("L:Update@3", own);
    }

    [Fact]
    public void Deactivation_disables_children_and_stops_their_routines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        var child = new SceneObject("C", scene);
        child.Transform.SetParent(parent.Transform);
        var rec = Journals.Add(child, journal, "C");
        var ticks = 0;
        // The loop has no exit of its own; it ends only when a wait on ct is cancelled, so the
        // tick count shows whether deactivation cancelled it.
        rec.StartRoutine(async ct =>
        {
            while (true)
            {
                await Wait.NextFrame(ct);
                ticks++;
            }
        });
        host.RunFrames(3);
        var before = ticks;
        // Without this check, a routine that never ran would also pass the later comparison of
        // equal tick counts.
        Assert.True(before >= 2);

        parent.SetActive(false);
        host.RunFrames(3);

        Assert.Equal(before, ticks);
        Assert.Contains(journal, j => j.StartsWith("C:OnDisable"));
        // Time.FrameCount is read here, after the last run, so this looks for an Update entry in
        // the latest frame only.
        Assert.DoesNotContain(journal, j => j.StartsWith("C:Update") && j.EndsWith($"@{Time.FrameCount}"));
        // Only the parent was switched off: the child keeps its own flag but counts as inactive
        // through the hierarchy.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Unloading_a_scene_runs_destroy_hooks_and_persistent_objects_survive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.RegisterBuilder("Level", s =>
        {
            Journals.Add(new SceneObject("Gone", s), journal, "G");
            var keep = new SceneObject("Kept", s);
            Journals.Add(keep, journal, "K");
        });
        var load = host.Scenes.LoadSceneAsync("Level");
        // The load needs frames to finish, so load.Scene is searched only after these two.
        host.RunFrames(2);
        var kept = load.Scene.Find("Kept")!;
        // The object must be moved out before the unload is requested, otherwise it would be
        // destroyed together with the level.
        host.Scenes.DontDestroyOnLoad(kept);

        var unload = host.Scenes.UnloadSceneAsync(load.Scene);
        host.RunFrames(2);

        Assert.True(unload.IsDone);
        Assert.Contains(journal, j => j.StartsWith("G:OnDisable"));
        // OnDisable has to come before OnDestroy, so a component is disabled before its final
        // hook.
        Assert.True(journal.FirstIndexOf("G:OnDisable") < journal.FirstIndexOf("G:OnDestroy"));
        Assert.DoesNotContain(journal, j => j.StartsWith("K:OnDestroy"));
        Assert.False(kept.IsDestroyed);
        Assert.Null(host.Scenes.GetSceneByName("Level"));
    }

    [Fact]
    public void Exception_in_one_component_is_logged_with_object_name_and_others_keep_running()
    {
        using var host = new HeadlessHost();
        var logs = new List<Log.Entry>();
        using var sink = Log.AddSink(logs.Add);
        // The console switch is static; the finally block turns it back on even when an assertion
        // fails, so later tests are not silenced.
        Log.ConsoleEnabled = false;
        try
        {
            var journal = new List<string>();
            var scene = host.Scenes.CreateScene("S");
            Journals.Add(new SceneObject("Bad", scene), journal, "B").ThrowInUpdate = true;
            Journals.Add(new SceneObject("Good", scene), journal, "G");
            host.RunFrames(5);

            Assert.Equal(5, journal.Count(j => j.StartsWith("G:Update")));
            // The recorder writes its entry before it throws, so five entries show that the
            // failing component is still called in every frame.
            Assert.Equal(5, journal.Count(j => j.StartsWith("B:Update")));
            // The log message must carry both the quoted object name and the text of the
            // exception.
            Assert.Contains(logs, l => l.Level == LogLevel.Exception && l.Message.Contains("'Bad'") && l.Message.Contains("boom"));
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_delayed_destroy_waits()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        var now = new SceneObject("Now", scene);
        Journals.Add(now, journal, "N");
        var later = new SceneObject("Later", scene);
        Journals.Add(later, journal, "L");
        host.Step();

        SceneObject.Destroy(now);
        // With 0.1 s frames the 0.5 s delay is not over after one step, but is after the five that
        // follow, 0.6 s in all.
        SceneObject.Destroy(later, 0.5f);
        // Destroy only queues the object, so it is still alive until the next frame has run.
        Assert.False(now.IsDestroyed);
        host.Step();
        Assert.True(now.IsDestroyed);
        Assert.False(later.IsDestroyed);
        host.RunFrames(5);
        Assert.True(later.IsDestroyed);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void Pause_reaches_enabled_components_only()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        Journals.Add(new SceneObject("On", scene), journal, "On");
        var off = new SceneObject("Off", scene);
        Journals.Add(off, journal, "Off");
        host.Step();
        off.SetActive(false);
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        // No frame runs between the two SetPaused calls, so both hooks are called directly and
        // carry frame 1. The deactivated object adds no entry.
        Assert.Equal(new[] { "On:Pause@1", "On:Resume@1" }, journal.Where(j => j.Contains("Pause") || j.Contains("Resume")));
    }

    [Fact]
    public void Instance_ids_are_unique_and_component_lookup_covers_interfaces_children_and_parents()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var root = new SceneObject("Root", scene);
        var mid = new SceneObject("Mid", scene);
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf", scene);
        leaf.Transform.SetParent(mid.Transform);
        var hidden = new SceneObject("Hidden", scene);
        hidden.Transform.SetParent(root.Transform);
        // Hidden carries the same component as Leaf but is inactive, which separates the default
        // search from the one with includeInactive.
        hidden.SetActive(false);
        var leafMarker = leaf.AddComponent<Marker>();
        var hiddenMarker = hidden.AddComponent<Marker>();

        Assert.Equal(4, new[] { root, mid, leaf, hidden }.Select(o => o.InstanceId).Distinct().Count());
        Assert.Same(leafMarker, root.GetComponentInChildren<IMarker>());
        Assert.Equal(new[] { leafMarker }, root.GetComponentsInChildren<Marker>());
        // Leaf lies two levels down and Hidden one, so this order shows that a branch is searched
        // to its end before the next sibling.
        Assert.Equal(new[] { leafMarker, hiddenMarker }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<ActivateOnUpdate>());
        root.AddComponent<ActivateOnUpdate>();
        // The lookup climbs from Leaf past Mid to Root; the same call returned null before the
        // component was added there.
        Assert.NotNull(leaf.GetComponentInParent<ActivateOnUpdate>());
    }

    public interface IMarker;

    public sealed class Marker : SceneComponent, IMarker;

    /// <summary>
    /// Switches its target on from inside an Update call, and only in frame 2, so the activation
    /// falls mid-frame at a known number. A null target is skipped.
    /// </summary>
    public sealed class ActivateOnUpdate : SceneComponent
    {
        public SceneObject? Target;

        protected override void Update()
        {
            if (Time.FrameCount == 2) Target?.SetActive(true);
        }
    }
}
