using System.Numerics;

namespace Zandoria.Engine.Rendering;

/// <summary>
/// Shared unit primitives built once in code (white, centred at the origin, 1 unit across).
/// Scale them with the transform; tint them with the material. Do not edit the shared meshes.
/// </summary>
public static class MeshLibrary
{
    private static Mesh? s_box, s_sphere, s_capsule, s_cylinder, s_cone, s_plane, s_quad;
    private static readonly Dictionary<int, Mesh> s_rounded = new();
    private static readonly object s_lock = new();

    public static Mesh Box => s_box ??= new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Box");
    public static Mesh Sphere => s_sphere ??= new MeshBuilder().Sphere(Vector3.Zero, 0.5f).ToMesh("Sphere");
    /// <summary>Radius 0.5, height 2 (as a standing character's collider is measured).</summary>
    public static Mesh Capsule => s_capsule ??= new MeshBuilder().Capsule(Vector3.Zero, 0.5f, 2f).ToMesh("Capsule");
    public static Mesh Cylinder => s_cylinder ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f).ToMesh("Cylinder");
    public static Mesh Cone => s_cone ??= new MeshBuilder().Cone(Vector3.Zero, 0.5f, 1f).ToMesh("Cone");
    /// <summary>1 × 1 on the xz plane, facing up.</summary>
    public static Mesh Plane => s_plane ??= new MeshBuilder().Plane(Vector3.Zero, 1f, 1f).ToMesh("Plane");
    /// <summary>1 × 1 on the xy plane, facing -z (towards a camera looking down +z).</summary>
    public static Mesh Quad => s_quad ??= BuildQuad();

    /// <summary>A unit cube with rounded edges; <paramref name="radius"/> is a fraction of the side (0–0.5).</summary>
    public static Mesh RoundedBox(float radius = 0.2f)
    {
        int key = (int)MathF.Round(Math.Clamp(radius, 0.01f, 0.5f) * 100f);
        lock (s_lock)
        {
            if (!s_rounded.TryGetValue(key, out Mesh? m))
            {
                m = new MeshBuilder().RoundedBox(Vector3.Zero, Vector3.One, key / 100f).ToMesh("RoundedBox");
                s_rounded[key] = m;
            }
            return m;
        }
    }

    private static Mesh BuildQuad()
    {
        var b = new MeshBuilder
        {
            Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f),
        };
        return b.Plane(Vector3.Zero, 1f, 1f).ToMesh("Quad");
    }
}
