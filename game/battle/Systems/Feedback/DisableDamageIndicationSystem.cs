/*
 * Counts down the visibility timer of each shown damage number, then resets the indication and
 * removes its DamageIndicationEnabled marker. EnableDamageIndicationSystem sets that timer and
 * adds the marker when damage arrives. Once the marker is gone, neither this countdown nor the
 * camera-facing rotation visits the entity until the next damage.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Hides a damage number once its visibility time has run out in frame time.</summary>
public sealed class DisableDamageIndicationSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<DamageIndication> _damageIndicationPool = null!;
    private ComponentPool<DamageIndicationEnabled> _damageIndicationEnabledPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DamageIndication>().Inc<DamageIndicationEnabled>().End();
        _damageIndicationPool = _world.GetPool<DamageIndication>();
        _damageIndicationEnabledPool = _world.GetPool<DamageIndicationEnabled>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            ref var indication = ref _damageIndicationPool.Get(entity);
            // The reset falls on the step after the timer reaches zero or below: 0.03 with steps
            // of 0.02 goes to 0.01, then -0.01, and the third step resets.
            if (indication.timer > 0f)
            {
                indication.timer -= delta;
            }
            else
            {
                Extensions.ResetDamageIndication(ref indication);
                _damageIndicationEnabledPool.Del(entity);
            }
        }
    }
}
