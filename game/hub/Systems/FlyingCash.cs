using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// The cash object that flies from the payer into a zone: taken from its pool one unit up and one back from the
/// payer, jumped onto the zone's target and removed when it lands. One instance per system, its landings reused.
/// </summary>
public sealed class FlyingCash
{
    public const float Duration = 0.2f;
    public const float JumpPower = 5f;
    private static readonly Vector3 SpawnOffset = new(0f, 1f, -1f);

    private readonly World _world;
    private readonly IBxPoolsService _pools;
    private readonly VibrationsService _vibrations;
    private readonly ComponentPool<TransformRef> _transformPool;
    private readonly ComponentPool<Destroy> _destroyPool;
    private readonly ComponentPool<Despawned> _despawnedPool;
    private readonly Stack<Landing> _free = new();

    public FlyingCash(World world, IBxPoolsService pools, VibrationsService vibrations)
    {
        _world = world;
        _pools = pools;
        _vibrations = vibrations;
        _transformPool = world.GetPool<TransformRef>();
        _destroyPool = world.GetPool<Destroy>();
        _despawnedPool = world.GetPool<Despawned>();
    }

    public void SpawnAndJump(Transform payTarget, int payer)
    {
        var settings = new BxPrefabSpawnSettings
        {
            Position = _transformPool.Get(payer).instance.Position + SpawnOffset,
            Rotation = Quaternion.Identity,
            Parent = payTarget,
        };
        if (!_pools.Spawn(BxPrefabs.Items__Cash, settings, out var cash) || cash is null)
            throw new InvalidOperationException("Failed to spawn the cash object");
        if (!BxEntityMappingService.GetEntity(cash, _world, out var entity))
        {
            // Back to the pool first, so that a template without an entity does not leave a bill lying per payment.
            _pools.Despawn(cash);
            throw new InvalidOperationException("failed to get entity from the " + cash.Name);
        }

        var landing = _free.Count > 0 ? _free.Pop() : new Landing(this);
        landing.Cash = _world.PackEntity(entity);
        cash.Transform.DoLocalJump(Vector3.Zero, JumpPower, 1, Duration).OnComplete(landing.OnLanded).OnKill(landing.OnEnded);
        cash.Transform.DoLocalRotateQuaternion(Quaternion.Identity, Duration);
    }

    private void Land(Landing landing)
    {
        _vibrations.Play(VibrationPlacement.DropCash);
        if (!landing.Cash.Unpack(_world, out var cash) || _despawnedPool.Has(cash)) return;
        if (!_destroyPool.Has(cash)) _destroyPool.Add(cash);
    }

    private sealed class Landing
    {
        public PackedEntity Cash;
        public readonly Action OnLanded;
        public readonly Action OnEnded;

        public Landing(FlyingCash owner)
        {
            OnLanded = () => owner.Land(this);
            OnEnded = () =>
            {
                Cash = default;
                owner._free.Push(this);
            };
        }
    }
}
