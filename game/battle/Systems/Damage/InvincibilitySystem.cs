/*
 * Ages each Invincibility component and removes it when its delay has run out, showing a particle
 * meanwhile if the component asks for one. HealthSystem adds the component when the player is hit
 * and skips entities that hold it, so the removal here is what lets damage through again.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Runs invincibility timers in frame time; damage requests that reach an invincible entity are dropped.</summary>
public sealed class InvincibilitySystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _invincibilityFilter = null!;
    private ComponentPool<Invincibility> _invincibilityPool = null!;
    private ComponentPool<InvincibilityParticle> _invincibilityParticlePool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _invincibilityFilter = _world.Filter<Invincibility>().Inc<InvincibilityParticle>().Exc<Destroy>().End();
        _invincibilityPool = _world.GetPool<Invincibility>();
        _invincibilityParticlePool = _world.GetPool<InvincibilityParticle>();
        _damagePool = _world.GetPool<TakeDamage>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var entity in _invincibilityFilter)
        {
            // Comes before the expiry test, so a request present on the tick that ends the
            // invincibility is dropped as well.
            _damagePool.Del(entity);
            ref var invincibility = ref _invincibilityPool.Get(entity);
            invincibility.time += delta;
            var particle = _invincibilityParticlePool.Get(entity).particle;
            // Reaching the delay exactly counts as expired: with a delay of 0.5, a time of 0.49
            // still protects and 0.5 does not.
            if (invincibility.delay > invincibility.time)
            {
                // The IsPlaying test keeps a running particle from being started again every
                // frame.
                if (invincibility.withGraphic && !particle.IsPlaying) particle.Play();
            }
            else
            {
                invincibility.time = 0f;
                if (invincibility.withGraphic) particle.Stop();
                _invincibilityPool.Del(entity);
            }
        }
    }
}
