using System.Numerics;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Pools.Runtime;

namespace Brivex.Generated;

// A dead body's parts lie where physics left them, and nothing animates them back: a reused body must stand
// again as the template built it. The poses are taken when the object is created, before any death.
public sealed partial class _Ragdoll : IBxPoolReset
{
    private Vector3[] _localPositions = [];
    private Quaternion[] _localRotations = [];

    protected override void Awake()
    {
        var bodies = Value.rigidbodies;
        if (bodies is null) return;
        _localPositions = new Vector3[bodies.Count];
        _localRotations = new Quaternion[bodies.Count];
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i] is not { } body) continue;
            _localPositions[i] = body.Transform.LocalPosition;
            _localRotations[i] = body.Transform.LocalRotation;
        }
    }

    public void PoolReset()
    {
        var bodies = Value.rigidbodies;
        if (bodies is null) return;
        for (var i = 0; i < bodies.Count && i < _localPositions.Length; i++)
        {
            if (bodies[i] is not { } body || body.IsDestroyed) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            body.Transform.LocalPosition = _localPositions[i];
            body.Transform.LocalRotation = _localRotations[i];
        }
    }
}
