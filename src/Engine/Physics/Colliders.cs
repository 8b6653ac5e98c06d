/*
 * Supplies the box, sphere and capsule forms of the collider base class. Setters clean the
 * incoming number, store it only if it differs, and then call Changed, which tells the physics
 * system if the collider is registered with one. Size turns the stored dimensions and a world
 * scale into half extents, radius and half segment, with zero for those a shape does not use.
 * Capsules are always sized along y, and AxisRotation turns that y axis to the chosen direction.
 */
using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            Vector3 v = Sanitize(value);
            if (_size != v) { _size = v; Changed(); }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Size(Vector3 s, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        // Flat or zero sizes are raised to MinExtent on each axis, so no half extent falls below
        // it.
        halfExtents = Vector3.Max(_size * s * 0.5f, new Vector3(PhysicsSystem.MinExtent));
        radius = 0f;
        halfSegment = 0f;
    }

    private static Vector3 Sanitize(Vector3 v) => new(Pos(v.X), Pos(v.Y), Pos(v.Z));
    /// <summary>
    /// Negative sizes lose their sign; NaN and infinity become 0. Without this a NaN would also
    /// differ from itself in the setters and count as a change every time.
    /// </summary>
    internal static float Pos(float f) => float.IsFinite(f) ? MathF.Abs(f) : 0f;
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            float v = BoxCollider.Pos(value);
            if (_radius != v) { _radius = v; Changed(); }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Size(Vector3 s, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        // The largest axis scale wins, so the sphere stays round: radius 0.5 at scale (1, 2, 3)
        // gives 1.5.
        radius = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), PhysicsSystem.MinExtent);
        halfExtents = new Vector3(radius);
        halfSegment = 0f;
    }
}

/// <summary>
/// A capsule: a segment along <see cref="direction"/> (0 = x, 1 = y, 2 = z) swept by
/// <see cref="radius"/>; <see cref="height"/> is the full length, end caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set
        {
            float v = BoxCollider.Pos(value);
            if (_radius != v) { _radius = v; Changed(); }
        }
    }

    public float height
    {
        get => _height;
        set
        {
            float v = BoxCollider.Pos(value);
            if (_height != v) { _height = v; Changed(); }
        }
    }

    /// <summary>The axis of the capsule in the object's local space: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            // The cast turns negatives into huge values, so one test rejects both ends before
            // anything is stored.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the capsule direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction != value) { _direction = value; Changed(); }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), // local y -> x
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),  // local y -> z
        _ => Quaternion.Identity,
    };

    internal override void Size(Vector3 s, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radialScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        radius = MathF.Max(_radius * radialScale, PhysicsSystem.MinExtent);
        // Takes the cap off half the height: height 2 and radius 0.5 at scale 1 leave 0.5. A
        // height under twice the radius gives 0, a plain sphere.
        halfSegment = MathF.Max(_height * axisScale * 0.5f - radius, 0f);
        halfExtents = new Vector3(radius, radius + halfSegment, radius);
    }
}
