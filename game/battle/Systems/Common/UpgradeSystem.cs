/*
 * Counts each Upgrade request up in frame time and, when its delay is reached, plays the effects
 * held in the entity's UpgradeEffects and consumes the request. The elapsed time lives in the
 * request itself, so each entity runs its own clock.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>Plays an entity's upgrade particle and sound once its request's delay has passed; waits while the entity is being removed.</summary>
public sealed class UpgradeSystem : BxECSSystem
{
    private const string NoSound = "None";

    private EntityFilter _requests = null!;
    private ComponentPool<Upgrade> _upgradePool = null!;
    private ComponentPool<UpgradeEffects> _effectsPool = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _requests = world.Filter<Upgrade>().Inc<TransformRef>().Exc<Destroy>().End();
        _upgradePool = world.GetPool<Upgrade>();
        _effectsPool = world.GetPool<UpgradeEffects>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _requests)
        {
            ref var request = ref _upgradePool.Get(entity);
            request.time += deltaTime;
            // The frame is added before the comparison, so a delay of 0 plays on the first tick
            // that sees the request.
            if (request.time < request.delay) continue;

            ref var effects = ref _effectsPool.Get(entity);
            effects.particle.Play();
            var sound = effects.upgradeSFXType;
            if (sound is not null && !sound.IsNone && sound._Name != NoSound) _audioService.PlaySFX(sound);
            // Makes the effect one-shot: time stays past the delay, so a request left in place
            // would replay it every frame.
            _upgradePool.Del(entity);
        }
    }
}
