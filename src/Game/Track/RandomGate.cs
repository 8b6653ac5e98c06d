using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;
using Sprite = Zandoria.Engine.Rendering.Sprite;

namespace Zandoria.Game.Track;

/// <summary>
/// Two gates side by side, drawn from a list of gate templates (never two of one name): the left
/// one painted blue and the right one yellow, whichever was drawn first. While neither can be
/// afforded both are in kill mode, so a player without coins cannot slip through either.
/// </summary>
public class RandomGate : ScriptBehaviour
{
    public const float DrawDelay = 1f;

    public GameObject? left;
    public GameObject? right;
    public Prefab[] randomGates = [];
    public Prefab? customerGate;
    public Gate? gate1;
    public Gate? gate2;
    public Material? yellowMaterial, blueMaterial;
    public Sprite? yellowWall, blueWall;
    public Color yellowColor = Color.Hex("#FFD23F");
    public Color blueColor = Color.Hex("#3D8BFF");

    // A copy of every template the draw can pick, made on the scene's first frame and waiting hidden (see
    // Prepare), and for each the shortened list the draw leaves in randomGates, so the draw (a steady
    // frame) allocates nothing; empty when the pair was not prepared.
    private Prefab[] _prepared = [];
    private GameObject?[] _copies = [];
    private Prefab[][] _othersOf = [];
    private GameObject? _waiting;

    // the pair's own, made with the level (see Prepare): the pairs' draws start together in play
    // shows the gates DrawDelay after the pair's first frame
    private DelayedStep<RandomGate>? _drawLater;

    protected override void Start() => StartCoroutine((_drawLater ??= NewDrawLater()).For(this));

    /// <summary>
    /// Makes a hidden copy of each template the pair can draw (its level band's, when the band
    /// chooses), so the draw a second after the segment wakes places gates instead of building them.
    /// Called by its segment on the scene's first frame; a pair never prepared builds its gates at the draw.
    /// </summary>
    public void Prepare()
    {
        if (_waiting is not null) return;
        _drawLater ??= NewDrawLater();
        // each slot takes one drawn gate
        left?.transform.EnsureChildCapacity(left.transform.childCount + 1);
        right?.transform.EnsureChildCapacity(right.transform.childCount + 1);
        Prefab[] pool = GetComponent<PairPoolByLevel>()?.Pool() ?? randomGates;
        if (pool.Length == 0) return;
        _waiting = new GameObject("Waiting gates");
        _waiting.SetActive(false);
        _waiting.transform.SetParent(transform, false);
        _prepared = pool;
        _copies = new GameObject?[pool.Length];
        _othersOf = new Prefab[pool.Length][];
        for (int i = 0; i < pool.Length; i++)
        {
            GameObject copy = Instantiate(pool[i], _waiting.transform);
            copy.SetActive(false);
            // where the draw places it in its slot, so what it readies now (its animator's rest pose) holds there
            copy.transform.localPosition = Vector3.Zero;
            _copies[i] = copy;
            _othersOf[i] = Others(pool, pool[i].name);
        }
    }

    private static Prefab[] Others(Prefab[] pool, string drawn)
    {
        var others = new List<Prefab>(pool.Length);
        foreach (Prefab p in pool)
            if (p.name != drawn) others.Add(p);
        return others.ToArray();
    }

    private static DelayedStep<RandomGate> NewDrawLater() => new(DrawDelay, static pair => pair.ShowGate());

    public void ShowGate()
    {
        if (!left.IsAlive() || !right.IsAlive() || randomGates.Length == 0)
        {
            Debug.LogWarning($"RandomGate '{name}' needs both slots and at least one gate template; no gates placed.");
            return;
        }
        bool firstLeft = Random.value > 0.5f;
        GameObject first = firstLeft ? left! : right!;
        GameObject second = firstLeft ? right! : left!;

        customerGate = randomGates[Random.Range(0, randomGates.Length)];
        gate1 = Place(customerGate, first);

        int drawn = PreparedIndex(customerGate);
        randomGates = drawn >= 0 ? _othersOf[drawn] : Others(randomGates, customerGate.name);
        if (randomGates.Length == 0)
        {
            // Every template has the drawn one's name: a second draw would pick from nothing.
            Debug.LogWarning($"RandomGate '{name}': its gate templates carry fewer than two different names; only the first gate is placed.");
        }
        else
        {
            gate2 = Place(randomGates[Random.Range(0, randomGates.Length)], second);
        }

        Paint(left!.GetComponentInChildren<Gate>(), blueMaterial, blueWall, blueColor);
        Paint(right!.GetComponentInChildren<Gate>(), yellowMaterial, yellowWall, yellowColor);
        // the copies not drawn go
        if (_waiting is not null)
        {
            Destroy(_waiting);
            _waiting = null;
        }
    }

    private Gate? Place(Prefab template, GameObject slot)
    {
        int i = PreparedIndex(template);
        GameObject? copy = i >= 0 ? _copies[i] : null;
        if (copy.IsAlive())
        {
            _copies[i] = null;
            copy!.transform.SetParent(slot.transform, false);
            copy.transform.localPosition = Vector3.Zero;
            copy.SetActive(true);
        }
        else
        {
            copy = Instantiate(template, slot.transform);
            copy.transform.localPosition = Vector3.Zero;
        }
        return copy.GetComponent<Gate>();
    }

    /// <summary>Where <paramref name="template"/> stands among the prepared templates (-1: not prepared).</summary>
    private int PreparedIndex(Prefab template)
    {
        // the pool in use is the prepared one unless something swapped it since
        return References.IndexOf<Prefab>(_prepared, template);
    }

    private static void Paint(Gate? gate, Material? material, Sprite? wall, Color colour)
    {
        if (gate is null) return;
        if (gate.gateMat is not null && material is not null) gate.gateMat.sharedMaterial = material;
        if (gate.gateWall is not null && wall is not null) gate.gateWall.sprite = wall;
        if (gate.outline is not null) gate.outline.effectColor = colour;
        if (gate.outlineCoin is not null) gate.outlineCoin.effectColor = colour;
        if (gate.shadow is not null) gate.shadow.effectColor = colour;
    }

    protected override void Update()
    {
        // A slot left empty, or a gate gone with its segment, is no gate to be stuck between.
        bool one = gate1.IsAlive(), two = gate2.IsAlive();
        bool kill = one && two && !gate1!.canPurchase && !gate2!.canPurchase;
        if (one) gate1!.activateKillMode = kill;
        if (two) gate2!.activateKillMode = kill;
    }
}

/// <summary>Shows a randomly drawn picture on its object's sprite.</summary>
public class RandomIcon : ScriptBehaviour
{
    public SpriteRenderer? icon;
    public Sprite[] randomIcons = [];
    public WorldText? text;
    public string[] randonText = [];

    protected override void Start()
    {
        icon = GetComponent<SpriteRenderer>();
        if (icon is null || randomIcons.Length == 0) return;
        icon.sprite = randomIcons[Random.Range(0, randomIcons.Length)];
    }
}
