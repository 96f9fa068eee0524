/*
 * Checks which enemy AutoAimSystem picks, when it lets a target go, and from which point it
 * measures. Most tests place an aimer at the origin with distance rings, 5, 10 and 15 by default,
 * and call Search for a single run; the tests that depend on the delay or on movement register
 * systems with the host and step frames. Results are read from the aimer's Autoaim component
 * (target and targetZone) and from its HasAimTarget marker. The zone is the index of the ring the
 * target lies in, or -1 after a target is dropped.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class AutoAimTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SceneObject Aimer(float delay = 0f, float offset = 0f, params float[] rings) => _f.Object("Aimer", o =>
        BattleFixture.Holder<_Autoaim, Autoaim>(o, new Autoaim
        {
            aimDistances = rings.Length > 0 ? rings : new[] { 5f, 10f, 15f }, delay = delay, checkAimTargetOffset = offset,
        }));

    /// <summary>
    /// An enemy has to carry IsAlive to be a valid target, so alive: false gives one that the
    /// search must pass over.
    /// </summary>
    private SceneObject Enemy(float x, float z = 0f, bool alive = true)
    {
        var enemy = _f.Object("Enemy", o =>
        {
            o.Transform.Position = new Vector3(x, 0f, z);
            o.AddComponent<_Enemy>();
        });
        if (alive) _f.Pool<IsAlive>().Add(_f.EntityOf(enemy));
        return enemy;
    }

    /// <summary>
    /// Autoaim is a struct, so this returns a reference into the pool; with a plain return, the
    /// assignment in Target would change a copy and the system would see nothing.
    /// </summary>
    private ref Autoaim Aim(SceneObject aimer) => ref _f.Pool<Autoaim>().Get(_f.EntityOf(aimer));

    private void Target(SceneObject aimer, SceneObject enemy) => Aim(aimer).target = _f.World.PackEntity(_f.EntityOf(enemy));

    private bool Targets(SceneObject aimer, SceneObject enemy) => Aim(aimer).target == _f.World.PackEntity(_f.EntityOf(enemy));

    private bool HasMarker(SceneObject aimer) => _f.Pool<HasAimTarget>().Has(_f.EntityOf(aimer));

    /// <summary>
    /// Builds a new system and list on each call, so two searches in a row share only what is
    /// stored in the components.
    /// </summary>
    private void Search() => _f.Systems(new AutoAimSystem()).Run();

    /// <summary>
    /// Take 12 and 9: the target lies between 10 and 15, zone 2, and 9 is inside the next ring in,
    /// so the challenger wins and the zone becomes 1. With 12 and 11 the challenger is closer but
    /// in the same ring, so the target stays. A target already inside 5 has no inner ring left to
    /// lose to, even against an enemy at 1. The challenger stands on the opposite side, which
    /// leaves its distance unchanged.
    /// </summary>
    [Theory]
    // Rings 5, 10, 15: target distance, the other enemy's, whether the other takes over, and the zone afterwards.
    [InlineData(12f, 4f, true, 0)]
    [InlineData(12f, 9f, true, 1)]
    [InlineData(12f, 11f, false, 2)]
    [InlineData(8f, 6f, false, 1)]
    [InlineData(8f, 3f, true, 0)]
    [InlineData(4f, 1f, false, 0)]
    public void A_target_in_an_outer_ring_gives_way_only_to_an_enemy_inside_the_next_inner_ring(float target, float other, bool replaced, int zone)
    {
        var aimer = Aimer();
        var current = Enemy(target);
        var challenger = Enemy(-other);
        Target(aimer, current);

        Search();

        Assert.Equal(replaced, Targets(aimer, challenger));
        Assert.Equal(!replaced, Targets(aimer, current));
        Assert.Equal(zone, Aim(aimer).targetZone);
        Assert.True(HasMarker(aimer));
    }

    [Fact]
    public void A_target_beyond_every_ring_is_dropped_and_none_taken_until_the_next_search()
    {
        var aimer = Aimer();
        var far = Enemy(20f);
        var near = Enemy(3f);
        Target(aimer, far);
        _f.Pool<HasAimTarget>().Add(_f.EntityOf(aimer));

        // At 20 the target is past the outermost ring of 15. This search only clears it, sets the
        // zone to -1 and removes the marker, although an enemy at 3 is in reach; the second search
        // starts without a target and takes that one.
        Search();
        Assert.True(Aim(aimer).target.IsNone);
        Assert.Equal(-1, Aim(aimer).targetZone);
        Assert.False(HasMarker(aimer));

        Search();
        Assert.True(Targets(aimer, near));
        Assert.True(HasMarker(aimer));
    }

    [Fact]
    public void Without_a_target_the_nearest_valid_enemy_in_range_is_taken_and_ties_go_to_the_last_in_filter_order()
    {
        // The enemies nearer than 12 are each ruled out by one thing: not alive, Destroy or
        // Despawned. The one at 16 is past the last ring. The two left are both exactly 12 away,
        // in zone 2, and the one created later wins.
        var aimer = Aimer();
        Enemy(16f);
        Enemy(9f, alive: false);
        var removed = Enemy(1f);
        _f.Pool<Destroy>().Add(_f.EntityOf(removed));
        var resting = Enemy(0.5f);
        _f.Pool<Despawned>().Add(_f.EntityOf(resting));
        Enemy(0f, 12f);
        var last = Enemy(12f);

        Search();

        Assert.True(Targets(aimer, last));
        Assert.Equal(2, Aim(aimer).targetZone);
    }

    public static TheoryData<string> Invalidations => new() { "deleted", "not alive", "being removed", "resting in its pool" };

    [Theory]
    [MemberData(nameof(Invalidations))]
    public void A_target_that_stopped_being_valid_is_replaced_by_a_search_of_the_whole_range(string how)
    {
        // The replacement stands at 14, in the outermost ring, while the lost target was at 2. It
        // is found only if the search covers all rings and not just those inside the old target's.
        // Unlike a target out of range, an invalid one is replaced in the same search.
        var aimer = Aimer();
        var current = Enemy(2f);
        var other = Enemy(14f);
        Target(aimer, current);
        var entity = _f.EntityOf(current);
        switch (how)
        {
            case "deleted": _f.World.DelEntity(entity); break;
            case "not alive": _f.Pool<IsAlive>().Del(entity); break;
            case "being removed": _f.Pool<Destroy>().Add(entity); break;
            default: _f.Pool<Despawned>().Add(entity); break;
        }

        Search();

        Assert.True(Targets(aimer, other));
    }

    [Fact]
    public void Without_any_enemy_in_range_the_target_stays_empty_and_the_marker_off()
    {
        var aimer = Aimer();
        Enemy(30f);
        Search();
        Assert.True(Aim(aimer).target.IsNone);
        Assert.False(HasMarker(aimer));
    }

    [Fact]
    public void Searches_run_only_when_the_delay_has_run_out()
    {
        var aimer = Aimer(delay: 0.5f);
        _f.Run(frame: new BxECSSystem[] { new AutoAimSystem() });
        // This first frame uses up the search that is due at the start, while there is no enemy
        // yet, and so starts the 0.5 s wait. After 29 more frames about 0.483 s have passed, after
        // 31 about 0.517 s, so the checks stay clear of rounding at exactly 0.5 s.
        _f.Host.Step();
        var enemy = Enemy(3f);

        // 0.5 s of 1/60 s frames: the next search is in the 30th or 31st frame.
        _f.Host.RunFrames(29);
        Assert.True(Aim(aimer).target.IsNone);
        _f.Host.RunFrames(2);
        Assert.True(Targets(aimer, enemy));
    }

    [Fact]
    public void A_turret_measures_from_ahead_of_its_facing()
    {
        // The aimer faces +Z, so it measures from z = 4. The enemy at z = 5 is then 1 away and
        // inside the ring of 2, while the one at z = -1 is 5 away, although it is the closer of
        // the two to the aimer itself.
        var aimer = Aimer(offset: 4f, rings: new[] { 2f });
        var ahead = Enemy(0f, 5f);
        Enemy(0f, -1f);

        Search();

        Assert.True(Targets(aimer, ahead));
    }

    [Fact]
    public void A_standing_player_measures_from_itself_and_a_running_one_from_ahead_of_its_run()
    {
        _f.Object("Camera", o => o.AddComponent<_CameraComponent>());
        var floor = new SceneObject("Floor", _f.Scene);
        // The box is 1 high and centred at -0.5, so its top is at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var player = _f.Object("Player", o =>
        {
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            o.AddComponent<_Player>();
            var controller = o.AddComponent<CharacterController>();
            BattleFixture.Holder<_PlayerController, PlayerController>(o, new PlayerController { initialSpeed = 6f, characterController = controller });
            BattleFixture.Holder<_AnimatorRef, AnimatorRef>(o, new AnimatorRef { animator = o.AddComponent<Engine.Animation.Animator>() });
            BattleFixture.Holder<_Autoaim, Autoaim>(o, new Autoaim { aimDistances = new[] { 3f }, checkAimTargetOffset = 4f });
        });
        // Faces +Z but will run toward +X.
        var behind = Enemy(0f, -1f);
        var ahead = Enemy(5f, 0f);
        // Movement is listed ahead of the search, so that the search can use the run direction set
        // in the same frame.
        _f.Run(frame: new BxECSSystem[] { new PlayerMovementSystem(), new AutoAimSystem() });

        _f.Host.Step();
        Assert.True(Targets(player, behind), "standing");

        // Another search with the stick pushed: from 4 units ahead along the run.
        _f.Pool<Autoaim>().Get(_f.EntityOf(player)).target = default;
        _f.Input.Input = new Vector2(1f, 0f);
        // Measured from about x = 4, the enemy at x = 5 is 1 away and the one behind is past the
        // ring of 3. Without clearing the target first, the old one would be out of range, and
        // this search would only drop it and take nothing.
        _f.Host.Step();
        Assert.True(Targets(player, ahead), $"running, at {player.Transform.Position}");
    }
}
