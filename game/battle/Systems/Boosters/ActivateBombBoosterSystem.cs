/*
 * The bomb works through requests: for each activated booster, Tick projects enemy positions into
 * each camera's view and adds a TakeDamage equal to the current health to those inside it.
 * Applying the damage is left to whatever handles TakeDamage. The particles, vibration and sound
 * follow once per bomb, and BoosterEnd.Finish then closes the booster so that it does not go off
 * again in the next step.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;

/// <summary>A picked-up bomb asks for the death of every live enemy that a camera sees, then explodes for all to see and hear.</summary>
public sealed class ActivateBombBoosterSystem : BxECSSystem
{
    private EntityFilter _activated = null!;
    private EntityFilter _cameras = null!;
    private EntityFilter _enemies = null!;
    private EntityFilter _particles = null!;
    private ComponentPool<BombBooster> _boosterPool = null!;
    private ComponentPool<CameraComponent> _cameraPool = null!;
    private ComponentPool<Health> _healthPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<TakeDamage> _takeDamagePool = null!;
    private ComponentPool<BombBoosterParticle> _particlePool = null!;
    private ComponentPool<ActivateBooster> _activatePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private AudioService _audioService = null!;
    [BxInject] private VibrationsService _vibrationsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // The request and the missing Destroy mark together make a bomb go off once, as Finish
        // removes the first and adds the second.
        _activated = world.Filter<BombBooster>().Inc<ActivateBooster>().Exc<Destroy>().Exc<Despawned>().End();
        _cameras = world.Filter<CameraComponent>().End();
        // Enemies with a damage request already pending are left out, so the Add in Tick never
        // meets an existing TakeDamage and the pending amount stays as it was.
        _enemies = world.Filter<Enemy>().Inc<Health>().Inc<IsAlive>().Inc<TransformRef>().Exc<TakeDamage>().Exc<Despawned>().End();
        _particles = world.Filter<BombBoosterParticle>().End();
        _boosterPool = world.GetPool<BombBooster>();
        _cameraPool = world.GetPool<CameraComponent>();
        _healthPool = world.GetPool<Health>();
        _transformPool = world.GetPool<TransformRef>();
        _takeDamagePool = world.GetPool<TakeDamage>();
        _particlePool = world.GetPool<BombBoosterParticle>();
        _activatePool = world.GetPool<ActivateBooster>();
        _destroyPool = world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var booster in _activated)
        {
            foreach (var cameraEntity in _cameras)
            {
                var camera = _cameraPool.Get(cameraEntity).camera;
                // A camera component may exist without a camera object; it then sees nobody.
                if (camera is null) continue;
                foreach (var enemy in _enemies)
                {
                    // Only the enemy's position is projected, not its whole body, so one that is
                    // partly on screen with its position outside the view is spared.
                    var viewport = camera.WorldToViewportPoint(_transformPool.Get(enemy).instance.Position);
                    // The view spans 0 to 1 in X and Y, edges included, and a negative Z lies
                    // behind the camera. A point at (0.5, 1.2, 10) is above the view and skipped,
                    // while (1, 0.3, 10) is hit.
                    if (viewport.X < 0f || viewport.X > 1f || viewport.Y < 0f || viewport.Y > 1f || viewport.Z < 0f) continue;
                    // The enemy leaves the filter with its request, so a second camera or bomb adds none.
                    _takeDamagePool.Add(enemy).damage = _healthPool.Get(enemy).currentHealth;
                }
            }
            // Placed outside the camera loop, so the effects play once per bomb however many
            // cameras there are, and also when no enemy was hit.
            foreach (var particle in _particles)
            {
                _particlePool.Get(particle).particle?.Play();
            }
            _vibrationsService.Play(VibrationPlacement.GrenadeExplosion);
            _audioService.PlaySFX(_boosterPool.Get(booster).explosionSFXType);
            BoosterEnd.Finish(booster, _activatePool, _destroyPool);
        }
    }
}
