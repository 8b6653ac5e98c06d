using System.Numerics;
using Jitter2;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>The room made ahead in the physics library's own sets: that it is there, that it stops the steps allocating, and that it changes nothing of the run.</summary>
[Collection(LibraryRoomCollection.Name)]
public class LibraryRoomTests
{
    [Fact]
    public void The_library_sets_reached_by_name_are_there_and_a_new_world_has_its_room()
    {
        // the names belong to one version of the package: another one must be looked at again
        Assert.True(LibraryInternals.Usable, $"the physics library is {LibraryInternals.LoadedVersion}, its sets were read from {LibraryInternals.PinnedVersion}");
        using var f = new PhysicsFixture();
        World w = f.Sys.world;
        Body(Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One));
        f.Step();
        Jitter2.Dynamics.RigidBody body = w.NullBody;
        Assert.NotNull(LibraryInternals.Contacts(body));
        Assert.NotNull(LibraryInternals.Connections(body));
        Assert.NotNull(LibraryInternals.Constraints(body));
        Assert.NotNull(LibraryInternals.IslandBodies(body.Island));
        Assert.True(LibraryInternals.ArbiterPool(w).Count >= PhysicsSystem.RoomArbiters - 1);
        Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>[] shards = LibraryInternals.ArbiterShards(w);
        // each shard has room for its share of the pooled contacts, and the spread of the key's hash
        Assert.All(shards, s => Assert.True(s.Capacity >= PhysicsSystem.ShardShare(PhysicsSystem.RoomArbiters, shards.Length)));
        (int sweeps, int hits) = LibraryInternals.SweepRoom(w);
        Assert.True(sweeps >= PhysicsSystem.RoomSweptShapes && hits >= 4, $"{sweeps} sweep queries with room for {hits} hits");
        Assert.True(LibraryInternals.DeferredArbiterRoom(w) >= PhysicsSystem.RoomArbiters / 2);
        Assert.True(LibraryInternals.CcdBodySet(w).Capacity >= PhysicsSystem.RoomSweptBodies);
        Assert.True(LibraryInternals.CcdShapes(w).Capacity >= PhysicsSystem.RoomSweptBodies);
        Assert.True(LibraryInternals.IslandsToSleep(w).Capacity >= w.RigidBodies.Count);
        Assert.True(LibraryInternals.FreeNodes(w.DynamicTree).Capacity > LibraryInternals.LastNode(w.DynamicTree));
        Assert.NotNull(LibraryInternals.DeferredContacts(w).Value);
        // a crate given its collider has the room of its first touch
        Rigidbody crate = GameObject.Find("Crate")!.GetComponent<Rigidbody>()!;
        Assert.True(LibraryInternals.Contacts(crate.entry!.body).Capacity >= 3);
        Assert.True(LibraryInternals.Connections(crate.entry.body).Capacity >= 4);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no room"));
    }

    /// <summary>
    /// A stretch of play as a level has it: a floor of static tiles and a grouped track part, crates
    /// dropped from heights that land one after another (the first touch of each, and of the tiles
    /// they land on, each landing heard by a script), stacked crates touching each other, a swept ball rolled at a wall, and a frozen
    /// ragdoll without colliders freed in mid-play, its limbs switched on, swept, landing.
    /// </summary>
    private sealed class Play
    {
        /// <summary>Hears a crate's landings as a game script would, keeping nothing.</summary>
        private sealed class Landing : ScriptBehaviour
        {
            public int heard;
            protected internal override void OnCollisionEnter(Collision c) => heard += c.contactCount;
        }

        public readonly List<Transform> Watched = new();
        private readonly List<Rigidbody> _ragdoll = new();
        private readonly Rigidbody _ball;
        public int Frame;

        public Play()
        {
            for (int i = 0; i < 6; i++) Box("Tile" + i, new Vector3(i * 4f - 10f, -0.5f, 0f), new Vector3(4f, 1f, 8f));
            var part = GameObject.Create("Part", new Vector3(0f, 0f, 12f));
            part.AddComponent<StaticBodyGroup>();
            for (int i = 0; i < 5; i++)
            {
                GameObject piece = Box("Piece" + i, Vector3.Zero, new Vector3(4f, 1f, 4f));
                piece.transform.SetParent(part.transform, false);
                piece.transform.localPosition = new Vector3(i * 4f - 8f, -0.5f, 0f);
                piece.GetComponent<BoxCollider>()!.sharesStaticBody = true;
            }
            Box("Wall", new Vector3(0f, 1f, 22f), new Vector3(12f, 2f, 0.5f));
            for (int i = 0; i < 8; i++)
            {
                // the higher the later they land
                Rigidbody rb = Body(Box("Crate" + i, new Vector3(i * 2.5f - 9f, 1f + i * 1.5f, i % 2 == 0 ? 0f : 12f), new Vector3(0.8f)));
                rb.gameObject.AddComponent<Landing>();
                Watched.Add(rb.transform);
            }
            for (int i = 0; i < 3; i++) Watched.Add(Body(Box("Stacked" + i, new Vector3(6f, 0.45f + i * 0.9f, 12f), new Vector3(0.8f))).transform);
            _ball = Body(Sphere("Ball", new Vector3(0f, 0.3f, 16f), 0.3f));
            _ball.collisionDetectionMode = CollisionDetectionMode.Continuous;
            Watched.Add(_ball.transform);
            BuildRagdoll(new Vector3(1f, 2.5f, 13f));
        }

        private void BuildRagdoll(Vector3 at)
        {
            GameObject pelvis = Box("Pelvis", at, new Vector3(0.32f, 0.2f, 0.2f));
            _ragdoll.Add(Body(pelvis, kinematic: true));
            // a chest on the pelvis, legs below it, arms hanging from the chest
            (Vector3 offset, Vector3 size, int parent)[] limbs =
            {
                (new(0f, 0.25f, 0f), new(0.3f, 0.3f, 0.18f), 0),
                (new(-0.1f, -0.35f, 0f), new(0.12f, 0.45f, 0.12f), 0),
                (new(0.1f, -0.35f, 0f), new(0.12f, 0.45f, 0.12f), 0),
                (new(-0.32f, 0.3f, 0f), new(0.3f, 0.1f, 0.1f), 1),
                (new(0.32f, 0.3f, 0f), new(0.3f, 0.1f, 0.1f), 1),
            };
            for (int i = 0; i < limbs.Length; i++)
            {
                Rigidbody parent = _ragdoll[limbs[i].parent];
                GameObject limb = Box("Limb" + i, at + limbs[i].offset, limbs[i].size);
                limb.transform.SetParent(parent.transform, true);
                Rigidbody rb = Body(limb, kinematic: true);
                var joint = limb.AddComponent<CharacterJoint>();
                joint.connectedBody = parent;
                joint.anchor = (parent.transform.position - limb.transform.position) * 0.5f;
                _ragdoll.Add(rb);
            }
            foreach (Rigidbody rb in _ragdoll)
            {
                rb.GetComponent<BoxCollider>()!.enabled = false;
                Watched.Add(rb.transform);
            }
            // its colliders' shapes are made while the scene builds, as a level prepares what it hides
            Zandoria.Engine.Physics.Physics.Prepare(pelvis);
        }

        /// <summary>What the scripts do in this frame before it runs.</summary>
        public void Act()
        {
            Frame++;
            if (Frame == 40) _ball.velocity = new Vector3(0f, 0f, 9f);
            if (Frame == 90)
            {
                // hit: the ragdoll goes loose
                foreach (Rigidbody rb in _ragdoll)
                {
                    rb.isKinematic = false;
                    rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
                    rb.GetComponent<BoxCollider>()!.enabled = true;
                }
                _ragdoll[0].velocity = new Vector3(3f, 2f, 1f);
            }
        }
    }

    /// <summary>Plays the stretch for <paramref name="frames"/> frames; the bytes of each frame after the one that built it and the next, and the poses at the end.</summary>
    private static (long[] bytes, List<(Vector3, Quaternion)> poses) PlayStretch(bool libraryRoom, int frames)
    {
        using var f = new PhysicsFixture(libraryRoom: libraryRoom);
        var play = new Play();
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            play.Act();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Empty(f.Log.Errors);
        var poses = new List<(Vector3, Quaternion)>();
        foreach (Transform t in play.Watched) poses.Add((t.position, t.rotation));
        return (bytes, poses);
    }

    private static string Allocating(long[] bytes)
    {
        var list = new List<string>();
        for (int i = 2; i < bytes.Length; i++)
            if (bytes[i] != 0) list.Add($"frame {i}: {bytes[i]} B");
        return string.Join(", ", list);
    }

    [Fact]
    public void First_touches_and_a_ragdoll_going_loose_allocate_nothing_and_play_as_the_library_alone_plays()
    {
        const int frames = 240;
        // a first stretch in this process readies what a process makes once (compiled code, the library's statics)
        PlayStretch(libraryRoom: true, frames);
        (long[] roomy, List<(Vector3, Quaternion)> withRoom) = PlayStretch(libraryRoom: true, frames);
        (long[] bare, List<(Vector3, Quaternion)> without) = PlayStretch(libraryRoom: false, frames);

        // every frame after the one that built the scene and the next allocates nothing
        Assert.True(Allocating(roomy).Length == 0, "with room made ahead: " + Allocating(roomy));
        // the library left to itself grows its sets in those same frames: the stretch shows what it should
        Assert.NotEqual("", Allocating(bare));
        // and the room changes nothing of the run, to the bit
        Assert.Equal(without.Count, withRoom.Count);
        for (int i = 0; i < without.Count; i++) Assert.Equal(without[i], withRoom[i]);
        // the crates did land, the ball did roll, the ragdoll did fall
        Assert.Contains(withRoom, p => p.Item1.Y < 0.5f && p.Item1.Y > 0.3f);
        Assert.True(withRoom[11].Item1.Z > 17f, $"the ball at {withRoom[11].Item1}");
        Assert.True(withRoom[12].Item1.Y < 2f, $"the ragdoll's pelvis at {withRoom[12].Item1}");
    }
}

/// <summary>
/// A long level's crowd: as many frozen figures as can go loose together, more than the world's
/// first room holds, all going loose in one frame (more limbs swept at once than the first sweep queries, more contacts at once than the
/// first pooled ones, landing on a floor), then dying one after another (each figure's bodies
/// switched off: its joints removed one by one split it into islands from the pool).
/// </summary>
[Collection(LibraryRoomCollection.Name)]
public class LibraryRoomCrowdTests
{
    private const int Figures = PhysicsSystem.LooseFigures, LooseAt = 30, DeathsFrom = 150, Frames = 200;
    /// <summary>The figures' layer: their limbs rest on the ground and meet nothing else, as a footballer's do.</summary>
    private const int Limbs = 13;

    private sealed class Crowd
    {
        public readonly List<List<Rigidbody>> figures = new();
        public readonly List<Transform> watched = new();
        private readonly bool _loose;
        public int frame;

        public Crowd(bool loose)
        {
            _loose = loose;
            Zandoria.Engine.Physics.Physics.IgnoreLayerCollision(Limbs, Limbs);
            for (int i = 0; i < Figures; i++)
            {
                // each figure over a track part of its own, narrow pieces sharing one static body (a limb lying across two touches both)
                var part = GameObject.Create("Part" + i, new Vector3(i * 5f - 20f, 0f, 0f));
                part.AddComponent<StaticBodyGroup>();
                for (int k = 0; k < 8; k++)
                {
                    GameObject piece = Box("Piece" + i + "_" + k, Vector3.Zero, new Vector3(4.5f, 1f, 0.375f));
                    piece.transform.SetParent(part.transform, false);
                    piece.transform.localPosition = new Vector3(0f, -0.5f, k * 0.375f - 1.3125f);
                    piece.GetComponent<BoxCollider>()!.sharesStaticBody = true;
                }
                figures.Add(Figure(new Vector3(i * 5f - 20f, 1.3f, 0f), i));
            }
        }

        /// <summary>Eleven limbs: a pelvis, a chest and head, two arms of two parts, two legs of two parts.</summary>
        private List<Rigidbody> Figure(Vector3 at, int n)
        {
            var limbs = new List<Rigidbody>();
            GameObject pelvis = Box("Pelvis" + n, at, new Vector3(0.32f, 0.2f, 0.2f));
            pelvis.layer = Limbs;
            limbs.Add(Body(pelvis, kinematic: true));
            (Vector3 offset, Vector3 size, int parent)[] parts =
            {
                (new(0f, 0.25f, 0f), new(0.3f, 0.3f, 0.18f), 0),
                (new(0f, 0.55f, 0f), new(0.18f, 0.18f, 0.18f), 1),
                (new(-0.3f, 0.32f, 0f), new(0.26f, 0.09f, 0.09f), 1),
                (new(-0.58f, 0.32f, 0f), new(0.26f, 0.08f, 0.08f), 3),
                (new(0.3f, 0.32f, 0f), new(0.26f, 0.09f, 0.09f), 1),
                (new(0.58f, 0.32f, 0f), new(0.26f, 0.08f, 0.08f), 5),
                (new(-0.1f, -0.3f, 0f), new(0.12f, 0.36f, 0.12f), 0),
                (new(-0.1f, -0.7f, 0f), new(0.1f, 0.36f, 0.1f), 7),
                (new(0.1f, -0.3f, 0f), new(0.12f, 0.36f, 0.12f), 0),
                (new(0.1f, -0.7f, 0f), new(0.1f, 0.36f, 0.1f), 9),
            };
            foreach ((Vector3 offset, Vector3 size, int parent) in parts)
            {
                Rigidbody up = limbs[parent];
                GameObject limb = Box("Limb" + n + "_" + limbs.Count, at + offset, size);
                limb.layer = Limbs;
                limb.transform.SetParent(up.transform, true);
                Rigidbody rb = Body(limb, kinematic: true);
                var joint = limb.AddComponent<CharacterJoint>();
                joint.connectedBody = up;
                joint.anchor = (up.transform.position - limb.transform.position) * 0.5f;
                limbs.Add(rb);
            }
            foreach (Rigidbody rb in limbs)
            {
                // frozen, swept when loose, its colliders switched off until then (their shapes made now)
                rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
                rb.GetComponent<BoxCollider>()!.enabled = false;
                watched.Add(rb.transform);
            }
            Zandoria.Engine.Physics.Physics.Prepare(pelvis);
            return limbs;
        }

        public void Act()
        {
            frame++;
            if (_loose && frame == LooseAt)
                for (int i = 0; i < figures.Count; i++)
                {
                    foreach (Rigidbody rb in figures[i])
                    {
                        rb.isKinematic = false;
                        rb.GetComponent<BoxCollider>()!.enabled = true;
                    }
                    figures[i][0].velocity = new Vector3(0f, 1f, i % 2 == 0 ? 1f : -1f);
                }
            // one death every few frames: the whole figure switched off
            int death = frame - DeathsFrom;
            if (death >= 0 && death % 4 == 0 && death / 4 < figures.Count) figures[death / 4][0].gameObject.SetActive(false);
        }
    }

    private static (long[] bytes, List<Vector3> poses, int pairs) PlayCrowd(bool libraryRoom, bool loose)
    {
        using var f = new PhysicsFixture(libraryRoom: libraryRoom);
        var crowd = new Crowd(loose);
        var bytes = new long[Frames];
        int pairs = 0;
        for (int i = 0; i < Frames; i++)
        {
            // what the scripts do is counted with the frame: a death switches a figure off inside one
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowd.Act();
            f.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            pairs = Math.Max(pairs, f.Sys.PairCount);
        }
        Assert.Empty(f.Log.Errors);
        var poses = new List<Vector3>();
        // the last figure's limbs are still there to look at: it died late
        foreach (Transform t in crowd.watched) poses.Add(t.position);
        return (bytes, poses, pairs);
    }

    /// <summary>The crowd goes loose and then dies, or dies frozen (as an animated character's figure does, its joints built with the level).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crowd_of_figures_going_loose_at_once_and_dying_one_by_one_allocates_nothing_and_plays_as_the_library_alone_plays(bool loose)
    {
        PlayCrowd(libraryRoom: true, loose);
        (long[] roomy, List<Vector3> withRoom, int pairs) = PlayCrowd(libraryRoom: true, loose);
        (long[] bare, List<Vector3> without, _) = PlayCrowd(libraryRoom: false, loose);

        var allocating = new List<string>();
        for (int i = 2; i < Frames; i++)
            if (roomy[i] != 0) allocating.Add($"frame {i + 1}: {roomy[i]} B");
        Assert.True(allocating.Count == 0, "with room made ahead: " + string.Join(", ", allocating));
        Assert.Equal(without, withRoom);
        if (!loose) return;
        long bareLoose = 0;
        for (int i = LooseAt - 1; i < DeathsFrom - 1; i++) bareLoose += bare[i];
        // the library left to itself grows its sets when the crowd goes loose
        Assert.True(bareLoose > 0, "the library alone allocated nothing as the crowd went loose");
        // the crowd did go loose and land: more limbs touching at once than the world's first room
        Assert.True(pairs > PhysicsSystem.RoomArbiters, $"{pairs} contacts at most");
        Assert.Contains(withRoom, p => p.Y < 0.4f);
    }
}

/// <summary>
/// The library's room tests count a stretch's bytes frame by frame: they run alone, as the physics
/// library keeps process-wide tables (constraint kinds, lock reader slots) that worlds stepped on
/// other threads at the same moment can grow (a CI run under load once saw 7 KB in one frame).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LibraryRoomCollection
{
    public const string Name = "physics library room";
}
