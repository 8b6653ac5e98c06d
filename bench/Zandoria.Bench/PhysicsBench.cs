/*
 * Times a physics step of the engine against the same step on bare Jitter2, and sphere overlap
 * queries against the engine world alone. Both world constructors read their bodies, sizes and
 * joint limits from one shared layout, so a change to the layout reaches both sides of the
 * comparison. Each world counts its own steps and computes the runners' positions from that count,
 * so worlds that have made equally many steps aim their runners at the same places. The step
 * benchmark warms both worlds up and keeps advancing them while it measures; the query benchmark
 * advances its world only in setup and then searches it at rest.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;

namespace Zandoria.Bench;

/// <summary>
/// A world shaped like a level-72 track: 30 segments of about 25 static colliders and triggers,
/// 40 kinematic runners moved every step, 10 dynamic bodies and a 12-body ragdoll hanging from a
/// held pelvis. The same layout is built through the engine and straight on Jitter2.
/// </summary>
internal static class TrackLayout
{
    /// <summary>
    /// The order counts: Statics casts i % 3 to this enum, so a reordering or a new member changes
    /// which shapes are built.
    /// </summary>
    public enum Kind { Box, Sphere, Capsule }
    /// <summary>
    /// The meaning of size depends on the kind: a box uses it as full edge lengths, a sphere takes
    /// X as its diameter, and a capsule takes X as its diameter and twice Y as its whole height.
    /// </summary>
    public readonly record struct Static(Kind kind, Vector3 pos, Vector3 size, bool trigger);
    /// <summary>
    /// pos is a world position, while anchor is measured from the part's own centre. A parent of -1
    /// marks the root, which both worlds make kinematic and leave without a joint. Swing and twist
    /// are in degrees.
    /// </summary>
    public readonly record struct Part(string name, int parent, Vector3 pos, Vector3 size, Vector3 anchor, Vector3 axis, float swing, float twist);

    public const int Runners = 40;
    public const float SegmentLength = 20f;

    public static List<Static> Statics()
    {
        // Each world calls this method for itself, and the fixed seed is what gives them equal
        // lists. Every F call takes the next number of the sequence, so adding, removing or
        // reordering one moves all the shapes after it.
        var r = new System.Random(72);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        var list = new List<Static>();
        for (int s = 0; s < 30; s++)
        {
            float z0 = s * SegmentLength;
            // Centred at y = -0.5 and 1 high, the floor has its top at y = 0, the level that the
            // runners' start height counts on. The walls' inner faces are at x = -4 and 4, flush
            // with the floor's edges.
            list.Add(new Static(Kind.Box, new Vector3(0f, -0.5f, z0 + 10f), new Vector3(8f, 1f, SegmentLength), false)); // floor
            list.Add(new Static(Kind.Box, new Vector3(-4.5f, 1f, z0 + 10f), new Vector3(1f, 2f, SegmentLength), false));  // walls
            list.Add(new Static(Kind.Box, new Vector3(4.5f, 1f, z0 + 10f), new Vector3(1f, 2f, SegmentLength), false));
            for (int i = 0; i < 17; i++)
            {
                // Of the 17 solid obstacles, i % 3 makes 6 boxes, 6 spheres and 5 capsules in each
                // segment.
                var k = (Kind)(i % 3);
                list.Add(new Static(k, new Vector3(F(-3f, 3f), F(0.3f, 1.2f), z0 + F(0f, SegmentLength)), new Vector3(F(0.3f, 1f), F(0.3f, 1.2f), F(0.3f, 1f)), false));
            }
            // Five triggers bring the segment to 25 shapes: boxes for i = 0, 2, 4 and spheres for
            // 1 and 3.
            for (int i = 0; i < 5; i++)
                list.Add(new Static(i % 2 == 0 ? Kind.Box : Kind.Sphere, new Vector3(F(-3f, 3f), 1f, z0 + F(0f, SegmentLength)), new Vector3(F(0.5f, 2f), 2f, F(0.5f, 2f)), true));
        }
        return list;
    }

    /// <summary>
    /// Rows of five, 12 m apart: i / 5 is an integer division, so runner 7 is in row 1, column 2,
    /// at x = 0, z = 14. The height 0.9 is half of the 1.8 m capsule, which puts its lower end on
    /// the floor.
    /// </summary>
    public static Vector3 RunnerStart(int i) => new((i % 5 - 2) * 1.4f, 0.9f, (i / 5) * 12f + 2f);

    /// <summary>
    /// Where runner <paramref name="i"/> is after <paramref name="step"/> steps: up and down the track at
    /// 6 m/s (never jumping back), weaving from side to side.
    /// </summary>
    public static Vector3 RunnerAt(int i, int step)
    {
        Vector3 p = RunnerStart(i);
        // Must agree with the 0.02 s that both StepOnce methods simulate, or the runners' speed
        // would no longer be 6 m/s.
        float t = step * 0.02f;
        const float span = SegmentLength * 26f;
        // Folds the distance run into a there-and-back path of 1040 m with the turn at 520. At
        // step 5000, t is 100 s and 600 m are run, so d = 600 and the runner is 1040 - 600 = 440 m
        // from its start, on the way back.
        float d = (6f * t) % (2f * span);
        p.Z += d < span ? d : 2f * span - d;
        // The phase i keeps the runners from swaying together, and it already applies at step 0,
        // so RunnerAt(i, 0) differs from RunnerStart(i). The outer columns reach x = 2.8 + 0.8 =
        // 3.6, where the 0.4 m radius just meets the wall.
        p.X += MathF.Sin(t * 2f + i) * 0.8f;
        return p;
    }

    /// <summary>
    /// Two rows by height, at 0.5 and 1.7. The shapes reach 0.3 below their centre, so the lower
    /// row starts 0.2 m above the floor and falls onto it.
    /// </summary>
    public static Vector3 DynamicStart(int i) => new((i % 5 - 2) * 1.5f, 0.5f + (i / 5) * 1.2f, 6f + i * 3f);

    /// <summary>
    /// Lists parents before their children. Both worlds rely on that order, as they look up the
    /// parent's body while building the child.
    /// </summary>
    public static List<Part> Ragdoll(Vector3 at)
    {
        var parts = new List<Part> { new("Pelvis", -1, at, new Vector3(0.32f, 0.2f, 0.2f), default, default, 0f, 0f) };
        // Turns an offset from the parent's centre into a world position and returns the new
        // part's index, to be passed as the parent of the next one.
        int Add(string n, int parent, Vector3 offset, Vector3 size, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            parts.Add(new Part(n, parent, parts[parent].pos + offset, size, anchor, axis, swing, twist));
            return parts.Count - 1;
        }
        int spine = Add("Spine", 0, new Vector3(0f, 0.22f, 0f), new Vector3(0.3f, 0.22f, 0.18f), new Vector3(0f, -0.11f, 0f), Vector3.UnitY, 30f, 20f);
        int chest = Add("Chest", spine, new Vector3(0f, 0.24f, 0f), new Vector3(0.36f, 0.24f, 0.2f), new Vector3(0f, -0.12f, 0f), Vector3.UnitY, 30f, 20f);
        Add("Head", chest, new Vector3(0f, 0.26f, 0f), new Vector3(0.2f, 0.24f, 0.2f), new Vector3(0f, -0.12f, 0f), Vector3.UnitY, 40f, 45f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Multiplying by side mirrors the limb. The anchor is the end nearer the chest: for
            // side = 1 it is 0.15 m, half the arm's length, towards negative x, and the axis
            // points outwards along the arm.
            int ua = Add("UpperArm", chest, new Vector3(side * 0.34f, 0.06f, 0f), new Vector3(0.3f, 0.1f, 0.1f), new Vector3(-side * 0.15f, 0f, 0f), new Vector3(side, 0f, 0f), 70f, 30f);
            Add("LowerArm", ua, new Vector3(side * 0.3f, 0f, 0f), new Vector3(0.28f, 0.09f, 0.09f), new Vector3(-side * 0.14f, 0f, 0f), new Vector3(side, 0f, 0f), 60f, 20f);
            int th = Add("Thigh", 0, new Vector3(side * 0.1f, -0.3f, 0f), new Vector3(0.13f, 0.4f, 0.13f), new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, 60f, 20f);
            Add("Shin", th, new Vector3(0f, -0.42f, 0f), new Vector3(0.11f, 0.4f, 0.11f), new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, 60f, 10f);
        }
        return parts;
    }

    // above the runners' heads: a figure hanging from a held pelvis that settles and sleeps
    public static readonly Vector3 RagdollAt = new(0f, 4.5f, 300f);
}

/// <summary>The whole track world through the engine: bodies, colliders, joints, contact bookkeeping and dispatch.</summary>
internal sealed class EngineTrackWorld : IDisposable
{
    public readonly Runtime Rt;
    public readonly PhysicsSystem Sys;
    private readonly Transform[] _runners = new Transform[TrackLayout.Runners];
    public int Step;
    /// <summary>
    /// Grows with each stay callback a runner receives, from triggers and solid contacts alike.
    /// </summary>
    public long Reports;

    private sealed class Counter : ScriptBehaviour
    {
        public EngineTrackWorld? world;
        protected internal override void OnTriggerStay(Collider other) => world!.Reports++;
        protected internal override void OnCollisionStay(Collision collision) => world!.Reports++;
    }

    public EngineTrackWorld()
    {
        Rt = new Runtime(new RuntimeOptions { Seed = 72 });
        Sys = Rt.GetOrAddSystem(() => new PhysicsSystem());
        foreach (TrackLayout.Static s in TrackLayout.Statics())
        {
            var go = GameObject.Create("Static", s.pos);
            Collider c = s.kind switch
            {
                TrackLayout.Kind.Box => Box(go, s.size),
                TrackLayout.Kind.Sphere => Sphere(go, s.size.X * 0.5f),
                _ => Capsule(go, s.size.X * 0.5f, s.size.Y * 2f),
            };
            c.isTrigger = s.trigger;
        }
        for (int i = 0; i < TrackLayout.Runners; i++)
        {
            var go = GameObject.Create("Runner", TrackLayout.RunnerStart(i));
            Capsule(go, 0.4f, 1.8f);
            go.AddComponent<Rigidbody>().isKinematic = true;
            // The counter's world is set here, before any step can run, because its callbacks use
            // it without a null check.
            go.AddComponent<Counter>().world = this;
            _runners[i] = go.transform;
        }
        for (int i = 0; i < 10; i++)
        {
            var go = GameObject.Create("Dynamic", TrackLayout.DynamicStart(i));
            if (i % 2 == 0) Sphere(go, 0.3f); else Box(go, new Vector3(0.6f));
            go.AddComponent<Rigidbody>();
        }
        List<TrackLayout.Part> parts = TrackLayout.Ragdoll(TrackLayout.RagdollAt);
        var objs = new GameObject[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            TrackLayout.Part p = parts[i];
            var go = new GameObject(p.name);
            if (p.parent >= 0) go.transform.SetParent(objs[p.parent].transform, false);
            // Written after the parenting because p.pos is a world position, not an offset from
            // the parent.
            go.transform.position = p.pos;
            Box(go, p.size);
            var rb = go.AddComponent<Rigidbody>();
            // Box volume times 1000 kg per cubic metre: the pelvis gives 0.32 × 0.2 × 0.2 × 1000 =
            // 12.8 kg. The raw world uses the same formula.
            rb.mass = 1000f * p.size.X * p.size.Y * p.size.Z;
            rb.isKinematic = p.parent < 0;
            if (p.parent >= 0)
            {
                var j = go.AddComponent<CharacterJoint>();
                j.connectedBody = objs[p.parent].GetComponent<Rigidbody>();
                j.anchor = p.anchor;
                j.axis = p.axis;
                j.swingLimit = p.swing;
                j.lowTwistLimit = -p.twist;
                j.highTwistLimit = p.twist;
            }
            objs[i] = go;
        }
    }

    private static Collider Box(GameObject go, Vector3 size) { var c = go.AddComponent<BoxCollider>(); c.size = size; return c; }
    private static Collider Sphere(GameObject go, float r) { var c = go.AddComponent<SphereCollider>(); c.radius = r; return c; }
    private static Collider Capsule(GameObject go, float r, float h) { var c = go.AddComponent<CapsuleCollider>(); c.radius = r; c.height = h; return c; }

    /// <summary>Moves the runners' transforms, then runs one physics step with its contact reports.</summary>
    public void StepOnce()
    {
        Step++;
        for (int i = 0; i < _runners.Length; i++) _runners[i].position = TrackLayout.RunnerAt(i, Step);
        Sys.PhysicsStep(0.02f);
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>
/// The same world on Jitter2 alone: no layers, no triggers, no reports; runners driven by velocity.
/// Its only filter is the one any ragdoll needs: jointed limbs, which overlap at the joints, do not collide.
/// </summary>
internal sealed class RawTrackWorld : IDisposable
{
    public readonly World W = new();
    /// <summary>
    /// Holds the body ids of each joint with the smaller first, so a pair is found whichever way
    /// round the filter receives it. The filter keeps a reference to this same set.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> _jointed = new();

    private sealed class JointFilter(HashSet<(ulong, ulong)> jointed) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            // Proxies that are not shapes of rigid bodies have no ids to look up, so they pass the
            // filter.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            ulong x = sa.RigidBody.RigidBodyId, y = sb.RigidBody.RigidBodyId;
            return !jointed.Contains(x < y ? (x, y) : (y, x));
        }
    }
    private readonly RigidBody[] _runners = new RigidBody[TrackLayout.Runners];
    public int Step;

    public RawTrackWorld()
    {
        // the engine's default material has friction 0.6 (the library's default is 0.2): same world, same surfaces
        const float friction = 0.6f;
        foreach (TrackLayout.Static s in TrackLayout.Statics())
        {
            RigidBody b = W.CreateRigidBody();
            b.Position = s.pos;
            b.MotionType = MotionType.Static;
            b.Friction = friction;
            // Jitter2's capsule length leaves out the round caps, so the diameter is subtracted
            // from the whole height: X = 0.8 and Y = 0.5 give 1.0 - 0.8 = 0.2. A wide, low shape
            // such as X = 1, Y = 0.3 would give -0.4, and the lower bound turns it into almost a
            // sphere. The runners' 1.0 is likewise 1.8 - 0.8.
            b.AddShape(s.kind switch
            {
                TrackLayout.Kind.Box => new BoxShape(s.size),
                TrackLayout.Kind.Sphere => new SphereShape(s.size.X * 0.5f),
                _ => new CapsuleShape(s.size.X * 0.5f, MathF.Max(s.size.Y * 2f - s.size.X, 1e-4f)),
            });
        }
        for (int i = 0; i < TrackLayout.Runners; i++)
        {
            RigidBody b = W.CreateRigidBody();
            b.Position = TrackLayout.RunnerStart(i);
            b.MotionType = MotionType.Kinematic;
            b.Friction = friction;
            b.AddShape(new CapsuleShape(0.4f, 1.0f));
            _runners[i] = b;
        }
        for (int i = 0; i < 10; i++)
        {
            RigidBody b = W.CreateRigidBody();
            b.Position = TrackLayout.DynamicStart(i);
            b.Friction = friction;
            b.AddShape(i % 2 == 0 ? new SphereShape(0.3f) : new BoxShape(0.6f));
        }
        List<TrackLayout.Part> parts = TrackLayout.Ragdoll(TrackLayout.RagdollAt);
        var bodies = new RigidBody[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            TrackLayout.Part p = parts[i];
            RigidBody b = W.CreateRigidBody();
            b.Position = p.pos;
            b.MotionType = p.parent < 0 ? MotionType.Kinematic : MotionType.Dynamic;
            b.Friction = friction;
            // Preserve skips the mass update from the shape, since the next line sets the mass
            // from the part's volume.
            b.AddShape(new BoxShape(p.size), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1000f * p.size.X * p.size.Y * p.size.Z);
            bodies[i] = b;
            if (p.parent < 0) continue;
            RigidBody parent = bodies[p.parent];
            ulong x = parent.RigidBodyId, y = b.RigidBodyId;
            _jointed.Add(x < y ? (x, y) : (y, x));
            // The constraints take world coordinates. For the spine that is y = 4.5 + 0.22 - 0.11
            // = 4.61. The axes need no conversion because all parts start unrotated.
            Vector3 anchor = p.pos + p.anchor;
            // Three constraints do the work of one engine CharacterJoint: the socket holds the
            // limbs together at the anchor, the cone limits the swing away from the axis, and the
            // twist limit bounds the turn about it.
            W.CreateConstraint<BallSocket>(parent, b).Initialize(anchor);
            W.CreateConstraint<ConeLimit>(parent, b).Initialize(p.axis, AngularLimit.FromDegree(0f, p.swing));
            W.CreateConstraint<TwistAngle>(parent, b).Initialize(p.axis, p.axis, AngularLimit.FromDegree(-p.twist, p.twist));
        }
        W.SubstepCount = 2;
        W.BroadPhaseFilter = new JointFilter(_jointed);
    }

    public void StepOnce()
    {
        Step++;
        for (int i = 0; i < _runners.Length; i++)
        {
            RigidBody b = _runners[i];
            Vector3 target = TrackLayout.RunnerAt(i, Step);
            // A kinematic body moves by its velocity, so this is the speed that covers the way to
            // the target in one step; 0.12 m along the track gives 6 m/s. Starting from the body's
            // actual position keeps rounding errors from adding up.
            b.Velocity = (target - (Vector3)b.Position) / 0.02f;
        }
        // The false turns off Jitter2's multithreading, so the step's work stays on the calling
        // thread.
        W.Step(0.02f, false);
    }

    public void Dispose() => W.Dispose();
}

[MemoryDiagnoser, MedianColumn]
public class PhysicsStepBench
{
    private EngineTrackWorld _engine = null!;
    private RawTrackWorld _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTrackWorld();
        _raw = new RawTrackWorld();
        // steady state: pools, dictionaries and the library's own buffers have grown
        for (int i = 0; i < 400; i++)
        {
            // Both worlds advance together, so they leave the warm-up at the same step, 8
            // simulated seconds in.
            _engine.StepOnce();
            _raw.StepOnce();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// As the baseline, this is the time that the engine's step is reported as a ratio of.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Jitter2 alone: one step")]
    public void JitterStep() => _raw.StepOnce();

    [Benchmark(Description = "Engine: one physics step with contact bookkeeping")]
    public void EngineStep() => _engine.StepOnce();
}

[MemoryDiagnoser, MedianColumn]
public class PhysicsQueryBench
{
    private EngineTrackWorld _engine = null!;
    /// <summary>
    /// Shared by all 40 queries, each overwriting the one before; only the counts are used.
    /// </summary>
    private readonly Collider[] _results = new Collider[32];
    private readonly Vector3[] _agents = new Vector3[40];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTrackWorld();
        for (int i = 0; i < 50; i++) _engine.StepOnce();
        // Uses the world's own step count, so each centre lies about 1.1 m from where its runner
        // was last sent, well inside the 3 m search radius.
        for (int i = 0; i < _agents.Length; i++) _agents[i] = TrackLayout.RunnerAt(i, _engine.Step) + new Vector3(0.5f, 0f, 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "40 agents: sphere overlap (r = 3 m, mask)")]
    public int FortyAgentOverlaps()
    {
        int total = 0;
        // The mask has every bit set except bit 5, and triggers are asked for as well as solid
        // colliders.
        for (int i = 0; i < _agents.Length; i++)
            total += Zandoria.Engine.Physics.Physics.OverlapSphereNonAlloc(_agents[i], 3f, _results, ~(1 << 5), QueryTriggerInteraction.Collide);
        // Returning the sum keeps the queries' results in use, so the work cannot be optimised
        // away.
        return total;
    }
}
