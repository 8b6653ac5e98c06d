using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Track;
using Color = Zandoria.Engine.Core.Color;
using WorldSprite = Zandoria.Engine.Rendering.Sprite;

namespace Zandoria.Content.Track;

/// <summary>
/// The gate templates. A gate stands on its slot facing the run: a see-through panel in the
/// opening that shows affordability, a white arch (blue or yellow in a pair) with a picture band on
/// its beam, and above it the price with a coin and, while it cannot be afforded, a padlock. The
/// kind's picture sits in the opening.
/// </summary>
public static class GateTemplates
{
    /// <summary>Opening width of a gate in a pair (two fill the pitch) and of a gate standing alone.</summary>
    public const float PairWidth = 4.4f;
    public const float SingleWidth = 3.4f;
    public const float Height = 3f;
    /// <summary>Height of the price, its coin and its padlock.</summary>
    private const float PriceRow = Height + 0.65f;

    public const string CardTitleTerm = "gate.card";
    public const string SkinTitleTerm = "gate.skin";

    private static AnimatorController? s_controller;
    private static AnimatorController Controller => s_controller ??= PropControllers.CreateGate();

    /// <summary>The common body of every gate; returns the gate component on <paramref name="root"/>.</summary>
    private static T Body<T>(GameObject root, long cost, float width) where T : Gate, new()
    {
        root.layer = GameLayers.Triggers;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, Height, 0.6f);
        box.center = new Vector3(0f, Height * 0.5f, 0f);
        T gate = root.AddComponent<T>();
        gate.gateCost = cost;
        gate.collideSFX = SoundLibrary.Get("gate");
        root.AddComponent<Animator>().controller = Controller;
        Transform t = root.transform;

        // The price first: the gate takes the first label it finds as its price. Its coin and
        // padlock stand in the same row above the arch.
        var label = new GameObject("Cost");
        label.transform.SetParent(t, false);
        label.transform.localPosition = new Vector3(0.3f, PriceRow, 0f);
        WorldText text = label.AddComponent<WorldText>();
        text.size = 0.75f;
        text.minPixelSize = 24f;
        text.outlineWidth = 0f;
        text.text = Gate.PriceLabel(cost);
        Outline outline = label.AddComponent<Outline>();
        outline.effectColor = Color.Hex("#1B2340");
        outline.effectDistance = new Vector2(6f, -6f);
        Shadow shadow = label.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.45f);
        shadow.effectDistance = new Vector2(5f, -12f);
        gate.outline = outline;
        gate.shadow = shadow;

        SpriteRenderer coin = Picture(t, "Coin", GateArt.Coin, new Vector3(-0.75f, PriceRow, 0f), new Vector2(0.55f, 0.55f));
        Outline coinOutline = coin.gameObject.AddComponent<Outline>();
        coinOutline.effectColor = Color.Hex("#1B2340");
        coinOutline.effectDistance = new Vector2(5f, -5f);
        gate.outlineCoin = coinOutline;
        SpriteRenderer padlock = Picture(t, "Lock", GateArt.Lock, new Vector3(1.35f, PriceRow, 0f), new Vector2(0.5f, 0.5f));
        gate.lockIcon = padlock;

        // The panel is the first mesh: the gate recolours it by affordability.
        var curtain = new GameObject("Curtain");
        curtain.transform.SetParent(t, false);
        curtain.transform.localPosition = new Vector3(0f, (Height - 0.3f) * 0.5f, 0f);
        curtain.transform.localScale = new Vector3(width - 0.2f, Height - 0.3f, 0.04f);
        curtain.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Box;
        // a new curtain for every copy: the gate recolours it without copying it
        curtain.AddComponent<MeshRenderer>().sharedMaterial = gate.ownModelMaterial = GateArt.NewCurtain();

        var arch = new GameObject("Arch");
        arch.transform.SetParent(t, false);
        arch.AddComponent<MeshFilter>().sharedMesh = GateArt.Arch(width);
        gate.gateMat = arch.AddComponent<MeshRenderer>();
        gate.gateMat.sharedMaterial = GateArt.ArchMaterial;

        SpriteRenderer wall = Picture(t, "Wall", GateArt.PlainWall, new Vector3(0f, 2.95f, -0.23f), new Vector2(width + 0.1f, 0.42f), billboard: false);
        gate.gateWall = wall;

        SpriteRenderer refused = Picture(t, "Not purchasable", GateArt.NotPurchasable, new Vector3(0f, 1.35f, -0.3f), new Vector2(1.3f, 1.3f));
        refused.gameObject.SetActive(false);
        gate.notPurchasableIcon = refused.gameObject;
        return gate;
    }

    private static SpriteRenderer Picture(Transform parent, string name, WorldSprite sprite, Vector3 local, Vector2 size, bool billboard = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.billboard = billboard;
        return r;
    }

    private static WorldText Caption(Transform parent, string name, Vector3 local, string content, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        WorldText text = go.AddComponent<WorldText>();
        text.size = size;
        text.minPixelSize = 18f;
        text.text = content;
        return text;
    }

    /// <summary>A skill gate: a star and "+points" in the opening.</summary>
    public static void SkillGateBody(GameObject root, long cost, int points, float width)
    {
        SkillGate gate = Body<SkillGate>(root, cost, width);
        gate.skillPoint = points;
        Picture(root.transform, "Star", GateArt.Star, new Vector3(0f, 1.75f, -0.12f), new Vector2(1f, 1f));
        Caption(root.transform, "Skill", new Vector3(0f, 0.85f, -0.12f), "+" + points.ToString(CultureInfo.InvariantCulture), 0.6f);
    }

    /// <summary>A skin gate: the picture of the clothes it will give, drawn when it first shows.</summary>
    public static void SkinGateBody(GameObject root, long cost, float width)
    {
        SkinGate gate = Body<SkinGate>(root, cost, width);
        gate.textureIcons = GateArt.KitIcons(Runner.RunnerContent.KitTextures);
        gate.gateIcon = Picture(root.transform, "Kit", gate.textureIcons.Length > 0 ? gate.textureIcons[0] : GateArt.Star, new Vector3(0f, 1.55f, -0.12f), new Vector2(1.5f, 1.5f));
        Localized(root.transform, "Kit title", new Vector3(0f, 0.45f, -0.12f), SkinTitleTerm, 0.45f);
    }

    /// <summary>A card gate: yellow card and title until the first card gate is passed, red after.</summary>
    public static void CardGateBody(GameObject root, long cost, float width)
    {
        CardGate gate = Body<CardGate>(root, cost, width);
        gate.cardImage = Picture(root.transform, "Card", GateArt.CardYellow, new Vector3(0f, 1.65f, -0.12f), new Vector2(0.9f, 1.2f));
        gate.redCardSprite = GateArt.CardRed;
        gate.redCardIcon = Sprites.CardRed;
        gate.cardTitle = Localized(root.transform, "Card title", new Vector3(0f, 0.55f, -0.12f), CardTitleTerm, 0.5f).gameObject;
    }

    private static WorldText Localized(Transform parent, string name, Vector3 local, string term, float size)
    {
        WorldText text = Caption(parent, name, local, "", size);
        text.gameObject.AddComponent<LocalizationParameters>();
        text.gameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    // ---- templates: one per kind and price, for the pairs' draws (names tell the draws apart) ----

    public static Prefab<Gate> Skill(long cost, int points, float width = PairWidth) =>
        new(Name("Skill gate", cost, points, width), root => SkillGateBody(root, cost, points, width));

    public static Prefab<Gate> Skin(long cost, float width = PairWidth) =>
        new(Name("Skin gate", cost, 0, width), root => SkinGateBody(root, cost, width));

    public static Prefab<Gate> Card(long cost = 0, float width = PairWidth) =>
        new(Name("Card gate", cost, 0, width), root => CardGateBody(root, cost, width));

    private static string Name(string kind, long cost, int points, float width) => string.Create(CultureInfo.InvariantCulture,
        $"{kind} {cost}{(points > 0 ? "/+" + points : "")}{(width != PairWidth ? " single" : "")}");
}
