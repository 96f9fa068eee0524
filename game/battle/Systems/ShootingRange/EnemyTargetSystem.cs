using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Shows the target markers at the player's current target and hides them while it has none.</summary>
public sealed class EnemyTargetSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _markers = null!;
    private EntityFilter _players = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<GameObjectRef> _gameObjectPool = null!;
    private Vector3? _targetPosition;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _markers = _world.Filter<EnemyTarget>().End();
        _players = _world.Filter<Player>().Inc<Autoaim>().End();
        _autoaimPool = _world.GetPool<Autoaim>();
        _transformPool = _world.GetPool<TransformRef>();
        _gameObjectPool = _world.GetPool<GameObjectRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_markers.Count == 0) return;
        // Only liveness is tested: the aim search has already cleared targets that stopped being valid.
        _targetPosition = GetTargetPosition();
        foreach (var marker in _markers)
        {
            var found = _targetPosition.HasValue;
            _gameObjectPool.Get(marker).instance.SetActive(found);
            if (found) _transformPool.Get(marker).instance.Position = _targetPosition!.Value;
        }
    }

    /// <summary>The position of the first player's live target, or none.</summary>
    public Vector3? GetTargetPosition()
    {
        foreach (var player in _players)
        {
            if (_autoaimPool.Get(player).target.Unpack(_world, out var target))
                return _transformPool.Get(target).instance.Position;
        }
        return null;
    }
}
