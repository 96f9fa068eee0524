using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Colliders overlapping a sphere, written into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Sphere(center, MathF.Abs(radius)), results, layerMask, triggers);

    /// <summary>Colliders overlapping an oriented box given by its half extents.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Box(center, halfExtents, Quaternion.Normalize(orientation)), results, layerMask, triggers);

    /// <summary>Colliders overlapping the capsule whose cap centres are <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Capsule(point0, point1, MathF.Abs(radius)), results, layerMask, triggers);

    private int Overlap(in WorldShape shape, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsFinite(shape.Min) || !IsFinite(shape.Max)) return 0;
        PrepareQuery();
        var sink = new OverlapSink(this, shape, results, layerMask, HitsTriggers(triggers));
        _broad.Query(shape.Min, shape.Max, ref sink);
        return sink.Count;
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => _settings.QueriesHitTriggers,
    };

    private struct OverlapSink(PhysicsWorld world, WorldShape shape, Collider[] results, int mask, bool triggers) : ISlotSink
    {
        public int Count;

        public void Visit(int slot)
        {
            if (Count >= results.Length) return;
            ref readonly var r = ref world._records[slot];
            if (!r.Valid || (mask & (1 << r.Layer)) == 0 || (r.Trigger && !triggers)) return;
            if (!WorldShape.BoundsOverlap(r.Shape, shape) || !Geometry.Overlap(shape, r.Shape)) return;
            results[Count++] = r.Collider;
        }
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; rays starting inside a collider pass through it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var dir = direction / len;
        PrepareQuery();
        var hitTriggers = HitsTriggers(triggers);
        var best = maxDistance;
        var found = -1;
        var bestNormal = Vector3.Zero;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        // A linear pass: ray casts are rare in this game and the slab test rejects most colliders at once.
        for (var i = 0; i < _count; i++)
        {
            ref readonly var r = ref _records[i];
            if (!r.Valid || (layerMask & (1 << r.Layer)) == 0 || (r.Trigger && !hitTriggers)) continue;
            if (!RayHitsBox(origin, inv, r.Shape.Min, r.Shape.Max, best)) continue;
            if (!Geometry.Ray(r.Shape, origin, dir, best, out var d, out var n)) continue;
            best = d;
            found = i;
            bestNormal = n;
        }
        if (found < 0) return false;
        hit = new RaycastHit { Collider = _records[found].Collider, Distance = best, Point = origin + dir * best, Normal = bestNormal };
        return true;
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN from 0 * infinity on an axis the ray runs along: treat that axis as not limiting.
        var enter = MathF.Max(MathF.Max(Fix(lo.X, float.MinValue), Fix(lo.Y, float.MinValue)), Fix(lo.Z, float.MinValue));
        var exit = MathF.Min(MathF.Min(Fix(hi.X, float.MaxValue), Fix(hi.Y, float.MaxValue)), Fix(hi.Z, float.MaxValue));
        return exit >= MathF.Max(enter, 0f) && enter <= maxT;

        static float Fix(float v, float fallback) => float.IsNaN(v) ? fallback : v;
    }

    /// <summary>Solid colliders near a box that a moving shape of layer <paramref name="layer"/> could touch, for the controller and the bodies.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, int layer, List<int> into)
    {
        into.Clear();
        PrepareQuery();
        var sink = new SolidSink(this, into, _settings.CollisionRow(layer), min, max);
        _broad.Query(min, max, ref sink);
    }

    private struct SolidSink(PhysicsWorld world, List<int> into, uint row, Vector3 min, Vector3 max) : ISlotSink
    {
        public void Visit(int slot)
        {
            ref readonly var r = ref world._records[slot];
            if (!r.Valid || r.Trigger || (row & (1u << r.Layer)) == 0) return;
            if (!WorldShape.BoundsOverlap(r.Shape, min, max)) return;
            into.Add(slot);
        }
    }
}
