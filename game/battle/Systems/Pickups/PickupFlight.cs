using System.Numerics;
using Engine.Ecs;
using Engine.Scenes;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>
/// The jump of a picked-up object onto its carrier, shared by the booster and cash pick-ups. Each flight's two
/// callbacks are made once and reused, so a pick-up allocates nothing once warmed.
/// </summary>
internal sealed class PickupFlight
{
    public const float JumpPower = 5f;

    private readonly Action<PackedEntity, bool> _landed;
    private readonly Stack<Flight> _free = new();

    /// <param name="landed">Called with the object and its play-effect flag when a flight lands.</param>
    public PickupFlight(Action<PackedEntity, bool> landed) => _landed = landed;

    /// <summary>Parents the object to the carrier and jumps it to the carrier's origin over <paramref name="duration"/>.</summary>
    public void Launch(Transform item, Transform carrier, PackedEntity entity, bool playEffect, float duration)
    {
        var flight = _free.Count > 0 ? _free.Pop() : new Flight(this);
        flight.Entity = entity;
        flight.PlayEffect = playEffect;
        item.SetParent(carrier, worldPositionStays: true);
        item.DoLocalJump(Vector3.Zero, JumpPower, 1, duration).OnComplete(flight.OnLanded).OnKill(flight.OnEnded);
        item.DoLocalRotateQuaternion(Quaternion.Identity, duration);
    }

    private sealed class Flight
    {
        public PackedEntity Entity;
        public bool PlayEffect;
        public readonly Action OnLanded;
        public readonly Action OnEnded;

        public Flight(PickupFlight owner)
        {
            OnLanded = () => owner._landed(Entity, PlayEffect);
            OnEnded = () =>
            {
                Entity = default;
                owner._free.Push(this);
            };
        }
    }
}
