/*
 * Checks how system lists inject, set up, run and fail, and what the stock timer, delete and
 * request helpers do to component pools. The small types at the top are test material: a service
 * to inject, components, and systems that record their calls. FixedRunner runs a list inside the
 * engine's fixed step, which the timers need for their step length; the other tests call Init and
 * Run by hand. A list must be initialised before it runs.
 */
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Ecs;

public sealed class Speedometer : IBxService { }

/// <summary>
/// TimerHere reaches the value through the interface property, while the tests read and write the
/// field behind it.
/// </summary>
public struct Countdown : IBxEcsTimer
{
    public float Left;
    public float Timer { get => Left; set => Left = value; }
}

public struct Rang { }

public struct Marker { public int Value; }

/// <summary>
/// A request is a component on an entity of its own that points at the entity it concerns, so
/// several requests can name one target.
/// </summary>
public struct DamageRequest : IBxEcsRequest
{
    public PackedEntity Target;
    public PackedEntity TargetPackedEntity { get => Target; set => Target = value; }
}

public sealed class ProbeSystem : BxECSSystem
{
    /// <summary>
    /// Nullable, so that Setup can record whether injection had already happened instead of
    /// failing.
    /// </summary>
    [BxInject] public Speedometer? Speedometer;
    public readonly List<string> Calls = new();

    protected override void Setup(ref SystemList systems, ref IBxContainer container) =>
        Calls.Add(Speedometer is null ? "setup without service" : "setup, world given: " + (systems.GetWorld() is not null));

    public override void Tick(ref SystemList systems) => Calls.Add("tick");
}

/// <summary>
/// Overrides nothing, which shows that a system needs neither Setup nor Tick to take part in a
/// list.
/// </summary>
public sealed class IdleSystem : BxECSSystem { }

/// <summary>Runs a system list at every fixed step, as the composition root does.</summary>
public sealed class FixedRunner : SceneComponent
{
    public SystemList? Systems;
    public int Runs;

    protected override void FixedUpdate()
    {
        if (Systems is null) return;
        Systems.Run();
        // Counted after the list has run, so a test waiting for Runs == 1 finds the results of one
        // finished run. Steps before a list is assigned do not count.
        Runs++;
    }
}

public class SystemTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_system_is_injected_from_the_lists_container_then_set_up_once_and_ticked_on_every_run()
    {
        _f.Container.Bind(new Speedometer());
        var probe = new ProbeSystem();
        var systems = new SystemList(_f.World, _f.Container).Add(probe).Add(new IdleSystem());

        systems.Init();
        systems.Run();
        systems.Run();
        systems.Destroy();

        // The first entry shows that the service was there before Setup ran. Destroy leaves no
        // entry, and the idle system beside the probe disturbs nothing.
        Assert.Equal(new[] { "setup, world given: True", "tick", "tick" }, probe.Calls);
    }

    /// <summary>
    /// The container is taken from the list's shared object: without one Init throws
    /// InvalidOperationException, and with an object of another type the cast fails. The empty call
    /// list shows that no setup ran before the failure.
    /// </summary>
    [Fact]
    public void A_list_without_a_container_fails_at_init_before_injecting_or_setting_up()
    {
        var probe = new ProbeSystem();
        var noShared = new SystemList(_f.World).Add(probe);
        Assert.Contains("no container", Assert.Throws<InvalidOperationException>(noShared.Init).Message);

        var wrongShared = new SystemList(_f.World, "not a container").Add(new ProbeSystem());
        Assert.Throws<InvalidCastException>(wrongShared.Init);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Replace_returns_the_existing_value_unchanged_or_adds_a_default_one()
    {
        var world = _f.World;
        var pool = world.GetPool<Marker>();
        var holder = world.NewEntity();
        // Add returns a reference into the pool, so the assignment changes the stored component.
        pool.Add(holder).Value = 7;
        var bare = world.NewEntity();

        Assert.Equal(7, pool.Replace(holder).Value);
        // Kept as a reference; a plain variable would hold a copy, and the 3 written below would
        // not reach the pool.
        ref var added = ref pool.Replace(bare);
        Assert.Equal(0, added.Value);
        added.Value = 3;
        Assert.Equal(3, pool.Get(bare).Value);
    }

    /// <summary>
    /// With a fixed step of 0.02, slow goes from 0.05 to 0.03, 0.01 and -0.01, and so is removed in
    /// the third run. Spent starts at 0 and goes in the first.
    /// </summary>
    [Fact]
    public void Timers_count_down_by_the_fixed_step_and_go_once_not_above_zero()
    {
        var world = _f.World;
        var pool = world.GetPool<Countdown>();
        var slow = world.NewEntity();
        pool.Add(slow).Left = 0.05f;
        var spent = world.NewEntity();
        pool.Add(spent).Left = 0f;

        var systems = new SystemList(world, _f.Container).TimerHere<Countdown>();
        systems.Init();
        var runner = new SceneObject("Root", _f.Scene).AddComponent<FixedRunner>();
        runner.Systems = systems;

        _f.Host.RunUntil(() => runner.Runs == 1);
        Assert.False(pool.Has(spent));
        Assert.Equal(0.03f, pool.Get(slow).Left, 5);
        _f.Host.RunUntil(() => runner.Runs == 2);
        Assert.True(pool.Has(slow));
        _f.Host.RunUntil(() => runner.Runs == 3);
        Assert.False(pool.Has(slow));
    }

    /// <summary>
    /// One step takes the countdown from 0.01 to -0.01. In that same run the countdown is removed
    /// and Rang appears on its entity.
    /// </summary>
    [Fact]
    public void A_callback_timer_adds_its_component_as_the_timer_goes_and_del_here_deletes_everything()
    {
        var world = _f.World;
        var entity = world.NewEntity();
        world.GetPool<Countdown>().Add(entity).Left = 0.01f;
        world.GetPool<Marker>().Add(world.NewEntity());

        var systems = new SystemList(world, _f.Container).TimerHere<Countdown, Rang>();
        systems.Init();
        var runner = new SceneObject("Root", _f.Scene).AddComponent<FixedRunner>();
        runner.Systems = systems;
        _f.Host.RunUntil(() => runner.Runs == 1);
        Assert.False(world.GetPool<Countdown>().Has(entity));
        Assert.True(world.GetPool<Rang>().Has(entity));

        // DelHere empties a pool whoever filled it: Rang came from the timer, Marker was added by
        // hand to another entity.
        var cleaner = new SystemList(world, _f.Container).DelHere<Rang>().DelHere<Marker>();
        cleaner.Init();
        cleaner.Run();
        Assert.Equal(0, world.GetPool<Rang>().Count);
        Assert.Equal(0, world.GetPool<Marker>().Count);
    }

    [Fact]
    public void Request_look_ups_match_the_target_by_id_and_generation()
    {
        var world = _f.World;
        var target = world.PackEntity(world.NewEntity());
        var requests = world.GetPool<DamageRequest>();
        var first = world.NewEntity();
        requests.Add(first).Target = target;
        var second = world.NewEntity();
        requests.Add(second).Target = target;
        // Same id but the next generation, as if the id had been reused; the look-ups for target
        // must skip this request.
        requests.Add(world.NewEntity()).Target = new PackedEntity(target.Id, target.Gen + 1);

        Assert.True(world.Has<DamageRequest>(target));
        Assert.False(world.Has<DamageRequest>(new PackedEntity(target.Id, target.Gen + 5)));
        Assert.True(world.Has<DamageRequest>(target, out PackedEntity found));
        // The entity handed back is the one that carries the request, not its target. With several
        // matches it is the one added first.
        Assert.Equal(world.PackEntity(first), found);
        Assert.True(world.Has<DamageRequest>(target, out List<PackedEntity>? all));
        Assert.Equal(new[] { world.PackEntity(first), world.PackEntity(second) }, all);

        var stranger = world.PackEntity(world.NewEntity());
        Assert.False(world.Has<DamageRequest>(stranger, out List<PackedEntity>? none));
        // Without a match the list is null, not empty, so callers must test the result before
        // using it; the single-entity form gives the none entity instead.
        Assert.Null(none);
        Assert.False(world.Has<DamageRequest>(stranger, out PackedEntity nothing));
        Assert.True(nothing.IsNone);
    }
}
