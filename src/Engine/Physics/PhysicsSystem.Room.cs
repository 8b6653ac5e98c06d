using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Room in the library's working sets. The library makes a body's set of contacts (and, for a moving
// body, its list of linked bodies) empty, and grows it inside its step at the body's first touch; it
// grows its world's pools and per-step lists the same way, the first time more contacts live, more
// bodies fall asleep or more shapes are swept at once than before. All of that allocated in play, in
// the steps after a level starts and whenever a ragdoll went loose. The room is made here instead:
// for the world when it is made; for a body at its first possible contact (the broad phase asks us
// about the pair before the library makes anything of it), from spare sets made at the end of a
// frame that made library bodies, a frame that allocates anyway; that frame's end also sizes the
// world's pools, tables and sweep queries from what the level holds (its moving bodies, their
// shapes, its largest jointed figure), so that a long level's crowd of loose ragdolls finds its room
// too. Only the room changes: what is in the sets, and the order they give it back in, is the
// library's own (a set's or a table's order is its insertion order, whatever its room), so the same
// run plays the same.
public sealed partial class PhysicsSystem
{
    /// <summary>Contacts living at once that the world has room for from its start (the most seen in ten levels was 38); a level with more shapes that may move at once gets two for each.</summary>
    internal const int RoomArbiters = 64;
    /// <summary>Shapes swept at once from the world's start (the ball and the limbs of moving loose ragdolls; the most seen in ten levels was 45); a level gets one for each shape that may move at once.</summary>
    internal const int RoomSweptShapes = 48;
    /// <summary>Bodies that may be swept at once from the world's start (the ball and every limb of the loose ragdolls); a level gets one for each moving body.</summary>
    internal const int RoomSweptBodies = 96;
    /// <summary>
    /// Spare sets for the bodies that meet something for the first time until the next frame that
    /// builds: a level's first touches and its loose ragdolls (one a limb: six defenders going loose
    /// take 66); group bodies (a track part's pieces) get larger ones, as a ragdoll lying on a part
    /// touches it at several limbs.
    /// </summary>
    internal const int SpareContactSets = 128, SpareGroupSets = 16, SpareLinkLists = 32;
    private const int BodyContactRoom = 3, GroupContactRoom = 17, LinkRoom = 4, JointedLinkRoom = 8, SweepHitRoom = 4;
    /// <summary>Solid contacts heard by a behaviour at once that have their reports ready (seventeen were made in play over ten levels).</summary>
    internal const int ReportedPairs = 24;
    /// <summary>Islands split or merged in play beyond a level's loose figures' own.</summary>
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
            _arbiterShards = LibraryInternals.ArbiterShards(w);
            RoomForContacts(RoomArbiters);
            _sweepRoom = RoomSweptShapes;
            RoomForSweeps(RoomSweptBodies, RoomSweptShapes);
            // the step's queues are made per thread, at the first step: this is the thread that steps
            _ = LibraryInternals.DeferredContacts(w).Value;
            _ = LibraryInternals.DeferredConstraints(w).Value;
            _ = LibraryInternals.DeferredSmallConstraints(w).Value;
            WarmLibrary();
        }
        catch (Exception e)
        {
            // a library whose insides moved: it makes its room itself, in play, as it always did
            _room = false;
            Log.Write(LogLevel.Warning, "Physics: no room made ahead in the physics library's sets (" + e.Message + ")");
        }
    }

    private static int s_libraryWarmed;

    /// <summary>
    /// What the library makes once in a process, at its first use: the comparison it sorts swept
    /// shapes with (made at the first step that sweeps anything) and the contact manifold's table of
    /// directions (at the first manifold built). A small world of its own steps a swept ball onto a
    /// box once, with the first world, so that no step of play is the first.
    /// </summary>
    internal static void WarmLibrary()
    {
        if (Interlocked.Exchange(ref s_libraryWarmed, 1) != 0) return;
        using var w = new World();
        RigidBody floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 1f, 4f));
        floor.MotionType = MotionType.Static;
        RigidBody crate = w.CreateRigidBody();
        crate.Position = new JVector(1f, 1f, 0f);
        crate.AddShape(new BoxShape(0.8f));
        RigidBody ball = w.CreateRigidBody();
        ball.Position = new JVector(-1f, 2f, 0f);
        ball.AddShape(new SphereShape(0.2f));
        ball.EnableCcd = true;
        ball.Velocity = new JVector(0f, -40f, 0f);
        for (int i = 0; i < 10; i++) w.Step(0.02f, false);
    }

    /// <summary>The contact table's shards (one dictionary each, the key's hash picking the shard).</summary>
    private Dictionary<ArbiterKey, Arbiter>[] _arbiterShards = [];
    /// <summary>The contacts, swept shapes and island size the world has room for now.</summary>
    private int _contactRoom, _sweepRoom, _islandRoom;

    /// <summary>
    /// Room for <paramref name="contacts"/> contacts living at once: pooled arbiters for all of them,
    /// each shard of the table room for its share (the key's hash spreads them at random: a share's
    /// mean and four deviations more, so that an unlucky shard does not grow), and the step's lists
    /// of new, broken and dispatched ones.
    /// </summary>
    private void RoomForContacts(int contacts)
    {
        World w = world;
        int live = 0;
        foreach (Dictionary<ArbiterKey, Arbiter> shard in _arbiterShards) live += shard.Count;
        Stack<Arbiter> pool = LibraryInternals.ArbiterPool(w);
        pool.EnsureCapacity(contacts);
        while (pool.Count + live < contacts) pool.Push(LibraryInternals.NewArbiter());
        int share = ShardShare(contacts, _arbiterShards.Length);
        foreach (Dictionary<ArbiterKey, Arbiter> shard in _arbiterShards) shard.EnsureCapacity(share);
        LibraryInternals.DispatchArbiters(w).EnsureCapacity(contacts / 2);
        LibraryInternals.RetiredArbiters(w).EnsureCapacity(contacts / 2);
        LibraryInternals.RoomInBags(w, contacts / 2, contacts);
        _contactRoom = contacts;
    }

    /// <summary>Room in one shard for <paramref name="contacts"/> spread at random over <paramref name="shards"/>.</summary>
    internal static int ShardShare(int contacts, int shards)
    {
        double mean = contacts / (double)Math.Max(1, shards);
        return (int)Math.Ceiling(mean + 4.0 * Math.Sqrt(mean) + 4.0);
    }

    /// <summary>
    /// Room for sweeping <paramref name="shapes"/> shapes of <paramref name="bodies"/> bodies in one
    /// step: a ragdoll going loose asks for sweeping limb by limb, in the push before the step, and
    /// the library sweeps each shape with a query of its own (the library's own queries past ours, made
    /// in a step we had too few for, get their room for hits here).
    /// </summary>
    private void RoomForSweeps(int bodies, int shapes)
    {
        World w = world;
        LibraryInternals.CcdBodies(w).EnsureCapacity(bodies);
        LibraryInternals.CcdBodySet(w).EnsureCapacity(bodies);
        // every shape of the swept bodies, and at least one for each
        LibraryInternals.CcdShapes(w).EnsureCapacity(Math.Max(bodies, shapes));
        LibraryInternals.CcdContacts(w).EnsureCapacity(shapes);
        LibraryInternals.CcdPairs(w).EnsureCapacity(shapes);
        int made = LibraryInternals.SweepQueryCount(w);
        if (shapes <= _sweepRoom && made <= _sweepRoom && made >= shapes) return;
        LibraryInternals.RoomForSweeps(w, shapes, SweepHitRoom, _sweepRoom);
        _sweepRoom = Math.Max(shapes, made);
    }

    /// <summary>Figures (a ragdoll's jointed limbs) that can go loose at once: a level's hardest moment has six defenders fall together.</summary>
    internal const int LooseFigures = 6;

    /// <summary>The largest island the world holds (a ragdoll's figure, its limbs joined by their joints).</summary>
    private int LargestIsland()
    {
        int largest = 0;
        foreach (RigidBody b in world.RigidBodies)
            if (b.Tag is BodyEntry { rigidbody: not null }) largest = Math.Max(largest, LibraryInternals.IslandBodies(b.Island).Count);
        return largest;
    }

    /// <summary>
    /// The world's room sized from what the level holds: every body that moves (a registered one or
    /// one parked for later) may be swept, and <paramref name="loose"/> shapes may move at once (those
    /// in play and the limbs of the figures that can go loose together), each touching two things
    /// and swept; and the largest island (a ragdoll's figure, <paramref name="largest"/> bodies), which
    /// each pooled island can take in whole: a figure's joints removed one by one (its character
    /// dying) split its limbs into islands from the pool.
    /// </summary>
    private void RoomForLevel(int moving, int loose, int largest)
    {
        // a loose limb lying on the ground touches it and a neighbour
        if (2 * loose > _contactRoom) RoomForContacts(2 * loose);
        RoomForSweeps(Math.Max(RoomSweptBodies, moving), Math.Max(RoomSweptShapes, loose));
        Stack<Island> islands = LibraryInternals.IslandPool(world);
        // the figures going loose together split at each joint as they die, and a few more splits
        // come of their contacts: the islands on top of the pool (taken first) have a figure's room
        int splits = LooseFigures * largest + IslandSlack;
        Room(islands, splits);
        while (islands.Count < splits) islands.Push(new Island());
        _islandRoom = Math.Max(_islandRoom, largest);
        int given = 0;
        foreach (Island island in islands)
        {
            if (given++ == splits) break;
            LibraryInternals.IslandBodies(island).EnsureCapacity(_islandRoom);
        }
        // the split's searches walk both sides of a figure (and what it touches)
        if (2 * largest + 16 > t_threadIslandRoom)
        {
            t_threadIslandRoom = 2 * largest + 16;
            MakeThreadRoom();
        }
    }

    /// <summary>The bodies that move, registered or parked, their shapes (a parked body's colliders counted as one), and those of their shapes in the world now.</summary>
    private (int bodies, int shapes, int inWorld) Moving()
    {
        int bodies = 0, shapes = 0, inWorld = 0;
        foreach (RigidBody b in world.RigidBodies)
        {
            if (b.Tag is not BodyEntry e || e.rigidbody is null) continue;
            bodies++;
            shapes += Math.Max(1, e.colliders.Count);
            inWorld += e.colliders.Count;
        }
        return (bodies, shapes, inWorld);
    }

    /// <summary>Room made in this thread's island search lists (the library keeps them per thread).</summary>
    [ThreadStatic] private static int t_threadIslandRoom;

    /// <summary>What the library makes per thread at its first use there (see <see cref="MakeSolver"/>).</summary>
    private static void MakeThreadRoom()
    {
        if (!LibraryInternals.Usable) return;
        try
        {
            LibraryInternals.RoomForThread(Math.Max(16, t_threadIslandRoom));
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
        // every body that moves may be dynamic or pushed at once (a crowd of figures going loose)
        (int moving, int shapes, int inWorld) = Moving();
        _dynamicBodies.EnsureCapacity(moving);
        _pushQueue.EnsureCapacity(moving);
        _pushing.EnsureCapacity(moving);
        // what may move at once: the shapes in play now, and the limbs of the figures that can go loose together
        int figure = _room ? LargestIsland() : 0;
        int loose = Math.Min(shapes, inWorld + LooseFigures * figure);
        // and as many pairs in all as those can make contacts (see RoomForLevel)
        int pairs = 2 * loose;
        _pairMap.EnsureCapacity(pairs);
        _pairs.EnsureCapacity(pairs);
        while (_pool.Count + _poolWithReports.Count + _pairs.Count < pairs) _pool.Push(new ContactPair());
        if (!_room) return;
        while (_spareContacts.Count < SpareContactSets) _spareContacts.Push(new HashSet<Arbiter>(BodyContactRoom));
        while (_spareGroupContacts.Count < SpareGroupSets) _spareGroupContacts.Push(new HashSet<Arbiter>(GroupContactRoom));
        while (_spareLinks.Count < SpareLinkLists) _spareLinks.Push(new List<RigidBody>(LinkRoom));
        // a step can put every island to sleep at once (the second one after a level is built does)
        Room(LibraryInternals.IslandsToSleep(world), bodies);
        // islands merged in play come back to the pool (building merged each ragdoll's already), and a
        // body switched off (parked static) gives its island back: every body's may be there at once
        Stack<Island> islands = LibraryInternals.IslandPool(world);
        Room(islands, Math.Max(islands.Count, bodies) + IslandSlack);
        RoomForLevel(moving, loose, figure);
        // a collider switched off frees its tree nodes, and moving a body frees and takes them again:
        // every node the tree has made may be free at once, and those the parked bodies' colliders
        // make when they switch on (a leaf and a branch each)
        DynamicTree tree = world.DynamicTree;
        Room(LibraryInternals.FreeNodes(tree), LibraryInternals.LastNode(tree) + 1 + 2 * shapes);
    }

    /// <summary>Room for <paramref name="n"/> in a stack, and an eighth more when it must grow, so that a few bodies more next time find it.</summary>
    private static void Room<T>(Stack<T> stack, int n)
    {
        if (stack.Capacity < n) stack.EnsureCapacity(n + n / 8);
    }
}
