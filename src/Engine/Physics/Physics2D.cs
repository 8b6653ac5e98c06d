/*
 * Reports begin, stay and end of 2D contacts to behaviours, without any physical response. Enabled
 * bodies register with Physics2DWorld, which also holds the registered colliders, each tied to the
 * nearest switched-on body at or above it. Each Step measures body velocities, sweeps the
 * colliders by x range, stamps the pairs that overlap with the step number, and then Dispatch
 * turns stamps and flags into calls. A pair whose seenStep is int.MinValue is retired and waits
 * for Compact to return it to the pool. Disabling, layer changes and body changes may happen
 * inside a handler, so they mark pairs and leave the list's shape alone until dispatch is over.
 */
using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D body for contact reports: it marks its object's 2D colliders (and its children's) as
/// moving, so they report against others. It does not simulate; its velocity is measured from how
/// its transform moved over the last physics step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>
    /// Where the last Step saw the body; meaningless until hasLast is set, which is why the first
    /// step after registering gives zero velocity.
    /// </summary>
    internal Vector2 lastPosition;
    internal bool hasLast;

    /// <summary>
    /// The contact pass does not look at this value: a Static or Kinematic body still lets its
    /// colliders report against others.
    /// </summary>
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        // Setting false gives Dynamic, even on a body that was Static.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The object's world position in the x-y plane.</summary>
    public Vector2 position
    {
        get { Vector3 p = transform.position; return new Vector2(p.X, p.Y); }
        set { Vector3 p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    public Vector2 velocity { get; internal set; }

    protected internal override void OnEnable() => gameObject.runtime.GetOrAddSystem(static () => new PhysicsSystem()).world2D.Register(this);
    /// <summary>
    /// Looks the system up without creating it, so disabling a body in a runtime that has no
    /// physics does nothing.
    /// </summary>
    protected internal override void OnDisable() => gameObject.runtime.GetSystem<PhysicsSystem>()?.world2D.Unregister(this);
}

/// <summary>A box of <see cref="size"/> in the object's x-y plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set => _size = new Vector2(BoxCollider.Pos(value.X), BoxCollider.Pos(value.Y));
    }

    /// <summary>
    /// The offset goes through the full transform, while the size takes the absolute scale, so
    /// mirroring cannot make it negative: size (2, 1) at scale (-3, 2) gives half (3, 1). The angle
    /// is the direction of the right axis as seen in the x-y plane.
    /// </summary>
    internal override void World(out ShapeTests.Shape2D s)
    {
        Transform t = transform;
        Vector3 p = t.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        Vector3 sc = t.lossyScale;
        Vector3 right = t.right;
        s = new ShapeTests.Shape2D
        {
            circle = false,
            center = new Vector2(p.X, p.Y),
            angle = MathF.Atan2(right.Y, right.X),
            half = new Vector2(MathF.Abs(_size.X * sc.X), MathF.Abs(_size.Y * sc.Y)) * 0.5f,
        };
    }
}

/// <summary>A circle of <see cref="radius"/> in the object's x-y plane.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set => _radius = BoxCollider.Pos(value);
    }

    /// <summary>
    /// A circle stays a circle under uneven scale by taking the larger axis: radius 0.5 at scale
    /// (2, -3) becomes 1.5.
    /// </summary>
    internal override void World(out ShapeTests.Shape2D s)
    {
        Transform t = transform;
        Vector3 p = t.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        Vector3 sc = t.lossyScale;
        s = new ShapeTests.Shape2D
        {
            circle = true,
            center = new Vector2(p.X, p.Y),
            radius = _radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)),
        };
    }
}

/// <summary>The 2D layer matrix (separate from the 3D one).</summary>
public static class Physics2D
{
    /// <summary>
    /// Creates the physics system on first use, so layers can be set up before any collider or body
    /// exists.
    /// </summary>
    private static Physics2DWorld W => Runtime.Current.GetOrAddSystem(static () => new PhysicsSystem()).world2D;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}

internal sealed class Pair2D
{
    public Collider2D a = null!, b = null!;
    public bool trigger;
    /// <summary>
    /// Step number of the last overlap, or int.MinValue once the pair is retired.
    /// </summary>
    public int seenStep;
    /// <summary>
    /// An enter was sent, so an exit is owed.
    /// </summary>
    public bool active;
    /// <summary>
    /// Ended from outside the sweep after its enter: already off the map, kept in the list just to
    /// send its exit.
    /// </summary>
    public bool orphan;
    /// <summary>
    /// Reused for each report of this pair and cleared when it is pooled, so a handler must copy
    /// what it wants to keep.
    /// </summary>
    public readonly Collision2D forA = new(), forB = new();
}

/// <summary>
/// 2D contact reports: a sort-and-sweep over the colliders' x ranges each physics step, exact
/// box/circle tests, and the same begin / stay / end bookkeeping as the 3D pairs.
/// </summary>
internal sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new(64);
    /// <summary>
    /// Scratch for the sweep, refilled each step; entries past the current collider count are
    /// stale.
    /// </summary>
    private Collider2D[] _sorted = new Collider2D[64];
    private readonly List<Rigidbody2D> _bodies = new(16);
    /// <summary>
    /// Bit y of entry x says that layers x and y meet. Both halves are kept equal, because the
    /// sweep tests one direction.
    /// </summary>
    private readonly uint[] _collidesWith = new uint[32];
    /// <summary>
    /// Pairs by key, lower InstanceId first. Orphans are not in it, so the same two colliders can
    /// start a new pair while the old one still owes its exit.
    /// </summary>
    private readonly Dictionary<PairKey, Pair2D> _map = new(64);
    private readonly List<Pair2D> _pairs = new(64);
    private readonly Stack<Pair2D> _pool = new(16);
    private int _step;
    private bool _dispatching;

    public Physics2DWorld() => Array.Fill(_collidesWith, uint.MaxValue);

    public void IgnoreLayerCollision(int l1, int l2, bool ignore)
    {
        PhysicsSystem.CheckLayer(l1);
        PhysicsSystem.CheckLayer(l2);
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of entry 3, and the next line bit 3 of entry 5.
            _collidesWith[l1] &= ~(1u << l2);
            _collidesWith[l2] &= ~(1u << l1);
        }
        else
        {
            _collidesWith[l1] |= 1u << l2;
            _collidesWith[l2] |= 1u << l1;
        }
    }

    public bool GetIgnoreLayerCollision(int l1, int l2)
    {
        PhysicsSystem.CheckLayer(l1);
        PhysicsSystem.CheckLayer(l2);
        return (_collidesWith[l1] & (1u << l2)) == 0;
    }

    public void Register(Collider2D c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.layer = c.gameObject.layer;
        c.body = Nearest(c);
        _colliders.Add(c);
    }

    public void Unregister(Collider2D c)
    {
        if (c.world != this) return;
        // Must come before world is cleared only in effect: the exit goes out at a later dispatch,
        // where Receives skips a collider that is still unregistered and tells the other side.
        EndPairsOf(c);
        _colliders.Remove(c);
        c.world = null;
        c.body = null;
    }

    /// <summary>
    /// A pair reads the trigger flag when it is made, so the old pair leaves with its old kind of
    /// exit and the next overlap enters with the new kind.
    /// </summary>
    public void ColliderChanged(Collider2D c)
    {
        // a trigger flag change is a different kind of contact: end the old ones
        if (c.world == this) EndPairsOf(c);
    }

    public void Register(Rigidbody2D rb)
    {
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
        rb.hasLast = false;
        Reassign();
    }

    public void Unregister(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        Reassign();
    }

    /// <summary>Gives every collider the nearest switched-on 2D body above it; contacts of colliders that change body end.</summary>
    private void Reassign()
    {
        foreach (Collider2D c in _colliders)
        {
            Rigidbody2D? nb = Nearest(c);
            // An unchanged body keeps its contacts running, with no false exit and enter.
            if (nb == c.body) continue;
            EndPairsOf(c);
            c.body = nb;
        }
    }

    private static Rigidbody2D? Nearest(Collider2D c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            Rigidbody2D? rb = t.gameObject.GetComponent<Rigidbody2D>();
            // A switched-off body is passed over and the search goes on to the parents.
            if (rb is not null && rb.enableNotified) return rb;
        }
        return null;
    }

    public void OnLayerChanged(GameObject go)
    {
        // Covers this object's own colliders, not its children's. Pairs the new layer forbids are
        // no longer stamped by the sweep, so they exit at the next dispatch.
        foreach (Component comp in go.components)
            if (comp is Collider2D c && c.world == this) c.layer = go.layer;
    }

    public void OnObjectDestroyed(GameObject go) { }

    private void EndPairsOf(Collider2D c)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            Pair2D p = _pairs[i];
            // Orphans must be skipped: their key is already gone, and removing it again could drop
            // a newer pair of the same two colliders.
            if ((p.a != c && p.b != c) || p.orphan || p.seenStep == int.MinValue) continue;
            _map.Remove(new PairKey(p.a.InstanceId, p.b.InstanceId));
            if (p.active) p.orphan = true;
            else p.seenStep = int.MinValue; // never reported: drop silently
        }
        // Compacting during dispatch would shift the list under its loop and recycle a pair still
        // being delivered; Dispatch compacts when it is done.
        if (!_dispatching) Compact();
    }

    /// <summary>
    /// Expects dt above zero, as it divides by it: a move of 0.1 in 0.02 s gives velocity 5.
    /// Velocities come first because the reports read them.
    /// </summary>
    public void Step(PhysicsSystem sys, float dt)
    {
        _step++;
        float inv = 1f / dt;
        foreach (Rigidbody2D rb in _bodies)
        {
            Vector3 p3 = rb.transform.position;
            Vector2 p = new(p3.X, p3.Y);
            rb.velocity = rb.hasLast ? (p - rb.lastPosition) * inv : Vector2.Zero;
            rb.lastPosition = p;
            rb.hasLast = true;
        }
        int n = _colliders.Count;
        // With no colliders left the step still runs while pairs remain, so that their exits are
        // sent.
        if (n == 0 && _pairs.Count == 0) return;
        if (_sorted.Length < n) _sorted = new Collider2D[Math.Max(n, _sorted.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            Collider2D c = _colliders[i];
            c.World(out ShapeTests.Shape2D s);
            float ex, ey;
            if (s.circle) ex = ey = s.radius;
            else
            {
                float cs = MathF.Abs(MathF.Cos(s.angle)), sn = MathF.Abs(MathF.Sin(s.angle));
                // Half extents of the upright box around the turned one: half (2, 1) at 90 degrees
                // gives ex 1 and ey 2.
                ex = s.half.X * cs + s.half.Y * sn;
                ey = s.half.X * sn + s.half.Y * cs;
            }
            c.minX = s.center.X - ex; c.maxX = s.center.X + ex;
            c.minY = s.center.Y - ey; c.maxY = s.center.Y + ey;
            _sorted[i] = c;
        }
        // insertion sort: the order barely changes between steps
        for (int i = 1; i < n; i++)
        {
            // Entries start in registration order, and equal minX values keep it, since just
            // strictly greater ones shift.
            Collider2D c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].minX > c.minX)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            Collider2D a = _sorted[i];
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = _sorted[j];
                // Sorted by minX, so no later collider can reach a either. Ranges that just touch
                // go on to the exact test.
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || b.maxY < a.minY) continue;
                // At least one side needs a body, and the next test drops colliders that belong to
                // the same one.
                if (a.body is null && b.body is null) continue;
                if (a.body is not null && a.body == b.body) continue;
                if ((_collidesWith[a.layer] & (1u << b.layer)) == 0) continue;
                a.World(out ShapeTests.Shape2D sa);
                b.World(out ShapeTests.Shape2D sb);
                if (!ShapeTests.Overlap2D(sa, sb)) continue;
                // Ids 9 and 4 give key (4, 9) whichever the sweep meets first, so a pair keeps its
                // identity as colliders pass each other.
                PairKey k = a.InstanceId < b.InstanceId ? new PairKey(a.InstanceId, b.InstanceId) : new PairKey(b.InstanceId, a.InstanceId);
                if (!_map.TryGetValue(k, out Pair2D? p))
                {
                    p = _pool.Count > 0 ? _pool.Pop() : new Pair2D();
                    if (a.InstanceId < b.InstanceId) { p.a = a; p.b = b; } else { p.a = b; p.b = a; }
                    // A pooled pair still holds its last use's flags, so they are set afresh here,
                    // and seenStep below.
                    p.trigger = a.isTrigger || b.isTrigger;
                    p.active = false;
                    p.orphan = false;
                    _map.Add(k, p);
                    _pairs.Add(p);
                }
                p.seenStep = _step;
            }
        }
        Dispatch();
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            // Handlers cannot shrink the list during this loop, because EndPairsOf holds Compact
            // back while _dispatching is set.
            int n = _pairs.Count;
            for (int i = 0; i < n; i++)
            {
                Pair2D p = _pairs[i];
                if (p.seenStep == int.MinValue) continue;
                if (p.orphan)
                {
                    Deliver(p, 2);
                    p.seenStep = int.MinValue;
                    continue;
                }
                // The matrix is read again because a handler earlier in this pass may have turned
                // the two layers off.
                bool live = p.seenStep == _step && (_collidesWith[p.a.layer] & (1u << p.b.layer)) != 0;
                if (live)
                {
                    Deliver(p, p.active ? 1 : 0);
                    p.active = true;
                }
                else
                {
                    if (p.active) Deliver(p, 2);
                    // The exit handler may have ended the pair itself, which makes it an orphan
                    // with its key already removed.
                    if (!p.orphan) _map.Remove(new PairKey(p.a.InstanceId, p.b.InstanceId));
                    p.seenStep = int.MinValue;
                }
            }
        }
        finally
        {
            // Reset even on an exception, or later EndPairsOf calls would stop compacting.
            _dispatching = false;
        }
        Compact();
    }

    private void Compact()
    {
        // Slides kept pairs down in order: kept, retired, kept leaves w at 2 and cuts one from the
        // tail. Retired pairs drop their references so the pool keeps no objects alive.
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            Pair2D p = _pairs[r];
            if (p.seenStep == int.MinValue)
            {
                p.a = p.b = null!;
                p.forA.gameObject = p.forB.gameObject = null!;
                p.forA.collider = p.forB.collider = p.forA.otherCollider = p.forB.otherCollider = null!;
                p.forA.rigidbody = p.forB.rigidbody = null;
                _pool.Push(p);
                continue;
            }
            _pairs[w++] = p;
        }
        if (w < _pairs.Count) _pairs.RemoveRange(w, _pairs.Count - w);
    }

    private bool Receives(Collider2D c) => c.world == this && c.IsAlive();

    private void Deliver(Pair2D p, int phase)
    {
        if (Receives(p.a)) Side(p.a, p.b, p.trigger ? null : Fill(p.forA, p.a, p.b), phase);
        // Checked after the first side's handlers ran, so a collider they disabled is not called.
        // A null report tells Send this is a trigger.
        if (Receives(p.b)) Side(p.b, p.a, p.trigger ? null : Fill(p.forB, p.b, p.a), phase);
    }

    private static Collision2D Fill(Collision2D c, Collider2D self, Collider2D other)
    {
        c.gameObject = other.gameObject;
        c.collider = other;
        c.otherCollider = self;
        c.rigidbody = other.body;
        c.enabled = self.contactsEnabled && other.contactsEnabled;
        // The other's velocity as seen from self, no body counting as still: self at (3, 0)
        // against a bodiless collider gives (-3, 0).
        c.relativeVelocity = (other.body?.velocity ?? Vector2.Zero) - (self.body?.velocity ?? Vector2.Zero);
        return c;
    }

    private static void Side(Collider2D self, Collider2D other, Collision2D? col, int phase)
    {
        GameObject go = self.gameObject;
        Send(go, other, col, phase);
        GameObject? bodyGo = self.body?.gameObject;
        // The body's object hears its child colliders' contacts too; the comparison stops a double
        // call when both are one object.
        if (bodyGo is not null && bodyGo != go) Send(bodyGo, other, col, phase);
    }

    private static void Send(GameObject go, Collider2D other, Collision2D? col, int phase)
    {
        ReadOnlySpan<Component> list = go.components;
        for (int i = 0; i < list.Length; i++)
        {
            // Tested just before each call, since an earlier handler may have disabled or
            // destroyed this behaviour.
            if (list[i] is not ScriptBehaviour sb || !sb.enableNotified || sb.destroyed) continue;
            try
            {
                if (col is null)
                {
                    if (phase == 0) sb.OnTriggerEnter2D(other);
                    else if (phase == 1) sb.OnTriggerStay2D(other);
                    else sb.OnTriggerExit2D(other);
                }
                else
                {
                    if (phase == 0) sb.OnCollisionEnter2D(col);
                    else if (phase == 1) sb.OnCollisionStay2D(col);
                    else sb.OnCollisionExit2D(col);
                }
            }
            catch (Exception e)
            {
                // One handler's exception is logged and the remaining behaviours still get their
                // report.
                Debug.LogException(e);
            }
        }
    }
}
