using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>
/// An active enemy touching the player hits it, first on contact and then while the contact lasts, and waits its
/// attack cooldown. Of several enemies hitting in one step only the first request counts; all of them cool down.
/// A dead player is not hit: it takes no damage, and a request it can never apply would replay its hit feedback.
/// </summary>
public sealed class EnemyAttackSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _enterFilter = null!;
    private EntityFilter _stayFilter = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;
    private ComponentPool<TookDamage> _tookDamagePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Invincibility> _invincibilityPool = null!;
    private ComponentPool<Died> _diedPool = null!;
    private ComponentPool<IsAlive> _alivePool = null!;
    private EnemyService _enemyService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _enterFilter = _world.Filter<Enemy>().Inc<BxTrigger3D_Enter>().Exc<Destroy>().End();
        _stayFilter = _world.Filter<Enemy>().Inc<BxTrigger3D_Stay>().Exc<Destroy>().End();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _tagPool = _world.GetPool<TagRef>();
        _playerPool = _world.GetPool<Player>();
        _damagePool = _world.GetPool<TakeDamage>();
        _tookDamagePool = _world.GetPool<TookDamage>();
        _destroyPool = _world.GetPool<Destroy>();
        _invincibilityPool = _world.GetPool<Invincibility>();
        _diedPool = _world.GetPool<Died>();
        _alivePool = _world.GetPool<IsAlive>();
        _enemyService = container.Resolve<EnemyService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var enemy in _enterFilter) Run(enemy, _enterPool.Get(enemy).Other);
        foreach (var enemy in _stayFilter) Run(enemy, _stayPool.Get(enemy).Other);
    }

    /// <summary>One enemy's hit on the players among <paramref name="others"/>; at most one hit per cooldown.</summary>
    public void Run(int enemy, HashSet<PackedEntity> others)
    {
        foreach (var packed in others)
        {
            if (!packed.Unpack(_world, out var player) || !_playerPool.Has(player)) continue;
            if (_destroyPool.Has(player) || _invincibilityPool.Has(player) || _diedPool.Has(player)) continue;
            if (_tookDamagePool.Has(enemy) || !_alivePool.Has(enemy)) continue;

            var tags = _tagPool.Get(enemy).tags;
            if (!_damagePool.Has(player)) _damagePool.Add(player).damage = _enemyService.GetDamage(tags);
            _tookDamagePool.Add(enemy).delay = _enemyService.GetAttackSpeed(tags);
        }
    }
}
