/*
 * Counts down the flash timer of each highlighted body and, once it has run out, puts the stored
 * default material back and removes the DamageHighlightingEnabled marker.
 * EnableDamageHighlightingSystem starts the cycle by filling the timer, capturing the material and
 * adding the marker. Removing the marker takes the entity out of this filter, so the restore
 * happens once per flash.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Gives a flashed body its own material back once the flash time has run out in frame time.</summary>
public sealed class DisableDamageHighlightingSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<DamageHighlighting> _damageHighlightingPool = null!;
    private ComponentPool<DamageHighlightingEnabled> _damageHighlightingEnabledPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DamageHighlighting>().Inc<DamageHighlightingEnabled>().End();
        _damageHighlightingPool = _world.GetPool<DamageHighlighting>();
        _damageHighlightingEnabledPool = _world.GetPool<DamageHighlightingEnabled>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            ref var highlighting = ref _damageHighlightingPool.Get(entity);
            var renderer = highlighting.bodyRenderer;
            // Without a live renderer there is nothing to restore, so the timer and the marker
            // stay as they are.
            if (renderer is null || renderer.IsDestroyed) continue;
            if (highlighting.timer > 0f)
            {
                highlighting.timer -= delta;
            }
            else
            {
                // The next line still reads defaultMaterial, so the reset must leave that field in
                // place.
                Extensions.ResetDamageHighlighting(ref highlighting);
                renderer.SharedMaterial = highlighting.defaultMaterial;
                _damageHighlightingEnabledPool.Del(entity);
            }
        }
    }
}
