using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// Something agents steer around while it is enabled: a box (centre, size) or an upright capsule
/// (centre, radius, height) in the object's space. A carving obstacle is also cut out of meshes
/// built while it is enabled.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving;

    protected internal override void OnEnable() => Runtime.Current.GetOrAddSystem(static () => new NavigationSystem()).Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.GetSystem<NavigationSystem>()?.Remove(this);
    }

    /// <summary>The obstacle as a box in the object's space, for carving.</summary>
    internal NavMeshBuildSource ToSource()
    {
        Vector3 s = shape == NavMeshObstacleShape.Box ? size : new Vector3(radius * 2f, height, radius * 2f);
        return new NavMeshBuildSource(transform.localToWorldMatrix, center, s, gameObject.layer);
    }

    /// <summary>The footprint in the ground plane and the height span, in world space.</summary>
    internal ObstacleFootprint Footprint()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 c = Vector3.Transform(center, m);
        Vector3 ax = Vector3.TransformNormal(Vector3.UnitX, m);
        Vector3 ay = Vector3.TransformNormal(Vector3.UnitY, m);
        Vector3 az = Vector3.TransformNormal(Vector3.UnitZ, m);
        var f = new ObstacleFootprint { center = new Vector2(c.X, c.Z) };
        if (shape == NavMeshObstacleShape.Capsule)
        {
            float scale = MathF.Max(new Vector2(ax.X, ax.Z).Length(), new Vector2(az.X, az.Z).Length());
            f.circle = true;
            f.radius = MathF.Abs(radius) * scale;
            float hh = MathF.Max(MathF.Abs(height) * 0.5f * ay.Length(), f.radius);
            f.minY = c.Y - hh;
            f.maxY = c.Y + hh;
            return f;
        }
        Vector3 h = Vector3.Abs(size) * 0.5f;
        Vector2 ex = new Vector2(ax.X, ax.Z) * h.X, ez = new Vector2(az.X, az.Z) * h.Z;
        f.halfX = ex.Length();
        f.halfZ = ez.Length();
        f.axisX = f.halfX > 1e-6f ? ex / f.halfX : Vector2.UnitX;
        f.axisZ = f.halfZ > 1e-6f ? ez / f.halfZ : Vector2.UnitY;
        float spanY = MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z;
        f.minY = c.Y - spanY;
        f.maxY = c.Y + spanY;
        return f;
    }
}

/// <summary>An obstacle seen from above: a circle or an oriented rectangle, with its height span.</summary>
internal struct ObstacleFootprint
{
    public Vector2 center, axisX, axisZ;
    public float halfX, halfZ, radius, minY, maxY;
    public bool circle;

    /// <summary>Outward normal at the footprint's point nearest to p, and p's signed distance from it (negative inside).</summary>
    public readonly void Nearest(Vector2 p, out Vector2 normal, out float distance)
    {
        Vector2 d = p - center;
        if (circle)
        {
            float len = d.Length();
            normal = len > 1e-6f ? d / len : Vector2.UnitX;
            distance = len - radius;
            return;
        }
        float lx = Vector2.Dot(d, axisX), lz = Vector2.Dot(d, axisZ);
        if (MathF.Abs(lx) < halfX && MathF.Abs(lz) < halfZ)
        {
            float px = halfX - MathF.Abs(lx), pz = halfZ - MathF.Abs(lz);
            if (px < pz) { normal = axisX * (lx < 0f ? -1f : 1f); distance = -px; }
            else { normal = axisZ * (lz < 0f ? -1f : 1f); distance = -pz; }
            return;
        }
        Vector2 q = p - (center + axisX * Math.Clamp(lx, -halfX, halfX) + axisZ * Math.Clamp(lz, -halfZ, halfZ));
        distance = q.Length();
        normal = distance > 1e-6f ? q / distance : Vector2.UnitX;
    }
}
