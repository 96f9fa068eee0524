/*
 * Answers overlap, contact, closest-point and ray questions about two kinds of shape: oriented
 * boxes, and round shapes made of a core segment P0 to P1 with a radius, where equal ends mean a
 * sphere. Pairs of round shapes reduce to the distance between their cores, pairs of boxes go
 * through a separating-axis test, and mixed pairs are solved in the box's own space, where the box
 * spans -h to h. Overlap, Contact and Ray pick the routine by kind. The functions keep no state,
 * so they can be called in any order.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact overlap, contact and ray tests between spheres, capsules and oriented boxes. Closed forms are used
/// rather than a general convex solver: these run on every candidate pair of every step.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Compared mostly with squared lengths, where it stands for a length of 1e-6.
    /// </summary>
    private const float Tiny = 1e-12f;

    // ---- points and segments ----

    /// <summary>Parameter in [0, 1] of the point of segment ab closest to p.</summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment without length has no direction to project on; its start is the answer.
        if (len2 < Tiny) return 0f;
        // For a = (0, 0, 0), b = (4, 0, 0) and p = (1, 3, 0) this is 4 / 16 = 0.25, the point (1,
        // 0, 0).
        return Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Closest points of segments p1q1 and p2q2; returns their squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Either segment may be a mere point, as the core of a sphere is. These cases are split
        // off first because the general solution divides by both squared lengths.
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Tiny)
        {
            s = 0f;
            // The first segment is a point, so this projects it on the second.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // A denominator near zero means parallel segments, where many pairs are equally
                // close; s starts at 0 and t follows from it.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for the chosen s. If it falls outside the segment it is clamped to that
                // end, and s must be solved again for the end, or the pair would not be the
                // closest.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    // Projects the far end of the second segment on the first, as the branch above
                    // does for its start.
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>
    /// Squared distance between the segment ab (box space) and the box [-h, h]; the squared distance along the
    /// segment is convex and piecewise quadratic, so each piece between the face crossings is solved exactly.
    /// </summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, Vector3 h, out float bestT)
    {
        var d = b - a;
        // Eight is the most that can occur: both ends of the segment plus two face crossings on
        // each of three axes.
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            // The segment runs along these faces and does not cross them, so this axis adds no
            // cut.
            if (MathF.Abs(di) < 1e-9f) continue;
            var t0 = (-h[i] - a[i]) / di;
            var t1 = (h[i] - a[i]) / di;
            if (t0 > 0f && t0 < 1f) cuts[n++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        }
        // Insertion sort: at most eight values.
        for (var i = 1; i < n; i++)
        {
            var v = cuts[i];
            var j = i - 1;
            while (j >= 0 && cuts[j] > v)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }
            cuts[j + 1] = v;
        }
        var best = float.MaxValue;
        bestT = 0f;
        for (var k = 0; k + 1 < n; k++)
        {
            var lo = cuts[k];
            var hi = cuts[k + 1];
            // Between two cuts no face plane is crossed, so the side on which the midpoint lies
            // holds for the whole piece.
            var mid = (lo + hi) * 0.5f;
            float qa = 0f, qb = 0f, qc = 0f;
            for (var i = 0; i < 3; i++)
            {
                var x = a[i] + mid * d[i];
                float off;
                // On this axis the distance beyond the face is off + t * d; the squares are summed
                // into qa * t * t + qb * t + qc. Axes within the box add nothing.
                if (x > h[i]) off = a[i] - h[i];
                else if (x < -h[i]) off = a[i] + h[i];
                else continue;
                qa += d[i] * d[i];
                qb += 2f * d[i] * off;
                qc += off * off;
            }
            float t;
            // Lowest point of the parabola, kept within the piece. With h = 1 and a segment from x
            // = -3 to 3, the first piece has qa 36, qb -24 and qc 4, giving t = 1/3 and distance
            // 0, where the segment enters the box.
            if (qa > Tiny) t = Math.Clamp(-qb / (2f * qa), lo, hi);
            else t = qb > 0f ? lo : hi;
            var value = (qa * t + qb) * t + qc;
            // The strict comparison keeps the earliest piece when several are equally close.
            if (value < best)
            {
                best = value;
                bestT = t;
            }
        }
        // Rounding can leave the sum slightly below zero, which would turn a later square root
        // into NaN.
        return MathF.Max(best, 0f);
    }

    // ---- overlap predicates ----

    /// <summary>Whether two shapes overlap, or come within <paramref name="margin"/> of each other.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, float margin = 0f)
    {
        if (a.Kind == ShapeKind.Round)
        {
            if (b.Kind == ShapeKind.Round)
            {
                var r = a.Radius + b.Radius + margin;
                // Squared values are compared to spare a square root; shapes that just touch count
                // as overlapping.
                return ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
            }
            return RoundBoxOverlap(a, b, margin);
        }
        // Swapping the arguments is harmless here, as the answer has no direction; Contact has to
        // flip its normal for the same swap.
        return b.Kind == ShapeKind.Round ? RoundBoxOverlap(b, a, margin) : BoxBoxAxis(a, b, margin, out _, out _);
    }

    private static bool RoundBoxOverlap(in WorldShape round, in WorldShape box, float margin)
    {
        var r = round.Radius + margin;
        var la = box.ToLocal(round.P0);
        // A sphere needs only a clamp of one point, so the search along a segment is skipped.
        if (round.P0 == round.P1)
        {
            var q = Vector3.Clamp(la, -box.HalfExtents, box.HalfExtents);
            return (la - q).LengthSquared() <= r * r;
        }
        var lb = box.ToLocal(round.P1);
        return SegmentBoxDistanceSq(la, lb, box.HalfExtents, out _) <= r * r;
    }

    /// <summary>Separating-axis test of two boxes; on overlap gives the axis of least penetration, oriented from b to a.</summary>
    private static bool BoxBoxAxis(in WorldShape a, in WorldShape b, float margin, out Vector3 axis, out float depth)
    {
        axis = Vector3.UnitY;
        depth = float.MaxValue;
        // Points from b to a, which is what gives the resulting axis its direction.
        var t = a.Center - b.Center;
        // Three face axes of each box and the nine cross products of their edges are all the axes
        // that can separate two boxes.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var n = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(axes[i], axes[3 + j]);
        for (var k = 0; k < 15; k++)
        {
            var l = axes[k];
            var len2 = l.LengthSquared();
            // Parallel edges give a cross product near zero, which cannot be normalised; the face
            // axes already cover that case.
            if (len2 < 1e-8f) continue;
            // Only the cross products need scaling to unit length, without which their overlaps
            // could not be compared with those of the face axes.
            if (k >= 6) l /= MathF.Sqrt(len2);
            // Half the width of the box's shadow on the axis.
            var ra = MathF.Abs(Vector3.Dot(l, a.AxisX)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(l, a.AxisY)) * a.HalfExtents.Y + MathF.Abs(Vector3.Dot(l, a.AxisZ)) * a.HalfExtents.Z;
            var rb = MathF.Abs(Vector3.Dot(l, b.AxisX)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(l, b.AxisY)) * b.HalfExtents.Y + MathF.Abs(Vector3.Dot(l, b.AxisZ)) * b.HalfExtents.Z;
            var dist = Vector3.Dot(l, t);
            // For half widths of 0.5 each, no margin and centres 0.8 apart along the axis, the
            // overlap is 0.2.
            var overlap = ra + rb + margin - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart. The out values then hold only the best
            // axis so far and must not be used.
            if (overlap < 0f) return false;
            // Prefer face axes on near ties: their contacts are steadier than edge axes.
            if (overlap < depth - (k >= 6 ? 1e-4f : 0f))
            {
                depth = overlap;
                axis = dist >= 0f ? l : -l;
            }
        }
        return true;
    }

    // ---- contacts ----

    /// <summary>
    /// Contact of two shapes: on overlap (or within <paramref name="margin"/>) gives the unit normal that
    /// pushes <paramref name="a"/> away from <paramref name="b"/>, the distance to push (including the
    /// margin) and a point of the contact.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Round)
        {
            if (b.Kind == ShapeKind.Round) return RoundRoundContact(a, b, margin, out normal, out depth, out point);
            return RoundBoxContact(a, b, margin, out normal, out depth, out point);
        }
        if (b.Kind == ShapeKind.Round)
        {
            // The routine wants the round shape first, so its normal pushes b away from a and is
            // turned round afterwards.
            var hit = RoundBoxContact(b, a, margin, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        if (!BoxBoxAxis(a, b, margin, out normal, out depth))
        {
            point = default;
            return false;
        }
        // Halfway between the point of each box nearest to the other's centre, an estimate that
        // lies near the overlap.
        point = (ClosestPoint(b, a.Center) + ClosestPoint(a, b.Center)) * 0.5f;
        return true;
    }

    private static bool RoundRoundContact(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d2 = ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var reach = a.Radius + b.Radius + margin;
        if (d2 > reach * reach)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }
        // The root is taken only after the miss test, so distant pairs do not pay for it.
        var d = MathF.Sqrt(d2);
        // Two spheres of radius 0.5 with centres 0.8 apart and no margin have reach 1 and depth
        // 0.2. Nearly equal points give no direction to divide out.
        if (d > 1e-6f) normal = (ca - cb) / d;
        else
        {
            // Cores touch: push sideways from b's core, or up when that is undefined.
            var axis = b.P1 - b.P0;
            normal = axis.LengthSquared() > Tiny ? AnyPerpendicular(axis) : Vector3.UnitY;
        }
        depth = reach - d;
        // Lies on the surface of b, on the side facing a.
        point = cb + normal * b.Radius;
        return true;
    }

    private static bool RoundBoxContact(in WorldShape round, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var la = box.ToLocal(round.P0);
        var lb = box.ToLocal(round.P1);
        var h = box.HalfExtents;
        var r = round.Radius + margin;
        float t;
        // Both routes give t, so the core point below is found the same way; for a sphere it is 0.
        var d2 = round.P0 == round.P1 ? DistanceSqPointBox(la, h, out t) : SegmentBoxDistanceSq(la, lb, h, out t);
        if (d2 > r * r)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }
        var core = Vector3.Lerp(la, lb, t);
        // The core is outside the box by more than 1e-5, enough for a reliable direction from the
        // nearest box point.
        if (d2 > 1e-10f)
        {
            var q = Vector3.Clamp(core, -h, h);
            var d = MathF.Sqrt(d2);
            normal = box.ToWorldDirection((core - q) / d);
            depth = r - d;
            point = box.ToWorld(q);
            return true;
        }
        // The core runs inside the box: push out through the face that needs the shortest move for the whole shape.
        var best = float.MaxValue;
        var bestAxis = 1;
        var bestSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            // Moves needed along plus and minus this axis until the whole core clears the face by
            // r. With h = 1, r = 0.5 and ends at 0.2 and 0.6, up is 1.3 and down is 2.1, so plus
            // wins.
            var up = h[i] + r - MathF.Min(la[i], lb[i]);
            var down = h[i] + r + MathF.Max(la[i], lb[i]);
            // On equal moves the earlier axis and its plus side are kept, so the choice is
            // repeatable.
            if (up < best) { best = up; bestAxis = i; bestSign = 1f; }
            if (down < best) { best = down; bestAxis = i; bestSign = -1f; }
        }
        var local = Vector3.Zero;
        local[bestAxis] = bestSign;
        normal = box.ToWorldDirection(local);
        depth = best;
        var face = core;
        // Moves the core point onto the chosen face, which puts the contact on the box's surface.
        face[bestAxis] = bestSign * h[bestAxis];
        point = box.ToWorld(face);
        return true;
    }

    private static float DistanceSqPointBox(Vector3 p, Vector3 h, out float t)
    {
        t = 0f;
        return (p - Vector3.Clamp(p, -h, h)).LengthSquared();
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        // Crosses with Y unless v runs mostly along it, then with X, so the product does not come
        // near zero. The vector itself must have length.
        var c = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f * v.Length() ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(c);
    }

    // ---- closest points ----

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = s.ToLocal(p);
            // A point inside the box is not changed by the clamp and comes back as itself, up to
            // rounding.
            return s.ToWorld(Vector3.Clamp(l, -s.HalfExtents, s.HalfExtents));
        }
        var c = Vector3.Lerp(s.P0, s.P1, ClosestOnSegment(p, s.P0, s.P1));
        var d = p - c;
        var len = d.Length();
        // Returning p within the radius also keeps a point on the core from causing a division by
        // zero.
        return len <= s.Radius ? p : c + d * (s.Radius / len);
    }

    // ---- rays ----

    /// <summary>First hit of the ray (unit direction) with the shape within <paramref name="maxDistance"/>;
    /// a ray that starts inside the shape does not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return s.Kind == ShapeKind.Box
            ? RayBox(s, origin, dir, maxDistance, out distance, out normal)
            : RayRound(s, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = s.ToLocal(origin);
        // The direction is only rotated, so it keeps unit length and the values of t are world
        // distances.
        var d = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var h = s.HalfExtents;
        distance = 0f;
        normal = default;
        // A start on the surface counts as inside too.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var tEnter = float.MinValue;
        var tExit = float.MaxValue;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // The ray runs along this pair of faces: starting outside them it can never hit,
            // otherwise they set no limit. Dividing by so small a value is avoided.
            if (MathF.Abs(d[i]) < 1e-9f)
            {
                if (o[i] < -h[i] || o[i] > h[i]) return false;
                continue;
            }
            var inv = 1f / d[i];
            // From x = -3 towards +X with h = 1 the faces are met at 2 and 4, so the ray enters at
            // 2 through the minus face with normal -X.
            var t1 = (-h[i] - o[i]) * inv;
            var t2 = (h[i] - o[i]) * inv;
            var sign = -1f;
            // A ray going the negative way meets the plus face first, so the two are swapped and
            // the normal flips.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
            // The box is hit only where the spans of all axes overlap; entering one after leaving
            // another is a miss.
            if (tEnter > tExit) return false;
        }
        // A negative entry means the box lies behind the start.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        var local = Vector3.Zero;
        local[enterAxis] = enterSign;
        normal = s.ToWorldDirection(local);
        distance = tEnter;
        return true;
    }

    private static bool RayRound(in WorldShape s, Vector3 ro, Vector3 rd, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var r = s.Radius;
        // Squared distance from the start to the core; within the radius the ray begins inside.
        var inside = (ro - Vector3.Lerp(s.P0, s.P1, ClosestOnSegment(ro, s.P0, s.P1))).LengthSquared();
        if (inside <= r * r) return false;
        float t;
        var ba = s.P1 - s.P0;
        var baba = ba.LengthSquared();
        if (baba < Tiny) t = RaySphere(ro, rd, s.P0, r);
        else
        {
            var oa = ro - s.P0;
            var bard = Vector3.Dot(ba, rd);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(rd, oa);
            var oaoa = oa.LengthSquared();
            // Factors of the quadratic for an endless cylinder around the core, multiplied through
            // by the core's squared length to avoid divisions. This one nears zero when the ray
            // runs along the axis, where only the caps can be hit.
            var qa = baba - bard * bard;
            t = -1f;
            if (qa > 1e-9f)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - r * r * baba;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tb = (-qb - MathF.Sqrt(disc)) / qa;
                    var y = baoa + tb * bard;
                    // Here y is the place along the core times its length, so 0 to baba is the
                    // part between the caps; a hit beyond it belongs to a cap or to nothing.
                    if (y > 0f && y < baba) t = tb;
                }
            }
            // Without a usable hit on the side, the nearer hit of the two end spheres is taken; -1
            // marks a sphere that is missed.
            if (t < 0f)
            {
                var t0 = RaySphere(ro, rd, s.P0, r);
                var t1 = RaySphere(ro, rd, s.P1, r);
                t = t0 < 0f ? t1 : t1 < 0f ? t0 : MathF.Min(t0, t1);
            }
        }
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        var p = ro + rd * t;
        var c = Vector3.Lerp(s.P0, s.P1, ClosestOnSegment(p, s.P0, s.P1));
        // The normal points from the nearest core point to the hit, which serves the side and the
        // caps alike.
        normal = Vector3.Normalize(p - c);
        return true;
    }

    /// <summary>
    /// Distance to the near surface of a sphere along a unit direction, or -1 when it is missed or
    /// that surface lies behind the start. For a centre 5 ahead and radius 1, b is -5, cc is 24 and
    /// h is 1, giving 4.
    /// </summary>
    private static float RaySphere(Vector3 ro, Vector3 rd, Vector3 c, float r)
    {
        var oc = ro - c;
        var b = Vector3.Dot(oc, rd);
        var cc = oc.LengthSquared() - r * r;
        var h = b * b - cc;
        if (h < 0f) return -1f;
        var t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : -1f;
    }
}
