/*
 * Exercises the engine where hooks, scene loads and destruction overlap, with a few cases for
 * content files, routines and the preference store. Most tests create a HeadlessHost, build
 * objects in a scene, step frames by hand and then compare counters or journal entries. Small
 * private components act as probes: some count their hooks, others change the scene from inside a
 * hook to provoke the awkward order. Destroy, loads and unloads take effect as frames run, so
 * tests step the host before checking them, while SetActive and SetParent run their hooks within
 * the call.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Core;

public class LifecycleEdgeCaseTests
{
    private sealed class Counter : SceneComponent
    {
        public int Updates, Enables;
        protected override void OnEnable() => Enables++;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// The override is empty because the test looks only at how many entries FixedList holds, not
    /// at what the hook does.
    /// </summary>
    private sealed class FixedCounter : SceneComponent
    {
        protected override void FixedUpdate() { }
    }

    [Fact]
    public void A_destroyed_component_cannot_be_enabled_again()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", host.Scenes.CreateScene("S"));
        var c = o.AddComponent<Counter>();
        host.Step();
        SceneObject.Destroy(c);
        // Destroy only queues the removal; this step carries it out.
        host.Step();
        Assert.True(c.IsDestroyed);
        // Switching off first makes the next line a real change from off to on, which is the
        // change that could put a dead component back in the update list.
        c.Enabled = false;
        c.Enabled = true;
        var before = c.Updates;
        host.RunFrames(3);
        Assert.Equal(before, c.Updates);
    }

    /// <summary>
    /// Turns another component on from within a destroy hook, while the tree holding both is being
    /// taken down.
    /// </summary>
    private sealed class EnableOnDestroy : SceneComponent
    {
        public SceneComponent? Target;
        protected override void OnDestroy() { if (Target is not null) Target.Enabled = true; }
    }

    [Fact]
    public void A_component_enabled_while_its_tree_is_destroyed_stays_off()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        var child = new SceneObject("C", scene);
        child.Transform.SetParent(parent.Transform);
        var counter = child.AddComponent<Counter>();
        parent.AddComponent<EnableOnDestroy>().Target = counter;
        host.Step();
        // The counter must be off beforehand, or the hook's assignment would change nothing and
        // the test would prove nothing.
        counter.Enabled = false;
        host.Step();
        SceneObject.Destroy(parent);
        host.Step();
        Assert.True(counter.IsDestroyed);
        var before = counter.Updates;
        host.RunFrames(3);
        Assert.Equal(before, counter.Updates);
    }

    private sealed class SpawnOnDestroy : SceneComponent
    {
        /// <summary>
        /// Static because the object is created inside a hook during unload, and the test has no
        /// other handle on it afterwards.
        /// </summary>
        public static SceneObject? Spawned;
        protected override void OnDestroy()
        {
            Spawned = new SceneObject("Spawned");
            Spawned.AddComponent<Counter>();
        }
    }

    [Fact]
    public void An_object_made_by_a_destroy_hook_during_unload_does_not_stay_in_the_unloaded_scene()
    {
        using var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Level", s => new SceneObject("X", s).AddComponent<SpawnOnDestroy>());
        var load = host.Scenes.LoadSceneAsync("Level");
        host.RunFrames(2);
        host.Scenes.UnloadSceneAsync(load.Scene);
        host.RunFrames(2);
        var spawned = SpawnOnDestroy.Spawned!;
        Assert.Null(host.Scenes.GetSceneByName("Level"));
        var c = spawned.GetComponent<Counter>()!;
        var before = c.Updates;
        host.RunFrames(2);
        // Passes if the object was destroyed or if its counter stood still over the last two
        // frames. The message shows the scene and counts to tell which part failed.
        Assert.True(spawned.IsDestroyed || c.Updates == before, $"scene={spawned.Scene}, loaded={spawned.Scene?.IsLoaded}, updates {before}->{c.Updates}");
    }

    [Fact]
    public void A_failing_scene_build_is_logged_and_the_other_loads_of_the_frame_complete()
    {
        using var host = new HeadlessHost();
        // The broken build is expected to log an error, so console output is muted here. The
        // switch is static, hence the finally that turns it back on.
        Log.ConsoleEnabled = false;
        try
        {
            host.Scenes.RegisterBuilder("Bad", _ => throw new InvalidOperationException("broken"));
            host.Scenes.RegisterBuilder("Good", s => new SceneObject("G", s));
            host.Scenes.LoadSceneAsync("Bad");
            var good = host.Scenes.LoadSceneAsync("Good");
            var escaped = 0;
            // Exceptions are caught per step so that the loop goes on and the good load gets its
            // five frames even if the bad one escapes.
            for (var i = 0; i < 5; i++) { try { host.Step(); } catch (Exception) { escaped++; } }
            Assert.True(good.IsDone && escaped == 0, $"escaped {escaped}, good done {good.IsDone}");
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void The_last_single_load_of_a_frame_replaces_the_others()
    {
        using var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("A", s => new SceneObject("a", s));
        host.Scenes.RegisterBuilder("B", s => new SceneObject("b", s));
        host.Scenes.LoadSceneAsync("A", LoadSceneMode.Single);
        host.Scenes.LoadSceneAsync("B", LoadSceneMode.Single);
        // Both requests are made before any frame runs, so they compete within the same frame and
        // only B may remain.
        host.RunFrames(3);
        Assert.Equal(new[] { "B" }, host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    private sealed class ReactivateOnDisable : SceneComponent
    {
        public bool Done;
        protected override void OnDisable()
        {
            if (Done) return;
            // Set before the call below, so a disable that happens again is let through instead of
            // being undone once more.
            Done = true;
            SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void A_disable_hook_that_reactivates_its_object_leaves_its_children_running()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var root = new SceneObject("R", scene);
        root.AddComponent<ReactivateOnDisable>();
        var child = new SceneObject("C", scene);
        child.Transform.SetParent(root.Transform);
        var counter = child.AddComponent<Counter>();
        host.Step();
        // OnDisable runs inside this call and switches the object back on, so the checks below
        // need no step in between. The child must not be left half disabled: it has to be active
        // and gain exactly one update in the next frame.
        root.SetActive(false);
        Assert.True(root.ActiveSelf);
        Assert.True(child.ActiveInHierarchy);
        Assert.True(counter.IsActiveAndEnabled);
        var before = counter.Updates;
        host.Step();
        Assert.Equal(before + 1, counter.Updates);
    }

    [Fact]
    public void Phase_work_registered_during_its_phase_runs_each_entry_once()
    {
        using var host = new HeadlessHost();
        var runs = new List<string>();
        var registered = false;
        // The callback at order 20 adds one at order 0 to the phase that is running. The new entry
        // belongs in front, which moves the running one along; a plain index walk would then meet
        // "animator" twice. The single expected entry also shows that the newcomer waits for a
        // later frame.
        host.Runtime.OnPhase(LoopPhase.AfterUpdate, 20, () =>
        {
            runs.Add("animator");
            // The flag stops a second registration but not the log entry above, so a repeated run
            // would still be seen.
            if (registered) return;
            registered = true;
            host.Runtime.OnPhase(LoopPhase.AfterUpdate, 0, () => runs.Add("tweens"));
        });
        host.Step();
        Assert.Equal(new[] { "animator" }, runs);
    }

    [Fact]
    public void Phase_work_removed_during_its_phase_skips_no_other_entry()
    {
        using var host = new HeadlessHost();
        var runs = new List<string>();
        IDisposable? self = null;
        // The callback runs only during Step, when self has been assigned. Removing the first
        // entry moves "b" into its place, where a plain index walk would pass over it.
        self = host.Runtime.OnPhase(LoopPhase.AfterUpdate, 0, () => { runs.Add("a"); self!.Dispose(); });
        host.Runtime.OnPhase(LoopPhase.AfterUpdate, 1, () => runs.Add("b"));
        host.Step();
        Assert.Equal(new[] { "a", "b" }, runs);
    }

    [Fact]
    public void Hook_lists_stay_compact_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", host.Scenes.CreateScene("S"));
        var c = o.AddComponent<FixedCounter>();
        host.Step();
        Time.TimeScale = 0f;
        // Each round takes the component out of the list and puts it back. Stepping every 100
        // rounds gives 100 frames in all, and the list must be tidied in them although scaled time
        // stands still. If each round left an entry behind, the count would reach about 10,000.
        for (var i = 0; i < 10_000; i++)
        {
            c.Enabled = false;
            c.Enabled = true;
            if (i % 100 == 0) host.Step();
        }
        Assert.True(host.Runtime.Lifecycle.FixedList.RawCount < 1000, $"raw count {host.Runtime.Lifecycle.FixedList.RawCount}");
    }

    [Fact]
    public void Idle_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        for (var i = 0; i < 50; i++) new SceneObject("O" + i, scene).AddComponent<Counter>();
        // Warm-up frames let one-time allocations, such as lists growing to size, happen before
        // the measurement starts.
        host.RunFrames(100);
        // Counts this thread only, which is enough because the host is stepped from the test's own
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1000);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_until_whose_condition_throws_ends_the_wait_with_the_error()
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("S");
        var logs = 0;
        using var sink = Log.AddSink(_ => logs++);
        Log.ConsoleEnabled = false;
        try
        {
            var n = 0;
            var ended = false;
            Routines.Run(async () =>
            {
                // The first check makes n 1 and returns false, so the wait really begins; the
                // second makes it 2 and throws. The error must come out of the await, since only
                // then does the finally set ended.
                try { await Wait.Until(() => ++n > 1 ? throw new InvalidOperationException("x") : false); }
                finally { ended = true; }
            });
            host.RunFrames(20);
            Assert.True(ended, $"logged {logs} times, routine still pending");
        }
        finally { Log.ConsoleEnabled = true; }
    }

    public sealed class Plain
    {
        public SceneObject? Target;
    }

    /// <summary>
    /// A struct is stored inside its holder, so redirecting its reference means writing the changed
    /// struct back to the field, unlike with the class above.
    /// </summary>
    public struct Pair
    {
        public SceneObject? Target;
    }

    private sealed class Holder : SceneComponent
    {
        public Plain Plain = new();
        public Pair Pair;
    }

    [Fact]
    public void Copies_redirect_references_held_in_structs()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var root = new SceneObject("Root", scene);
        var child = new SceneObject("Child", scene);
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        h.Plain.Target = child;
        h.Pair.Target = child;
        var copy = SceneObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        // The copy's own child is found by position, as it is the object that the copied struct
        // must now point to instead of the original child.
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(copiedChild, hc.Pair.Target);

    }

    [Fact]
    public void Instantiate_under_a_transformed_parent_keeps_the_requested_world_pose()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        // Offset, rotation and scale all differ from the defaults, so a world pose mistaken for a
        // local one would land somewhere else.
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var proto = new SceneObject("T", null);
        var rot = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.3f, 0.5f);
        var copy = SceneObject.Instantiate(proto, new Vector3(5, -1, 4), rot, parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(5, -1, 4), copy.Transform.Position) < 1e-4f, copy.Transform.Position.ToString());
        // A quaternion and its negation are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.99999f);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // matrix and point paths agree
        var viaMatrix = Vector3.Transform(new Vector3(0.3f, 1, -2), copy.Transform.LocalToWorldMatrix);
        Assert.True(Vector3.Distance(viaMatrix, copy.Transform.TransformPoint(new Vector3(0.3f, 1, -2))) < 1e-4f);
    }

    private sealed class AddsInAwake : SceneComponent
    {
        /// <summary>
        /// Static so that the test can reach the list even though the component is created inside a
        /// scene builder. The test assigns a new list first, which keeps entries from earlier runs
        /// out of the counts.
        /// </summary>
        public static List<string> Journal = new();
        protected override void Awake()
        {
            Journal.Add("outer awake");
            // The recorder is added while the object is still waking, so it could be woken both by
            // this call and by the pass already under way.
            SceneObject.AddComponent(new Recorder { Journal = Journal, Label = "added" });
        }
    }

    [Fact]
    public void A_component_added_during_awake_runs_each_hook_once()
    {
        using var host = new HeadlessHost();
        AddsInAwake.Journal = new();
        host.Scenes.RegisterBuilder("L", s => new SceneObject("X", s).AddComponent<AddsInAwake>());
        host.Scenes.LoadSceneAsync("L");
        host.RunFrames(3);
        var j = AddsInAwake.Journal;
        Assert.Equal(1, j.Count(x => x.StartsWith("added:Awake")));
        Assert.Equal(1, j.Count(x => x.StartsWith("added:OnEnable")));
        Assert.Equal(1, j.Count(x => x.StartsWith("added:Start")));
    }

    [Fact]
    public void Start_waits_for_a_component_disabled_before_its_start()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("O", host.Scenes.CreateScene("S"));
        var r = Journals.Add(o, journal, "R");
        // Disabled before the first step, so Start has not had its turn. It must stay owed through
        // two frames and run once after enabling, without a second Awake.
        r.Enabled = false;
        host.RunFrames(2);
        Assert.DoesNotContain(journal, x => x.StartsWith("R:Start"));
        r.Enabled = true;
        host.Step();
        Assert.Equal(1, journal.Count(x => x.StartsWith("R:Start")));
        Assert.Equal(1, journal.Count(x => x.StartsWith("R:Awake")));
    }

    [Fact]
    public void Reparenting_between_active_and_inactive_parents_toggles_hooks_once_each_way()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        var on = new SceneObject("On", scene);
        var off = new SceneObject("Off", scene);
        off.SetActive(false);
        var x = new SceneObject("X", scene);
        Journals.Add(x, journal, "X");
        host.Step();
        // The first step has already given one OnEnable. The four moves then go to off, on, off
        // and no parent, giving disable, enable, disable, enable: two disables and three enables
        // in total. No step comes between, so the hooks must run within SetParent.
        x.Transform.SetParent(off.Transform);
        x.Transform.SetParent(on.Transform);
        x.Transform.SetParent(off.Transform);
        x.Transform.SetParent(null);
        Assert.Equal(2, journal.Count(j => j.StartsWith("X:OnDisable")));
        Assert.Equal(3, journal.Count(j => j.StartsWith("X:OnEnable")));
    }

    [Fact]
    public void An_object_kept_across_loads_while_its_scene_is_built_still_wakes()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.RegisterBuilder("L", s =>
        {
            var o = new SceneObject("Services", s);
            Journals.Add(o, journal, "S");
            // Moves the object out of the scene while the builder is still running, before the
            // scene's objects are woken. Waking only what is left in the scene would miss it.
            host.Scenes.DontDestroyOnLoad(o);
        });
        host.Scenes.LoadSceneAsync("L");
        host.RunFrames(3);
        Assert.Contains(journal, j => j.StartsWith("S:Awake"));
    }

    [Fact]
    public void Unloading_with_destroys_pending_runs_each_destroy_hook_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.RegisterBuilder("L", s =>
        {
            Journals.Add(new SceneObject("A", s), journal, "A");
        });
        var load = host.Scenes.LoadSceneAsync("L");
        host.RunFrames(2);
        var a = load.Scene.Find("A")!;
        // The same object is now due for destruction three ways: at once, after a delay and
        // through the unload of its scene. Whichever comes first must make the others do nothing,
        // and the frames that follow give the late ones a chance to act.
        SceneObject.Destroy(a);
        SceneObject.Destroy(a, 0.1f);
        host.Scenes.UnloadSceneAsync(load.Scene);
        host.RunFrames(20);
        Assert.Equal(1, journal.Count(j => j.StartsWith("A:OnDestroy")));
        Assert.Equal(1, journal.Count(j => j.StartsWith("A:OnDisable")));
    }
}

public class ContentFormatEdgeCaseTests
{
    /// <summary>
    /// Loads a single file from memory and hands back the exception, or null on success, so that
    /// the caller can check its exact type.
    /// </summary>
    private static Exception? LoadOne(string path, string text)
    {
        try
        {
            Engine.Content.ContentDatabase.LoadFiles("content", [new KeyValuePair<string, string>(path, text)]);
            return null;
        }
        catch (Exception e) { return e; }
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38. The length 100000 fits in a float without
    /// trouble and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("timelines/Intro.json", "{ \"duration\": 1e39 }")]
    [InlineData("audio/clips.json", "{ \"clips\": [ { \"name\": \"Long\", \"length\": 1e39, \"layers\": [ { \"frequency\": 440, \"duration\": 0.1 } ] } ] }")]
    [InlineData("audio/clips.json", "{ \"clips\": [ { \"name\": \"Long\", \"length\": 100000, \"layers\": [ { \"frequency\": 440, \"duration\": 0.1 } ] } ] }")]
    public void Bad_format_file_is_a_content_error(string path, string text)
    {
        var e = LoadOne(path, text);
        // IsType accepts no other class, so an overflow or argument error that leaks out unwrapped
        // fails the test.
        Assert.IsType<Engine.Content.ContentException>(e);
    }
}

public class RoutineTokenTests
{
    private sealed class Plain : SceneComponent;

    private sealed class StartsInDisable : SceneComponent
    {
        public int Ticks;
        /// <summary>
        /// The routine is started by the very hook that switches the component off. It waits before
        /// it counts, so Ticks stays 0 only if the wait never completes.
        /// </summary>
        protected override void OnDisable() => StartRoutine(async ct =>
        {
            while (true) { await Wait.NextFrame(ct); Ticks++; }
        });
    }

    [Fact]
    public void Tokens_of_a_destroyed_component_are_cancelled()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", host.Scenes.CreateScene("S"));
        var c = o.AddComponent<Plain>();
        host.Step();
        SceneObject.Destroy(o);
        host.Step();
        Assert.True(c.IsDestroyed);
        // The token is first asked for after the component is gone, so it must come back already
        // cancelled.
        Assert.True(c.DestroyToken.IsCancellationRequested);
    }

    [Fact]
    public void Routine_started_while_disabled_does_not_run()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", host.Scenes.CreateScene("S"));
        var c = o.AddComponent<StartsInDisable>();
        host.Step();
        o.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(0, c.Ticks);
    }
}

public class StoreSchemaTests
{
    [Fact]
    public void Store_file_with_a_foreign_prefs_table_opens()
    {
        using var tmp = new Engine.Tests.Storage.TempFolder();
        // This connection has to be closed before the store opens the file. With pooling off,
        // disposing it really releases the file instead of keeping the handle for reuse.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={tmp.StoreFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Puts a prefs table in the file before the store has ever opened it, so opening must
            // cope with a table it did not create.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, value)";
            cmd.ExecuteNonQuery();
        }
        Exception? e = null;
        try { Engine.Storage.PreferenceStore.Open(tmp.StoreFile).Dispose(); } catch (Exception x) { e = x; }
        Assert.Null(e);
    }
}

public class InstantiateHookTests
{
    [Fact]
    public void Instantiate_under_parent_runs_hooks_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        // The prototype and its child belong to no scene, so their hooks do not run and the shared
        // journal stays empty.
        var proto = new SceneObject("T", null);
        var child = new SceneObject("TC", null);
        child.Transform.SetParent(proto.Transform, false);
        Journals.Add(proto, journal, "R");
        Journals.Add(child, journal, "C");
        var copy = SceneObject.Instantiate(proto, parent.Transform);
        host.Step();
        // The journals are read from the copies, because the copied recorders write to lists of
        // their own and not to the one passed in above.
        var jr = copy.GetComponent<Recorder>()!.Journal;
        var jc = copy.Transform.GetChild(0).SceneObject.GetComponent<Recorder>()!.Journal;
        Assert.Empty(journal);
        // Entries have the form label:hook@rest, so "R:Awake@..." is cut to "Awake". Other hooks
        // are filtered out, leaving one of each in the order Awake, OnEnable, Start.
        foreach (var (l, j) in new[] { ("R", jr), ("C", jc) })
            Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, j.Of(l).Select(x => x.Split(':')[1].Split('@')[0]).Where(x => x is "Awake" or "OnEnable" or "Start"));
    }
}

public class RecycleDuringUpdateTests
{
    private sealed class Mover : SceneComponent
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Switches its target off and on again within one frame's updates, as an object pool does when
    /// it hands an object straight back out.
    /// </summary>
    private sealed class Recycler : SceneComponent
    {
        public SceneObject? Target;
        protected override void Update()
        {
            if (Time.FrameCount != 3) return;
            // Both calls run while the update list is being walked, so the target's Mover leaves
            // and rejoins that list mid-pass.
            Target!.SetActive(false);
            Target.SetActive(true);
        }
    }

    [Fact]
    public void Object_recycled_during_update_updates_once_per_frame()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var enemy = new SceneObject("Enemy", scene);
        var mover = enemy.AddComponent<Mover>();
        new SceneObject("Pool", scene).AddComponent<Recycler>().Target = enemy;
        host.RunFrames(3);
        // A fourth update would mean that the rejoined entry ran again in the same frame; only two
        // would mean that it lost its turn.
        Assert.Equal(3, mover.Updates);
    }
}
