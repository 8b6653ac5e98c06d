using Jitter2.Collision;
using Jitter2.Dynamics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Room in the library's working sets. The library makes a body's set of contacts (and, for a moving
// body, its list of linked bodies) empty, and grows it inside its step at the body's first touch; it
// grows its world's pools and per-step lists the same way, the first time more contacts live, more
// bodies fall asleep or more shapes are swept at once than before. All of that allocated in play, in
// the steps after a level starts and whenever a ragdoll went loose. The room is made here instead:
// for the world when it is made; for a body at its first possible contact (the broad phase asks us
// about the pair before the library makes anything of it), from spare sets made at the end of a
// frame that made library bodies, a frame that allocates anyway. Only the room changes: what is in
// the sets, and the order they give it back in, is the library's own (a set's order is its
// insertion order, whatever its room), so the same run plays the same.
public sealed partial class PhysicsSystem
{
    /// <summary>Contacts living at once that the world has room for from its start (the most seen in ten levels was 38).</summary>
    internal const int RoomArbiters = 64;
    /// <summary>Shapes swept at once (the ball and the limbs of moving loose ragdolls; the most seen in ten levels was 45).</summary>
    internal const int RoomSweptShapes = 48;
    /// <summary>Bodies that may be swept at once (the ball and every limb of the loose ragdolls; past 48 on the later levels).</summary>
    internal const int RoomSweptBodies = 96;
    /// <summary>
    /// Spare sets for the bodies that meet something for the first time until the next frame that
    /// builds: a level's first touches and its loose ragdolls (one a limb: six defenders going loose
    /// take 66); group bodies (a track part's pieces) get larger ones, as a ragdoll lying on a part
    /// touches it at several limbs.
    /// </summary>
    internal const int SpareContactSets = 128, SpareGroupSets = 16, SpareLinkLists = 32;
    private const int BodyContactRoom = 3, GroupContactRoom = 17, LinkRoom = 4, JointedLinkRoom = 8, ShardRoom = 7, SweepHitRoom = 4;
    /// <summary>Solid contacts heard by a behaviour at once that have their reports ready (seventeen were made in play over ten levels).</summary>
    internal const int ReportedPairs = 24;
    /// <summary>Room for islands merged in play beyond those pooled when a level is built.</summary>
    private const int IslandSlack = 64;

    private bool _room;
    private readonly Stack<HashSet<Arbiter>> _spareContacts = new(SpareContactSets);
    private readonly Stack<HashSet<Arbiter>> _spareGroupContacts = new(SpareGroupSets);
    private readonly Stack<List<RigidBody>> _spareLinks = new(SpareLinkLists);
    /// <summary>Library bodies were made this frame: its end tops the room up.</summary>
    private bool _bodiesMade;

    /// <summary>The world's own room, made once with it.</summary>
    private void MakeWorldRoom()
    {
        if (!_room) return;
        try
        {
            var w = world;
            // the body fields are read at every first contact: found now, or never used
            _ = LibraryInternals.Contacts(w.NullBody).Capacity + LibraryInternals.Connections(w.NullBody).Capacity;
            Stack<Arbiter> pool = LibraryInternals.ArbiterPool(w);
            pool.EnsureCapacity(RoomArbiters);
            for (int i = 0; i < RoomArbiters; i++) pool.Push(LibraryInternals.NewArbiter());
            foreach (Dictionary<ArbiterKey, Arbiter> shard in LibraryInternals.ArbiterShards(w)) shard.EnsureCapacity(ShardRoom);
            LibraryInternals.DispatchArbiters(w).EnsureCapacity(RoomArbiters / 2);
            LibraryInternals.RetiredArbiters(w).EnsureCapacity(RoomArbiters / 2);
            LibraryInternals.RoomInBags(w, RoomArbiters / 2, RoomArbiters);
            // a ragdoll going loose asks for sweeping limb by limb, in the push before the step
            LibraryInternals.CcdBodies(w).EnsureCapacity(RoomSweptBodies);
            LibraryInternals.CcdBodySet(w).EnsureCapacity(RoomSweptBodies);
            LibraryInternals.CcdShapes(w).EnsureCapacity(RoomSweptBodies);
            LibraryInternals.CcdContacts(w).EnsureCapacity(RoomArbiters / 4);
            LibraryInternals.CcdPairs(w).EnsureCapacity(RoomArbiters / 4);
            LibraryInternals.RoomForSweeps(w, RoomSweptShapes, SweepHitRoom);
            // the step's queues are made per thread, at the first step: this is the thread that steps
            _ = LibraryInternals.DeferredContacts(w).Value;
            _ = LibraryInternals.DeferredConstraints(w).Value;
            _ = LibraryInternals.DeferredSmallConstraints(w).Value;
        }
        catch (Exception e)
        {
            // a library whose insides moved: it makes its room itself, in play, as it always did
            _room = false;
            Log.Write(LogLevel.Warning, "Physics: no room made ahead in the physics library's sets (" + e.Message + ")");
        }
    }

    /// <summary>What the library makes per thread at its first use there (see <see cref="MakeSolver"/>).</summary>
    private static void MakeThreadRoom()
    {
        if (!LibraryInternals.Usable) return;
        try
        {
            LibraryInternals.RoomForThread(16);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Warning, "Physics: no room made ahead in the physics library's thread lists (" + e.Message + ")");
        }
    }

    /// <summary>
    /// A body that may touch something in this step (asked from the broad phase until it has it):
    /// room in its contact set, and in its list of linked bodies if it moves, from the spares. A body
    /// whose set already has room is left as it is; with no spare left, the library grows the set as
    /// it would (<paramref name="make"/>: made now instead, for a moving body given a solid collider:
    /// a falling one touches the ground within a few steps, one switched to falling later keeps it).
    /// </summary>
    private void GiveRoom(BodyEntry e, bool make = false)
    {
        if (!_room)
        {
            e.contactRoom = true;
            return;
        }
        RigidBody body = e.body;
        ref HashSet<Arbiter> contacts = ref LibraryInternals.Contacts(body);
        bool done = true;
        if (contacts.Capacity == 0 && contacts.Count == 0)
        {
            Stack<HashSet<Arbiter>> spares = e.group is null ? _spareContacts : _spareGroupContacts;
            if (spares.TryPop(out HashSet<Arbiter>? spare)) contacts = spare;
            else if (make) contacts.EnsureCapacity(BodyContactRoom);
            else done = false;
        }
        if (!e.isStatic)
        {
            ref List<RigidBody> links = ref LibraryInternals.Connections(body);
            if (links.Capacity == 0 && links.Count == 0)
            {
                if (_spareLinks.TryPop(out List<RigidBody>? spare)) links = spare;
                else if (make) links.Capacity = LinkRoom;
                else done = false;
            }
        }
        // out of spares: asked again until the next top-up (or until the library gave the room)
        e.contactRoom = done;
    }

    /// <summary>
    /// A body about to be jointed (a ragdoll's limb, as its scene builds): the library links it to
    /// its neighbours now, and to every moving body it touches once loose, limbs of its own figure
    /// among them; its list of links starts with room for those as well, before the first is added.
    /// </summary>
    private void RoomForJoint(BodyEntry e)
    {
        if (!_room) return;
        ref List<RigidBody> links = ref LibraryInternals.Connections(e.body);
        if (links.Count != 0 || links.Capacity >= JointedLinkRoom) return;
        // a spare it was given (its collider came first) goes back for another body
        if (links.Capacity == LinkRoom && _spareLinks.Count < MostSpares) _spareLinks.Push(links);
        links = _spareJointedLinks.TryPop(out List<RigidBody>? spare) ? spare : new List<RigidBody>(JointedLinkRoom);
    }

    /// <summary>Spares kept at most, counting those taken back from removed bodies.</summary>
    private const int MostSpares = 256;
    private readonly Stack<List<RigidBody>> _spareJointedLinks = new();
    /// <summary>What a removed body's fields are left holding: it is out of the world, nothing adds to them again.</summary>
    private static readonly HashSet<Arbiter> s_noContacts = new(0);
    private static readonly List<RigidBody> s_noLinks = new(0);

    /// <summary>
    /// Takes a body out of the world, and its emptied sets back as spares: the next level's bodies (or
    /// a second group of defenders after a first is gone) find the room the last ones had.
    /// </summary>
    private void RemoveBody(BodyEntry e)
    {
        RigidBody body = e.body;
        world.Remove(body);
        if (!_room) return;
        ref HashSet<Arbiter> contacts = ref LibraryInternals.Contacts(body);
        if (contacts.Count == 0 && contacts.Capacity >= BodyContactRoom)
        {
            Stack<HashSet<Arbiter>> to = contacts.Capacity >= GroupContactRoom ? _spareGroupContacts : _spareContacts;
            if (to.Count < MostSpares) to.Push(contacts);
            contacts = s_noContacts;
        }
        ref List<RigidBody> links = ref LibraryInternals.Connections(body);
        if (links.Count == 0 && links.Capacity >= LinkRoom)
        {
            Stack<List<RigidBody>> to = links.Capacity >= JointedLinkRoom ? _spareJointedLinks : _spareLinks;
            if (to.Count < MostSpares) to.Push(links);
            links = s_noLinks;
        }
    }

    /// <summary>
    /// The end of a frame that made library bodies: the spares made up again, and the world's
    /// island lists, its broad phase's free nodes and our static tables given room for all there is.
    /// </summary>
    private void TopUpRoom()
    {
        _bodiesMade = false;
        int bodies = world.RigidBodies.Count;
        // every static body can be registered at once (hidden ones switched on)
        int statics = Math.Max(0, bodies - _bodies.Count);
        _statics.EnsureCapacity(statics);
        _staticsByTransform.EnsureCapacity(statics);
        // every static can move in one frame (a woken gate's animator moves its parts): the list of moved ones has room for them
        _movedStatics.EnsureCapacity(statics);
        // solid contacts heard by a behaviour take pairs that carry their two reports: made here, not at the first such touch in play
        while (_poolWithReports.Count < ReportedPairs)
        {
            ContactPair p = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
            p.forA = new Collision();
            p.forB = new Collision();
            _poolWithReports.Push(p);
        }
        if (!_room) return;
        while (_spareContacts.Count < SpareContactSets) _spareContacts.Push(new HashSet<Arbiter>(BodyContactRoom));
        while (_spareGroupContacts.Count < SpareGroupSets) _spareGroupContacts.Push(new HashSet<Arbiter>(GroupContactRoom));
        while (_spareLinks.Count < SpareLinkLists) _spareLinks.Push(new List<RigidBody>(LinkRoom));
        // a step can put every island to sleep at once (the second one after a level is built does)
        Room(LibraryInternals.IslandsToSleep(world), bodies);
        // islands merged in play come back to the pool (building merged each ragdoll's already)
        Stack<Island> islands = LibraryInternals.IslandPool(world);
        Room(islands, islands.Count + IslandSlack);
        // a collider switched off frees its tree nodes, and moving a body frees and takes them again:
        // every node the tree has made may be free at once
        DynamicTree tree = world.DynamicTree;
        Room(LibraryInternals.FreeNodes(tree), LibraryInternals.LastNode(tree) + 1);
    }

    /// <summary>Room for <paramref name="n"/> in a stack, and an eighth more when it must grow, so that a few bodies more next time find it.</summary>
    private static void Room<T>(Stack<T> stack, int n)
    {
        if (stack.Capacity < n) stack.EnsureCapacity(n + n / 8);
    }
}
