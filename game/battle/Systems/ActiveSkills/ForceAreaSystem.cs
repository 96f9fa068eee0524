/*
 * Runs the force area's cycle of pulse and pause and hits the enemies in contact with it. In
 * ForceArea, delay is the pause still left and counts down, while reloadDelay is the pulse time
 * already spent and counts up to the level's Cooldown. Tick updates both scales, then takes one of
 * three branches: wait, pulse through ActivateSkill, or switch to the pause. TakeForceAreaDamage
 * marks enemies already hit and is cleared at the switch. ForceAreaResetSystem forces that switch
 * by setting delay to 0 and reloadDelay to the Cooldown.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// The pulsing aura: sized to the level's attack radius; during a pulse (the level's cooldown) every enemy inside is
/// damaged and pushed once, then a pause of the level's reload time. The visual grows toward full size during a
/// pulse and shrinks away during a pause, halving its distance to the goal every step.
/// </summary>
public sealed class ForceAreaSystem : BxECSSystem
{
    private const float PushTime = 0.5f;

    private World _world = null!;
    private EntityFilter _forceAreas = null!;
    private EntityFilter _hitMarkers = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private ComponentPool<ForceArea> _forceAreaPool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<TakeForceAreaDamage> _hitPool = null!;
    private ComponentPool<Push> _pushPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _forceAreas = _world.Filter<ForceArea>().Inc<IsActive>().Inc<TransformRef>().End();
        // The filter covers the whole world, so several force areas would share one set of hit
        // markers.
        _hitMarkers = _world.Filter<TakeForceAreaDamage>().End();
        _enemyPool = _world.GetPool<Enemy>();
        _forceAreaPool = _world.GetPool<ForceArea>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _damagePool = _world.GetPool<TakeDamage>();
        _transformPool = _world.GetPool<TransformRef>();
        _hitPool = _world.GetPool<TakeForceAreaDamage>();
        _pushPool = _world.GetPool<Push>();
        _destroyPool = _world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _forceAreas)
        {
            var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.ForceArea);
            var transform = _transformPool.Get(entity).instance;
            ref var forceArea = ref _forceAreaPool.Get(entity);
            UpdateScale(transform, level.AttackRadius);
            // The phase is read before the timers change, so the visual starts to shrink one step
            // after the switch to the pause.
            UpdateGraphicsScale(forceArea.forceAreaGraphics, forceArea.delay > 0f);

            // With Cooldown 1, ReloadTime 2 and steps of 0.5, a cycle is two pulse steps, one
            // switching step that hits nobody, and four pause steps.
            if (forceArea.delay > 0f)
            {
                forceArea.delay -= Time.DeltaTime;
            }
            else if (forceArea.reloadDelay < level.Cooldown)
            {
                forceArea.reloadDelay += Time.DeltaTime;
                ActivateSkill(entity);
            }
            else
            {
                forceArea.delay = level.ReloadTime;
                forceArea.reloadDelay = 0f;
                // Without this, enemies hit in this pulse would be passed over in the next one.
                foreach (var hit in _hitMarkers) _hitPool.Del(hit);
            }
        }
    }

    /// <summary>
    /// The radius is used directly as the scale, so the reach equals attackRadius only for a shape
    /// whose radius is 1 at scale 1.
    /// </summary>
    public void UpdateScale(Transform transform, float attackRadius) => transform.LocalScale = new Vector3(attackRadius);

    public void UpdateGraphicsScale(Transform? graphics, bool paused)
    {
        if (graphics is null) return;
        var scale = graphics.LocalScale.X;
        var goal = paused ? 0f : 1f;
        // The change is per step, not per second: growing from 0 gives 0.5, 0.75, 0.875, whatever
        // the step length.
        scale += (goal - scale) * 0.5f;
        graphics.LocalScale = new Vector3(scale);
    }

    /// <summary>Hits the enemies touching the aura that this pulse has not hit yet.</summary>
    public void ActivateSkill(int entity)
    {
        var source = _transformPool.Get(entity).instance.Position;
        var force = _forceAreaPool.Get(entity).repulsiveForce;
        // An enemy in both contact sets is still hit once, because the first call leaves its
        // marker.
        if (_enterPool.Has(entity)) ActivateSkill(_enterPool.Get(entity).Other, source, force);
        if (_stayPool.Has(entity)) ActivateSkill(_stayPool.Get(entity).Other, source, force);
    }

    public void ActivateSkill(HashSet<PackedEntity>? contacts, Vector3 source, float repulsiveForce)
    {
        if (contacts is null) return;
        var damage = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.ForceArea).Damage;
        foreach (var packed in contacts)
        {
            // Contacts can be entities that no longer exist or are not enemies.
            if (!packed.Unpack(_world, out var enemy) || !_enemyPool.Has(enemy)) continue;
            // An enemy whose TakeDamage from elsewhere is still pending gets no marker, so a later
            // step of the same pulse can still hit it.
            if (_damagePool.Has(enemy) || _hitPool.Has(enemy) || _destroyPool.Has(enemy)) continue;
            _damagePool.Add(enemy).damage = damage;
            // A push already under way has stopped the agent; the speed it keeps is the one to give back.
            var walkingSpeed = _pushPool.Has(enemy) && _pushPool.Get(enemy).time > 0f ? _pushPool.Get(enemy).speed : 0f;
            // This overwrites a running push and restarts its time at 0, which is why the old
            // speed has to be read first.
            _pushPool.Replace(enemy) = new Push { source = source, force = repulsiveForce, delay = PushTime, time = 0f, speed = walkingSpeed };
            _hitPool.Add(enemy);
        }
    }
}
