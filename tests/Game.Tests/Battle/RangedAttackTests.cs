/*
 * Covers the life of an enemy's ranged shot in two halves. The attack tests run
 * EnemyRangedAttackSystem and watch when shots appear, counting the objects that the pool's
 * factory adds to _shots. The flight test builds a projectile by hand and runs the movement system
 * in the fixed step, with the post system that removes it in the late phase.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Maths;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>Ranged enemies fire in range at their attack speed; their projectiles fly straight and expire far away.</summary>
public sealed class RangedAttackTests : IDisposable
{
    private readonly CombatFixture _c = new(enemies: new()
    {
        CombatFixture.Shooter(damage: 3f, attackSpeed: 2f, range: 10f, bulletSpeed: 5f),
        // Its projectile has no pool.
        CombatFixture.Shooter(damage: 3f, attackSpeed: 2f, range: 10f, bulletSpeed: 5f, BxTags.Enemy__Range_2, BxPrefabs.Projectiles__Turret),
    });
    /// <summary>
    /// Grows when the factory creates a shot, not when a pooled one is reused, so counting by it
    /// works only while no shot goes back to the pool.
    /// </summary>
    private readonly List<SceneObject> _shots = new();

    public RangedAttackTests()
    {
        _c.Pools.Register(BxPrefabs.Projectiles__Enemy_Range, () =>
        {
            var shot = _c.F.Object("Spit", o => BattleFixture.Holder<_EnemyProjectile, EnemyProjectile>(o, new EnemyProjectile()));
            _shots.Add(shot);
            return shot;
        });
        _c.Player();
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Turns the shooter toward the world origin, so the position must not be zero: normalising a
    /// zero vector gives no direction.
    /// </summary>
    private SceneObject Shooter(Vector3 at, bool canThrow = false) => _c.Enemy(at, tag: BxTags.Enemy__Range_1, build: o =>
    {
        o.Transform.Rotation = VectorMath.LookRotation(-Vector3.Normalize(at));
        BattleFixture.Holder<_Ranged, Ranged>(o, new Ranged { rotateInterpolationRatio = 5f, canThrow = canThrow });
    });

    /// <summary>
    /// Returns the steps, numbered from 1 within this call, in which at least one shot was created;
    /// several in one step count once.
    /// </summary>
    private List<int> FireSteps(int steps)
    {
        var fired = new List<int>();
        for (var step = 1; step <= steps; step++)
        {
            var before = _shots.Count;
            _c.F.Host.Step();
            if (_shots.Count > before) fired.Add(step);
        }
        return fired;
    }

    [Fact]
    public void A_shooter_just_in_range_fires_at_once_and_again_once_its_countdown_has_run_out()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyRangedAttackSystem() });
        var shooter = Shooter(new Vector3(0, 0, 9.9f));

        var fired = FireSteps(110);

        // 2 s counted in 0.02 s steps, starting in the step of the shot.
        Assert.Equal(2, fired.Count);
        Assert.Equal(1, fired[0]);
        // The countdown takes 100 steps and already runs in step 1, so the second shot is due
        // around step 101, with one step either way for rounding.
        Assert.InRange(fired[1], 100, 102);

        var shot = _shots[0];
        var projectile = _c.Get<EnemyProjectile>(shot);
        Assert.Equal((3f, 5f), (projectile.damage, projectile.bulletSpeed));
        Assert.Equal(new Vector3(0, 2, 9.9f), shot.Transform.Position);
        Assert.Equal(shooter.Transform.Rotation, shot.Transform.Rotation);
        // Range is measured from the shooter's feet, not from where the shot appears.
        Assert.Equal(new Vector3(0, 0, 9.9f), _c.Get<TransformRef>(shot).InitialPosition);
    }

    [Fact]
    public void A_shooter_at_exactly_its_range_does_not_fire_but_an_authored_due_shot_goes_off_without_a_range_test()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyRangedAttackSystem() });
        Shooter(new Vector3(0, 0, 10f));
        // 9.9 fires in the test above and 10 does not, so the range limit itself is excluded.
        Assert.Empty(FireSteps(5));

        // The first shooter is still there but silent, so the shot in step 1 comes from this one,
        // three times its range away. Its countdown then keeps the other four steps empty.
        Shooter(new Vector3(0, 0, 30f), canThrow: true);
        Assert.Equal(new[] { 1 }, FireSteps(5));
    }

    [Fact]
    public void A_shot_that_cannot_be_spawned_is_logged_and_lost_while_the_countdown_still_runs()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyRangedAttackSystem() });
        var shooter = _c.Enemy(new Vector3(0, 0, 5), tag: BxTags.Enemy__Range_2,
            build: o => BattleFixture.Holder<_Ranged, Ranged>(o, new Ranged()));

        // The report goes through the framework's debug log, which a booted composition root switches off.
        var wasDebug = BxDebug.IsDebug;
        BxDebug.SetDebug(true);
        try
        {
            _c.F.Host.RunFrames(3);
        }
        finally
        {
            BxDebug.SetDebug(wasDebug);
        }

        // A single message over three frames shows that the failed shot is not tried again.
        Assert.Single(_c.F.Logged, e => e.Message == "Projectile spawn failed");
        Assert.False(_c.Get<Ranged>(shooter).canThrow);
        // The countdown started in the first of the three steps, failure or not: 2 - 0.06 = 1.94.
        Assert.Equal(2f - 3 * CombatFixture.Step, _c.Get<Ranged>(shooter).delay, 4);
    }

    [Fact]
    public void A_level_shot_flies_along_its_facing_and_is_removed_beyond_35_units_from_its_shooter_measured_in_space()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyProjectileMovementSystem() }, late: new IEcsSystem[] { new EnemyProjectilePostSystem() });
        var shot = _c.F.Object("Spit", o => BattleFixture.Holder<_EnemyProjectile, EnemyProjectile>(o,
            new EnemyProjectile { damage = 1f, bulletSpeed = 50f }));
        // The attack system does not run here, so the firing position it would store has to be set
        // by hand.
        _c.Get<TransformRef>(shot).InitialPosition = Vector3.Zero;
        shot.Transform.Position = new Vector3(0, 2, 0);

        _c.F.Host.Step();
        Assert.Equal(new Vector3(0, 2, 1), shot.Transform.Position);

        // sqrt(34.95^2 + 2^2) is above 35, though the shot has flown less than 35 level.
        shot.Transform.Position = new Vector3(0, 2, 33.95f);
        _c.F.Host.Step();
        Assert.True(_c.Has<Destroy>(shot));
        // The shot is only marked with Destroy at this point; it still stands where the step left
        // it.
        Assert.Equal(new Vector3(0, 2, 34.95f), shot.Transform.Position);
    }
}
