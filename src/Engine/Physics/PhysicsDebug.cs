using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

public enum DebugShapeKind : byte { Box, Sphere, Capsule }

/// <summary>What a drawn collider is: solid (static or moving), trigger, kinematic body, or sleeping body.</summary>
public enum DebugShapeState : byte { Solid, Trigger, Kinematic, Sleeping }

/// <summary>One collider of the physics world in world space, for the debug view.</summary>
public struct DebugShape
{
    public DebugShapeKind kind;
    public DebugShapeState state;
    public bool isStatic;
    public Vector3 center;
    public Quaternion rotation;
    /// <summary>Box half size (spheres and capsules: their bounds in their own frame).</summary>
    public Vector3 halfExtents;
    public float radius;
    /// <summary>Half length of a capsule's core segment along its local y axis.</summary>
    public float halfSegment;
}

/// <summary>The physics debug view: collect the colliders, then draw them as wires inside a 3D mode.</summary>
public static class PhysicsDebug
{
    /// <summary>Adds every collider of the current runtime's world to <paramref name="into"/> (statics first, then bodies).</summary>
    public static void Collect(List<DebugShape> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Runtime.HasCurrent) return;
        Runtime.Current.GetSystem<PhysicsSystem>()?.Collect(into);
    }

    public static Color ColorOf(DebugShapeState state, bool isStatic) => state switch
    {
        DebugShapeState.Trigger => new Color(255, 200, 0, 255),
        DebugShapeState.Kinematic => new Color(80, 160, 255, 255),
        DebugShapeState.Sleeping => new Color(150, 150, 150, 255),
        _ => isStatic ? new Color(0, 220, 90, 255) : new Color(255, 70, 70, 255),
    };

    /// <summary>
    /// Draws the shapes as wires. Call between BeginMode3D and EndMode3D (the window host's F3 view).
    /// </summary>
    public static void Draw(List<DebugShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        for (int i = 0; i < shapes.Count; i++)
        {
            DebugShape s = shapes[i];
            Color col = ColorOf(s.state, s.isStatic);
            switch (s.kind)
            {
                case DebugShapeKind.Box:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(s.center.X, s.center.Y, s.center.Z);
                    AxisAngle(s.rotation, out Vector3 axis, out float deg);
                    if (deg != 0f) Rlgl.Rotatef(deg, axis.X, axis.Y, axis.Z);
                    Raylib.DrawCubeWires(Vector3.Zero, s.halfExtents.X * 2f, s.halfExtents.Y * 2f, s.halfExtents.Z * 2f, col);
                    Rlgl.PopMatrix();
                    break;
                case DebugShapeKind.Sphere:
                    Raylib.DrawSphereWires(s.center, s.radius, 6, 10, col);
                    break;
                default:
                    Vector3 up = Vector3.Transform(new Vector3(0f, s.halfSegment, 0f), s.rotation);
                    Raylib.DrawCapsuleWires(s.center - up, s.center + up, s.radius, 8, 3, col);
                    break;
            }
        }
    }

    private static void AxisAngle(Quaternion q, out Vector3 axis, out float degrees)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        Vector3 v = new(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-6f)
        {
            axis = Vector3.UnitY;
            degrees = 0f;
            return;
        }
        axis = v / s;
        degrees = 2f * MathF.Atan2(s, q.W) * (180f / MathF.PI);
    }
}
