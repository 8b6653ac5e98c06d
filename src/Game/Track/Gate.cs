using System.Globalization;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Track;

/// <summary>
/// A gate across the track, priced in in-game coins. Running into it with enough coins buys it
/// (the price is taken and the kind's reaction plays); without enough it bounces the footballer
/// back, shakes its price and, in kill mode, loses the run. Its colour shows every frame whether
/// it can be afforded.
/// </summary>
public abstract class Gate : CollisionComponent
{
    public static readonly Color AffordableColor = new(0f, 1f, 0f, 0.7f);
    public static readonly Color UnaffordableColor = new(1f, 0f, 0f, 0.7f);
    public static readonly Color PriceWhite = new(1f, 1f, 1f, 1f);
    public static readonly Color PriceRed = new(1f, 0f, 0f, 1f);

    public const float PassLockSeconds = 0.1f;
    public const float ShakeSeconds = 2f;
    /// <summary>Swings per second of a refused gate's label.</summary>
    public const int ShakeVibrato = 10;

    // ---- settings ----
    public bool staticColor;
    public long gateCost;
    public GameObject? notPurchasableIcon;
    public SpriteRenderer? gateWall;
    public MeshRenderer? gateMat;
    public Outline? outline, outlineCoin;
    public Shadow? shadow;
    /// <summary>A mark beside the price shown while the gate cannot be afforded, for players who cannot tell its colours apart.</summary>
    public SpriteRenderer? lockIcon;
    /// <summary>The model's material its template made for this copy alone: while the model wears it, the gate recolours it without copying it.</summary>
    public Material? ownModelMaterial;

    // ---- run-time state ----
    public WorldText? costText;
    public MeshRenderer? modelRender;
    public Animator? anim;
    public bool hasPassed;
    public bool canPurchase;
    public bool activateKillMode;
    public bool stopTextColorChange;

    private Action? _hideIcon;

    protected override void Start()
    {
        modelRender = GetComponentInChildren<MeshRenderer>();
        // The model is recoloured every frame: it must own its material, or every gate built
        // from one template would show the affordability of whichever gate ticked last.
        // (Prepare made the copy already when the level was built; taking it again is free.)
        if (modelRender is not null && modelRender.sharedMaterial is not null && modelRender.sharedMaterial != ownModelMaterial) _ = modelRender.material;
        costText = GetComponentInChildren<WorldText>();
        anim = GetComponent<Animator>();
        if (costText is not null && !ShowsPrice(costText.text, gateCost)) costText.text = PriceLabel(gateCost);
    }

    /// <summary>
    /// Makes, while the level is built, what the gate's first frame in play would otherwise make:
    /// the price of the level being played and its label, and its own material unless it has one.
    /// The gate waits switched off until the track reaches it, so it looks up its parts as they
    /// will be once it is on; a price changed after this is labelled again at the start.
    /// </summary>
    public virtual void Prepare()
    {
        GetComponent<GateCostByLevel>()?.Apply();
        MeshRenderer? model = FirstInChildren<MeshRenderer>(gameObject);
        if (model is not null && model.sharedMaterial is not null && model.sharedMaterial != ownModelMaterial) _ = model.material;
        WorldText? label = FirstInChildren<WorldText>(gameObject);
        if (label is not null && !ShowsPrice(label.text, cost: gateCost)) label.text = PriceLabel(gateCost);
        s_passLocks.Prepare(2);
        // a refusal in play ends its shake with it, and shakes on room kept for it (a second
        // gate refused while the first label still shakes has its own)
        _hideIcon ??= HideIcon;
        TweenSystem.Current.PrewarmShakes(2, ShakeSeconds, ShakeVibrato);
        // The animator takes the gate's rest pose where it first binds: bound now, where the gate
        // will stand when it wakes (a drawn copy is placed at its slot's origin, as here).
        GetComponent<Animator>()?.Bind();
        // the localised texts are written now: waking, they find their text shown already
        foreach (Localize text in GetComponentsInChildren<Localize>(true)) text.OnLocalize();
    }

    /// <summary>Whether <paramref name="text"/> is already the label of <paramref name="cost"/> (asked without making the label).</summary>
    public static bool ShowsPrice(string text, long cost)
    {
        Span<char> label = stackalloc char[24];
        label[0] = '$';
        cost.TryFormat(label[1..], out int digits, default, CultureInfo.InvariantCulture);
        return text.AsSpan().SequenceEqual(label[..(digits + 1)]);
    }

    /// <summary>The first component found the way the start looks once the gate is on: children switched off themselves are skipped.</summary>
    private static T? FirstInChildren<T>(GameObject go) where T : class
    {
        T? own = go.GetComponent<T>();
        if (own is not null) return own;
        Transform tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            GameObject child = tr.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            T? found = FirstInChildren<T>(child);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>"$" and the price in plain digits, without grouping.</summary>
    public static string PriceLabel(long cost) => "$" + cost.ToString(CultureInfo.InvariantCulture);

    private static long InGameBalance => CurrencyManager.Instance.currency.InGame;

    protected override void Update()
    {
        canPurchase = InGameBalance - gateCost >= 0;
        // switched as a renderer, not as an object: this runs every frame and must not allocate
        if (lockIcon is not null && lockIcon.enabled == canPurchase) lockIcon.enabled = !canPurchase;
        if (staticColor) return;
        Material? m = modelRender?.sharedMaterial;
        m?.SetColor(Material.BaseColorProperty, canPurchase ? AffordableColor : UnaffordableColor);
        if (!stopTextColorChange && costText is not null) costText.color = canPurchase ? PriceWhite : PriceRed;
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (hasPassed) return;
        Player? player = LevelManager.Instance.player;
        if (InGameBalance - gateCost < 0)
        {
            Refuse(player);
            return;
        }
        if (player is not null && player.stopGatePass) return;

        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Sub, gateCost);
        if (player is not null && player.gateVFX.IsAlive()) player.gateVFX!.Play();
        GateActivate();
        hasPassed = true;
        anim?.SetTrigger(PropControllerNames.Choose);
        if (gateCost != 0) player?.anim?.SetTrigger(HumanoidControllers.Spin);
        if (player is not null) StartCoroutine(s_passLocks.Rent().For(player));
    }

    private void Refuse(Player? player)
    {
        if (notPurchasableIcon is not null) notPurchasableIcon.SetActive(true);
        stopTextColorChange = true;
        if (costText is not null) costText.color = PriceWhite;
        if (player.IsAlive())
        {
            if (activateKillMode) player!.Lose();
            player!.BounceBack();
        }
        if (costText is null) return;
        Transform label = costText.transform.parent ?? costText.transform;
        // A shake still running from an earlier touch ends first, so the label is back at rest
        // before the new one starts from there (two at once would leave it displaced).
        label.KillTweens(true);
        if (notPurchasableIcon is not null) notPurchasableIcon.SetActive(true);
        label.ShakePosition(ShakeSeconds, new System.Numerics.Vector3(0.3f, 0.3f, 0f), ShakeVibrato, 90f, false, true)
            .OnComplete(_hideIcon ??= HideIcon);
    }

    private void HideIcon()
    {
        if (notPurchasableIcon.IsAlive()) notPurchasableIcon!.SetActive(false);
    }

    // One runs at a time (it holds the footballer off every other gate), and one more for a
    // purchase in the frame a lock ends: kept with the level (see Prepare), shared by the gates.
    private static readonly SequencePool<PassLock> s_passLocks = new();

    /// <summary>The player passes no other gate for <see cref="PassLockSeconds"/> after a purchase.</summary>
    private sealed class PassLock : ReusableSequence
    {
        private readonly WaitForSeconds _wait = new(PassLockSeconds);
        private Player _player = null!;
        private int _step;

        public PassLock For(Player player)
        {
            _player = player;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    _player.stopGatePass = true;
                    Current = _wait;
                    return true;
                case 1:
                    _player.stopGatePass = false;
                    break;
            }
            _player = null!;
            Current = null;
            return false;
        }

        // a lock stopped with its gate lets go of the footballer too
        protected override void Release() => _player = null!;
    }

    /// <summary>What the kind of gate does once bought.</summary>
    public abstract void GateActivate();
}

/// <summary>The animation parameter names a gate's controller answers to.</summary>
public static class PropControllerNames
{
    public const string Choose = "Choose";
}
