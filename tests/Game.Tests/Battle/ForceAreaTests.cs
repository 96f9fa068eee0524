using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

public sealed class ForceAreaTests : IDisposable
{
    private readonly SkillRig _r;
    private readonly SceneObject _player;
    private readonly SceneObject _area;
    private readonly Transform _aura;

    /// <summary>Pulses of 0.1 s (five steps) with pauses of 0.1 s; at the second level the aura is larger.</summary>
    public ForceAreaTests()
    {
        _r = new SkillRig(SkillRig.Skill(ActiveSkillType.ForceArea, null, 0f,
            SkillRig.Level(damage: 5f, cooldown: 0.1f, reloadTime: 0.1f, attackRadius: 3f),
            SkillRig.Level(damage: 8f, cooldown: 0.1f, reloadTime: 0.3f, attackRadius: 4f)));
        _player = _r.Player(new Vector3(1f, 0f, 2f));
        Transform aura = null!;
        _area = _r.SkillObject("Force area", o =>
        {
            o.Layer = 7;
            o.AddComponent<Rigidbody>().IsKinematic = true;
            var trigger = o.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 1f;
            o.AddComponent<BxTriggerEventsProvider>();
            aura = new SceneObject("Aura", o.Scene).Transform;
            aura.SetParent(o.Transform, false);
            aura.LocalScale = Vector3.Zero;
            BattleFixture.Holder<_ForceArea, ForceArea>(o, new ForceArea { forceAreaGraphics = aura, repulsiveForce = 2f });
        }, _player, new Vector3(0f, 1f, 0f));
        _aura = aura;
        _r.Run(fixedStep: new IEcsSystem[] { new ForceAreaSystem(), new ForceAreaResetSystem() },
            frame: new IEcsSystem[] { new ForceAreaMovementSystem() });
    }

    public void Dispose() => _r.Dispose();

    private ref ForceArea Area => ref _r.Get<ForceArea>(_area);

    /// <summary>Steps until the area is in the given state (paused or pulsing) at the end of a step.</summary>
    private void RunUntil(bool paused)
    {
        for (var i = 0; i < 100 && Area.delay > 0f != paused; i++) _r.F.Host.Step();
    }

    [Fact]
    public void The_aura_sits_on_the_players_feet_level_with_the_world_at_the_size_of_its_attack_radius()
    {
        _player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        _r.F.Host.Step();

        Assert.Null(_area.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0.01f, 2f), _area.Transform.Position);
        Assert.Equal(Quaternion.Identity, _area.Transform.Rotation);
        Assert.Equal(new Vector3(3f), _area.Transform.LocalScale);

        // The visual halves its distance to full size at every step of a pulse, and to nothing during a pause.
        Assert.Equal(0.5f, _aura.LocalScale.X, 5);
        _r.F.Host.RunFrames(4);
        Assert.Equal(1f - 1f / 32f, _aura.LocalScale.X, 5);
        RunUntil(paused: true);
        var before = _aura.LocalScale.X;
        _r.F.Host.RunFrames(2);
        Assert.True(_aura.LocalScale.X < before * 0.26f, $"the visual is at {_aura.LocalScale.X} during the pause");
    }

    [Fact]
    public void An_enemy_inside_is_hit_once_per_pulse_and_pushed_away_from_the_player()
    {
        var enemy = _r.Enemy(new Vector3(3f, 0f, 2f));

        // The contact is reported by the first physics step; the second step's pulse hits and pushes.
        _r.F.Host.RunFrames(3);
        Assert.Equal(995f, _r.HealthOf(enemy));
        Assert.True(enemy.Transform.Position.X > 3f, $"the enemy stands at {enemy.Transform.Position}");
        Assert.Equal(0f, _r.Get<NavMeshAgentRef>(enemy).navMeshAgent.Speed);

        // Still inside for the rest of the pulse: no second hit until the pulse after the pause.
        RunUntil(paused: true);
        Assert.Equal(995f, _r.HealthOf(enemy));
        Assert.False(_r.Has<TakeForceAreaDamage>(enemy));
        enemy.Transform.Position = new Vector3(2.5f, 0f, 2f);
        RunUntil(paused: false);
        _r.F.Host.RunFrames(2);
        Assert.Equal(990f, _r.HealthOf(enemy));

        // The push ends and the enemy walks at its own speed again.
        _r.Pool<IsActive>().Del(_r.EntityOf(_area));
        _r.F.Host.RunFrames(30);
        Assert.False(_r.Has<Push>(enemy));
        Assert.Equal(3f, _r.Get<NavMeshAgentRef>(enemy).navMeshAgent.Speed);
    }

    [Fact]
    public void The_force_area_takes_over_an_explosions_running_push_and_the_enemy_walks_at_its_first_speed_afterwards()
    {
        var enemy = _r.Enemy(new Vector3(20f, 0f, 2f));
        var agent = _r.Get<NavMeshAgentRef>(enemy).navMeshAgent;
        // An explosion's push is under way: the agent stands, its walking speed of 3 kept in the push.
        _r.Pool<Push>().Add(_r.EntityOf(enemy)) = new Push { source = new Vector3(25f, 0f, 2f), force = 1f, delay = 0.5f };
        _r.F.Host.RunFrames(5);
        Assert.Equal((0f, 3f), (agent.Speed, _r.Get<Push>(enemy).speed));

        // It is thrown into the aura during a pause and hit at the first step of the next pulse.
        RunUntil(paused: true);
        enemy.Transform.Position = new Vector3(3f, 0f, 2f);
        RunUntil(paused: false);
        _r.F.Host.Step();
        Assert.True(_r.Has<TakeForceAreaDamage>(enemy));
        Assert.Equal(new Vector3(1f, 0.01f, 2f), _r.Get<Push>(enemy).source);
        Assert.Equal(2f, _r.Get<Push>(enemy).force);

        _r.Pool<IsActive>().Del(_r.EntityOf(_area));
        _r.F.Host.RunFrames(30);
        Assert.False(_r.Has<Push>(enemy));
        Assert.Equal(3f, agent.Speed);
    }

    [Fact]
    public void An_upgrade_in_the_middle_of_a_pulse_ends_it_and_a_full_pause_of_the_new_level_comes_first()
    {
        var enemy = _r.Enemy(new Vector3(20f, 0f, 2f));
        _r.F.Host.RunFrames(2);
        Assert.True(Area.delay <= 0f && Area.reloadDelay > 0f);

        _r.Services.Realtime.UpdateSkill(ActiveSkillType.ForceArea);
        // Walks into the aura just after the upgrade: it waits for the pulse after the new pause.
        enemy.Transform.Position = new Vector3(3f, 0f, 2f);
        _r.F.Host.Step();
        Assert.Equal(0.3f, Area.delay, 5);
        _r.F.Host.RunFrames(10);
        Assert.Equal(1000f, _r.HealthOf(enemy));
        RunUntil(paused: false);
        _r.F.Host.RunFrames(2);
        Assert.Equal(992f, _r.HealthOf(enemy));
        Assert.Equal(new Vector3(4f), _area.Transform.LocalScale);
    }
}
