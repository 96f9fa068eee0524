/*
 * Starts or restarts the damage flash on each entity that has both DamageHighlighting and
 * TakeDamage. Tick clears a flash still running, captures the body's material if none is stored,
 * swaps in the highlight material, refills the timer and adds the DamageHighlightingEnabled
 * marker. DisableDamageHighlightingSystem then counts that timer down and restores the stored
 * material.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Flashes a damaged body in its highlight material; the body's own material is captured at the first flash.</summary>
public sealed class EnableDamageHighlightingSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<DamageHighlighting> _damageHighlightingPool = null!;
    private ComponentPool<DamageHighlightingEnabled> _damageHighlightingEnabledPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DamageHighlighting>().Inc<TakeDamage>().End();
        _damageHighlightingPool = _world.GetPool<DamageHighlighting>();
        _damageHighlightingEnabledPool = _world.GetPool<DamageHighlightingEnabled>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            ref var highlighting = ref _damageHighlightingPool.Get(entity);
            var renderer = highlighting.bodyRenderer;
            if (renderer is null || renderer.IsDestroyed) continue;
            // A hit during a flash ends the old one first, so the Add below meets an entity
            // without the marker and the timer starts again in full.
            if (_damageHighlightingEnabledPool.Has(entity))
            {
                Extensions.ResetDamageHighlighting(ref highlighting);
                _damageHighlightingEnabledPool.Del(entity);
            }
            // The renderer's own instance, not the shared asset, so the flash never changes other bodies.
            highlighting.defaultMaterial ??= renderer.Material;
            // The swap must follow the capture above; in the other order the first flash would
            // store the highlight as the default, and the body would never get its own look back.
            renderer.SharedMaterial = highlighting.highlightMaterial;
            highlighting.timer = highlighting.highlightingTime;
            _damageHighlightingEnabledPool.Add(entity);
        }
    }
}
