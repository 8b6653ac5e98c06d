/*
 * Answers yes-or-no overlap questions from shape values alone; the tests keep no state, so calls
 * can come in any order. Overlap picks a pair test by the two kinds. Spheres and capsules are
 * treated as a point or a core segment thickened by a radius, so their tests compare a squared
 * distance with a squared radius sum. Tests against a box first move the other shape into the
 * box's frame, while two boxes are tested by looking for a separating axis. The 2D half follows
 * the same plan in the x-y plane with its own shape type.
 */
using System.Numerics;

namespace Zandoria.Engine.Physics;

/// <summary>The collider primitives in world space, for our own exact overlap tests.</summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's primitive at its current world pose: a box (half extents), a sphere (radius), or
/// a capsule (radius and the half length of its core segment along the local y axis).
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    /// <summary>
    /// Must be of unit length: the box tests use its conjugate as its inverse.
    /// </summary>
    public Quaternion rotation;
    public Vector3 halfExtents;
    public float radius;
    /// <summary>
    /// Leaves out the round caps, so a capsule reaches halfSegment + radius from its centre along
    /// its axis.
    /// </summary>
    public float halfSegment;

    public readonly void Segment(out Vector3 a, out Vector3 b)
    {
        // Turns below about 0.001 rad count as none, which skips the quaternion product for
        // upright capsules.
        Vector3 axis = rotation.W >= 1f - 1e-7f ? new Vector3(0f, halfSegment, 0f) : Vector3.Transform(new Vector3(0f, halfSegment, 0f), rotation);
        a = center - axis;
        b = center + axis;
    }
}

/// <summary>
/// Closed-form overlap tests for box, sphere and capsule pairs. Jitter2 builds no contact for pairs
/// without a dynamic body, so these decide kinematic, static and trigger overlaps. Touching counts.
/// </summary>
internal static class ShapeTests
{
    /// <summary>
    /// Absorbs rounding and guards divisions. Compared with a squared length, it makes segments
    /// shorter than about 0.001 count as points.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>
    /// Overlap is symmetric, so mixed pairs swap their arguments to fit the one method written for
    /// them. Any kind that is neither sphere nor capsule is handled as a box.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        switch (a.kind)
        {
            case ShapeKind.Sphere:
                switch (b.kind)
                {
                    case ShapeKind.Sphere: return SphereSphere(a.center, a.radius, b.center, b.radius);
                    case ShapeKind.Capsule: return SphereCapsule(a.center, a.radius, b);
                    default: return SphereBox(a.center, a.radius, b);
                }
            case ShapeKind.Capsule:
                switch (b.kind)
                {
                    case ShapeKind.Sphere: return SphereCapsule(b.center, b.radius, a);
                    case ShapeKind.Capsule: return CapsuleCapsule(a, b);
                    default: return CapsuleBox(a, b);
                }
            default:
                switch (b.kind)
                {
                    case ShapeKind.Sphere: return SphereBox(b.center, b.radius, a);
                    case ShapeKind.Capsule: return CapsuleBox(b, a);
                    default: return BoxBox(a, b);
                }
        }
    }

    /// <summary>Whether a sphere touches the shape.</summary>
    public static bool SphereOverlaps(Vector3 c, float r, in WorldShape s) => s.kind switch
    {
        ShapeKind.Sphere => SphereSphere(c, r, s.center, s.radius),
        ShapeKind.Capsule => SphereCapsule(c, r, s),
        _ => SphereBox(c, r, s),
    };

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        // Comparing squares saves the root, and <= makes touching count: radii 1 and 2 with
        // centres 3 apart give 9 <= 9.
        return Vector3.DistanceSquared(a, b) <= r * r;
    }

    public static bool SphereCapsule(Vector3 c, float r, in WorldShape cap)
    {
        cap.Segment(out Vector3 p, out Vector3 q);
        float rr = r + cap.radius;
        return DistSqPointSegment(c, p, q) <= rr * rr;
    }

    private static bool IsIdentity(Quaternion q) => q.W >= 1f - 1e-7f;

    public static bool SphereBox(Vector3 c, float r, in WorldShape box)
    {
        // Undoing the box's turn on the offset leaves an axis-aligned box around the origin, the
        // form DistSqPointAabb expects.
        Vector3 local = IsIdentity(box.rotation) ? c - box.center : Vector3.Transform(c - box.center, Quaternion.Conjugate(box.rotation));
        return DistSqPointAabb(local, box.halfExtents) <= r * r;
    }

    public static bool CapsuleCapsule(in WorldShape a, in WorldShape b)
    {
        a.Segment(out Vector3 p1, out Vector3 q1);
        b.Segment(out Vector3 p2, out Vector3 q2);
        float rr = a.radius + b.radius;
        return DistSqSegmentSegment(p1, q1, p2, q2) <= rr * rr;
    }

    public static bool CapsuleBox(in WorldShape cap, in WorldShape box)
    {
        // In the box's frame: the distance from a point of the segment to the box is convex along
        // the segment, so a bracketing search converges on the true minimum.
        cap.Segment(out Vector3 pw, out Vector3 qw);
        Vector3 p = pw - box.center, q = qw - box.center;
        if (!IsIdentity(box.rotation))
        {
            Quaternion inv = Quaternion.Conjugate(box.rotation);
            p = Vector3.Transform(p, inv);
            q = Vector3.Transform(q, inv);
        }
        Vector3 h = box.halfExtents;
        float r2 = cap.radius * cap.radius;
        // cheap answers first: the capsule's bounding sphere misses, or an end cap already touches
        float bound = cap.halfSegment + cap.radius;
        // The segment's midpoint is the capsule's centre, and no point of the capsule lies farther
        // from it than bound.
        if (DistSqPointAabb((p + q) * 0.5f, h) > bound * bound) return false;
        if (DistSqPointAabb(p, h) <= r2 || DistSqPointAabb(q, h) <= r2) return true;
        // A core that passes through the box is at distance zero, whatever the radius, so the
        // search below is left with cores that stay outside.
        if (SegmentHitsAabb(p, q, h)) return true;
        float lo = 0f, hi = 1f;
        Vector3 d = q - p;
        // Each round keeps two thirds of the bracket, so about 29 rounds shrink it from 1 to 1e-5;
        // 40 is only a ceiling.
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            // With a convex distance the minimum cannot lie beyond the larger of the two samples,
            // so that outer third is dropped. On a tie the minimum lies between the samples, and
            // dropping either end is right.
            if (DistSqPointAabb(p + d * m1, h) <= DistSqPointAabb(p + d * m2, h)) hi = m2;
            else lo = m1;
        }
        // The search stops near the minimum, not on it, so its distance can read slightly high;
        // Eps keeps a touching pair from being missed.
        return DistSqPointAabb(p + d * (0.5f * (lo + hi)), h) <= r2 + Eps;
    }

    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Separating axes: 3 + 3 face normals and 9 edge cross products.
        Matrix4x4 ma = Matrix4x4.CreateFromQuaternion(a.rotation);
        Matrix4x4 mb = Matrix4x4.CreateFromQuaternion(b.rotation);
        // System.Numerics multiplies row vectors, so the matrix rows are the box's own axes in
        // world space.
        Span<Vector3> ua = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> ub = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        Vector3 ea = a.halfExtents, eb = b.halfExtents;
        Vector3 t = b.center - a.center;
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                // When two edges are nearly parallel their cross product is nearly zero, and
                // rounding alone could then seem to separate the boxes. Eps widens the reach on
                // each axis to prevent that.
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + Eps;
            }
        // The centre offset is expressed along a's axes, so the tests below need only R, AR and
        // the half extents.
        Vector3 tl = new(Vector3.Dot(t, ua[0]), Vector3.Dot(t, ua[1]), Vector3.Dot(t, ua[2]));
        for (int i = 0; i < 3; i++)
        {
            float ra = Comp(ea, i);
            float rb = eb.X * AR[i * 3] + eb.Y * AR[i * 3 + 1] + eb.Z * AR[i * 3 + 2];
            // For aligned boxes of half extent 1 with centres 2 apart on x, 2 is not above 1 +
            // 1.000003, so touching boxes go on to the next axis.
            if (MathF.Abs(Comp(tl, i)) > ra + rb) return false;
        }
        // For b's face normals the offset is projected through column j of R, which holds b's axis
        // j in a's frame.
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * AR[j] + ea.Y * AR[3 + j] + ea.Z * AR[6 + j];
            float rb = Comp(eb, j);
            float tt = tl.X * R[j] + tl.Y * R[3 + j] + tl.Z * R[6 + j];
            if (MathF.Abs(tt) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is a's edge i crossed with b's edge j. It is not normalized: its length
                // scales the offset and both reaches alike, so the comparison still holds.
                float ra = Comp(ea, i1) * AR[i2 * 3 + j] + Comp(ea, i2) * AR[i1 * 3 + j];
                float rb = Comp(eb, j1) * AR[i * 3 + j2] + Comp(eb, j2) * AR[i * 3 + j1];
                float tt = Comp(tl, i2) * R[i1 * 3 + j] - Comp(tl, i1) * R[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Expects p in the frame of a box centred on the origin, and gives zero inside it. With p (3,
    /// 0, 2) and half extents of 1 the excesses are 2, 0 and 1, giving 5.
    /// </summary>
    public static float DistSqPointAabb(Vector3 p, Vector3 h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0f);
        float dy = MathF.Max(MathF.Abs(p.Y) - h.Y, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    public static float DistSqPointSegment(Vector3 c, Vector3 p, Vector3 q)
    {
        Vector3 d = q - p;
        float len2 = d.LengthSquared();
        // The clamp keeps the nearest point between the ends. For a segment from (0, 0, 0) to (0,
        // 2, 0) and c at (1, 3, 0), t is 6 / 4, held to 1, and the squared distance is 2. A
        // near-zero segment is taken as the point p, which avoids dividing by zero.
        float t = len2 > Eps ? Math.Clamp(Vector3.Dot(c - p, d) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(c, p + d * t);
    }

    public static Vector3 ClosestOnSegment(Vector3 c, Vector3 p, Vector3 q)
    {
        Vector3 d = q - p;
        float len2 = d.LengthSquared();
        // Follows the same clamping and short-segment rule as DistSqPointSegment, so both agree on
        // the nearest point.
        float t = len2 > Eps ? Math.Clamp(Vector3.Dot(c - p, d) / len2, 0f, 1f) : 0f;
        return p + d * t;
    }

    /// <summary>Squared distance between segments p1q1 and p2q2 (closest points of two segments).</summary>
    public static float DistSqSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return r.LengthSquared();
        // The first segment is a point here, so only the place on the second is solved for; e is
        // above Eps and can be divided by.
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator vanishes for parallel segments; any s will do as a start then,
                // since t is worked out from it next.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls outside the second segment it is held to the near end, and s must
                // be solved again for that end, or the pair of points would no longer be the
                // closest.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Narrows the stretch of the segment, from 0 to 1, that lies between each pair of box faces;
    /// an empty stretch means a miss. From x = -2 to 2 against half extent 1, the stretch is 0.25
    /// to 0.75.
    /// </summary>
    private static bool SegmentHitsAabb(Vector3 p, Vector3 q, Vector3 h)
    {
        float tmin = 0f, tmax = 1f;
        Vector3 d = q - p;
        for (int i = 0; i < 3; i++)
        {
            float pi = Comp(p, i), di = Comp(d, i), hi = Comp(h, i);
            // Running along these faces, the segment never crosses them, so it must already lie
            // between them; dividing by di would blow up.
            if (MathF.Abs(di) < Eps)
            {
                if (pi < -hi || pi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - pi) * inv, t2 = (hi - pi) * inv;
            // A segment running towards the negative side meets the far face first, so the two are
            // put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    // ---- 2D (x-y plane) ----

    /// <summary>A 2D collider at its world pose: an oriented box (half size) or a circle.</summary>
    internal struct Shape2D
    {
        /// <summary>
        /// Selects which fields count: a circle uses radius, a box uses half and angle.
        /// </summary>
        public bool circle;
        public Vector2 center;
        public float angle; // radians about +z
        public Vector2 half;
        public float radius;
    }

    public static bool Overlap2D(in Shape2D a, in Shape2D b)
    {
        if (a.circle && b.circle)
        {
            float r = a.radius + b.radius;
            return Vector2.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.circle) return CircleBox2D(a, b);
        if (b.circle) return CircleBox2D(b, a);
        return BoxBox2D(a, b);
    }

    private static bool CircleBox2D(in Shape2D c, in Shape2D box)
    {
        // Turning the offset by minus the box's angle brings the circle's centre into the box's
        // frame, where the nearest point is found per axis.
        float cs = MathF.Cos(-box.angle), sn = MathF.Sin(-box.angle);
        Vector2 d = c.center - box.center;
        Vector2 l = new(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        float dx = MathF.Max(MathF.Abs(l.X) - box.half.X, 0f), dy = MathF.Max(MathF.Abs(l.Y) - box.half.Y, 0f);
        return dx * dx + dy * dy <= c.radius * c.radius;
    }

    private static bool BoxBox2D(in Shape2D a, in Shape2D b)
    {
        Vector2 ax0 = new(MathF.Cos(a.angle), MathF.Sin(a.angle)), ax1 = new(-ax0.Y, ax0.X);
        Vector2 bx0 = new(MathF.Cos(b.angle), MathF.Sin(b.angle)), bx1 = new(-bx0.Y, bx0.X);
        Vector2 t = b.center - a.center;
        // Two rectangles are apart only if one of their four edge directions separates them, so a
        // single hit settles it.
        return !Separates(ax0, t, a, ax0, ax1, b, bx0, bx1) && !Separates(ax1, t, a, ax0, ax1, b, bx0, bx1)
            && !Separates(bx0, t, a, ax0, ax1, b, bx0, bx1) && !Separates(bx1, t, a, ax0, ax1, b, bx0, bx1);
    }

    private static bool Separates(Vector2 axis, Vector2 t, in Shape2D a, Vector2 a0, Vector2 a1, in Shape2D b, Vector2 b0, Vector2 b1)
    {
        float ra = a.half.X * MathF.Abs(Vector2.Dot(a0, axis)) + a.half.Y * MathF.Abs(Vector2.Dot(a1, axis));
        float rb = b.half.X * MathF.Abs(Vector2.Dot(b0, axis)) + b.half.Y * MathF.Abs(Vector2.Dot(b1, axis));
        // The axes are of unit length, so Eps is a plain distance here, and boxes that just touch
        // are not reported as separate.
        return MathF.Abs(Vector2.Dot(t, axis)) > ra + rb + Eps;
    }
}
