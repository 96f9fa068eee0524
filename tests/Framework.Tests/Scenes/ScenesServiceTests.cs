/*
 * Pins down the contract of the scenes service against a headless engine: which requests it
 * accepts, when it reports a scene as loading or loaded, and in which order activation, callbacks
 * and events come. A request made between frames announces its start at once and completes when
 * the host is stepped, so tests look at the state both before and after a step. The fixture
 * records each event with its frame, and LoadNow clears that record, so later assertions see only
 * what the test itself caused. Refused requests are checked over extra frames to catch late
 * effects.
 */
using Brivex.Scenes.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Scenes;

public class ScenesServiceTests : IDisposable
{
    private readonly FrameworkStatics _statics = new();
    private readonly ScenesFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        _statics.Dispose();
    }

    [Fact]
    public void Unlisted_or_missing_scenes_are_ignored_without_event_callback_or_loading_state()
    {
        // One flag serves all the refused requests, since no callback of any of them may run: an
        // unknown id, a null scene, and an unload and a reload of a listed scene that is not
        // loaded.
        var called = false;
        _f.Service.LoadScene(new BxScene("0d7c0000-0000-0000-0000-000000000009", "Levels/Elsewhere"), true, _ => called = true);
        _f.Service.LoadScene(null!, true, _ => called = true);
        _f.Service.UnloadScene(TestScenes.Hub__Hub, () => called = true);
        _f.Service.ReloadScene(TestScenes.Hub__Hub, () => called = true, _ => called = true);
        Assert.False(_f.Service.IsLoading());
        _f.Host.RunFrames(3);

        Assert.False(called);
        Assert.Empty(_f.Events);
        Assert.False(_f.Service.IsLoaded(TestScenes.Hub__Hub));
        Assert.Null(_f.Service.GetScene(TestScenes.Hub__Hub));
        // The one scene left is the fixture's context scene.
        Assert.Single(_f.Host.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_load_is_loading_until_its_frame_then_activates_calls_back_and_announces_in_that_order()
    {
        var scene = TestScenes.Levels__Level_1;
        // The state is recorded inside the callback, because the order matters there: the scene is
        // already active and no longer loading, while the loaded event is still to come.
        _f.Service.LoadScene(scene, true, loaded =>
            _f.Record($"callback {loaded.Name} active={_f.Host.Scenes.ActiveScene == loaded} loading={_f.Service.IsLoading(scene)}"));
        var requested = Time.FrameCount;

        Assert.Equal(new[] { "load Levels/Level_1" }, _f.What);
        Assert.True(_f.Service.IsLoading(scene));
        Assert.True(_f.Service.IsLoading());
        Assert.False(_f.Service.IsLoaded(scene));
        Assert.Null(_f.Loaded("Level1Scene"));

        _f.Host.Step();

        Assert.Equal(new[] { "load Levels/Level_1", "callback Level1Scene active=True loading=False", "loaded Levels/Level_1" }, _f.What);
        // The first entry is skipped because the load event belongs to the frame of the request;
        // the callback and the loaded event share the following one.
        Assert.All(_f.Events.Skip(1), e => Assert.Equal(requested + 1, e.Frame));
        Assert.False(_f.Service.IsLoading());
        Assert.True(_f.Service.IsLoaded(scene));
        Assert.Same(_f.Loaded("Level1Scene"), _f.Service.GetScene(scene));
        Assert.True(_f.Service.GetActiveScene(out var active));
        // The answer is the identifier object the load was requested with. GetBxScenes lists
        // different objects, named "Level_1" without the group, that are equal only by id.
        Assert.Same(scene, active);
    }

    [Fact]
    public void Without_set_active_the_active_scene_stays()
    {
        _f.LoadNow(TestScenes.Levels__Level_1);

        Assert.Same(_f.Context, _f.Host.Scenes.ActiveScene);
        Assert.False(_f.Service.GetActiveScene(out _));
    }

    [Fact]
    public void A_second_load_of_a_loading_scene_joins_it_and_leaves_one_engine_copy_that_unloads()
    {
        var scene = TestScenes.Levels__Level_2;
        var callbacks = new List<Scene>();
        _f.Service.LoadScene(scene, false, callbacks.Add);
        // The second request raises no new load event, yet its callback and its wish to activate
        // the scene both count, although the first request did not ask for activation.
        _f.Service.LoadScene(scene, true, callbacks.Add);
        Assert.Equal(new[] { "load Levels/Level_2" }, _f.What);

        _f.Host.Step();

        var copy = Assert.Single(_f.Host.Scenes.LoadedScenes, s => s.Name == "Level2Scene");
        Assert.Equal(new[] { copy, copy }, callbacks);
        Assert.Same(copy, _f.Host.Scenes.ActiveScene);
        Assert.Equal(new[] { "load Levels/Level_2", "loaded Levels/Level_2" }, _f.What);
        Assert.False(_f.Service.IsLoading(scene));

        // One unload must be enough to remove the scene; a hidden second copy would survive it.
        _f.Service.UnloadScene(scene, null);
        _f.Host.RunFrames(2);
        Assert.DoesNotContain(_f.Host.Scenes.LoadedScenes, s => s.Name == "Level2Scene");
    }

    [Fact]
    public void A_load_of_a_loaded_scene_answers_with_it_at_once_and_builds_no_second_copy()
    {
        var scene = TestScenes.Levels__Level_1;
        var first = _f.LoadNow(scene);
        Scene? answered = null;
        // The callback runs inside this call, without a frame, and the activation is still carried
        // out. No event is raised, because nothing is loaded.
        _f.Service.LoadScene(scene, true, s => answered = s);

        Assert.Same(first, answered);
        Assert.Same(first, _f.Host.Scenes.ActiveScene);
        _f.Host.RunFrames(2);
        Assert.Single(_f.Host.Scenes.LoadedScenes, s => s.Name == "Level1Scene");
        Assert.Empty(_f.Events);
        Assert.False(_f.Service.IsLoading());
    }

    [Fact]
    public void A_load_asked_for_while_the_scene_unloads_brings_back_one_copy()
    {
        var scene = TestScenes.Hub__Hub;
        _f.LoadNow(scene);
        Scene? again = null;
        _f.Service.UnloadScene(scene, null);
        // Requested before a frame could complete the unload. The test fixes the end state: one
        // engine copy, which the callback and GetScene both return, and nothing left loading.
        _f.Service.LoadScene(scene, false, s => again = s);
        _f.Host.RunFrames(2);

        var copy = Assert.Single(_f.Host.Scenes.LoadedScenes, s => s.Name == "HubScene");
        Assert.Same(copy, again);
        Assert.Same(copy, _f.Service.GetScene(scene));
        Assert.False(_f.Service.IsLoading());
    }

    [Fact]
    public void A_scene_whose_content_fails_to_build_is_a_refused_load_named_in_an_error()
    {
        using var log = new LogCapture();
        // Registering the path again replaces the fixture's working builder. The failure shows
        // only when the content is built, after the load event has gone out, so that event stands
        // without a loaded event or callback to follow it.
        _f.Host.Scenes.RegisterBuilder("Level2Scene", _ => throw new InvalidOperationException("bad content"));
        var called = false;
        _f.Service.LoadScene(TestScenes.Levels__Level_2, true, _ => called = true);
        _f.Host.RunFrames(2);

        Assert.False(called);
        Assert.Equal(new[] { "load Levels/Level_2" }, _f.What);
        Assert.False(_f.Service.IsLoaded(TestScenes.Levels__Level_2));
        Assert.Null(_f.Service.GetScene(TestScenes.Levels__Level_2));
        Assert.False(_f.Service.IsLoading());
        Assert.False(_f.Service.GetActiveScene(out _));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "[SCENES] Scene 'Levels/Level_2' failed to load: its content could not be built");
    }

    [Fact]
    public void An_unload_keeps_the_scene_loaded_and_loading_until_it_completes()
    {
        var scene = TestScenes.Hub__Hub;
        var engineScene = _f.LoadNow(scene);
        var unloaded = false;
        _f.Service.UnloadScene(scene, () =>
        {
            unloaded = true;
            _f.Record($"callback loaded={_f.Service.IsLoaded(scene)} loading={_f.Service.IsLoading(scene)}");
        });

        // Between request and completion the scene counts as both loaded and loading, so IsLoading
        // covers unloads as well. Inside the callback both are already false, and the unloaded
        // event comes last.
        Assert.Equal(new[] { "unload Hub/Hub" }, _f.What);
        Assert.True(_f.Service.IsLoading(scene));
        Assert.True(_f.Service.IsLoaded(scene));

        _f.Host.Step();

        Assert.True(unloaded);
        Assert.Equal(new[] { "unload Hub/Hub", "callback loaded=False loading=False", "unloaded Hub/Hub" }, _f.What);
        Assert.False(engineScene.IsLoaded);
        Assert.Null(_f.Service.GetScene(scene));
        Assert.False(_f.Service.IsLoading());
    }

    [Fact]
    public void Unloading_a_scene_that_is_still_loading_is_ignored()
    {
        var scene = TestScenes.Hub__Hub;
        var unloaded = false;
        _f.Service.LoadScene(scene, false, null);
        // The request is dropped, not queued: the load goes on to its end, and neither the unload
        // callback nor an unload event follows in the later frames.
        _f.Service.UnloadScene(scene, () => unloaded = true);
        _f.Host.RunFrames(3);

        Assert.False(unloaded);
        Assert.Equal(new[] { "load Hub/Hub", "loaded Hub/Hub" }, _f.What);
        Assert.True(_f.Service.IsLoaded(scene));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reloading_keeps_the_scene_loading_throughout_and_restores_what_was_active(bool reloadTheActiveScene)
    {
        // With true the scene itself is active and its new copy must become active again; with
        // false the context scene is active and must stay so.
        var scene = TestScenes.Levels__Level_1;
        var before = _f.LoadNow(scene, setActive: reloadTheActiveScene);
        var activeBefore = _f.Host.Scenes.ActiveScene;
        Scene? reloaded = null;
        _f.Service.ReloadScene(scene, () => _f.Record("unload callback"), s => reloaded = s);

        var framesLoading = new List<bool>();
        // Loading is sampled before each step, which covers the gap between the finished unload
        // and the finished load. The limit of ten ends the loop if the reload never completes, and
        // the null check below then fails.
        for (var i = 0; i < 10 && reloaded is null; i++)
        {
            framesLoading.Add(_f.Service.IsLoading(scene));
            _f.Host.Step();
        }

        Assert.NotNull(reloaded);
        Assert.All(framesLoading, Assert.True);
        Assert.Equal(new[] { "unload Levels/Level_1", "unload callback", "unloaded Levels/Level_1", "load Levels/Level_1", "loaded Levels/Level_1" }, _f.What);
        Assert.NotSame(before, reloaded);
        Assert.False(before.IsLoaded);
        Assert.Same(reloaded, _f.Service.GetScene(scene));
        if (reloadTheActiveScene) Assert.Same(reloaded, _f.Host.Scenes.ActiveScene);
        else Assert.Same(activeBefore, _f.Host.Scenes.ActiveScene);
        Assert.False(_f.Service.IsLoading());
    }

    [Fact]
    public void An_unlisted_active_scene_answers_a_fresh_None_that_matches_nothing_and_reloads_nothing()
    {
        // Each call makes a new identifier that is named "None" but does not count as none, and
        // two of them differ. It therefore cannot be mistaken for a listed scene, and a reload
        // asked with it is ignored.
        Assert.False(_f.Service.GetActiveScene(out var first));
        Assert.False(_f.Service.GetActiveScene(out var second));

        Assert.Equal("None", first._Name);
        Assert.False(first.IsNone);
        Assert.NotEqual(first, second);
        Assert.NotEqual(first, TestScenes.Hub__Hub);

        var called = false;
        _f.Service.ReloadScene(first, () => called = true, _ => called = true);
        _f.Host.RunFrames(3);
        Assert.False(called);
        Assert.Empty(_f.Events);
    }

    [Fact]
    public void Groups_list_their_scenes_in_database_order_and_an_unlisted_group_has_none()
    {
        var levels = _f.Service.GetBxScenes(TestScenes.Levels);

        Assert.Equal(new[] { TestScenes.Levels__Level_1, TestScenes.Levels__Level_2, TestScenes.Levels__Broken }, levels);
        // The service's own identifiers carry the entry's name; they equal the table's by id.
        Assert.Equal(new[] { "Level_1", "Level_2", "Broken" }, levels.Select(s => s._Name));
        Assert.Equal(new[] { "Hub" }, _f.Service.GetBxScenes(TestScenes.Hub).Select(s => s._Name));
        // An unknown group and a null group both give an empty list, so callers can loop over the
        // result without a check.
        Assert.Empty(_f.Service.GetBxScenes(new BxScenesGroup("0d7c0000-0000-0000-0000-000000000009", "Other")));
        Assert.Empty(_f.Service.GetBxScenes(null!));
    }

    [Fact]
    public void A_later_entry_with_a_seen_id_overwrites_the_earlier_path()
    {
        var database = new BxScenesDatabase();
        // Both entries share the id "s". The first path has no builder, so the load can succeed
        // only if the second entry's path, HubScene, has replaced it; the request's name "G/A"
        // does not bring the first one back.
        database.UpdateRemoteData("""
            { "_groups": [ { "_name": "G", "_id": "g", "_scenes": [
              { "_name": "A", "_id": "s", "_scene": { "_scenePath": "NoSuchScene" } },
              { "_name": "B", "_id": "s", "_scene": { "_scenePath": "HubScene" } } ] } ] }
            """);
        var service = new BxScenesService();
        service.Init(database);
        Scene? loaded = null;
        service.LoadScene(new BxScene("s", "G/A"), false, s => loaded = s);
        // The second service was given no host, yet its load completes in the frames of the
        // fixture's engine.
        _f.Host.RunFrames(2);

        Assert.Equal("HubScene", loaded?.Name);
    }

    [Fact]
    public void A_listed_path_the_engine_cannot_load_is_reported_and_never_left_loading()
    {
        using var log = new LogCapture();
        var called = false;
        // The entry is listed, but its path has no builder. This is refused before the load event,
        // so Events stays empty, unlike a scene whose content fails while being built.
        _f.Service.LoadScene(TestScenes.Levels__Broken, true, _ => called = true);
        _f.Host.RunFrames(2);

        Assert.False(called);
        Assert.False(_f.Service.IsLoading());
        Assert.Empty(_f.Events);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[SCENES] Scene 'Levels/Broken' cannot be loaded: no scene 'NoSuchScene' is known to the engine", error.Message);
    }

    [Fact]
    public void Event_handlers_run_in_order_and_removing_one_takes_out_one_subscription()
    {
        var calls = new List<string>();
        Action<BxScene> a = _ => calls.Add("a");
        Action<BxScene> b = _ => calls.Add("b");
        // Subscribed are a, b, a. Removing a once leaves one a and the b, removing b leaves a
        // alone, and removing b again changes nothing. The load event fires within the LoadScene
        // call, so no frame is needed.
        _f.Service.OnSceneLoad += a;
        _f.Service.OnSceneLoad += b;
        _f.Service.OnSceneLoad += a;
        _f.Service.OnSceneLoad -= a;
        _f.Service.OnSceneLoad -= b;
        _f.Service.OnSceneLoad -= b;
        _f.Service.LoadScene(TestScenes.Hub__Hub, false, null);

        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_neither_its_event_nor_other_loads_are_lost()
    {
        using var log = new LogCapture();
        // Both loads complete in the same step, the failing one first. The exception must stop
        // neither the hub's own loaded event nor the load after it.
        _f.Service.LoadScene(TestScenes.Hub__Hub, false, _ => throw new InvalidOperationException("boom"));
        _f.Service.LoadScene(TestScenes.Levels__Level_1, false, null);
        _f.Host.Step();

        Assert.Equal(new[] { "load Hub/Hub", "load Levels/Level_1", "loaded Hub/Hub", "loaded Levels/Level_1" }, _f.What);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        // A further frame must run without throwing, which shows that the failure left the loop
        // usable.
        _f.Host.Step();
    }

    [Fact]
    public void The_container_initialises_the_service_with_its_bound_database()
    {
        var database = new BxScenesDatabase();
        database.UpdateRemoteData(ScenesFixture.Database);
        var container = new Brivex.Core.Runtime.BxContainer();
        // Init is not called here: Inject does it with the bound database, so both bindings must
        // be in place before it. The three scenes of the Levels group show that the data arrived.
        container.Bind(database);
        var service = new BxScenesService();
        container.Bind<IBxScenesService>(service);
        container.Inject();

        Assert.Same(service, container.Resolve<IBxScenesService>());
        Assert.Equal(3, service.GetBxScenes(TestScenes.Levels).Length);
    }
}
