using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Level;
using static Zandoria.Content.Track.TrackKit;
using static Zandoria.Content.Track.TrackPieces;

namespace Zandoria.Content.Track;

/// <summary>
/// The road segments of the game scene: the first segment that stands in the scene, the random
/// pool (each 50 units long, each a small challenge of its own), the hand-made layouts of the
/// first levels and the final segment before the goal. Each segment carries its coins, pickups
/// and hazards, always with a lane to dodge through; most carry gates, and many carry defenders
/// (<see cref="SegmentOpponents"/>).
/// </summary>
public static class Segments
{
    public const float Length = 50f;
    public static readonly Vector3 Offset = new(0f, 0f, Length);

    /// <summary>Where the footballer stands at the start (level 1 starts from z = −150 instead).</summary>
    public static readonly Vector3 StartPosition = Vector3.Zero;

    /// <summary>The start area runs back far enough for the first level's long run-up.</summary>
    public const float StartBack = -165f;

    private static Prefab<RoadPart> Segment(string name, Action<Transform, RoadPart> build, float length = Length) =>
        new(name, root =>
        {
            RoadPart part = root.AddComponent<RoadPart>();
            part.partOffset = new Vector3(0f, 0f, length);
            // the segment's floors, walls and pickups are one physics body
            root.AddComponent<StaticBodyGroup>();
            CameraMarker(root.transform, 0f);
            using SegmentBatch batch = SegmentBatch.Open(root.transform, name);
            build(root.transform, part);
            batch.Finish();
        });

    // ---- dressing helpers: pieces by role, so each layout reads as a list of what stands where ----

    private static void Hit(Transform t, float x, float z, float width, float top = 0f) => Obstacle(t, new Vector3(x, top, z), false, false, width);
    private static void Deadly(Transform t, float x, float z, float width, float top = 0f) => Obstacle(t, new Vector3(x, top, z), true, false, width);
    /// <summary>An obstacle that exists only with the level's chance: rare early, always from level 20.</summary>
    private static void Hard(Transform t, float x, float z, float width, float top = 0f) => Obstacle(t, new Vector3(x, top, z), false, true, width);
    private static void Pickup(Transform t, float x, float z, int score = 2, float top = 0f) => ScorePickup(t, new Vector3(x, top, z), score);

    /// <summary>
    /// A group that shows only while the energy is at least <paramref name="threshold"/>; its line
    /// across the pitch at <paramref name="lineZ"/> freezes what shows when the footballer crosses it.
    /// Hidden until the energy reaches it.
    /// </summary>
    private static Transform EnergyBonus(Transform t, float lineZ, float threshold)
    {
        var group = new GameObject("Energy bonus");
        group.transform.SetParent(t, false);
        group.AddComponent<Zandoria.Game.Track.ShowOnEnergy>();
        EnergyGated(t, new Vector3(0f, 0f, lineZ), threshold, group);
        group.SetActive(false);
        return group.transform;
    }

    /// <summary>
    /// Builds the first segment in the scene: the long start area, and the surface that builds the
    /// navigation mesh of the whole track on its first frame. Behind the origin lies the first level's
    /// run-up with its teaching point; the open start ahead of it carries pickups only, no hazard.
    /// </summary>
    public static RoadPart BuildFirst()
    {
        var root = new GameObject("Road start");
        RoadPart part = root.AddComponent<RoadPart>();
        root.AddComponent<StaticBodyGroup>();
        part.partOffset = Offset;
        NavMeshSurface surface = root.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.All;
        // Walls cut the floor under them; only the floors are walked on.
        surface.layerMask = (1 << GameLayers.Ground) | (1 << GameLayers.Scenery);
        Transform t = root.transform;
        using SegmentBatch batch = SegmentBatch.Open(t, root.name);
        Floor(t, StartBack, Length);
        CrossLine(t, 0f);
        CrossLine(t, -100f);
        CameraMarker(t, -150f);
        CameraMarker(t, 0f);
        Stand(t, -1, -140f, -60f);
        Stand(t, 1, -100f, -20f);
        for (float z = StartBack + 5f; z < Length; z += 20f)
        {
            Flag(t, -1, z, Color.Hex("#FFD23F"));
            Flag(t, 1, z + 10f, Color.Hex("#3D8BFF"));
        }
        Board(t, -1, -20f, 45f, Color.Hex("#3D8BFF"));
        Board(t, 1, -20f, 45f, Color.Hex("#FF8A3D"));

        // Level 1's run-up: the hint slows the game while a row of coins waits off to the right,
        // so the first drag is made with time to spare. The middle stays clear all the way: a
        // player who does not steer yet still reaches the goal.
        TutorialPoint(t, new Vector3(0f, 0f, -132f));
        CoinRow(t, new Vector3(2.5f, 0f, -126f), 6, 2.5f);
        CoinRow(t, new Vector3(-2.5f, 0f, -100f), 5, 3f);
        Pickup(t, 2.8f, -75f, 3);
        Pickup(t, -2.8f, -65f, 3);
        RagdollProp(t, new Vector3(-3.5f, 0f, -54f));
        // Both pickups taken: a bonus row shows on the right.
        CoinRow(EnergyBonus(t, -42f, 0.2f), new Vector3(2.5f, 0f, -38f), 5, 2.5f);
        BallTarget(t, new Vector3(4.3f, 0f, -18f));

        // The open start every other level runs from.
        CoinRow(t, new Vector3(-2.5f, 0f, 8f), 5, 3f);
        Pickup(t, 2.6f, 26f);
        Pickup(t, -2.6f, 36f);
        CoinRow(t, new Vector3(2.5f, 0f, 42f), 3, 2f);
        batch.Finish();
        return part;
    }

    /// <summary>Open pitch: room for a pair of gates; coins on the left, a barrier on the right, pickups either side.</summary>
    public static readonly Prefab<RoadPart> OpenPitch = Segment("Open pitch", (t, part) =>
    {
        Floor(t, 0f, Length);
        CrossLine(t, 25f);
        GateSlots.Pair(t, part, 15f);
        GateSlots.Pair(t, part, 40f);
        CoinRow(t, new Vector3(-2.5f, 0f, 3f), 4, 2.5f);
        Hit(t, 3.4f, 22f, 2.8f);
        Pickup(t, -2.6f, 30f);
        Pickup(t, 2.6f, 30f);
        Hard(t, -3.4f, 34.5f, 2.6f);
        RagdollProp(t, new Vector3(3.8f, 0f, 46f));
        BallTarget(t, new Vector3(-4.3f, 0f, 47f));
        Dress(t, 0f, Length, -1, Color.Hex("#3D8BFF"));
        SegmentOpponents.OpenPitch(t);
    });

    /// <summary>Narrow pass: the pitch closes to four units between two walls; coins lead in on the left, a pickup and a late barrier on the right.</summary>
    public static readonly Prefab<RoadPart> NarrowPass = Segment("Narrow pass", (t, part) =>
    {
        GateSlots.Pair(t, part, 4f);
        Floor(t, 0f, 15f);
        Floor(t, 15f, 35f, -2f, 2f);
        Floor(t, 35f, Length);
        Wall(t, -HalfWidth, -2f, 15f, 35f);
        Wall(t, 2f, HalfWidth, 15f, 35f);
        // Red blocks on both corners of the mouth punish cutting in late.
        LoseOnTouchHazard(t, new Vector3(-4.2f, 0f, 11f), new Vector3(1.4f, 1f, 1.4f));
        LoseOnTouchHazard(t, new Vector3(4.2f, 0f, 11f), new Vector3(1.4f, 1f, 1.4f));
        CoinLineThroughGap(t, new Vector3(-1.2f, 0f, 25f), 20f, 9, fromX: -2.5f);
        Pickup(t, 1.2f, 21f);
        Hard(t, 1.5f, 29f, 1f);
        RagdollProp(t, new Vector3(3.5f, 0f, 38f));
        Dress(t, 0f, Length, 1, Color.Hex("#FF8A3D"));
        SegmentOpponents.NarrowPass(t);
    });

    /// <summary>Gap jump: coins line the footballer up, a pad throws him over a ten-unit hole along an arc of coins, a deadly barrier waits on the left after it.</summary>
    public static readonly Prefab<RoadPart> GapJump = Segment("Gap jump", (t, part) =>
    {
        Floor(t, 0f, 22f);
        Floor(t, 32f, Length);
        GateSlots.Single(t, part, 44f);
        CoinRow(t, new Vector3(0f, 0f, 5f), 4, 2.5f);
        Pickup(t, 3f, 10f);
        JumpPadWithFallArea(t, 17f, 36f, 22f, 32f);
        CoinJumpArc(t, TakeOff(17f), 36f, 7);
        Deadly(t, -3.2f, 40.5f, 2.8f);
        Pickup(t, 3f, 40.5f);
        BallTarget(t, new Vector3(4.3f, 0f, 48f));
        Board(t, -1, 1f, 21f, Color.Hex("#E04848"));
        Board(t, 1, 33f, 49f, Color.Hex("#E04848"));
    });

    /// <summary>Ramp: up onto a raised stretch where coins swerve round a late barrier and a pickup sits on the other side, and down again.</summary>
    public static readonly Prefab<RoadPart> RampUp = Segment("Ramp", (t, part) =>
    {
        GateSlots.Pair(t, part, 2f);
        Floor(t, 0f, 12f);
        Ramp(t, 12f, 0f, 20f, 1.5f);
        Floor(t, 20f, 34f, top: 1.5f);
        Ramp(t, 34f, 1.5f, 42f, 0f);
        Floor(t, 42f, Length);
        CameraMarker(t, 27f, 1.5f);
        Hit(t, -3.2f, 6f, 2.8f);
        Hard(t, 0f, 28f, 2.4f, top: 1.5f);
        CoinSwerve(t, new Vector3(0f, 1.5f, 22f), new Vector3(0f, 1.5f, 34f), 2.6f, 6);
        Pickup(t, -2.6f, 27f, top: 1.5f);
        LoseOnTouchHazard(t, new Vector3(3.8f, 0f, 46f), new Vector3(1.6f, 1f, 1.4f));
        Dress(t, 0f, Length, 0, Color.Hex("#FFD23F"));
        SegmentOpponents.RampUp(t);
    });

    /// <summary>Two lanes: a divider splits the pitch; coins in one lane, a pickup in the other, and after the gates a hazard on each lane's outside. From level 12 the lanes narrow at their ends.</summary>
    public static readonly Prefab<RoadPart> TwoLanes = Segment("Two lanes", (t, root) =>
    {
        Floor(t, 0f, Length);
        Wall(t, -0.6f, 0.6f, 10f, 40f);
        GateSlots.Lanes(t, root, 25f, -2.8f, 2.8f, 3.8f);
        GameObject hard = new("Lane chicanes");
        hard.transform.SetParent(t, false);
        Wall(hard.transform, -HalfWidth, -3.5f, 34f, 37f);
        Wall(hard.transform, 3.5f, HalfWidth, 14f, 17f);
        var levels = root.gameObject.AddComponent<ObstacleLevelController>();
        levels.levelControllers.Add(new LevelController(12, [hard], true));
        CoinRow(t, new Vector3(-2.8f, 0f, 11f), 4, 2.5f);
        Pickup(t, 2.8f, 11f, 3);
        // After the gates both lanes narrow on their outsides: a barrier on the left, a red block on the right.
        Hard(t, -4.1f, 31f, 1.8f);
        LoseOnTouchHazard(t, new Vector3(4.1f, 0f, 31f), new Vector3(1.8f, 1f, 1.2f));
        RagdollProp(t, new Vector3(3.2f, 0f, 46f));
        BallTarget(t, new Vector3(-4.3f, 0f, 46f));
        Dress(t, 0f, Length, -1, Color.Hex("#2BC24A"));
        SegmentOpponents.TwoLanes(t);
    });

    /// <summary>Slalom: walls from alternate sides and a trail of coins through the openings; a fourth wall joins from level 8.</summary>
    public static readonly Prefab<RoadPart> Slalom = Segment("Slalom", (t, _) =>
    {
        Floor(t, 0f, Length);
        Wall(t, -HalfWidth, -1f, 8f, 12f);
        Wall(t, 1f, HalfWidth, 20f, 24f);
        Wall(t, -HalfWidth, -1f, 32f, 36f);
        GameObject late = Wall(t, 1f, HalfWidth, 43f, 47f);
        late.AddComponent<ShowOnLevel>().level = 8;
        CoinPath(t, 3f, new Vector3(0f, 0f, 3f), new Vector3(3f, 0f, 10f), new Vector3(-3f, 0f, 22f), new Vector3(3f, 0f, 34f), new Vector3(-3f, 0f, 45f));
        Hit(t, 3.6f, 15f, 2.6f);
        Deadly(t, -3.6f, 28f, 2.6f);
        Pickup(t, -3.5f, 16f);
        Pickup(t, 3.5f, 28f);
        Dress(t, 0f, Length, 1, Color.Hex("#3D8BFF"));
        SegmentOpponents.Slalom(t);
    });

    /// <summary>Double jump: two short holes, each with its pad and an arc of coins; a red block after the landing.</summary>
    public static readonly Prefab<RoadPart> DoubleJump = Segment("Double jump", (t, _) =>
    {
        Floor(t, 0f, 12f);
        Floor(t, 18f, 30f);
        Floor(t, 36f, Length);
        CoinRow(t, new Vector3(0f, 0f, 1.5f), 3, 2f);
        JumpPadWithFallArea(t, 8f, 21f, 12f, 18f);
        CoinJumpArc(t, TakeOff(8f), 21f, 5);
        Hard(t, 3.4f, 23.5f, 2.6f);
        JumpPadWithFallArea(t, 26f, 39f, 30f, 36f);
        CoinJumpArc(t, TakeOff(26f), 39f, 5);
        LoseOnTouchHazard(t, new Vector3(-3.6f, 0f, 45f), new Vector3(1.8f, 1f, 1.4f));
        Pickup(t, 3f, 45f, 3);
        Flag(t, -1, 1f, Color.Hex("#E04848"));
        Flag(t, 1, 1f, Color.Hex("#E04848"));
        Board(t, -1, 37f, 49f, Color.Hex("#FFD23F"));
        Board(t, 1, 37f, 49f, Color.Hex("#FFD23F"));
    });

    /// <summary>Pass field: a long open stretch with a teammate's spot ahead for a pass; with half the energy a row of bonus coins shows there.</summary>
    public static readonly Prefab<RoadPart> PassField = Segment("Pass field", (t, part) =>
    {
        GateSlots.Pair(t, part, 9f);
        Floor(t, 0f, Length);
        CrossLine(t, 10f);
        PassTarget(t, 38f);
        CoinRow(t, new Vector3(0f, 0f, 2f), 3, 2.5f);
        Pickup(t, -3.2f, 13f);
        Pickup(t, 3.2f, 13f);
        Hard(t, -3.4f, 31f, 2.6f);
        CoinRow(EnergyBonus(t, 34f, 0.5f), new Vector3(0f, 0f, 36f), 5, 2.5f);
        Hit(t, 3.4f, 47f, 2.6f);
        BallTarget(t, new Vector3(4.3f, 0f, 30f));
        BallTarget(t, new Vector3(-4.3f, 0f, 44f), diffecltyObstacle: true);
        Dress(t, 0f, Length, 1, Color.Hex("#FF8A3D"));
        SegmentOpponents.PassField(t);
    });

    /// <summary>Side step: the pitch shifts to the left half, then to the right half; coins trace the way, pickups sit in the far corners.</summary>
    public static readonly Prefab<RoadPart> SideStep = Segment("Side step", (t, _) =>
    {
        Floor(t, 0f, 15f);
        Floor(t, 15f, 27f, -HalfWidth, 1f);
        Floor(t, 23f, 35f, -1f, HalfWidth);
        Floor(t, 35f, Length);
        Hit(t, 3f, 9f, 3.6f);
        CoinPath(t, 2.5f, new Vector3(0f, 0f, 4f), new Vector3(-2f, 0f, 14f), new Vector3(-2f, 0f, 22f), new Vector3(2f, 0f, 28f), new Vector3(2f, 0f, 35f), new Vector3(0f, 0f, 40f));
        Pickup(t, -3.8f, 19f);
        Pickup(t, 3.8f, 31f);
        Deadly(t, -3.6f, 39.5f, 2f);
        RagdollProp(t, new Vector3(3.6f, 0f, 46f));
        Dress(t, 0f, Length, -1, Color.Hex("#2BC24A"));
        SegmentOpponents.SideStep(t);
    });

    /// <summary>Where a pad at <paramref name="padZ"/> catches the footballer: the near edge of its trigger, less his radius.</summary>
    private static float TakeOff(float padZ) => padZ - 1.3f;

    /// <summary>The end of every track: the goal area. The shot, the zones and the goal complete it.</summary>
    public static readonly Prefab<RoadPart> GoalArea = Segment("Goal area", (t, _) =>
    {
        Floor(t, 0f, 60f);
        CrossLine(t, 5f);
        CrossLine(t, 40f, -3.5f, 3.5f);
        Slot(t, "Finish door", 5f);
        Slot(t, "Shoot point", 20f);
        Material white = Solid("line", LineWhite);
        Visual(t, "Post L", new Vector3(-3f, 1.2f, 55f), new Vector3(0.25f, 2.4f, 0.25f), white, MeshLibrary.Cylinder);
        Visual(t, "Post R", new Vector3(3f, 1.2f, 55f), new Vector3(0.25f, 2.4f, 0.25f), white, MeshLibrary.Cylinder);
        Visual(t, "Crossbar", new Vector3(0f, 2.45f, 55f), new Vector3(6.25f, 0.25f, 0.25f), white);
        Material net = Solid("net", Color.Hex("#DDE3EA"));
        for (int i = 0; i <= 6; i++) Visual(t, "Net", new Vector3(-3f + i, 1.2f, 56.5f), new Vector3(0.04f, 2.4f, 0.04f), net);
        for (int j = 0; j <= 4; j++) Visual(t, "Net", new Vector3(0f, j * 0.6f, 56.5f), new Vector3(6f, 0.04f, 0.04f), net);
        Stand(t, -1, 2f, 58f);
        Stand(t, 1, 2f, 58f);
    }, 60f);

    /// <summary>The random pool, in the order the generator's ids refer to.</summary>
    public static List<Prefab<RoadPart>> RandomPool() =>
        [OpenPitch, NarrowPass, GapJump, RampUp, TwoLanes, Slalom, DoubleJump, PassField, SideStep];

    /// <summary>Layouts that teach the game: steering first, then ramps and lanes, then the first jump and pass.</summary>
    /// <remarks>The same templates every build, made once: the generator only reads them.</remarks>
    public static LevelGenerator.Level[] HandMadeLevels() => s_handMade ??= GateLayouts.HandMadeLevels();
    private static LevelGenerator.Level[]? s_handMade;
}
