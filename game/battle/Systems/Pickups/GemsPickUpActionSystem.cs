/*
 * Moves gems that carry a PickupAction toward their target player and collects them on arrival.
 * Each Tick takes the speed from the GemStorage entity, re-reads the player's position, so a gem
 * follows a moving player, and steps the gem by speed times frame time. OnComplete then raises the
 * storage's count, broadcasts the pick-up, plays the effects and adds Destroy, which takes the gem
 * out of the filter. GemsPickUpSystem supplies the PickupAction that starts a flight.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Flies every gem on its way toward its player at the gem storage's pick-up speed; a gem closer than
/// <see cref="ArrivalDistance"/> is collected once: its value is counted, the pick-up is broadcast and the gem removed.
/// </summary>
public sealed class GemsPickUpActionSystem : BxECSSystem
{
    /// <summary>
    /// Tested after the move, in world units: at speed 10 and a 0.1 s step, a gem 1.8 away moves 1
    /// unit, ends 0.8 away and is collected in that same step.
    /// </summary>
    public const float ArrivalDistance = 1.0f;

    private World _world = null!;
    private EntityFilter _storageFilter = null!;
    private EntityFilter _gemFilter = null!;
    private ComponentPool<GemStorage> _gemStoragePool = null!;
    private ComponentPool<Gem> _gemPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<ColliderRef> _colliderPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private IBxEventsService _eventsService = null!;
    private VibrationsService _vibrationsService = null!;
    private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _storageFilter = _world.Filter<GemStorage>().End();
        _gemFilter = _world.Filter<Gem>().Inc<PickupAction>().Exc<Destroy>().Exc<Despawned>().End();
        _gemStoragePool = _world.GetPool<GemStorage>();
        _gemPool = _world.GetPool<Gem>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _playerPool = _world.GetPool<Player>();
        _transformPool = _world.GetPool<TransformRef>();
        _colliderPool = _world.GetPool<ColliderRef>();
        _destroyPool = _world.GetPool<Destroy>();
        _eventsService = container.Resolve<IBxEventsService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
        _audioService = container.Resolve<AudioService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var storage in _storageFilter)
        {
            // Speed and count both live on the storage entity, so without a GemStorage no gem
            // moves.
            var speed = _gemStoragePool.Get(storage).puckUpSpeed;
            foreach (var gem in _gemFilter)
            {
                ref var action = ref _pickupActionPool.Get(gem);
                // A collected gem keeps its PickupAction, and this flag stops it from being
                // counted a second time.
                if (action.wasPickup) continue;
                // A gem whose player died or was removed waits where it is.
                if (!action.pickupTargetPackedEntity.Unpack(_world, out var player) || !_playerPool.Has(player)) continue;

                var collider = _colliderPool.Get(gem).collider;
                // Switched off once the flight begins, so the gem touches nothing on its way; the
                // check avoids setting it again on later steps.
                if (collider.Enabled) collider.Enabled = false;

                var gemTransform = _transformPool.Get(gem).instance;
                var target = _transformPool.Get(player).instance.Position;
                var offset = target - gemTransform.Position;
                // Normalizing a zero-length vector divides by zero and gives NaN, which would
                // spoil the gem's position for good; a gem already on the player gets no direction
                // instead.
                var direction = offset.Length() > 1e-5f ? Vector3.Normalize(offset) : Vector3.Zero;
                gemTransform.Position += direction * speed * delta;

                if (Vector3.Distance(gemTransform.Position, target) < ArrivalDistance)
                {
                    OnComplete(storage, gem);
                    // Fetched again instead of going through the earlier ref, since listeners of
                    // the broadcast inside OnComplete may add components and the pool's storage
                    // can move. The gem must still have its PickupAction at this point.
                    _pickupActionPool.Get(gem).wasPickup = true;
                }
            }
        }
    }

    /// <summary>Counts an arrived gem for the storage's owner and sends the gem away.</summary>
    public void OnComplete(int gemStorageEntity, int gemEntity)
    {
        // A copy: the listeners of the broadcast may add components anywhere.
        var gem = _gemPool.Get(gemEntity);
        // Counted before the broadcast, so a listener that reads the storage finds the new total:
        // 12 gems plus a value of 5 already reads 17.
        _gemStoragePool.Get(gemStorageEntity).gemCount += gem.value;
        _eventsService.Broadcast(BxEvents.ShootingRange__PickUp);
        if (_pickupActionPool.Get(gemEntity).playEffect)
        {
            _vibrationsService.Play(VibrationPlacement.PickupGem);
            _audioService.PlaySFX(gem.pickUpSFXType!);
        }
        // A listener may already have marked the gem for removal during the broadcast, and a
        // second Add on the same entity must not happen.
        if (!_destroyPool.Has(gemEntity))
        {
            ref var destroy = ref _destroyPool.Add(gemEntity);
            destroy.delay = 0f;
            destroy.time = 0f;
        }
    }
}
