using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Track;

namespace Zandoria.Content.Track;

/// <summary>
/// Fills the segments' gate slots. A slot is an anchor on the pitch; what stands on it is switched
/// on one second into the segment (the segment's gate list). By default a slot holds a random pair
/// across the road, priced by level band, so the prices keep pace with what the levels pay; the
/// hand-made layouts of the first levels place their own gates instead.
/// </summary>
public static class GateSlots
{
    /// <summary>Fills one slot's anchor and returns the object to switch on a second into the segment (null: the slot stays empty).</summary>
    public delegate GameObject? SlotFill(Transform anchor, SlotShape shape);

    /// <summary>The room a slot offers: the opening width of its gates and, for a pair, where the two stand across it.</summary>
    public readonly record struct SlotShape(float width, float leftX, float rightX);

    /// <summary>
    /// A level band: the prices its slots take in turn, and the gates a pair draws from at one price.
    /// The two gates of a pair cost the same, so a player who runs straight through the middle (and
    /// touches both) either buys one or, short of the price, is out in kill mode; with two prices he
    /// could buy one and be thrown back by the other again and again.
    /// </summary>
    private readonly record struct Band(int from, long[] prices, Func<long, float, Prefab[]> pairPool, Func<long, float, Prefab[]> lanePool);

    private static Prefab[] Pool(long price, float w, int small, int large) =>
        [GateTemplates.Skill(price, small, w), GateTemplates.Skill(price, large, w), GateTemplates.Skin(price, w)];

    // Prices follow the balance a player has by then: a few coins a segment early, payouts later.
    private static readonly Band[] s_bands =
    [
        new(1, [5, 10, 15],
            (p, w) => Pool(p, w, 10, 15),
            (p, w) => Pool(p, w, 10, 15)),
        new(5, [20, 30, 40],
            (p, w) => Pool(p, w, 10, 20),
            (p, w) => [GateTemplates.Skill(p, 15, w), GateTemplates.Card(0, w)]),
        new(12, [60, 90, 120],
            (p, w) => Pool(p, w, 10, 25),
            (p, w) => [GateTemplates.Skill(p, 20, w), GateTemplates.Card(0, w)]),
    ];

    /// <summary>Single gates stand off the middle, so a player who does not steer passes them by.</summary>
    public const float SingleX = 2.4f;

    [ThreadStatic] private static Queue<SlotFill?>? s_plan;

    /// <summary>
    /// A copy of <paramref name="basis"/> whose gate slots, in the order the segment lays them, hold
    /// <paramref name="fills"/> instead of the defaults (null leaves a slot empty).
    /// </summary>
    public static Prefab<RoadPart> WithGates(Prefab<RoadPart> basis, string name, params SlotFill?[] fills) =>
        new(name, () =>
        {
            Queue<SlotFill?>? outer = s_plan;
            s_plan = new Queue<SlotFill?>(fills);
            try { return EngineObject.Instantiate(basis).gameObject; }
            finally { s_plan = outer; }
        });

    /// <summary>A pair across the whole pitch at <paramref name="z"/>.</summary>
    public static void Pair(Transform segment, RoadPart part, float z) =>
        Slot(segment, part, new Vector3(0f, 0f, z), -2.5f, 2.5f, GateTemplates.PairWidth, lanes: false);

    /// <summary>A pair in two lanes (left lane centre at <paramref name="leftX"/>, right at <paramref name="rightX"/>).</summary>
    public static void Lanes(Transform segment, RoadPart part, float z, float leftX, float rightX, float width) =>
        Slot(segment, part, new Vector3(0f, 0f, z), leftX, rightX, width, lanes: true);

    /// <summary>One gate standing alone at (<paramref name="x"/>, <paramref name="z"/>), room to pass it by.</summary>
    public static void Single(Transform segment, RoadPart part, float z, float x = SingleX)
    {
        GameObject anchor = Anchor(segment, "Gate slot", new Vector3(x, 0f, z));
        if (Planned(out SlotFill? fill))
        {
            Switch(part, fill?.Invoke(anchor.transform, new SlotShape(GateTemplates.SingleWidth, 0f, 0f)));
            return;
        }
        (Prefab template, long[] costs) = SingleFor(Turn(z));
        GameObject gate = Gate(anchor.transform, template);
        GateCostByLevel cost = gate.AddComponent<GateCostByLevel>();
        cost.fromLevels = FromLevels;
        cost.costs = costs;
        Switch(part, gate);
    }

    private static void Slot(Transform segment, RoadPart part, Vector3 at, float leftX, float rightX, float width, bool lanes)
    {
        GameObject anchor = Anchor(segment, "Gate slot", at);
        if (Planned(out SlotFill? fill))
        {
            Switch(part, fill?.Invoke(anchor.transform, new SlotShape(width, leftX, rightX)));
            return;
        }
        Prefab[][] pools = PoolsFor(Turn(at.Z), width, lanes);
        GameObject pair = RandomPair(anchor.transform, leftX, rightX, pools[0]);
        PairPoolByLevel byLevel = pair.AddComponent<PairPoolByLevel>();
        byLevel.fromLevels = FromLevels;
        byLevel.pools = pools;
        Switch(part, pair);
    }

    private static readonly Dictionary<(int turn, float width, bool lanes), Prefab[][]> s_pools = new();

    /// <summary>
    /// The templates a slot draws from in each level band. A slot's pools depend only on its place
    /// and shape, so they are made once and shared by every slot and build alike (the pairs never
    /// change the arrays they are given).
    /// </summary>
    private static Prefab[][] PoolsFor(int turn, float width, bool lanes)
    {
        lock (s_pools)
        {
            if (s_pools.TryGetValue((turn, width, lanes), out Prefab[][]? known)) return known;
            var pools = new Prefab[s_bands.Length][];
            for (int i = 0; i < pools.Length; i++)
                pools[i] = (lanes ? s_bands[i].lanePool : s_bands[i].pairPool)(Price(s_bands[i], turn), width);
            s_pools[(turn, width, lanes)] = pools;
            return pools;
        }
    }

    private static readonly Dictionary<int, (Prefab template, long[] costs)> s_singles = new();

    /// <summary>A single gate's template and its price in each level band, made once for each place.</summary>
    private static (Prefab template, long[] costs) SingleFor(int turn)
    {
        lock (s_singles)
        {
            if (s_singles.TryGetValue(turn, out var known)) return known;
            var made = (GateTemplates.Skill(Price(s_bands[0], turn) * 2, 20, GateTemplates.SingleWidth), Array.ConvertAll(s_bands, b => Price(b, turn) * 2));
            s_singles[turn] = made;
            return made;
        }
    }

    /// <summary>Which of its band's prices a slot takes: by where it stands in its segment, so a segment is priced the same in every run.</summary>
    private static int Turn(float z) => Math.Max(0, (int)MathF.Round(z / 5f));

    private static readonly int[] FromLevels = Array.ConvertAll(s_bands, b => b.from);

    private static long Price(Band band, int turn) => band.prices[turn % band.prices.Length];

    private static bool Planned(out SlotFill? fill)
    {
        fill = null;
        if (s_plan is null) return false;
        if (s_plan.Count > 0) fill = s_plan.Dequeue();
        return true;
    }

    private static GameObject Anchor(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>Adds the slot's content to the segment's gates (inactive until the segment switches it on).</summary>
    private static void Switch(RoadPart part, GameObject? content)
    {
        if (content is null) return;
        content.SetActive(false);
        GameObject[] gates = part.gates;
        Array.Resize(ref gates, gates.Length + 1);
        gates[^1] = content;
        part.gates = gates;
    }

    /// <summary>A random pair with its two anchors <paramref name="leftX"/> and <paramref name="rightX"/> across the slot.</summary>
    public static GameObject RandomPair(Transform anchor, float leftX, float rightX, Prefab[] pool)
    {
        GameObject pairObject = Anchor(anchor, "Random gates", Vector3.Zero);
        RandomGate pair = pairObject.AddComponent<RandomGate>();
        pair.left = Anchor(pairObject.transform, "Left", new Vector3(leftX, 0f, 0f));
        pair.right = Anchor(pairObject.transform, "Right", new Vector3(rightX, 0f, 0f));
        pair.randomGates = pool;
        pair.blueMaterial = GateArt.BlueMaterial;
        pair.yellowMaterial = GateArt.YellowMaterial;
        pair.blueWall = GateArt.BlueWall;
        pair.yellowWall = GateArt.YellowWall;
        pair.blueColor = GateArt.Blue;
        pair.yellowColor = GateArt.Yellow;
        return pairObject;
    }

    /// <summary>A copy of one gate template standing on the anchor.</summary>
    public static GameObject Gate(Transform anchor, Prefab template)
    {
        GameObject gate = EngineObject.Instantiate(template, anchor);
        gate.transform.localPosition = Vector3.Zero;
        return gate;
    }

    // ---- fills for the hand-made layouts ----

    /// <summary>One gate of the given kind, in the middle of the slot (or at <paramref name="x"/> across it).</summary>
    public static SlotFill OneGate(Func<float, Prefab> template, float x = 0f) => (anchor, shape) =>
    {
        GameObject g = Gate(anchor, template(shape.leftX == shape.rightX ? shape.width : GateTemplates.SingleWidth));
        g.transform.localPosition = new Vector3(x, 0f, 0f);
        return g;
    };

    /// <summary>A random pair drawn from the given kinds.</summary>
    public static SlotFill PairOf(params Func<float, Prefab>[] templates) => (anchor, shape) =>
    {
        var pool = new Prefab[templates.Length];
        for (int i = 0; i < pool.Length; i++) pool[i] = templates[i](shape.width);
        return shape.leftX == shape.rightX ? RandomPair(anchor, -2.5f, 2.5f, pool) : RandomPair(anchor, shape.leftX, shape.rightX, pool);
    };
}
