using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Contacts: the broad-phase hook, the library's begin and end, and the begin / stay / end reports
// dispatched to behaviours after the step.
public sealed partial class PhysicsSystem
{
    private sealed class LayerFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => sys.BroadPhase(proxyA, proxyB);
    }

    private bool BroadPhase(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape sa || pb is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not BodyEntry ea || sb.RigidBody?.Tag is not BodyEntry eb) return false;
        if (ea.isStatic && eb.isStatic) return false;
        Collider? ca = ea.ColliderOf(sa), cb = eb.ColliderOf(sb);
        if (ca is null || cb is null) return false;
        if (!Collides(ca.layer, cb.layer)) return false;
        // most bodies ignore no one: the walk over an empty list is the whole cost
        if (Ignores(ea, eb)) return false;
        if (ca.isTrigger || cb.isTrigger || (!ea.dynamic && !eb.dynamic))
        {
            // The library builds nothing for these: test them ourselves; no physical response.
            WorldShape wa = ca.WorldPrim(), wb = cb.WorldPrim();
            if (ShapeTests.Overlap(wa, wb)) GetOrCreatePair(ca, cb, ca.isTrigger || cb.isTrigger, out _).seenStep = _step;
            return false;
        }
        // the library may make their contact in this step: room in both bodies' sets first
        if (!ea.contactRoom) GiveRoom(ea);
        if (!eb.contactRoom) GiveRoom(eb);
        return true;
    }

    /// <summary>Whether a joint between the two turned their collision off (a short list: a limb has a few neighbours).</summary>
    private static bool Ignores(BodyEntry a, BodyEntry b) => a.ignoring.Count > 0 && a.ignoring.Contains(b);

    // Raised on each body of the contact that listens (every non-static one). A collider is one
    // shape, so a pair of colliders has at most one arbiter at a time: the pair's own arbiter tells
    // the second report of a begin or an end from the first.
    private void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        Collider? c1 = FindCollider(arb, cd.Key.Key1), c2 = FindCollider(arb, cd.Key.Key2);
        if (c1 is null || c2 is null) return;
        ContactPair p = GetOrCreatePair(c1, c2, false, out bool created);
        if (ReferenceEquals(p.arbiter, arb)) return;
        PhysicsMaterial m1 = c1.effectiveMaterial, m2 = c2.effectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(m1.friction, m1.frictionCombine, m2.friction, m2.frictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(m1.bounciness, m1.bounceCombine, m2.bounciness, m2.bounceCombine);
        p.arbiters++;
        p.arbiter = arb;
        p.touchedStep = _step;
        if (created) p.beginRelVel = VelocityOf(p.b) - VelocityOf(p.a);
    }

    private void OnEndCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        Collider? c1 = FindCollider(arb, cd.Key.Key1), c2 = FindCollider(arb, cd.Key.Key2);
        if (c1 is null || c2 is null) return;
        if (!_pairMap.TryGetValue(MakeKey(c1, c2), out ContactPair? p)) return;
        if (!ReferenceEquals(p.arbiter, arb)) return;
        p.arbiter = null;
        if (p.arbiters > 0) p.arbiters--;
    }

    private static Collider? FindCollider(Arbiter arb, ulong shapeId) =>
        (arb.Body1.Tag as BodyEntry)?.ColliderWithId(shapeId) ?? (arb.Body2.Tag as BodyEntry)?.ColliderWithId(shapeId);

    private static PairKey MakeKey(Collider x, Collider y) =>
        x.InstanceId < y.InstanceId ? new PairKey(x.InstanceId, y.InstanceId) : new PairKey(y.InstanceId, x.InstanceId);

    private ContactPair GetOrCreatePair(Collider x, Collider y, bool trigger, out bool created)
    {
        PairKey k = MakeKey(x, y);
        if (_pairMap.TryGetValue(k, out ContactPair? p))
        {
            created = false;
            return p;
        }
        // a solid pair takes one that carries its reports already, a trigger pair one that needs none
        Stack<ContactPair> first = trigger ? _pool : _poolWithReports, second = trigger ? _poolWithReports : _pool;
        p = first.Count > 0 ? first.Pop() : second.Count > 0 ? second.Pop() : new ContactPair();
        if (x.InstanceId < y.InstanceId) { p.a = x; p.b = y; }
        else { p.a = y; p.b = x; }
        p.trigger = trigger;
        p.state = PairState.New;
        p.arbiters = 0;
        p.arbiter = null;
        p.seenStep = p.touchedStep = -1;
        p.live = false;
        p.beginRelVel = Vector3.Zero;
        _pairMap.Add(k, p);
        _pairs.Add(p);
        created = true;
        return p;
    }

    private static Vector3 VelocityOf(Collider c)
    {
        BodyEntry? e = c.entry;
        if (e is null || e.isStatic || !e.body.IsActive) return Vector3.Zero;
        return e.body.Velocity;
    }

    private void Evaluate()
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            ContactPair p = _pairs[i];
            if (p.state is PairState.Orphan or PairState.Done) continue;
            bool live;
            if (!Collides(p.a.layer, p.b.layer)) live = false;
            else if (p.arbiters > 0 || p.seenStep == _step) live = true;
            else
            {
                // Sleeping pairs drop out of the broad phase, and a kinematic body that stopped
                // touching a dynamic one ends its arbiter: ask the shapes themselves.
                live = p.a.entry is not null && p.b.entry is not null && !(p.a.entry.isStatic && p.b.entry.isStatic)
                    && ShapeTests.Overlap(p.a.WorldPrim(), p.b.WorldPrim());
            }
            p.live = live;
        }
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            int n = _pairs.Count;
            for (int i = 0; i < n; i++)
            {
                ContactPair p = _pairs[i];
                switch (p.state)
                {
                    case PairState.Orphan:
                        Deliver(p, Phase.Exit);
                        p.state = PairState.Done;
                        break;
                    case PairState.New:
                        if (p.live)
                        {
                            p.state = PairState.Active;
                            Deliver(p, Phase.Enter);
                        }
                        else
                        {
                            // a contact that began and ended within one step still reports both
                            if (p.touchedStep == _step && p.state == PairState.New)
                            {
                                p.state = PairState.Active;
                                Deliver(p, Phase.Enter);
                                if (p.state == PairState.Active) Deliver(p, Phase.Exit);
                            }
                            End(p);
                        }
                        break;
                    case PairState.Active:
                        if (p.live) Deliver(p, Phase.Stay);
                        else
                        {
                            Deliver(p, Phase.Exit);
                            End(p);
                        }
                        break;
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
        Compact();
    }

    private void End(ContactPair p)
    {
        if (p.state is PairState.Done) return;
        if (p.state != PairState.Orphan) _pairMap.Remove(new PairKey(p.a.InstanceId, p.b.InstanceId));
        p.state = PairState.Done;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            ContactPair p = _pairs[r];
            if (p.state == PairState.Done)
            {
                p.a = p.b = null!;
                p.arbiter = null;
                if (p.forA is not null) ClearReport(p.forA);
                if (p.forB is not null) ClearReport(p.forB);
                (p.forA is null ? _pool : _poolWithReports).Push(p);
                continue;
            }
            _pairs[w++] = p;
        }
        if (w < _pairs.Count) _pairs.RemoveRange(w, _pairs.Count - w);
    }

    private static void ClearReport(Collision c)
    {
        c.gameObject = null!;
        c.collider = null!;
        c.rigidbody = null;
        c.pair = null;
        c.resolved = true;
        c.contactCountValue = 0;
        Array.Clear(c.buffer);
    }

    private enum Phase { Enter, Stay, Exit }

    private void Deliver(ContactPair p, Phase phase)
    {
        DeliverSide(p, true, phase);
        DeliverSide(p, false, phase);
    }

    /// <summary>Only colliders still in the world report: a disabled, deactivated or destroyed one hears nothing.</summary>
    private bool Receives(Collider c) => c.system == this && c.IsAlive();

    private void DeliverSide(ContactPair p, bool sideA, Phase phase)
    {
        Collider self = sideA ? p.a : p.b;
        if (!Receives(self)) return;
        GameObject go = self.gameObject;
        GameObject? bodyGo = self.entry?.rigidbody?.gameObject;
        int kind = 1 << ((p.trigger ? ContactListeners.Trigger : ContactListeners.Collision) + (int)phase);
        Collision? col = null;
        SendTo(go, p, sideA, phase, kind, ref col);
        if (bodyGo is not null && bodyGo != go) SendTo(bodyGo, p, sideA, phase, kind, ref col);
    }

    /// <summary>Calls the behaviours of <paramref name="go"/> that hear this report; the report is filled for the first of them.</summary>
    private static void SendTo(GameObject go, ContactPair p, bool sideA, Phase phase, int kind, ref Collision? col)
    {
        if ((go.contactListeners & kind) == 0) return;
        ReadOnlySpan<Component> list = go.components;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not ScriptBehaviour sb || (sb.contactMask & kind) == 0 || !sb.enableNotified || sb.destroyed) continue;
            // the report is the engine's: made before the behaviour's measured call, the probe charges it to physics
            if (!p.trigger) col ??= Fill(p, sideA, phase);
            AllocationProbe? probe = AllocationProbe.Active;
            long bytes = probe?.Begin() ?? 0;
            try
            {
                if (p.trigger)
                {
                    Collider other = sideA ? p.b : p.a;
                    if (phase == Phase.Enter) sb.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) sb.OnTriggerStay(other);
                    else sb.OnTriggerExit(other);
                }
                else
                {
                    if (phase == Phase.Enter) sb.OnCollisionEnter(col!);
                    else if (phase == Phase.Stay) sb.OnCollisionStay(col!);
                    else sb.OnCollisionExit(col!);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally { probe?.End(bytes, sb, AllocationProbe.ContactName(p.trigger, (int)phase)); }
        }
    }

    /// <summary>Sets who the report is about; velocities and points are worked out only if the handler asks.</summary>
    private static Collision Fill(ContactPair p, bool forA, Phase phase)
    {
        if (p.forA is null)
        {
            // both sides' reports at once: a pair back in the pool then carries both
            p.forA = new Collision();
            p.forB = new Collision();
        }
        Collision col = forA ? p.forA : p.forB!;
        Collider other = forA ? p.b : p.a;
        col.gameObject = other.gameObject;
        col.collider = other;
        col.rigidbody = other.entry?.rigidbody;
        col.pair = p;
        col.sideA = forA;
        col.atBegin = phase == Phase.Enter;
        col.atEnd = phase == Phase.Exit;
        col.resolved = false;
        return col;
    }

    internal static void Resolve(Collision col)
    {
        col.resolved = true;
        ContactPair? p = col.pair;
        col.contactCountValue = 0;
        if (p is null || p.a is null) return;
        bool forA = col.sideA;
        Collider self = forA ? p.a : p.b, other = forA ? p.b : p.a;
        // b minus a as seen by a; the reverse for b.
        // At the start of a physical contact: the velocities from before the solver answered it.
        Vector3 rel = col.atBegin && p.touchedStep >= 0 ? p.beginRelVel : VelocityOf(p.b) - VelocityOf(p.a);
        col.relativeVelocityValue = forA ? rel : -rel;
        if (col.atEnd || self.entry is null || other.entry is null) return;
        Arbiter? arb = p.arbiter;
        if (arb is not null)
        {
            ref ContactData cd = ref arb.Handle.Data;
            bool selfFirst = self.shape is not null && self.shape.ShapeId == cd.Key.Key1;
            Vector3 origin = arb.Body1.Position;
            uint mask = cd.UsageMask;
            if ((mask & 1u) != 0) AddPoint(col, self, other, origin, cd.Contact0, selfFirst);
            if ((mask & 2u) != 0) AddPoint(col, self, other, origin, cd.Contact1, selfFirst);
            if ((mask & 4u) != 0) AddPoint(col, self, other, origin, cd.Contact2, selfFirst);
            if ((mask & 8u) != 0) AddPoint(col, self, other, origin, cd.Contact3, selfFirst);
        }
        if (col.contactCountValue == 0)
        {
            // overlap reports carry one point between the two centres
            WorldShape ws = self.WorldPrim(), wo = other.WorldPrim();
            Vector3 n = ws.center - wo.center;
            float len = n.Length();
            col.buffer[0] = new ContactPoint
            {
                point = (ws.center + wo.center) * 0.5f,
                normal = len > 1e-6f ? n / len : Vector3.UnitY,
                thisCollider = self,
                otherCollider = other,
            };
            col.contactCountValue = 1;
        }
    }

    private static void AddPoint(Collision col, Collider self, Collider other, Vector3 origin, in ContactData.Contact c, bool selfFirst)
    {
        if (col.contactCountValue >= col.buffer.Length) return;
        Vector3 n = c.Normal;
        // the library's normal points from the first shape to the second; ours points at the receiver
        col.buffer[col.contactCountValue++] = new ContactPoint
        {
            point = origin + (Vector3)c.RelativePosition1,
            normal = selfFirst ? -n : n,
            thisCollider = self,
            otherCollider = other,
        };
    }
}
