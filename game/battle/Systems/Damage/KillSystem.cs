using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Enemies;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Deaths during a battle. The player plays its death and is marked <see cref="Died"/>; an enemy becomes a
/// ragdoll, drops its gem or booster, is counted with its reward (credited as cash at once) and is removed
/// <see cref="BodyLifetime"/> seconds later. Outside a battle, and while no player lives, kills wait.
/// </summary>
public sealed class KillSystem : BxECSSystem
{
    /// <summary>Seconds a dead body lies before it is removed.</summary>
    public const float BodyLifetime = 4.15f;
    public const int RagdollLayer = 12;

    private World _world = null!;
    private EntityFilter _waveObserverFilter = null!;
    private EntityFilter _killFilter = null!;
    private EntityFilter _killsCounterFilter = null!;
    private EntityFilter _playerFilter = null!;
    private ComponentPool<Kill> _killPool = null!;
    private ComponentPool<WaveObserver> _waveObserverPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<KillsCounter> _killsCounterPool = null!;
    private ComponentPool<Gem> _gemPool = null!;
    private ComponentPool<AnimatorRef> _animatorPool = null!;
    private ComponentPool<DeathEffects> _deathEffectsPool = null!;
    private ComponentPool<SpawnOnDie> _spawnOnDiePool = null!;
    private ComponentPool<ColliderRef> _colliderPool = null!;
    private ComponentPool<Ragdoll> _ragdollPool = null!;
    private ComponentPool<NavMeshAgentRef> _navMeshAgentPool = null!;
    private ComponentPool<CharacterShadowRef> _characterShadowRefPool = null!;
    private ComponentPool<Died> _diedPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;
    private IBxPoolsService _poolsService = null!;
    private ItemService _itemService = null!;
    private EnemyService _enemyService = null!;
    private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _waveObserverFilter = _world.Filter<WaveObserver>().End();
        _killFilter = _world.Filter<Kill>().Exc<Destroy>().Exc<Died>().End();
        _killsCounterFilter = _world.Filter<KillsCounter>().End();
        _playerFilter = _world.Filter<Player>().Exc<Destroy>().Exc<Died>().End();
        _killPool = _world.GetPool<Kill>();
        _waveObserverPool = _world.GetPool<WaveObserver>();
        _destroyPool = _world.GetPool<Destroy>();
        _playerPool = _world.GetPool<Player>();
        _enemyPool = _world.GetPool<Enemy>();
        _tagPool = _world.GetPool<TagRef>();
        _transformPool = _world.GetPool<TransformRef>();
        _killsCounterPool = _world.GetPool<KillsCounter>();
        _gemPool = _world.GetPool<Gem>();
        _animatorPool = _world.GetPool<AnimatorRef>();
        _deathEffectsPool = _world.GetPool<DeathEffects>();
        _spawnOnDiePool = _world.GetPool<SpawnOnDie>();
        _colliderPool = _world.GetPool<ColliderRef>();
        _ragdollPool = _world.GetPool<Ragdoll>();
        _navMeshAgentPool = _world.GetPool<NavMeshAgentRef>();
        _characterShadowRefPool = _world.GetPool<CharacterShadowRef>();
        _diedPool = _world.GetPool<Died>();
        _damagePool = _world.GetPool<TakeDamage>();
        _poolsService = container.Resolve<IBxPoolsService>()!;
        _itemService = container.Resolve<ItemService>()!;
        _enemyService = container.Resolve<EnemyService>()!;
        _audioService = container.Resolve<AudioService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var observer in _waveObserverFilter)
        {
            foreach (var entity in _killFilter)
            {
                if (_playerPool.Has(entity)) KillPlayer(entity);
                else if (_enemyPool.Has(entity)) KillEnemy(entity, ref _waveObserverPool.Get(observer));
            }
        }
    }

    public void KillPlayer(int entity)
    {
        _animatorPool.Get(entity).animator.SetTrigger(AnimatorHashStrings.Death);
        PlayDeathParticle(entity, null);
        _diedPool.Add(entity);
        _killPool.Del(entity);
        // A hit requested later in the killing step would wait on the dead player for ever.
        _damagePool.Del(entity);
    }

    public void KillEnemy(int entity, ref WaveObserver waveObserver)
    {
        // A dead player cannot be the direction of the fall; the death waits for a living one.
        if (_playerFilter.Count == 0) return;

        var transform = _transformPool.Get(entity).instance;
        var direction = GetDirection(transform);
        DisableCollider(entity);
        var tags = _tagPool.Get(entity).tags;
        MarkBosses(waveObserver.deadBosses, tags[0]);
        ActivateRagdoll(entity, direction);
        SpawnOnDie(entity, transform);
        IncKillsCounter(tags);
        DisableShadow(entity);
        PlayDeathParticle(entity, direction);

        _killPool.Del(entity);
        _damagePool.Del(entity);
        ref var destroy = ref _destroyPool.Add(entity);
        destroy.delay = BodyLifetime;
        destroy.time = 0f;
    }

    /// <summary>Plays the entity's death particle (turned to face away from <paramref name="direction"/> when given) and sound.</summary>
    public void PlayDeathParticle(int entity, Vector3? direction)
    {
        if (!_deathEffectsPool.Has(entity)) return;
        var effects = _deathEffectsPool.Get(entity);
        if (effects.particle is not null)
        {
            if (direction.HasValue)
            {
                var particleTransform = effects.particle.Transform;
                particleTransform.LookAt(particleTransform.Position - direction.Value);
            }
            effects.particle.Play();
        }
        var sound = effects.deathSFXType;
        if (sound is not null && !sound.IsNone && sound._Name != BxConstants.NONE) _audioService.PlaySFX(sound);
    }

    /// <summary>From the first living player to the body; its length is the distance between them.</summary>
    public Vector3 GetDirection(Transform transform)
    {
        foreach (var player in _playerFilter)
            return transform.Position - _transformPool.Get(player).instance.Position;
        throw new InvalidOperationException("Player not found");
    }

    public void DisableCollider(int entity)
    {
        if (_colliderPool.Has(entity)) _colliderPool.Get(entity).collider.Enabled = false;
    }

    /// <summary>A killed boss of the current wave is marked dead; other tags change nothing.</summary>
    public static void MarkBosses(Dictionary<BxTag, bool> deadBosses, BxTag tag)
    {
        if (deadBosses.ContainsKey(tag)) deadBosses[tag] = true;
    }

    public void ActivateRagdoll(int entity, Vector3 direction)
    {
        if (!_ragdollPool.Has(entity)) return;
        _navMeshAgentPool.Get(entity).navMeshAgent.Enabled = false;
        _animatorPool.Get(entity).animator.Enabled = false;
        var ragdoll = _ragdollPool.Get(entity);
        var bodies = ragdoll.rigidbodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].IsKinematic = false;
            bodies[i].SceneObject.Layer = RagdollLayer;
        }
        bodies[0].AddForce(direction * ragdoll.force, ForceMode.Impulse);
    }

    /// <summary>
    /// Drops the enemy's gem or booster at the body. A drop that cannot be spawned is reported and left out:
    /// the death itself goes on, so a bad template cannot keep the enemy dying on every step.
    /// </summary>
    public void SpawnOnDie(int entity, Transform transform)
    {
        if (!_spawnOnDiePool.Has(entity)) return;
        var drop = _spawnOnDiePool.Get(entity);
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = Quaternion.Identity };
        if (drop.spawnPrefab is null || !_poolsService.Spawn(drop.spawnPrefab, settings, out var spawned) || spawned is null)
        {
            Log.Error(string.Format("Failed to spawn the {0}", drop.spawnPrefab));
            return;
        }
        if (!BxEntityMappingService.GetEntity(spawned, _world, out var dropEntity))
        {
            Log.Error("failed to get entity from the " + spawned.Name);
            // Without an entity the drop could never be picked up; it goes back where it came from.
            _poolsService.Despawn(spawned);
            return;
        }
        if (drop.state == BonusState.Gem)
        {
            _gemPool.Get(dropEntity).value = _enemyService.GetGemValue(drop.spawnPrefab);
            _colliderPool.Get(dropEntity).collider.Enabled = true;
        }
    }

    /// <summary>Counts the kill and its reward on every counter and credits the reward as cash at once.</summary>
    public void IncKillsCounter(BxTag[] tags)
    {
        foreach (var counter in _killsCounterFilter)
        {
            ref var killsCounter = ref _killsCounterPool.Get(counter);
            killsCounter.kills += 1;
            killsCounter.rewards += _enemyService.GetRewardValue(tags);
            _itemService.Add(BxTags.Items__Cash, _enemyService.GetRewardValue(tags));
        }
    }

    public void DisableShadow(int entity)
    {
        if (_characterShadowRefPool.Has(entity)) _characterShadowRefPool.Get(entity).shadowSpriteRenderer.Enabled = false;
    }
}
