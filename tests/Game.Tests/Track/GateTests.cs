/*
 * Checks single gates in a small BallScene, without a generated track. Scene prepares the balance
 * and a footballer who can spin, Place stands a gate from a content template on the pitch, and
 * Touch and Away move him into and out of it by writing his position and stepping frames. Place
 * runs no frame itself, so a test can change a gate's fields before its first step. Most tests
 * then step twice before a contact, to let the gate take in the balance. The managers are shared
 * through static instances, so each test makes its own scene and disposes it.
 */
using System.Numerics;
using Zandoria.Content.Track;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Ball;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Track;

/// <summary>Gates bought, refused and coloured, and card gates turning red, with the content's gate templates.</summary>
public class GateTests
{
    /// <summary>The scene with the in-game balance set and a footballer who plays his spin clip.</summary>
    internal static BallScene Scene(long balance)
    {
        // The scene is built first because the lines below use its player and level and the
        // currency manager's instance. The run is marked as started so that a lost run shows as
        // gameStart turning false. The caller disposes the scene.
        var s = new BallScene();
        CurrencyManager.Instance.currency.InGame = balance;
        var anim = s.Player.gameObject.AddComponent<Animator>();
        anim.controller = HumanoidControllers.CreateRunner();
        s.Player.anim = anim;
        s.Player.gateVFX = ParticleSystem.Create(ParticlePreset.Sparkles, Vector3.Zero, s.Player.transform);
        s.Level.gameStart = true;
        return s;
    }

    /// <summary>
    /// The cast throws if the template builds another kind of gate than T, so a wrong pairing fails
    /// here and not in a later assertion.
    /// </summary>
    internal static T Place<T>(Prefab<Gate> template, float z, float x = 0f) where T : Gate
    {
        Gate gate = EngineObject.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);
        return (T)gate;
    }

    private static long Balance => CurrencyManager.Instance.currency.InGame;

    /// <summary>
    /// Sets his position once and does not hold him there, so a refusal's bounce can carry him off
    /// during the frames. The default three frames are 0.05 s.
    /// </summary>
    private static void Touch(BallScene s, Gate gate, int frames = 3)
    {
        s.Player.transform.position = gate.transform.position;
        s.Step(frames);
    }

    /// <summary>
    /// Puts him at z = -40, well clear of gates placed at 10 to 30, and steps so the contact ends.
    /// The next Touch is then a new entry and not the old one continued.
    /// </summary>
    private static void Away(BallScene s) { s.Player.transform.position = new Vector3(0, 0, -40); s.Step(2); }

    /// <summary>
    /// Looks at the next state too, because during a cross-fade into the spin the current state is
    /// still the clip he came from.
    /// </summary>
    private static bool Spinning(BallScene s)
    {
        Animator a = s.Player.anim!;
        return a.GetCurrentAnimatorStateInfo(0).IsName(HumanoidControllers.Spin) || a.GetNextAnimatorStateInfo(0).IsName(HumanoidControllers.Spin);
    }

    private static Color ModelColour(Gate g) => g.modelRender!.sharedMaterial!.GetColor(Material.BaseColorProperty);

    /// <summary>
    /// The columns are balance, price, bought, coins left and spin. With 25 coins and a price of 10
    /// the gate is green before the touch, then bought, leaving 15 and giving 10 skill points. With
    /// 9 coins it is red and locked, nothing is taken, and he is thrown back. Spin has its own
    /// column because a free gate is bought without one.
    /// </summary>
    [Theory]
    [InlineData(10L, 10L, true, 0L, true)]   // exactly the price: bought, nothing left, he spins
    [InlineData(9L, 10L, false, 9L, false)]  // one short: refused, the balance kept
    [InlineData(0L, 0L, true, 0L, false)]    // free: bought with nothing, no spin
    [InlineData(25L, 10L, true, 15L, true)]
    public void A_contact_buys_the_gate_when_the_balance_covers_the_price(long balance, long price, bool bought, long left, bool spin)
    {
        using BallScene s = Scene(balance);
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(price, 10), 10);
        s.Step(2);
        // The label, colours and lock are checked before any contact, since they follow from the
        // balance alone.
        Assert.Equal(Gate.PriceLabel(price), gate.costText!.text);
        Assert.Equal(bought ? Gate.AffordableColor : Gate.UnaffordableColor, ModelColour(gate));
        Assert.Equal(bought ? Gate.PriceWhite : Gate.PriceRed, gate.costText.color);
        Assert.Equal(!bought, gate.lockIcon!.enabled);

        Touch(s, gate);
        Assert.Equal(bought, gate.hasPassed);
        Assert.Equal(left, Balance);
        Assert.Equal(bought ? 10f : 0f, s.Score.skillPoint);
        Assert.Equal(spin, Spinning(s));
        Assert.Equal(bought, s.Player.gateVFX!.isPlaying);
        Assert.Equal(!bought, s.Player.stop);        // thrown back while refused
        Assert.Equal(!bought, gate.notPurchasableIcon!.activeSelf);
        Assert.True(s.Level.gameStart);               // no kill mode: the run goes on
    }

    [Fact]
    public void A_refused_gate_whitens_its_price_for_good_shakes_the_label_for_two_seconds_and_stays_buyable()
    {
        using BallScene s = Scene(9);
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(10, 10), 10);
        s.Step(2);
        // What shakes is the price text's parent, so its world position is recorded before the
        // touch as the place it must come back to.
        Transform label = gate.costText!.transform.parent!;
        Vector3 rest = label.position;
        Touch(s, gate);
        Assert.Equal(Gate.PriceWhite, gate.costText.color);
        s.Wait(0.5f);
        Assert.True(s.Player.transform.position.Z < gate.transform.position.Z - 1f, "bounced back");
        Assert.NotEqual(rest, label.position);
        Assert.Equal(rest.Z, label.position.Z, 4);   // the z axis is left alone
        Assert.True(gate.notPurchasableIcon!.activeSelf);
        // Together with the 0.5 s above and the touch's frames this makes a little over 2.1 s,
        // just past the two-second shake.
        s.Wait(1.6f);
        Assert.Equal(rest, label.position);
        Assert.False(gate.notPurchasableIcon.activeSelf);
        Assert.Equal(Gate.PriceWhite, gate.costText.color);  // stays white although still unaffordable
        Assert.Equal(Gate.UnaffordableColor, ModelColour(gate));

        // with the coins it lacked, a later contact buys it
        CurrencyManager.Instance.currency.InGame = 10;
        // He has to leave before the gate can be entered again, and these frames also let it see
        // the new balance. Ten coins are exactly the price, so the purchase leaves 0.
        Away(s);
        s.Wait(1f);
        Touch(s, gate);
        Assert.True(gate.hasPassed);
        Assert.Equal(0L, Balance);
    }

    [Fact]
    public void In_kill_mode_a_refused_gate_loses_the_run_and_still_throws_him_back()
    {
        using BallScene s = Scene(0);
        // Collects each PlayerDead event, so the test can tell one loss from a loss reported
        // twice.
        var dead = new List<string>();
        EventPool.OptIn("PlayerDead", () => dead.Add("dead"));
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(10, 10), 10);
        s.Step(2);
        gate.activateKillMode = true;
        Touch(s, gate);
        Assert.Single(dead);
        Assert.False(s.Level.gameStart);
        Assert.True(s.Player.stop);
    }

    /// <summary>Counts the copies made of the touch effect.</summary>
    private sealed class EffectCount : ScriptBehaviour
    {
        /// <summary>
        /// Static, so it counts over all copies of the effect and survives the scene. A test must
        /// set it to 0 before relying on it.
        /// </summary>
        public static int Made;
        protected override void Awake() => Made++;
    }

    [Fact]
    public void A_bought_gate_popping_round_the_footballer_who_stands_in_it_plays_its_touch_once()
    {
        using BallScene s = Scene(100);
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(10, 10), 10);
        EffectCount.Made = 0;
        // Swaps the gate's touch effect for one whose only work is to count itself on waking. It
        // has to be in place before the contact that creates it.
        gate.collideVFX = new Prefab("Touch effect", root => root.AddComponent<EffectCount>());
        s.Step(2);
        // he is held inside while the pop (a scale animation of the gate and its trigger) plays out
        for (int i = 0; i < 30; i++)
        {
            // Written again each frame for 30 frames, half a second, so he stays in the trigger
            // while it changes size. A contact counted twice would show as a second effect or as a
            // balance of 80 instead of 90.
            s.Player.transform.position = gate.transform.position;
            s.Step();
        }
        Assert.True(gate.hasPassed);
        Assert.Equal(1, EffectCount.Made);
        Assert.Equal(90L, Balance);
    }

    [Fact]
    public void Two_gates_touched_a_twentieth_of_a_second_apart_charge_once_and_a_bought_gate_ignores_later_contacts()
    {
        using BallScene s = Scene(100);
        SkillGate first = Place<SkillGate>(GateTemplates.Skill(10, 10), 10, -2.5f);
        SkillGate second = Place<SkillGate>(GateTemplates.Skill(20, 15), 20, 2.5f);
        s.Step(2);
        Touch(s, first);   // three frames: 0.05 s
        // Only the first touch's three frames lie between the contacts, so the second falls inside
        // the lock that a purchase starts. Had it been charged, the balance would be 70 and not
        // 90.
        Touch(s, second);
        Assert.True(first.hasPassed);
        Assert.False(second.hasPassed);
        Assert.Equal(90L, Balance);
        Assert.Single(s.Currency, e => e.currencyMethod == CurrencyMethods.Sub);

        Away(s);
        // Entering the bought gate again takes no coins and adds no points: the balance stays 90
        // and the skill 10.
        Touch(s, first);
        Assert.Equal(90L, Balance);
        Assert.Equal(10f, s.Score.skillPoint);

        // the lock is over: the second is still there to be bought
        Away(s);
        Touch(s, second);
        Assert.True(second.hasPassed);
        Assert.Equal(70L, Balance);
    }

    [Fact]
    public void Static_colour_keeps_the_gate_and_price_colours_but_still_tracks_affordability()
    {
        using BallScene s = Scene(0);
        // The flag is set and the model's colour read before the first frame runs, so the colour
        // compared at the end is the template's own. Only colours are frozen: canPurchase and the
        // lock still follow the balance from 0 to 50 against a price of 10.
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(10, 10), 10);
        gate.staticColor = true;
        Color model = gate.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.GetColor(Material.BaseColorProperty);
        s.Step(2);
        Color text = gate.costText!.color;
        Assert.False(gate.canPurchase);
        CurrencyManager.Instance.currency.InGame = 50;
        s.Step(2);
        Assert.True(gate.canPurchase);
        Assert.Equal(model, ModelColour(gate));
        Assert.Equal(text, gate.costText.color);
        Assert.False(gate.lockIcon!.enabled);
    }

    [Fact]
    public void Gates_built_from_one_material_each_show_their_own_affordability()
    {
        using BallScene s = Scene(10);
        // Both renderers get the same material before their first frame. The gates must end up in
        // different colours with this material still white, which holds only if each recolours one
        // of its own.
        var shared = new Material("one for all", Color.white);
        SkillGate cheap = Place<SkillGate>(GateTemplates.Skill(5, 10), 10, -2.5f);
        SkillGate dear = Place<SkillGate>(GateTemplates.Skill(50, 10), 10, 2.5f);
        cheap.GetComponentInChildren<MeshRenderer>()!.sharedMaterial = shared;
        dear.GetComponentInChildren<MeshRenderer>()!.sharedMaterial = shared;
        s.Step(2);
        Assert.Equal(Gate.AffordableColor, ModelColour(cheap));
        Assert.Equal(Gate.UnaffordableColor, ModelColour(dear));
        Assert.Equal(Color.white, shared.color);
    }

    [Fact]
    public void A_skin_gate_shows_its_drawn_picture_and_dresses_the_footballer_after_0_4_s()
    {
        using BallScene s = Scene(20);
        // The smallest body that can be dressed: one limb with a mesh and a material, listed with
        // the changer along with the content's kit textures.
        var changer = new GameObject("Skins").AddComponent<Zandoria.Game.Runner.PlayerSkinChanger>();
        var bodyObject = new GameObject("Body");
        var limb = new GameObject("Limb");
        limb.transform.SetParent(bodyObject.transform, false);
        limb.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Box;
        limb.AddComponent<MeshRenderer>().sharedMaterial = new Material("Kit_cloth", Color.white);
        var body = bodyObject.AddComponent<Zandoria.Game.Runner.SkinnedBody>();
        changer.bodys.Add(body);
        changer.skinTextures.AddRange(Zandoria.Content.Runner.RunnerContent.KitTextures);
        SkinGate gate = Place<SkinGate>(GateTemplates.Skin(10), 10);
        s.Step(2);
        // The same index picks the gate's picture and the kit, so what the gate shows is what he
        // will wear. InRange includes both ends, hence the length minus one.
        Assert.InRange(gate.randomTexture, 0, gate.textureIcons.Length - 1);
        Assert.Same(gate.textureIcons[gate.randomTexture], gate.gateIcon!.sprite);
        Touch(s, gate);
        // Three frames, 0.05 s, after the contact the kit must not have changed yet. Another 0.4 s
        // takes it past the delay.
        Assert.NotSame(changer.skinTextures[gate.randomTexture], body.sharedMaterials[0].mainTexture);
        s.Wait(0.4f);
        Assert.Same(changer.skinTextures[gate.randomTexture], body.sharedMaterials[0].mainTexture);
    }

    [Theory]
    [InlineData(false, "YELLOW", "RED")]
    [InlineData(true, "الصفراء", "الحمراء")]
    public void The_first_card_gate_shows_the_yellow_card_and_turns_every_card_gate_red_the_next_loses(bool arabic, string yellow, string red)
    {
        using BallScene s = Scene(0);
        // The language is chosen before the gates are placed and take their first frames, so their
        // titles start in it.
        s.Level.isArabic = arabic;
        var dead = new List<string>();
        EventPool.OptIn("PlayerDead", () => dead.Add("dead"));
        CardGate a = Place<CardGate>(GateTemplates.Card(), 10);
        CardGate b = Place<CardGate>(GateTemplates.Card(), 30);
        s.Step(2);
        // Hidden by hand, so that finding it active later can only come from the touch.
        s.Ui.yellowCard!.gameObject.SetActive(false);
        LocalizationParameters titleA = a.cardTitle!.GetComponent<LocalizationParameters>()!;
        Assert.Equal(yellow, titleA.GetParameterValue(CardGate.CardColorParameter));
        Assert.False(s.Ui.yellowCard!.gameObject.activeSelf);

        Touch(s, a);
        Assert.True(s.Ui.yellowCard.gameObject.activeSelf);
        // Gate b has not been touched, yet it turns red, with its picture and title parameter,
        // when a is bought.
        Assert.True(a.isRed && b.isRed);
        Assert.Same(b.redCardSprite, b.cardImage!.sprite);
        Assert.Equal(red, b.cardTitle!.GetComponent<LocalizationParameters>()!.GetParameterValue(CardGate.CardColorParameter));
        if (!arabic) Assert.Equal("RED CARD", b.cardTitle.GetComponent<WorldText>()!.text);
        Assert.Empty(dead);

        // Ends the first contact and lets a little time pass, so that touching b counts on its
        // own. As b is already red, this contact raises PlayerDead and puts b's red icon on the
        // screen's card.
        Away(s);
        s.Wait(0.2f);
        Touch(s, b);
        Assert.Single(dead);
        Assert.Same(b.redCardIcon, s.Ui.yellowCard.sprite);
    }

    [Fact]
    public void A_second_refusal_while_the_label_still_shakes_leaves_it_back_at_rest_when_done()
    {
        using BallScene s = Scene(0);
        // he stays where he is thrown back to, so the gate is touched exactly twice
        s.Player.speed = 0f;
        SkillGate gate = Place<SkillGate>(GateTemplates.Skill(10, 10), 10);
        s.Step(2);
        Transform label = gate.costText!.transform.parent!;
        Vector3 rest = label.position;
        Touch(s, gate);
        // At about 0.95 s the first two-second shake is still running, so the next touch starts a
        // second one over it. If that one took the displaced label for its resting place, the
        // label would finish off its mark; the comparison with rest, taken before either shake,
        // would show it.
        s.Wait(0.9f);
        Assert.NotEqual(rest, label.position);
        Away(s);
        Touch(s, gate);
        Assert.True(gate.notPurchasableIcon!.activeSelf);
        // Counted from the second refusal, so 2.2 s outlasts the later of the two shakes.
        s.Wait(2.2f);
        Assert.Equal(rest, label.position);
        Assert.False(gate.notPurchasableIcon.activeSelf);
    }

    [Fact]
    public void A_skin_gate_without_pictures_is_bought_and_changes_nothing()
    {
        using BallScene s = Scene(10);
        SkinGate gate = Place<SkinGate>(GateTemplates.Skin(5), 10);
        // Emptied before the first frame, ahead of the gate's draw. With nothing to draw from,
        // randomTexture is -1, which must not be used as an index when the gate is bought.
        gate.textureIcons = [];
        s.Step(2);
        Assert.Equal(-1, gate.randomTexture);
        Touch(s, gate);
        // Waits past the 0.4 s after which a skin gate dresses him, so an error in that delayed
        // step would come up within the test.
        s.Wait(0.5f);
        Assert.True(gate.hasPassed);
        Assert.Equal(5L, Balance);
    }
}
