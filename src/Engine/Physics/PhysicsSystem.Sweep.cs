using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Sweeping: the library sweeps a body asked for continuous detection over its motion each step, and
// refreshes its place in the broad phase on every change of velocity. A kinematic body only ever
// gets contacts from dynamic ones (the library makes none with static or kinematic bodies, and
// overlap reports are tested at the pose), so one that no dynamic collider's layer meets is left
// unswept: its contacts cannot change, and the animated ragdoll limbs of a running character no
// longer pay a refresh each step. Once a dynamic collider appears on a layer it meets, it is swept
// again from the next push.
public sealed partial class PhysicsSystem
{
    /// <summary>The layers that a solid collider on a dynamic body is on.</summary>
    private uint _dynamicLayers;
    private bool _dynamicLayersStale = true;

    /// <summary>Something changed what the dynamic bodies' colliders are (added, removed, layer, motion, matrix).</summary>
    private void DynamicLayersChanged() => _dynamicLayersStale = true;

    /// <summary>Brings the dynamic layers up to date before a push; if they grew, kinematic bodies look again at their sweep.</summary>
    private void RefreshDynamicLayers()
    {
        if (!_dynamicLayersStale) return;
        _dynamicLayersStale = false;
        uint mask = 0;
        List<BodyEntry> bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyEntry e = bodies[i];
            if (e.dynamic) mask |= SolidLayers(e);
        }
        bool grew = (mask & ~_dynamicLayers) != 0;
        _dynamicLayers = mask;
        if (!grew) return;
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].dynamic) ApplySweep(bodies[i]);
    }

    private static uint SolidLayers(BodyEntry e)
    {
        uint mask = 0;
        BodyColliders list = e.colliders;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isTrigger) mask |= 1u << list[i].layer;
        return mask;
    }

    /// <summary>Whether the library should sweep this body: asked for, and for a kinematic body, meetable by a dynamic one.</summary>
    private bool WantsSweep(BodyEntry e)
    {
        if (e.resting || e.rigidbody is not { } rb || rb.collisionDetectionMode == CollisionDetectionMode.Discrete) return false;
        if (e.dynamic) return true;
        BodyColliders list = e.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            Collider c = list[i];
            if (!c.isTrigger && (_collidesWith[c.layer] & _dynamicLayers) != 0) return true;
        }
        return false;
    }

    internal void ApplySweep(BodyEntry e)
    {
        bool want = WantsSweep(e);
        if (e.body.EnableCcd != want) e.body.EnableCcd = want;
    }
}
