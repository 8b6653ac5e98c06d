using System.Globalization;
using System.Numerics;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Zandoria.Game.Track;
using Zandoria.Game.UI;
using static Zandoria.Content.Track.TrackKit;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content.Ball;

/// <summary>
/// The end of every track: the finish door, the shooting spot, ten multiplier zones (nearest
/// first) and the goal with its net and keeper, plus the end-of-track action chain, the aiming
/// arrow and the shot's interface. In the segment's local space: the door at z = 6, the spot just
/// after it, zone k (1 to 10) at z = 9 + 5k, the goal line at z = 66 and the back of the net at 69.
/// </summary>
public static class FinalSegment
{

    public const float Length = 80f;
    public const float DoorZ = 6f;
    public const float SpotZ = 8f;
    public const int ZoneCount = 10;
    public const float FirstZoneZ = 14f;
    public const float ZoneSpacing = 5f;
    public const float GoalLineZ = 66f;
    public const float NetBackZ = 69f;
    public const float GoalHalfWidth = 3.6f;
    public const float GoalHeight = 2.6f;
    /// <summary>The aiming point's distance ahead of the arrow: 6.5 sin 18° puts the swing's ends at ±2 units, the shot's limits.</summary>
    public const float AimDistance = 6.5f;

    public static readonly Prefab<RoadPart> Template = new("Final segment", Build);

    /// <summary>Zone colours warm from blue to gold with distance.</summary>
    public static Color ZoneColour(int index)
    {
        float t = index / (float)(ZoneCount - 1);
        Color near = Color.Hex("#3D8BFF"), far = Color.Hex("#FFC52E");
        return new Color(near.r + (far.r - near.r) * t, near.g + (far.g - near.g) * t, near.b + (far.b - near.b) * t, 1f);
    }

    public static float ZoneZ(int index) => FirstZoneZ + ZoneSpacing * index;

    private static void Build(GameObject root)
    {
        Transform t = root.transform;
        RoadPart part = root.AddComponent<RoadPart>();
        root.AddComponent<StaticBodyGroup>();
        part.partOffset = new Vector3(0f, 0f, Length);
        CameraMarker(t, 0f);

        using (SegmentBatch batch = SegmentBatch.Open(t, "Final segment"))
        {
            Floor(t, 0f, Length);
            CrossLine(t, GoalLineZ);
            CrossLine(t, GoalLineZ - 16f, -HalfWidth + 0.6f, HalfWidth - 0.6f);
            Stand(t, -1, 4f, Length - 4f);
            Stand(t, 1, 4f, Length - 4f);
            batch.Finish();
        }
        Visual(t, "Shooting spot", new Vector3(0f, 0.012f, SpotZ + 1f), new Vector3(0.7f, 0.01f, 0.7f), Solid("line", LineWhite), MeshLibrary.Cylinder);
        // Low boards keep a bouncing ball on the pitch beside and behind the goal.
        Block(t, "Board L", new Vector3(-HalfWidth - 0.4f, 0.5f, Length * 0.5f + 5f), new Vector3(0.3f, 1f, Length - 10f), Solid("board " + "#2B3A55", KerbEdge), GameLayers.Scenery);
        Block(t, "Board R", new Vector3(HalfWidth + 0.4f, 0.5f, Length * 0.5f + 5f), new Vector3(0.3f, 1f, Length - 10f), Solid("board " + "#2B3A55", KerbEdge), GameLayers.Scenery);
        // The end of the track: no decoration is wanted beyond it.
        var clear = new GameObject("Decoration End");
        clear.transform.SetParent(t, false);
        clear.transform.localPosition = new Vector3(0f, 0f, Length);
        clear.AddComponent<DistanceDestroy>();

        ActionManager actions = root.AddComponent<ActionManager>();
        ShootPoint walk = BuildDoorAndSpot(t);
        actions.gameActions = [walk];
        BuildZones(t);
        ParticleSystem confetti = BuildGoal(t);
        BallAngel arrow = BuildArrow(t);
        BuildInterface(arrow, confetti);
    }

    private static ShootPoint BuildDoorAndSpot(Transform t)
    {
        Material white = Solid("line", LineWhite);
        Material red = Solid("hazard red", HazardRed);
        var door = new GameObject("Finish door");
        door.transform.SetParent(t, false);
        door.transform.localPosition = new Vector3(0f, 0f, DoorZ);
        // Two tall posts with pennants and a chequered line: nothing across the top, which would
        // stand between the camera and the ball at the shooting spot.
        Visual(door.transform, "Door post L", new Vector3(-HalfWidth - 0.1f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f), white, MeshLibrary.Cylinder);
        Visual(door.transform, "Door post R", new Vector3(HalfWidth + 0.1f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f), white, MeshLibrary.Cylinder);
        Visual(door.transform, "Pennant L", new Vector3(-HalfWidth + 0.45f, 3.6f, 0f), new Vector3(0.9f, 0.55f, 0.05f), red);
        Visual(door.transform, "Pennant R", new Vector3(HalfWidth - 0.45f, 3.6f, 0f), new Vector3(0.9f, 0.55f, 0.05f), red);
        // the chequered line in one mesh: forty squares
        Mesh finishLine = Baked(("finish line", 0, 0, 0), static () =>
        {
            var squares = new MeshBuilder();
            for (int i = 0; i < 20; i++)
                for (int row = 0; row < 2; row++)
                    squares.WithColor((i + row) % 2 == 0 ? LineWhite : KerbEdge)
                        .Add(MeshLibrary.Box, new Vector3(-HalfWidth + 0.25f + i * 0.5f, 0.011f, -0.25f + row * 0.5f), new Vector3(0.5f, 0.01f, 0.5f));
            return squares;
        }, "Finish line");
        Visual(door.transform, "Finish line", Vector3.Zero, Vector3.One, BakedParts, finishLine);

        var trigger = new GameObject("Finish door trigger") { layer = GameLayers.Triggers };
        trigger.transform.SetParent(door.transform, false);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1.5f, 0f);
        box.size = new Vector3(2f * HalfWidth, 3f, 1f);
        FinishDoor finish = trigger.AddComponent<FinishDoor>();

        var spot = new GameObject("Shoot point");
        spot.transform.SetParent(t, false);
        spot.transform.localPosition = new Vector3(0f, 0f, SpotZ);
        finish.targetPos = spot.transform;
        ShootPoint walk = spot.AddComponent<ShootPoint>();
        var shotGo = new GameObject("Shot");
        shotGo.transform.SetParent(spot.transform, false);
        BallCheck shot = shotGo.AddComponent<BallCheck>();
        walk.nextAction = shot;
        walk.playActionOnEnd = true;
        return walk;
    }

    private static void BuildZones(Transform t)
    {
        var zones = new GameObject("Multiplier zones");
        zones.transform.SetParent(t, false);
        zones.AddComponent<ScoreMultiPlayersManager>();
        for (int i = 0; i < ZoneCount; i++)
        {
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var zone = new GameObject("Zone " + number) { layer = GameLayers.Triggers };
            zone.transform.SetParent(zones.transform, false);
            zone.transform.localPosition = new Vector3(0f, 0f, ZoneZ(i));
            // The volume starts a unit above the grass: it counts the ball in the air, not a ball rolling on.
            BoxCollider box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, 4f, 0f);
            box.size = new Vector3(2f * HalfWidth, 6f, 1.2f);
            zone.AddComponent<ScoreMultiplayPoint>().target = 1 << GameLayers.Ball;

            Visual(zone.transform, "Zone band", new Vector3(0f, 0.008f, 0f), new Vector3(2f * HalfWidth - 0.4f, 0.01f, ZoneSpacing - 0.6f), Solid("zone " + number, ZoneColour(i)));
            var label = new GameObject("Zone number");
            label.transform.SetParent(zone.transform, false);
            label.transform.localPosition = new Vector3(-HalfWidth + 1.2f, 0.4f, 0f);
            WorldText text = label.AddComponent<WorldText>();
            text.text = "x" + number;
            text.size = 0.7f;
        }
    }

    private static ParticleSystem BuildGoal(Transform t)
    {
        Material white = Solid("line", LineWhite);
        float w = GoalHalfWidth, h = GoalHeight, depth = NetBackZ - GoalLineZ;
        var goal = new GameObject("Goal");
        goal.transform.SetParent(t, false);
        goal.transform.localPosition = new Vector3(0f, 0f, GoalLineZ);
        Block(goal.transform, "Post L", new Vector3(-w, h * 0.5f, 0f), new Vector3(0.22f, h, 0.22f), white, GameLayers.Scenery);
        Block(goal.transform, "Post R", new Vector3(w, h * 0.5f, 0f), new Vector3(0.22f, h, 0.22f), white, GameLayers.Scenery);
        Block(goal.transform, "Crossbar", new Vector3(0f, h, 0f), new Vector3(2f * w + 0.22f, 0.22f, 0.22f), white, GameLayers.Scenery);

        // The net: solid sheets (invisible colliders) under a lattice of thin lines.
        Sheet(goal.transform, "Net back", new Vector3(0f, h * 0.5f, depth), new Vector3(2f * w, h, 0.1f));
        Sheet(goal.transform, "Net side L", new Vector3(-w, h * 0.5f, depth * 0.5f), new Vector3(0.1f, h, depth));
        Sheet(goal.transform, "Net side R", new Vector3(w, h * 0.5f, depth * 0.5f), new Vector3(0.1f, h, depth));
        Sheet(goal.transform, "Net roof", new Vector3(0f, h, depth * 0.5f), new Vector3(2f * w, 0.1f, depth));
        // the lattice in one mesh: some forty lines
        Mesh netLines = Baked(("net lines", 0, 0, 0), static () =>
        {
            const float w = GoalHalfWidth, h = GoalHeight, depth = NetBackZ - GoalLineZ;
            var lines = new MeshBuilder().WithColor(Color.Hex("#DDE3EA"));
            for (int i = 0; i <= 12; i++)
            {
                float x = -w + i * (2f * w / 12f);
                lines.Add(MeshLibrary.Box, new Vector3(x, h * 0.5f, depth), new Vector3(0.03f, h, 0.03f))
                    .Add(MeshLibrary.Box, new Vector3(x, h, depth * 0.5f), new Vector3(0.03f, 0.03f, depth));
            }
            for (int j = 0; j <= 5; j++)
            {
                float y = j * (h / 5f);
                lines.Add(MeshLibrary.Box, new Vector3(0f, y, depth), new Vector3(2f * w, 0.03f, 0.03f))
                    .Add(MeshLibrary.Box, new Vector3(-w, y, depth * 0.5f), new Vector3(0.03f, 0.03f, depth))
                    .Add(MeshLibrary.Box, new Vector3(w, y, depth * 0.5f), new Vector3(0.03f, 0.03f, depth));
            }
            return lines;
        }, "Net lines");
        Visual(goal.transform, "Net lines", Vector3.Zero, Vector3.One, BakedParts, netLines);
        // Behind the net the boards close the pitch.
        Block(t, "Board back", new Vector3(0f, 0.6f, NetBackZ + 1.5f), new Vector3(2f * HalfWidth + 1f, 1.2f, 0.3f), Solid("board " + "#2B3A55", KerbEdge), GameLayers.Scenery);

        // The keeper stands on the line, a figure only: the ball is never stopped by him.
        GameObject keeper = CharacterBuilder.Build(goal.transform, CharacterLook.Defender() with { shirt = Color.Hex("#FFD23F") });
        keeper.name = "Goalkeeper";
        keeper.transform.localPosition = new Vector3(0f, 0f, 0.6f);
        keeper.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);

        // Small pieces, many, drifting down over the whole mouth of the goal once the ball is in.
        ParticleSystem confetti = ParticleSystem.Create(ParticlePreset.Confetti, goal.transform.position + new Vector3(0f, 3f, 0f), goal.transform);
        confetti.transform.localPosition = new Vector3(0f, GoalHeight + 2.2f, 0.8f);
        confetti.gameObject.name = "Goal confetti";
        confetti.shape = EmitterShape.Sphere;
        confetti.shapeRadius = GoalHalfWidth;
        confetti.minSpeed = 0.5f;
        confetti.maxSpeed = 2.5f;
        confetti.minSize = 0.07f;
        confetti.maxSize = 0.12f;
        confetti.gravity = 2.5f;
        confetti.minLifetime = 2.2f;
        confetti.maxLifetime = 3.5f;
        // one burst a goal: the preset's room for 300 holds all of it, so no larger store is made
        confetti.emission.burstCount = 260;
        GoalConfetti watch = goal.AddComponent<GoalConfetti>();
        watch.confetti = confetti;
        watch.goalLineZ = GoalLineZ;
        watch.halfWidth = GoalHalfWidth;
        watch.height = GoalHeight;
        return confetti;
    }

    private static void Sheet(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { layer = GameLayers.Scenery };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.sharedMaterial = new PhysicsMaterial { name = "net", friction = 1f, bounciness = 0f };
    }

    private static BallAngel BuildArrow(Transform t)
    {
        var arrowGo = new GameObject("Aim arrow");
        arrowGo.transform.SetParent(t, false);
        arrowGo.transform.localPosition = new Vector3(0.16f, 2f, SpotZ + 1f);
        BallAngel arrow = arrowGo.AddComponent<BallAngel>();
        Material gold = Solid("arrow", Color.Hex("#FFD23F"));
        // Flat on the grass (the arrow's object floats 2 above it), from just ahead of the ball.
        Visual(arrowGo.transform, "Arrow shaft", new Vector3(0f, -1.95f, 3.2f), new Vector3(0.5f, 0.05f, 4f), gold);
        GameObject tip = Visual(arrowGo.transform, "Arrow tip", new Vector3(0f, -1.95f, 5.7f), new Vector3(1.3f, 1f, 0.05f), gold, MeshLibrary.Cone);
        tip.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var aim = new GameObject("Aim point");
        aim.transform.SetParent(arrowGo.transform, false);
        aim.transform.localPosition = new Vector3(0f, 0f, AimDistance);
        arrow.shootPoint = aim;
        return arrow;
    }

    /// <summary>The arrow's row of images and the hint of the shoot panel, on their own canvas above the game's.</summary>
    private static void BuildInterface(BallAngel arrow, ParticleSystem confetti)
    {
        Canvas canvas = UiElements.CreateCanvas("Shot interface", 5);
        Transform root = canvas.transform;

        RectTransform row = UiElements.Create("Arrow row", root);
        row.At(new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(900f, 140f));
        const int Count = 7;
        var images = new Image[Count];
        for (int i = 0; i < Count; i++)
        {
            Image img = UiElements.Create<Image>("Arrow " + i.ToString(CultureInfo.InvariantCulture), row.transform);
            img.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(-360f + i * 120f, 0f), new Vector2(100f, 76f));
            img.raycastTarget = false;
            img.sprite = ArrowDim;
            images[i] = img;
        }
        arrow.arrowImages = images;
        arrow.startSprite = ArrowLit;
        arrow.defaultSprite = ArrowDim;
        arrow.ui = row.gameObject;
        row.gameObject.SetActive(false);

        RectTransform panel = UiElements.Create("Shoot panel", root);
        panel.Stretch();
        // A dark backing keeps the white prompt readable over the white lines and the light sky.
        Image backing = UiElements.Create<Image>("Tap to shoot backing", panel.transform);
        backing.sprite = Sprites.RoundedRect;
        backing.type = ImageType.Sliced;
        backing.color = Sprites.Ink.WithAlpha(0.82f);
        backing.raycastTarget = false;
        backing.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -560f), new Vector2(700f, 140f));
        Text hint = UiElements.Create<Text>("Tap to shoot", panel.transform);
        hint.fontSize = 84;
        hint.color = Color.white;
        // low over the pitch, clear of the footballer, the ball and the arrow
        hint.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -560f), new Vector2(660f, 120f));
        hint.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
        hint.gameObject.AddComponent<Localize>().Term = "shoot.tapToShoot";
        panel.gameObject.SetActive(false);

        // The level's interface is built before the track; hand it the panel and the goal's confetti.
        UIManager? ui = EngineObject.FindObjectOfType<UIManager>();
        if (ui is not null)
        {
            ui.shootPanel = panel.gameObject;
            ui.winVFX ??= confetti;
        }
    }

    private static Sprite? s_lit, s_dim;

    /// <summary>A gold chevron pointing up: the lit image of the arrow row.</summary>
    public static Sprite ArrowLit => s_lit ??= Chevron("arrow-lit", Color.Hex("#FFD23F"));

    /// <summary>A pale chevron: the resting image of the arrow row.</summary>
    public static Sprite ArrowDim => s_dim ??= Chevron("arrow-dim", Color.white.WithAlpha(0.45f));

    private static Sprite Chevron(string name, Color colour)
    {
        var c = new SpriteCanvas(100, 76);
        c.Fill(SpriteCanvas.Polygon([new(8, 70), new(50, 12), new(92, 70), new(72, 70), new(50, 38), new(28, 70)], 3f), colour);
        return c.ToSprite(name);
    }
}
