using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;

namespace Zandoria.Engine.Tests.Navigation;

/// <summary>Small worlds of boxes under one surface, built in code.</summary>
internal static class NavFixture
{
    public const float Dt = 1f / 60f;

    public static NavMeshSurface Surface(string name = "Track")
    {
        var go = new GameObject(name);
        return go.AddComponent<NavMeshSurface>();
    }

    /// <summary>A box under the surface whose top face spans [x0, x1] × [z0, z1] at height top.</summary>
    public static GameObject Ground(NavMeshSurface s, float x0, float x1, float z0, float z1, float top = 0f, float thickness = 1f)
    {
        var go = GameObject.Create("Platform", new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f), s.transform);
        go.AddComponent<NavMeshBoxSource>().size = new Vector3(x1 - x0, thickness, z1 - z0);
        return go;
    }

    /// <summary>A thin ramp of the given width whose top runs from (x, y0, z0) up to (x, y1, z1).</summary>
    public static GameObject Ramp(NavMeshSurface s, float x, float width, float z0, float y0, float z1, float y1, float thickness = 0.2f)
    {
        Vector3 a = new(x, y0, z0), b = new(x, y1, z1);
        Quaternion rot = Rotations.LookRotation(b - a, Vector3.UnitY);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        var go = new GameObject("Ramp");
        go.transform.SetParent(s.transform, false);
        go.transform.rotation = rot;
        go.transform.position = (a + b) / 2f - up * (thickness / 2f);
        go.AddComponent<NavMeshBoxSource>().size = new Vector3(width, thickness, (b - a).Length());
        return go;
    }

    public static NavMeshAgent Agent(Vector3 at, float speed = 5f)
    {
        var go = GameObject.Create("Agent", at);
        NavMeshAgent a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 50f;
        a.angularSpeed = 720f;
        return a;
    }

    /// <summary>Steps frames until the agent has no path left (or the frame budget runs out); calls watch each frame.</summary>
    public static int RunUntilArrived(Runtime rt, NavMeshAgent agent, int maxFrames = 3000, Action? watch = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            rt.Frame(Dt);
            watch?.Invoke();
            if (!agent.hasPath && !agent.pathPending) return i + 1;
        }
        return -1;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
