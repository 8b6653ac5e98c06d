/*
 * Answers sphere overlaps and ray casts from the broad-phase tree, filtered by layer mask and
 * trigger setting. The tree yields candidate shapes, and each is traced to its collider through
 * its body's Tag and the entry's ColliderOf; shapes without one are skipped. Sphere queries then
 * test each collider exactly, while rays hand their filter to the callbacks through _rayMask and
 * _rayTriggers, set before each cast. The working lists are shared between calls and emptied
 * before returning, so queries must not nest or run concurrently.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Queries: sphere overlaps and ray casts, by layer mask, allocation-free when warm.
public sealed partial class PhysicsSystem
{
    internal int OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction qti, List<Collider> into)
    {
        into.Clear();
        // A zero radius is allowed; the list is already cleared, so a refused query leaves no
        // stale hits.
        if (!float.IsFinite(r) || r < 0f || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.Z)) return 0;
        bool triggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _proxies.Clear();
        // The box only gathers candidates: centre (1,0,0) with radius 2 gives (-1,-2,-2) to
        // (3,2,2), whose corners lie outside the sphere, hence the exact test below.
        world.DynamicTree.Query(_proxies, new JBoundingBox(c - new Vector3(r), c + new Vector3(r)));
        uint m = (uint)mask;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e) continue;
            Collider? col = e.ColliderOf(s);
            // Layer 3 tests bit 8, so a mask of 8 admits it and a mask of 4 does not; -1 admits
            // every layer.
            if (col is null || (m & (1u << col.layer)) == 0 || (col.isTrigger && !triggers)) continue;
            if (ShapeTests.SphereOverlaps(c, r, col.WorldPrim())) into.Add(col);
        }
        _proxies.Clear();
        // creation order, whatever order the tree walked in
        if (into.Count > 1) into.Sort(s_byId);
        return into.Count;
    }

    internal Collider[] OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction qti)
    {
        int n = OverlapSphere(c, r, mask, qti, _hits);
        Collider[] result = n == 0 ? [] : _hits.ToArray();
        _hits.Clear();
        return result;
    }

    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask, QueryTriggerInteraction qti)
    {
        ArgumentNullException.ThrowIfNull(results);
        // With five hits and room for three, the first three in sorted order are kept; slots past
        // the returned count keep their old contents.
        int n = Math.Min(OverlapSphere(c, r, mask, qti, _hits), results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    /// <summary>
    /// Filtering before the shape is tested lets the ray pass through refused colliders to whatever
    /// lies behind them.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e) return false;
        Collider? c = e.ColliderOf(s);
        return c is not null && (_rayMask & (1u << c.layer)) != 0 && (_rayTriggers || !c.isTrigger);
    }

    /// <summary>
    /// The hit's point stays unset here, since the callback lacks the ray's origin; RaycastAll
    /// fills it in afterwards.
    /// </summary>
    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Entity is RigidBodyShape s && s.RigidBody?.Tag is BodyEntry e && e.ColliderOf(s) is Collider c)
            _rayHits.Add(new RaycastHit { collider = c, distance = r.Lambda, normal = r.Normal });
        return false; // keep walking: we want every hit
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also refuses a NaN distance; infinity passes and is capped below.
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        // Unit length makes lambda a distance: for direction (0,0,5), a surface 3 away gives 3,
        // not 0.6.
        Vector3 dir = direction / len;
        _rayMask = (uint)mask;
        _rayTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(origin, dir, max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e || e.ColliderOf(s) is not Collider c) return false;
        hit = new RaycastHit { collider = c, distance = lambda, normal = normal, point = origin + dir * lambda };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance >= 0f)) return [];
        Vector3 dir = direction / len;
        _rayMask = (uint)mask;
        _rayTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _rayHits.Clear();
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPostAll, out _, out _, out _);
        for (int i = 0; i < _rayHits.Count; i++)
        {
            RaycastHit h = _rayHits[i];
            h.point = origin + dir * h.distance;
            _rayHits[i] = h;
        }
        _rayHits.Sort(s_byDistance);
        RaycastHit[] result = _rayHits.ToArray();
        _rayHits.Clear();
        return result;
    }
}
