using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Applies damage requests during a battle: the player's share is reduced by its armour and followed by a short
/// invincibility; enemies flash their hit particle. At zero health or below the entity is asked to die.
/// Outside a battle (no wave observer) requests wait on their entities.
/// </summary>
public sealed class HealthSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _waveObserverFilter = null!;
    private EntityFilter _healthFilter = null!;
    private ComponentPool<Health> _healthPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Kill> _killPool = null!;
    private ComponentPool<HitEffects> _hitParticlePool = null!;
    private ComponentPool<Invincibility> _invincibilityPool = null!;
    private SkillsService _skillsService = null!;
    private RealtimeDataService _realtimeDataService = null!;
    private VibrationsService _vibrationsService = null!;
    private GameSettingsService _gameSettingsService = null!;
    private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _waveObserverFilter = _world.Filter<WaveObserver>().End();
        _healthFilter = _world.Filter<TakeDamage>().Inc<Health>()
            .Exc<Kill>().Exc<Destroy>().Exc<Died>().Exc<Invincibility>().End();
        _healthPool = _world.GetPool<Health>();
        _damagePool = _world.GetPool<TakeDamage>();
        _destroyPool = _world.GetPool<Destroy>();
        _playerPool = _world.GetPool<Player>();
        _killPool = _world.GetPool<Kill>();
        _hitParticlePool = _world.GetPool<HitEffects>();
        _invincibilityPool = _world.GetPool<Invincibility>();
        _skillsService = container.Resolve<SkillsService>()!;
        _realtimeDataService = container.Resolve<RealtimeDataService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
        _gameSettingsService = container.Resolve<GameSettingsService>()!;
        _audioService = container.Resolve<AudioService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        if (_waveObserverFilter.Count == 0) return;
        foreach (var entity in _healthFilter)
        {
            ref var request = ref _damagePool.Get(entity);
            if (!_playerPool.Has(entity))
            {
                _hitParticlePool.Get(entity).particle.Play();
            }
            else
            {
                var armour = _skillsService.GetSkillOfCurrentLevel(PassiveSkillType.Armor).Value;
                // Armour above 100 would take off more than the hit: a hit never heals.
                request.damage = MathF.Max(0f, request.damage - ArmourReduction(request.damage, armour));
                _vibrationsService.Play(VibrationPlacement.PlayerGetDamage);
                _audioService.PlaySFX(BxTags.Audio__Damage);
                ref var invincibility = ref _invincibilityPool.Add(entity);
                invincibility.delay = _gameSettingsService.Timers.InvincibilityTimeAfterTakingDamage;
                invincibility.time = 0f;
                invincibility.withGraphic = false;
            }

            ref var health = ref _healthPool.Get(entity);
            health.currentHealth -= _damagePool.Get(entity).damage;
            _realtimeDataService.ChangeHealth();
            _damagePool.Del(entity);
            if (_healthPool.Get(entity).currentHealth <= 0f) _killPool.Add(entity);
        }
    }

    /// <summary>
    /// The whole hit points that armour (a percentage) takes off a hit: damage x armour x 0.01 in single precision,
    /// rounded half to even. 2.5 takes 2, 3.5 takes 4.
    /// </summary>
    public static int ArmourReduction(float damage, float armour)
    {
        float share = damage * armour;
        share *= 0.01f;
        return (int)Math.Round((double)share, MidpointRounding.ToEven);
    }
}
