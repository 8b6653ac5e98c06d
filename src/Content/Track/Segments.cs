using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Level;
using static Zandoria.Content.Track.TrackKit;

namespace Zandoria.Content.Track;

/// <summary>
/// The road segments of the game scene: the first segment that stands in the scene, the random
/// pool (each 50 units long, each a small challenge of its own), the hand-made layouts of the
/// first levels and the final segment before the goal. Gates, pickups and opponents come later;
/// the open stretches and the "slot" markers are kept for them.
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
            CameraMarker(root.transform, 0f);
            build(root.transform, part);
        });

    /// <summary>
    /// Builds the first segment in the scene: the long start area, and the surface that builds the
    /// navigation mesh of the whole track on its first frame.
    /// </summary>
    public static RoadPart BuildFirst()
    {
        var root = new GameObject("Road start");
        RoadPart part = root.AddComponent<RoadPart>();
        part.partOffset = Offset;
        NavMeshSurface surface = root.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.All;
        // Walls cut the floor under them; only the floors are walked on.
        surface.layerMask = (1 << GameLayers.Ground) | (1 << GameLayers.Scenery);
        Transform t = root.transform;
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
        return part;
    }

    /// <summary>Open pitch: room for a pair of gates and a row of pickups.</summary>
    public static readonly Prefab<RoadPart> OpenPitch = Segment("Open pitch", (t, _) =>
    {
        Floor(t, 0f, Length);
        CrossLine(t, 25f);
        Slot(t, "Gate", 15f);
        Slot(t, "Pickup", 30f);
        Slot(t, "Gate", 40f);
        Dress(t, 0f, Length, -1, Color.Hex("#3D8BFF"));
    });

    /// <summary>Narrow pass: the pitch closes to four units between two walls.</summary>
    public static readonly Prefab<RoadPart> NarrowPass = Segment("Narrow pass", (t, _) =>
    {
        Floor(t, 0f, 15f);
        Floor(t, 15f, 35f, -2f, 2f);
        Floor(t, 35f, Length);
        Wall(t, -HalfWidth, -2f, 15f, 35f);
        Wall(t, 2f, HalfWidth, 15f, 35f);
        Slot(t, "Pickup", 25f);
        Slot(t, "Opponent", 44f);
        Dress(t, 0f, Length, 1, Color.Hex("#FF8A3D"));
    });

    /// <summary>Gap jump: a pad throws the footballer over a ten-unit hole.</summary>
    public static readonly Prefab<RoadPart> GapJump = Segment("Gap jump", (t, _) =>
    {
        Floor(t, 0f, 22f);
        Pad(t, 17f, 36f);
        Floor(t, 32f, Length);
        Slot(t, "Fall area", 27f);
        Slot(t, "Gate", 44f);
        Board(t, -1, 1f, 21f, Color.Hex("#E04848"));
        Board(t, 1, 33f, 49f, Color.Hex("#E04848"));
    });

    /// <summary>Ramp: up onto a raised stretch and down again.</summary>
    public static readonly Prefab<RoadPart> RampUp = Segment("Ramp", (t, _) =>
    {
        Floor(t, 0f, 12f);
        Ramp(t, 12f, 0f, 20f, 1.5f);
        Floor(t, 20f, 34f, top: 1.5f);
        Ramp(t, 34f, 1.5f, 42f, 0f);
        Floor(t, 42f, Length);
        CameraMarker(t, 27f, 1.5f);
        Slot(t, "Pickup", 27f, 0f, 1.5f);
        Dress(t, 0f, Length, 0, Color.Hex("#FFD23F"));
    });

    /// <summary>Two lanes: a divider splits the pitch; from level 12 the lanes narrow at their ends.</summary>
    public static readonly Prefab<RoadPart> TwoLanes = Segment("Two lanes", (t, root) =>
    {
        Floor(t, 0f, Length);
        Wall(t, -0.6f, 0.6f, 10f, 40f);
        Slot(t, "Gate", 25f, -2.8f);
        Slot(t, "Gate", 25f, 2.8f);
        GameObject hard = new("Lane chicanes");
        hard.transform.SetParent(t, false);
        Wall(hard.transform, -HalfWidth, -3.5f, 34f, 37f);
        Wall(hard.transform, 3.5f, HalfWidth, 14f, 17f);
        var levels = root.gameObject.AddComponent<ObstacleLevelController>();
        levels.levelControllers.Add(new LevelController(12, [hard], true));
        Dress(t, 0f, Length, -1, Color.Hex("#2BC24A"));
    });

    /// <summary>Slalom: walls from alternate sides; a fourth one joins from level 8.</summary>
    public static readonly Prefab<RoadPart> Slalom = Segment("Slalom", (t, _) =>
    {
        Floor(t, 0f, Length);
        Wall(t, -HalfWidth, -1f, 8f, 12f);
        Wall(t, 1f, HalfWidth, 20f, 24f);
        Wall(t, -HalfWidth, -1f, 32f, 36f);
        GameObject late = Wall(t, 1f, HalfWidth, 43f, 47f);
        late.AddComponent<ShowOnLevel>().level = 8;
        Dress(t, 0f, Length, 1, Color.Hex("#3D8BFF"));
    });

    /// <summary>Double jump: two short holes, each with its pad.</summary>
    public static readonly Prefab<RoadPart> DoubleJump = Segment("Double jump", (t, _) =>
    {
        Floor(t, 0f, 12f);
        Pad(t, 8f, 21f);
        Floor(t, 18f, 30f);
        Pad(t, 26f, 39f);
        Floor(t, 36f, Length);
        Slot(t, "Fall area", 15f);
        Slot(t, "Fall area", 33f);
        Flag(t, -1, 1f, Color.Hex("#E04848"));
        Flag(t, 1, 1f, Color.Hex("#E04848"));
        Board(t, -1, 37f, 49f, Color.Hex("#FFD23F"));
        Board(t, 1, 37f, 49f, Color.Hex("#FFD23F"));
    });

    /// <summary>Pass field: a long open stretch with a teammate's spot ahead for a pass.</summary>
    public static readonly Prefab<RoadPart> PassField = Segment("Pass field", (t, _) =>
    {
        Floor(t, 0f, Length);
        CrossLine(t, 10f);
        PassTarget(t, 38f);
        Slot(t, "Opponent", 20f, -2f);
        Slot(t, "Opponent", 26f, 2f);
        Dress(t, 0f, Length, 1, Color.Hex("#FF8A3D"));
    });

    /// <summary>Side step: the pitch shifts to the left half, then to the right half.</summary>
    public static readonly Prefab<RoadPart> SideStep = Segment("Side step", (t, _) =>
    {
        Floor(t, 0f, 15f);
        Floor(t, 15f, 27f, -HalfWidth, 1f);
        Floor(t, 23f, 35f, -1f, HalfWidth);
        Floor(t, 35f, Length);
        Slot(t, "Pickup", 20f, -2f);
        Slot(t, "Pickup", 31f, 2f);
        Dress(t, 0f, Length, -1, Color.Hex("#2BC24A"));
    });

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
    public static LevelGenerator.Level[] HandMadeLevels() =>
    [
        new(1, [OpenPitch, NarrowPass, OpenPitch]),
        new(2, [OpenPitch, TwoLanes, RampUp, OpenPitch]),
        new(3, [OpenPitch, GapJump, Slalom, PassField, OpenPitch]),
    ];
}
