using System.Collections;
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

    protected override void Start() => StartCoroutine(DrawLater());

    private IEnumerator DrawLater()
    {
        yield return new WaitForSeconds(DrawDelay);
        ShowGate();
    }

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

        var others = new List<Prefab>(randomGates.Length);
        foreach (Prefab p in randomGates)
            if (p.name != customerGate.name) others.Add(p);
        randomGates = others.ToArray();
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
    }

    private static Gate? Place(Prefab template, GameObject slot)
    {
        GameObject copy = Instantiate(template, slot.transform);
        copy.transform.localPosition = Vector3.Zero;
        return copy.GetComponent<Gate>();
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
