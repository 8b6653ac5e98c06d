using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Pool;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;
using Timer = Zandoria.Game.UI.Timer;

namespace Zandoria.Content.Screens;

/// <summary>
/// The moving parts laid over the game screens: the layer where coins fly into the coin counter and
/// "+N" texts rise, with the pool they are drawn from; the press animation given to every button;
/// the ring that holds back the lose panel's "no thanks".
/// </summary>
public static class ScreenEffects
{
    public const string CoinPool = "Coin";
    public const string TextPool = "Floating Text";
    /// <summary>Copies made with the scene: enough for a claim's burst and the pickups of a busy stretch.</summary>
    public const int CoinsUpFront = 32, TextsUpFront = 32;

    /// <summary>Seconds over which a burst's coins are made, and of each coin's jump into the counter.</summary>
    public const float SpawnSeconds = 1f, FlySeconds = 0.7f;

    /// <summary>Seconds the lose panel's ring runs before "no thanks" is offered.</summary>
    public const float NoThanksSeconds = 3f;

    /// <summary>A flying coin: spins, jumps into the counter, goes back to the pool when the burst is over.</summary>
    public static readonly Prefab Coin = new("Flying Coin", go =>
    {
        Image img = go.AddComponent<Image>();
        img.sprite = Sprites.Coin;
        img.raycastTarget = false;
        img.rectTransform.sizeDelta = new Vector2(84, 84);
        go.AddComponent<Spawner>();
        go.AddComponent<DestroyMeAfter>();
    });

    /// <summary>A floating "+N": the holder sits where the text pops, the text rises inside it.</summary>
    public static readonly Prefab FloatingText = new("Floating Text", go =>
    {
        RectTransform holder = UiElements.RectOf(go);
        holder.sizeDelta = new Vector2(10, 10);
        Text t = UiElements.Create<Text>("Text", go.transform);
        t.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 110));
        t.fontSize = 72;
        t.color = Color.Hex("#FFD23F");
        t.raycastTarget = false;
        t.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
        CurrencyFade fade = go.AddComponent<CurrencyFade>();
        fade.text = t;
        fade.rect = t.rectTransform;
    });

    /// <summary>Builds the effects layer over everything under <paramref name="root"/>; coins fly into <paramref name="counter"/>.</summary>
    public static UiEffects Build(RectTransform root, RectTransform counter)
    {
        RectTransform layer = UiElements.Create("Effects", root.transform).Stretch();

        // Made inactive and filled first: its pools are built when it is switched on.
        var poolObject = new GameObject("ObjectPooler");
        poolObject.SetActive(false);
        poolObject.transform.SetParent(layer.transform, false);
        ObjectPooler pooler = poolObject.AddComponent<ObjectPooler>();
        // The copies are lent to this scene's canvas: the pool lives and dies with the scene.
        pooler.shouldDestroyOnLoad = true;
        // The coins and texts of play are made up front (a claim's burst of up to 20 coins, the
        // "+N" of the pickups of the last seconds), so a pickup frame makes no object; the win's
        // confetti and hearts are taken once when the win first shows. The pools still grow past
        // that when they must; the bound counts the growth of all three together.
        const int growth = 200;
        pooler.pools.Add(new ObjectPooler.Pool { tag = CoinPool, prefab = Coin, amount = CoinsUpFront, extensionLimit = growth });
        pooler.pools.Add(new ObjectPooler.Pool { tag = TextPool, prefab = FloatingText, amount = TextsUpFront, extensionLimit = growth });
        pooler.pools.Add(new ObjectPooler.Pool { tag = UiBurst.PiecePool, prefab = UiBurst.Piece, amount = 0, extensionLimit = growth });
        poolObject.SetActive(true);

        RectTransform start = UiElements.Create("Coin Start", layer.transform);
        start.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var spawnerObject = new GameObject("Coin Burst");
        spawnerObject.SetActive(false);
        spawnerObject.transform.SetParent(layer.transform, false);
        CoinsCollectSpawner spawner = spawnerObject.AddComponent<CoinsCollectSpawner>();
        spawner.pointStart = start;
        spawner.pointEnd = counter;
        spawner.parent = layer.transform;
        spawner.coin = Coin;
        spawner.poolTag = CoinPool;
        spawner.numberOfCoins = 10;
        spawner.TimeSpwaning = SpawnSeconds;
        spawner.TimeFlying = FlySeconds;
        spawner.SpawnDistance = 110f;
        spawner.RandSpeed = true;
        spawner.speedOfCoinRotation = 360f;
        spawner.JumpPower = 140f;
        spawner.numberOfJumps = 1;

        RectTransform texts = UiElements.Create("Floating Texts", layer.transform).Stretch();
        // The coins fly under the layer and the texts rise under their holder, lent by the pool in
        // play: both have room for twice the copies made up front, so a pickup grows no child list.
        layer.transform.EnsureChildCapacity(layer.transform.childCount + 2 * CoinsUpFront);
        texts.transform.EnsureChildCapacity(2 * TextsUpFront);
        CurrencyParticale particale = texts.gameObject.AddComponent<CurrencyParticale>();
        particale.currencyTemplate = FloatingText;
        particale.poolTag = TextPool;

        UiEffects fx = layer.gameObject.AddComponent<UiEffects>();
        fx.coins = spawner;
        fx.texts = particale;
        return fx;
    }

    /// <summary>Every full-screen panel under <paramref name="root"/> keeps clear of a notch (the effects layer aside: it works in view pixels).</summary>
    public static void KeepPanelsSafe(RectTransform root)
    {
        for (int i = 0; i < root.transform.childCount; i++)
        {
            Transform child = root.transform.GetChild(i);
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt is null || child.GetComponent<UiEffects>() is not null) continue;
            if (rt.anchorMin == Vector2.Zero && rt.anchorMax == Vector2.One) child.gameObject.AddComponent<UISafeArea>();
        }
    }

    /// <summary>
    /// Gives every button under <paramref name="root"/> the press animation: a click squashes it and
    /// its actions run when the squash ends, the interface holding still meanwhile.
    /// </summary>
    public static void PressOnEveryButton(Transform root)
    {
        foreach (Button button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GetComponent<ButtonClickTween>() is not null) continue;
            // One squash: the press animation replaces the control's own.
            button.pressedScale = 1f;
            GameObject go = button.gameObject;
            bool active = go.activeSelf;
            // Switched off while it is fitted, so its creation step finds the actions already moved.
            go.SetActive(false);
            ButtonClickTween press = go.AddComponent<ButtonClickTween>();
            button.onClick.MoveListenersTo(press.onClick);
            // hooked to the button after its actions moved, so the button's one action is the press
            press.Prepare();
            go.SetActive(active);
        }
    }

    /// <summary>
    /// The lose panel's "no thanks" (a new try without the revive): first a ring that empties over
    /// <see cref="NoThanksSeconds"/>, each tap taking a second off, then the link itself.
    /// </summary>
    public static void NoThanks(RectTransform body, UIManager ui, Vector2 pos)
    {
        RectTransform row = UiElements.Create("No Thanks Row", body.transform);
        row.At(new Vector2(0.5f, 0f), pos, new Vector2(520, 110));
        // The position names the row's centre.
        row.pivot = new Vector2(0.5f, 0.5f);

        Image track = UiElements.Create<Image>("Ring Track", row.transform);
        track.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        track.sprite = Sprites.DotEmpty;
        track.color = Sprites.Ink.WithAlpha(0.18f);
        track.raycastTarget = false;
        Image ring = UiElements.Create<Image>("Ring", track.transform);
        ring.rectTransform.Stretch();
        ring.sprite = Sprites.DotEmpty;
        ring.color = Sprites.Danger;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.fillAmount = 1f;
        ring.raycastTarget = false;

        Image face = UiElements.Create<Image>("No Thanks Button", row.transform);
        face.rectTransform.Stretch();
        face.color = Color.white.WithAlpha(0f);
        Button button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        Text label = UiElements.Create<Text>("Label", face.transform);
        label.rectTransform.Stretch();
        label.fontSize = 46;
        label.color = Sprites.Ink.WithAlpha(0.7f);
        label.raycastTarget = false;
        label.gameObject.AddComponent<Localize>().Term = "lose.noThanks";
        button.onClick.AddListener(ui.RestartLevel);

        NoThanksRow gate = row.gameObject.AddComponent<NoThanksRow>();
        gate.ring = track.gameObject;
        gate.link = face.gameObject;
        Timer timer = row.gameObject.AddComponent<Timer>();
        timer.time = NoThanksSeconds;
        timer.startOnAwake = true;
        timer.imageIndicator = ring;
        timer.onTimeFinish.AddListener(gate.Offer);
    }
}

/// <summary>Shows the lose panel's ring while its timer runs and the "no thanks" link once it is done; again each time the panel shows.</summary>
public sealed class NoThanksRow : ScriptBehaviour
{
    public GameObject? ring;
    public GameObject? link;

    protected override void OnEnable()
    {
        ring?.SetActive(true);
        link?.SetActive(false);
    }

    public void Offer()
    {
        ring?.SetActive(false);
        link?.SetActive(true);
    }
}
