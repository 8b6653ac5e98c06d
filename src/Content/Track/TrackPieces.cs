using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Track;
using static Zandoria.Content.Track.TrackKit;
using BallTargetComponent = Zandoria.Game.Ball.BallTarget;
using ObstacleComponent = Zandoria.Game.Track.Obstacle;

namespace Zandoria.Content.Track;

/// <summary>
/// The pickups and hazards the segments are dressed with. Every piece is placed under
/// <c>parent</c> at a local position (x across, y up from the pitch top, z along the run), with its
/// trigger on the trigger layer; pieces that react to the footballer count his layer alone, ball
/// targets count the ball alone.
/// </summary>
public static class TrackPieces
{
    public static readonly Color CoinGold = Color.Hex("#FFD23F");
    public static readonly Color CoinRim = Color.Hex("#C98E00");
    public static readonly Color PickupOrange = Color.Hex("#FF8A3D");
    public static readonly Color HazardDark = Color.Hex("#2B3A55");

    /// <summary>A piece's object: its transform, trigger, behaviour and the two that draw it.</summary>
    private static GameObject Holder(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, 5);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    private static T Trigger<T>(GameObject go, Vector3 size, Vector3 centre) where T : Component, new()
    {
        go.layer = GameLayers.Triggers;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.sharesStaticBody = true;
        box.size = size;
        box.center = centre;
        return go.AddComponent<T>();
    }

    private static Mesh? s_coinMesh;

    /// <summary>A gold face on a darker rim, standing upright (its flat sides face along z).</summary>
    private static Mesh CoinMesh => s_coinMesh ??= new MeshBuilder()
        .At(Vector3.Zero, Quaternion.Euler(90f, 0f, 0f))
        .WithColor(CoinGold).Cylinder(Vector3.Zero, 0.4f, 0.12f, 18)
        .WithColor(CoinRim).Cylinder(Vector3.Zero, 0.45f, 0.1f, 18)
        .ToMesh("Coin");

    /// <summary>A bobbing, spinning coin one unit above the pitch.</summary>
    public static CoinCollect Coin(Transform parent, Vector3 local, long value = 1)
    {
        GameObject go = Holder(parent, "Coin", local);
        CoinCollect coin = Trigger<CoinCollect>(go, new Vector3(1.2f, 1.6f, 1.2f), new Vector3(0f, 0.9f, 0f));
        coin.value = value;
        // face and rim in one mesh, drawn turning on the coin's own object: the track holds hundreds of coins
        go.AddComponent<MeshFilter>().sharedMesh = CoinMesh;
        MeshRenderer spin = go.AddComponent<MeshRenderer>();
        spin.sharedMaterial = Solid("coin", Color.white);
        spin.spinCentre = new Vector3(0f, 1f, 0f);
        spin.spinDegreesPerSecond = 180f;
        // Out of step with its neighbours, so a row never turns edge-on all at once.
        spin.spinAngle = local.Z * 37f + local.X * 23f;
        return coin;
    }

    /// <summary><paramref name="count"/> coins in a straight row along the run from <paramref name="start"/>.</summary>
    public static CoinCollect[] CoinRow(Transform parent, Vector3 start, int count, float spacing)
    {
        var coins = new CoinCollect[Math.Max(0, count)];
        for (int i = 0; i < coins.Length; i++) coins[i] = Coin(parent, start + new Vector3(0f, 0f, i * spacing));
        return coins;
    }

    /// <summary>Coins along an arc that rises <paramref name="height"/> in the middle, as over a jump.</summary>
    public static CoinCollect[] CoinArc(Transform parent, Vector3 start, int count, float spacing, float height = 3f)
    {
        var coins = new CoinCollect[Math.Max(0, count)];
        for (int i = 0; i < coins.Length; i++)
        {
            float u = coins.Length == 1 ? 0.5f : i / (float)(coins.Length - 1);
            coins[i] = Coin(parent, start + new Vector3(0f, 4f * height * u * (1f - u), i * spacing));
        }
        return coins;
    }

    /// <summary>
    /// A line of coins that leads from <paramref name="fromX"/> (the middle of the pitch by default)
    /// to a gap at <paramref name="gapCentre"/> and on through it, so following the coins steers the
    /// footballer through.
    /// </summary>
    public static CoinCollect[] CoinLineThroughGap(Transform parent, Vector3 gapCentre, float gapLength, int count, float fromX = 0f)
    {
        var coins = new CoinCollect[Math.Max(0, count)];
        float lead = 6f, total = lead + gapLength;
        for (int i = 0; i < coins.Length; i++)
        {
            float d = coins.Length == 1 ? total : i * total / (coins.Length - 1);
            float z = gapCentre.Z - gapLength * 0.5f - lead + d;
            float x = d < lead ? fromX + (gapCentre.X - fromX) * (d / lead) : gapCentre.X;
            coins[i] = Coin(parent, new Vector3(x, gapCentre.Y, z));
        }
        return coins;
    }

    /// <summary>Height of the footballer's jump over its length (0 at take-off and landing, 3.2 at the top).</summary>
    public const float JumpPeak = 3.2f;

    /// <summary>
    /// Coins along the flight of a pad's jump, from where the pad catches the footballer
    /// (<paramref name="takeoffZ"/>) to where he lands, so a jump from the middle collects them all.
    /// The ends are left out: he stands still on both.
    /// </summary>
    public static CoinCollect[] CoinJumpArc(Transform parent, float takeoffZ, float landZ, int count, float x = 0f, float top = 0f, float landTop = 0f)
    {
        var coins = new CoinCollect[Math.Max(0, count)];
        for (int i = 0; i < coins.Length; i++)
        {
            float u = (i + 1) / (float)(coins.Length + 1);
            // The coin's trigger starts a little above its holder; lower it so his body meets it at the arc.
            float y = top + (landTop - top) * u + 4f * JumpPeak * u * (1f - u) - 0.2f;
            coins[i] = Coin(parent, new Vector3(x, MathF.Max(top, y), takeoffZ + (landZ - takeoffZ) * u));
        }
        return coins;
    }

    /// <summary>
    /// Coins that bend sideways from <paramref name="from"/> to <paramref name="to"/>, out by
    /// <paramref name="bulge"/> units at the middle: round the side of an obstacle.
    /// </summary>
    public static CoinCollect[] CoinSwerve(Transform parent, Vector3 from, Vector3 to, float bulge, int count)
    {
        var coins = new CoinCollect[Math.Max(0, count)];
        for (int i = 0; i < coins.Length; i++)
        {
            float u = coins.Length == 1 ? 0.5f : i / (float)(coins.Length - 1);
            Vector3 p = from + (to - from) * u;
            coins[i] = Coin(parent, p + new Vector3(4f * bulge * u * (1f - u), 0f, 0f));
        }
        return coins;
    }

    /// <summary>Coins every <paramref name="spacing"/> units along the broken line through <paramref name="points"/>.</summary>
    public static List<CoinCollect> CoinPath(Transform parent, float spacing, params Vector3[] points)
    {
        var coins = new List<CoinCollect>();
        if (points.Length == 0 || spacing <= 0f) return coins;
        coins.Add(Coin(parent, points[0]));
        float carry = 0f;
        for (int k = 1; k < points.Length; k++)
        {
            Vector3 a = points[k - 1], b = points[k];
            float len = Vector3.Distance(a, b);
            float last = -carry;
            for (float d = spacing - carry; d <= len + 1e-3f; d += spacing)
            {
                coins.Add(Coin(parent, a + (b - a) * (d / len)));
                last = d;
            }
            carry = len - last;
        }
        return coins;
    }

    /// <summary>The ball and its shine in one mesh.</summary>
    private static Mesh PickupMesh => Baked(("score pickup", 0, 0, 0), static () => new MeshBuilder()
        .WithColor(PickupOrange).Add(MeshLibrary.Sphere, new Vector3(0f, 1f, 0f), new Vector3(0.8f))
        .WithColor(Color.Hex("#FFE3C2")).Add(MeshLibrary.Sphere, new Vector3(-0.15f, 1.2f, -0.3f), new Vector3(0.22f)), "Score pickup");

    /// <summary>A round, bobbing score pickup worth <paramref name="scoreValue"/> and a shoot point.</summary>
    public static Cheese ScorePickup(Transform parent, Vector3 local, int scoreValue = 1)
    {
        GameObject go = Holder(parent, "Score pickup", local);
        Cheese cheese = Trigger<Cheese>(go, new Vector3(1.3f, 1.6f, 1.3f), new Vector3(0f, 0.9f, 0f));
        cheese.scoreValue = scoreValue;
        DrawOn(go, PickupMesh);
        return cheese;
    }

    /// <summary>
    /// A striped barrier: a touch hits the footballer, or with <paramref name="instaKill"/> loses
    /// the run; a difficulty obstacle exists only with the level's chance.
    /// </summary>
    public static ObstacleComponent Obstacle(Transform parent, Vector3 local, bool instaKill, bool diffecltyObstacle, float width = 3f)
    {
        GameObject go = Holder(parent, instaKill ? "Deadly obstacle" : "Obstacle", local);
        ObstacleComponent o = Trigger<ObstacleComponent>(go, new Vector3(width, 1.4f, 0.8f), new Vector3(0f, 0.7f, 0f));
        o.instaKill = instaKill;
        o.diffecltyObstacle = diffecltyObstacle;
        DrawOn(go, BarrierMesh(width));
        return o;
    }

    /// <summary>The barrier, its red stripes and its legs in one mesh per width.</summary>
    private static Mesh BarrierMesh(float width)
    {
        var key = ("barrier", (int)MathF.Round(width * 100f), 0, 0);
        if (TryBaked(key, out Mesh? m)) return m;
        var b = new MeshBuilder().WithColor(HazardDark).Add(MeshLibrary.Box, new Vector3(0f, 0.7f, 0f), new Vector3(width, 0.5f, 0.3f));
        int stripes = Math.Max(2, (int)(width / 0.6f));
        b.WithColor(HazardRed);
        for (int i = 0; i < stripes; i += 2)
            b.Add(MeshLibrary.Box, new Vector3(-width * 0.5f + (i + 0.5f) * width / stripes, 0.7f, -0.16f), new Vector3(width / stripes, 0.5f, 0.02f));
        b.WithColor(HazardDark)
            .Add(MeshLibrary.Box, new Vector3(-width * 0.5f + 0.15f, 0.25f, 0f), new Vector3(0.15f, 0.5f, 0.15f))
            .Add(MeshLibrary.Box, new Vector3(width * 0.5f - 0.15f, 0.25f, 0f), new Vector3(0.15f, 0.5f, 0.15f));
        return Bake(key, b, "Barrier");
    }

    /// <summary>The pad, its stripes and its bumps in one mesh.</summary>
    private static Mesh PadMesh => Baked(("pad", 0, 0, 0), static () =>
    {
        var b = new MeshBuilder();
        b.WithColor(CoinGold).Add(MeshLibrary.Box, new Vector3(0f, 0.05f, 0f), new Vector3(2f * HalfWidth - 0.8f, 0.1f, 2f))
            .WithColor(HazardRed)
            .Add(MeshLibrary.Box, new Vector3(0f, 0.11f, -0.55f), new Vector3(2f * HalfWidth - 1.4f, 0.02f, 0.3f))
            .Add(MeshLibrary.Box, new Vector3(0f, 0.11f, 0.55f), new Vector3(2f * HalfWidth - 1.4f, 0.02f, 0.3f));
        // Red bumps between the stripes make the pad read as a springboard, not as more pitch.
        for (int i = -1; i <= 1; i++) b.Add(MeshLibrary.Sphere, new Vector3(i * 2.8f, 0.35f, 0f), new Vector3(0.9f, 0.5f, 0.5f));
        return b;
    }, "Pad");

    /// <summary>
    /// A jump pad at <paramref name="padZ"/> that throws the footballer to <paramref name="landZ"/>,
    /// and the fall area over the hole from <paramref name="gapStartZ"/> to <paramref name="gapEndZ"/>
    /// (the pad moves it to the used-fall-area layer when the jump starts). The hole itself is the
    /// segment's: no floor is laid there.
    /// </summary>
    public static Jumper JumpPadWithFallArea(Transform parent, float padZ, float landZ, float gapStartZ, float gapEndZ, float top = 0f, float landTop = 0f)
    {
        GameObject pad = Holder(parent, "Jump pad", new Vector3(0f, top, padZ));
        DrawOn(pad, PadMesh);
        // Both edges of the gap get a dark lip, so the hole reads from the runner's view.
        Marking(parent, "Gap lip", new Vector3(0f, Math.Min(top, landTop) - 0.55f, gapStartZ + 0.1f), new Vector3(2f * HalfWidth, 0.9f, 0.2f), HazardDark, "hazard");
        Marking(parent, "Gap lip", new Vector3(0f, Math.Min(top, landTop) - 0.55f, gapEndZ - 0.1f), new Vector3(2f * HalfWidth, 0.9f, 0.2f), HazardDark, "hazard");
        Jumper jumper = Trigger<Jumper>(pad, new Vector3(2f * HalfWidth, 2f, 2f), new Vector3(0f, 1f, 0f));
        GameObject end = Holder(parent, "Jump end", new Vector3(0f, landTop, landZ));
        jumper.endPoint = end.transform;

        GameObject fall = Holder(parent, "Fall area", new Vector3(0f, Math.Min(top, landTop) - 1.5f, (gapStartZ + gapEndZ) * 0.5f));
        Trigger<FallArea>(fall, new Vector3(2f * HalfWidth + 2f, 3f, MathF.Max(0.5f, gapEndZ - gapStartZ)), Vector3.Zero);
        jumper.fallArea = fall;
        return jumper;
    }

    /// <summary>A red block that loses the run on touch and disappears with its holder.</summary>
    public static LoseOnTouch LoseOnTouchHazard(Transform parent, Vector3 local, Vector3 size)
    {
        GameObject holder = Holder(parent, "Lose hazard", local);
        var go = new GameObject("Lose on touch");
        go.transform.SetParent(holder.transform, false);
        LoseOnTouch lose = Trigger<LoseOnTouch>(go, size, new Vector3(0f, size.Y * 0.5f, 0f));
        // the red block and its dark top, drawn by the holder, so they go with it
        DrawOn(holder, HazardMesh(size));
        return lose;
    }

    /// <summary>The red block of <paramref name="size"/> standing on the pitch and its dark top, in one mesh per size.</summary>
    private static Mesh HazardMesh(Vector3 size)
    {
        var key = ("hazard block", (int)MathF.Round(size.X * 100f), (int)MathF.Round(size.Y * 100f), (int)MathF.Round(size.Z * 100f));
        if (TryBaked(key, out Mesh? m)) return m;
        var b = new MeshBuilder()
            .WithColor(HazardRed).Add(MeshLibrary.Box, new Vector3(0f, size.Y * 0.5f, 0f), size)
            .WithColor(HazardDark).Add(MeshLibrary.Box, new Vector3(0f, size.Y + 0.01f, 0f), new Vector3(size.X, 0.02f, size.Z));
        return Bake(key, b, "Hazard block");
    }

    private static readonly CharacterLook DummyLook = CharacterLook.Defender();

    /// <summary>
    /// A training dummy in the red kit, built on the same rig as the footballer, that stands
    /// solid until the footballer runs into it and then falls apart in three pieces.
    /// </summary>
    public static RageDollOnTouch RagdollProp(Transform parent, Vector3 local)
    {
        GameObject go = Holder(parent, "Training dummy", local);
        // The touch plate stands just before the dummy, clear of its parts, so its solid phase never pushes them.
        BoxCollider own = go.AddComponent<BoxCollider>();
        own.sharesStaticBody = true;
        own.size = new Vector3(1.2f, 2f, 0.2f);
        own.center = new Vector3(0f, 1f, -0.55f);
        go.layer = GameLayers.Triggers;
        RageDollOnTouch prop = go.AddComponent<RageDollOnTouch>();
        GameObject figure = FigureParts.BuildLoose(go.transform, DummyLook, GameLayers.Opponents, 2f);
        figure.name = "Dummy figure";
        return prop;
    }

    /// <summary>
    /// A marker that shows <paramref name="shown"/> while the energy is at least
    /// <paramref name="threshold"/> and goes away when the footballer passes it.
    /// </summary>
    public static showController EnergyGated(Transform parent, Vector3 local, float threshold, params GameObject[] shown)
    {
        GameObject go = Holder(parent, "Energy gate", local);
        showController gate = Trigger<showController>(go, new Vector3(2f * HalfWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f));
        gate.ShowOnEnergy = threshold;
        gate.listObject = shown;
        Visual(go.transform, "Energy line", new Vector3(0f, 0.012f, 0f), new Vector3(2f * HalfWidth - 0.4f, 0.01f, 0.3f), Solid("energy line", Color.Hex("#2BC24A")));
        return gate;
    }

    /// <summary>
    /// A target board for the free ball on the ball-target layer (auto shoot aims at it): 20 coins
    /// when the ball hits it in the air. With <paramref name="diffecltyObstacle"/> it exists only
    /// with the level's chance (it takes its holder with it).
    /// </summary>
    public static BallTargetComponent BallTarget(Transform parent, Vector3 local, bool diffecltyObstacle = false)
    {
        GameObject holder = Holder(parent, "Ball target", local);
        var go = new GameObject("Target board") { layer = GameLayers.BallTargets };
        go.transform.SetParent(holder.transform, false);
        go.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.sharesStaticBody = true;
        box.size = new Vector3(2.4f, 2.4f, 0.6f);
        BallTargetComponent target = go.AddComponent<BallTargetComponent>();
        target.target = 1 << GameLayers.Ball;
        target.diffecltyObstacle = diffecltyObstacle;
        DrawOn(go, TargetMesh);
        // the pole is drawn by the holder: it stays when the board goes
        DrawOn(holder, PoleMesh);
        return target;
    }

    private static Mesh PoleMesh => Baked(("target pole", 0, 0, 0), static () => new MeshBuilder()
        .WithColor(LineWhite).Add(MeshLibrary.Cylinder, new Vector3(0f, 0.6f, 0.2f), new Vector3(0.15f, 1.2f, 0.15f)), "Target pole");

    /// <summary>The target's red ring, white inner ring and red eye, facing along −z, in one mesh.</summary>
    private static Mesh TargetMesh => Baked(("target", 0, 0, 0), static () =>
    {
        Quaternion up = Quaternion.Euler(90f, 0f, 0f);
        return new MeshBuilder()
            .WithColor(HazardRed).Add(MeshLibrary.Cylinder, Vector3.Zero, new Vector3(2.2f, 0.1f, 2.2f), up)
            .WithColor(LineWhite).Add(MeshLibrary.Cylinder, new Vector3(0f, 0f, -0.06f), new Vector3(1.4f, 0.1f, 1.4f), up)
            .WithColor(HazardRed).Add(MeshLibrary.Cylinder, new Vector3(0f, 0f, -0.12f), new Vector3(0.6f, 0.1f, 0.6f), up);
    }, "Target");

    /// <summary>
    /// The first level's teaching point: a line across the pitch, and a hint (a string-table term)
    /// floating ahead that shows during the slow-down.
    /// </summary>
    public static TutrialPoint TutorialPoint(Transform parent, Vector3 local, string hintTerm = "start.dragToMove")
    {
        GameObject go = Holder(parent, "Tutorial point", local);
        TutrialPoint point = Trigger<TutrialPoint>(go, new Vector3(2f * HalfWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f));
        Visual(go.transform, "Tutorial line", new Vector3(0f, 0.012f, 0f), new Vector3(2f * HalfWidth - 0.4f, 0.01f, 0.3f), Solid("tutorial line", Color.Hex("#3D8BFF")));
        var text = new GameObject("Tutorial hint");
        text.transform.SetParent(go.transform, false);
        // Far enough ahead that the slowed footballer (about 16 units in the 3 s) never runs into it.
        text.transform.localPosition = new Vector3(0f, 2.4f, 18f);
        WorldText label = text.AddComponent<WorldText>();
        label.size = 0.7f;
        label.minPixelSize = 26f;
        text.AddComponent<Localize>().Term = hintTerm;
        point.text = text;
        return point;
    }
}
