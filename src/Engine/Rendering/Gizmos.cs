using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>A component that draws aids of its own in the debug view (F3).</summary>
public interface IDrawGizmos
{
    /// <summary>Called while the debug view gathers its lines; draw with <see cref="Gizmos"/>.</summary>
    void OnDrawGizmos();
}

/// <summary>One line segment of the debug view's aids.</summary>
public readonly record struct GizmoLine(Vector3 from, Vector3 to, Color color);

/// <summary>
/// Line aids for the debug view. Components implementing <see cref="IDrawGizmos"/> call these
/// while <see cref="Collect"/> runs; outside of it the calls do nothing, so a stray call in a
/// frame tick costs nothing.
/// </summary>
public static class Gizmos
{
    public const int CircleSegments = 48;

    /// <summary>The colour of the lines drawn next.</summary>
    public static Color color { get; set; } = Color.white;

    private static List<GizmoLine>? s_into;

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        s_into?.Add(new GizmoLine(from, to, color));
    }

    /// <summary>A flat circle of <paramref name="radius"/> round <paramref name="center"/>, lying in the ground plane.</summary>
    public static void DrawWireCircle(Vector3 center, float radius)
    {
        if (s_into is null || !(radius > 0f) || !float.IsFinite(radius)) return;
        Vector3 prev = center + new Vector3(radius, 0f, 0f);
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = i * (MathF.PI * 2f / CircleSegments);
            Vector3 next = center + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            s_into.Add(new GizmoLine(prev, next, color));
            prev = next;
        }
    }

    /// <summary>Gathers the lines of every active, enabled component that draws aids, in scene order.</summary>
    public static void Collect(List<GizmoLine> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Runtime.HasCurrent) return;
        Color saved = color;
        s_into = into;
        try
        {
            foreach (IDrawGizmos d in EngineObject.FindObjectsOfType<IDrawGizmos>())
            {
                if (d is Behaviour b && !b.isActiveAndEnabled) continue;
                color = Color.white;
                d.OnDrawGizmos();
            }
        }
        finally
        {
            s_into = null;
            color = saved;
        }
    }
}
