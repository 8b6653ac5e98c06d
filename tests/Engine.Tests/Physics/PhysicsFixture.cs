/*
 * Gives physics tests a runtime with a physics world, helpers that build shapes in it, and a
 * behaviour that logs the contact callbacks it gets. A test constructs the fixture first, adds
 * objects through the static helpers, then calls Step. The nested counter system raises the static
 * Steps on each physics step, and Probe stamps that number on its events. Because Steps is shared
 * by the whole process, two fixtures alive at once would mix their counts.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>Records every contact report a behaviour receives, with the physics step it came in.</summary>
public sealed class Probe : ScriptBehaviour
{
    public readonly List<(string kind, string other, int step)> Events = new();
    public readonly List<Collision> Solid = new();
    /// <summary>
    /// Stays null until the first collision enter; the relative velocity and contacts below are
    /// filled together with it and then left alone.
    /// </summary>
    public Collision? FirstEnter;
    public Vector3 FirstEnterRelVel;
    public ContactPoint[] FirstEnterContacts = [];
    /// <summary>
    /// Runs after the event is already in Events, so a handler that counts events finds the current
    /// one included.
    /// </summary>
    public Action<Probe, string>? OnEvent;

    private static int Step => PhysicsFixture.Steps;

    private void Add(string kind, string other)
    {
        Events.Add((kind, other, Step));
        OnEvent?.Invoke(this, kind);
    }

    protected internal override void OnCollisionEnter(Collision c)
    {
        if (FirstEnter is null)
        {
            FirstEnter = c;
            FirstEnterRelVel = c.relativeVelocity;
            // Takes an array of its own, so the set of points stays as it was at first touch,
            // whatever later happens to the collision's list.
            FirstEnterContacts = c.contacts.ToArray();
        }
        Add("CollisionEnter", c.gameObject.name);
    }

    protected internal override void OnCollisionStay(Collision c) => Add("CollisionStay", c.gameObject.name);
    protected internal override void OnCollisionExit(Collision c) => Add("CollisionExit", c.gameObject.name);
    protected internal override void OnTriggerEnter(Collider o) => Add("TriggerEnter", o.gameObject.name);
    protected internal override void OnTriggerStay(Collider o) => Add("TriggerStay", o.gameObject.name);
    protected internal override void OnTriggerExit(Collider o) => Add("TriggerExit", o.gameObject.name);
    /// <summary>
    /// An enter whose collision is disabled gets a kind of its own, so counting plain
    /// CollisionEnter2D events leaves it out.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) => Add(c.enabled ? "CollisionEnter2D" : "CollisionEnter2D(disabled)", c.gameObject.name);
    protected internal override void OnCollisionStay2D(Collision2D c) => Add("CollisionStay2D", c.gameObject.name);
    protected internal override void OnCollisionExit2D(Collision2D c) => Add("CollisionExit2D", c.gameObject.name);
    protected internal override void OnTriggerEnter2D(Collider2D o) => Add("TriggerEnter2D", o.gameObject.name);
    protected internal override void OnTriggerStay2D(Collider2D o) => Add("TriggerStay2D", o.gameObject.name);
    protected internal override void OnTriggerExit2D(Collider2D o) => Add("TriggerExit2D", o.gameObject.name);

    public int Count(string kind) => Events.Count(e => e.kind == kind);
    public int Count(string kind, string other) => Events.Count(e => e.kind == kind && e.other == other);
    public IEnumerable<string> Kinds => Events.Select(e => e.kind);
}

/// <summary>A runtime with a physics world and helpers to build small scenes and step them.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public static int Steps;
    public readonly Runtime Rt;
    public readonly MemoryLogSink Log = new();
    public readonly PhysicsSystem Sys;

    public PhysicsFixture(bool gravity = true, bool libraryRoom = true)
    {
        Steps = 0;
        Rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // The sink goes in before the physics system is made, so errors logged during its creation
        // also reach Log.
        Core.Log.AddSink(Log);
        Sys = Rt.GetOrAddSystem(() => new PhysicsSystem(libraryRoom));
        Rt.AddSystem(new StepCounter());
        if (!gravity) Zandoria.Engine.Physics.Physics.gravity = Vector3.Zero;
    }

    private sealed class StepCounter : EngineSystem
    {
        public override int Order => 1000;
        protected internal override void PhysicsStep(float dt) => Steps++;
    }

    /// <summary>Runs whole physics steps (one 0.02 s frame each).</summary>
    public void Step(int n = 1)
    {
        // A count of zero or less runs no frame; 150 frames advance the runtime by 3 s.
        for (int i = 0; i < n; i++) Rt.Frame(0.02f);
    }

    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = GameObject.Create(name, pos);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var go = GameObject.Create(name, pos);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public void Dispose()
    {
        // The sink was added to the static log, so leaving it there would pass later tests'
        // messages to this fixture's Log.
        Core.Log.RemoveSink(Log);
        Rt.Dispose();
    }
}
