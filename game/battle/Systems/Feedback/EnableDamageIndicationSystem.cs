/*
 * Shows the damage of a TakeDamage entity as an animated text. Tick resets a number that is still
 * showing, writes the new text, activates the object, starts the rise and shrink tweens, fills the
 * timer and adds DamageIndicationEnabled. That marker hands the entity to
 * DamageIndicationRotationSystem, which turns it to the screen, and to
 * DisableDamageIndicationSystem, which resets it when the timer runs out.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Shows a damage request as a number that rises 3 units in 0.5 s while it shrinks away between 0.2 s and 0.5 s.
/// A further request while a number shows restarts it from the bottom.
/// </summary>
public sealed class EnableDamageIndicationSystem : BxECSSystem
{
    public const float RiseHeight = 3f;
    public const float RiseDuration = 0.5f;
    public const float ShrinkDelay = 0.2f;
    /// <summary>
    /// Together with ShrinkDelay this gives 0.2 + 0.3 = 0.5 s, the same as RiseDuration, so both
    /// tweens end together; change the three values as a set.
    /// </summary>
    public const float ShrinkDuration = 0.3f;

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<DamageIndication> _damageIndicationPool = null!;
    private ComponentPool<DamageIndicationEnabled> _damageIndicationEnabledPool = null!;
    private ComponentPool<TakeDamage> _takeDamagePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DamageIndication>().Inc<TakeDamage>().End();
        _damageIndicationPool = _world.GetPool<DamageIndication>();
        _damageIndicationEnabledPool = _world.GetPool<DamageIndicationEnabled>();
        _takeDamagePool = _world.GetPool<TakeDamage>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            ref var indication = ref _damageIndicationPool.Get(entity);
            // The reset comes before the new text and tweens, because it works on the same
            // component and would otherwise undo what this request sets up.
            if (_damageIndicationEnabledPool.Has(entity))
            {
                Extensions.ResetDamageIndication(ref indication);
                _damageIndicationEnabledPool.Del(entity);
            }
            indication.indicationText.Text = DamageText.Of(_takeDamagePool.Get(entity).damage);
            indication.indicationObject.SetActive(true);
            var textTransform = indication.indicationText.Transform;
            // Both tweeners are kept in the component, so a later reset, which is handed just that
            // component, can reach them.
            indication.textMoveTweener = textTransform.DoLocalMoveY(RiseHeight, RiseDuration);
            indication.textScaleTweener = textTransform.DoScale(Vector3.Zero, ShrinkDuration).SetDelay(ShrinkDelay);
            // The time on screen comes from the component and not from the tween constants, so a
            // value under 0.5 s has the number reset before its tweens finish.
            indication.timer = indication.indicationVisibilityTime;
            _damageIndicationEnabledPool.Add(entity);
        }
    }
}
