/*
 * Bakes a navigation mesh from three box colliders under one surface and probes it with
 * short-range samples, fixing which colliders count as ground: a static box does, a trigger or a
 * box with a Rigidbody does not.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Tests.Navigation;

public class ColliderSourceTests
{
    [Fact]
    public void Static_box_colliders_are_walkable_and_triggers_and_bodies_are_not()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var track = new GameObject("track");
        var ground = GameObject.Create("ground", new Vector3(0, -0.5f, 0), track.transform);
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 20);
        // a trigger and a moving body far from the ground must not add walkable area
        var trigger = GameObject.Create("trigger", new Vector3(0, -0.5f, 40), track.transform);
        var tb = trigger.AddComponent<BoxCollider>();
        tb.size = new Vector3(10, 1, 10);
        tb.isTrigger = true;
        var crate = GameObject.Create("crate", new Vector3(0, -0.5f, -40), track.transform);
        crate.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        crate.AddComponent<Rigidbody>().isKinematic = true;

        var surface = track.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();

        // The ground box is one unit high and centred at y -0.5, so its walkable top lies at y 0.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 5), out NavMeshHit onGround, 1f, NavMesh.AllAreas));
        Assert.InRange(onGround.position.Y, -0.01f, 0.01f);
        // The nearest ground ends at z 10, 30 units away, so a one-unit search could hit only the
        // trigger's own top.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 40), out _, 1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, -40), out _, 1f, NavMesh.AllAreas));
    }
}
