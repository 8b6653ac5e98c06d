/*
 * Builds the game scene's interface in code. Build makes a canvas or borrows the parent's, puts a
 * UIManager on the root and passes it through one helper per panel; each helper creates its
 * objects and stores references and click handlers on that manager. Later siblings draw over
 * earlier ones, so the order of the helper calls is also the order of layers. The nested Builder
 * places objects and mirrors them for a right-to-left language, while alignments, fill origins and
 * the switch knobs are flipped by hand from its Rtl flag. The direction is read once per Build, so
 * existing objects keep the layout they were made with.
 */
using System.Numerics;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content.Screens;

/// <summary>What <see cref="GameScreens.Build"/> made, for the scene and for checks of it.</summary>
public sealed record GameScreensParts(UIManager UI, Setting Setting, ChangeLanguageBtn LanguageButton, Canvas Canvas, Button SettingsButton);

/// <summary>
/// Every panel of the game scene's interface, wired to one <see cref="UIManager"/>: the start panel,
/// the run's bar and buttons, the lose and win panels, the shot hint, the level dots, the balances,
/// the settings panel and the language button (the share sheet is the interface's own dialog). Laid out at the 1080 × 1920
/// reference; in Arabic the layout is mirrored left to right.
/// </summary>
public static class GameScreens
{
    /// <summary>The saved-state keys of the settings switches (their object names).</summary>
    public const string MusicSwitchName = "Music";
    /// <summary>
    /// Changing this value, or either of its neighbours, would leave the player's stored choice
    /// behind under the old key.
    /// </summary>
    public const string EffectsSwitchName = "Sfx";
    public const string VibrationSwitchName = "Vibration";

    /// <summary>
    /// Shared by the full-screen shade of dimmed panels, the balance pills and the back of the
    /// energy bar, so a change of opacity here shows in all three places.
    /// </summary>
    private static readonly Color Dim = Sprites.Ink.WithAlpha(0.6f);
    private static readonly Color PanelWhite = Color.white.WithAlpha(0.95f);

    /// <summary>The parts of the last build (tests and the scene read them).</summary>
    public static GameScreensParts? Last { get; private set; }

    /// <summary>
    /// Builds the screens under <paramref name="parent"/> (a canvas or an interface object), or on a
    /// canvas of their own when it is null, and returns the wired screens component.
    /// </summary>
    public static UIManager Build(Transform? parent)
    {
        // The language's direction is captured here and handed to each helper, so one build cannot
        // mix mirrored and unmirrored panels even if the language changes later.
        var b = new Builder(LocalizationManager.IsRightToLeft);
        RectTransform root;
        Canvas canvas;
        if (parent is null)
        {
            canvas = UiElements.CreateCanvas("Game Screens", 10);
            root = canvas.rectTransform;
        }
        else
        {
            root = UiElements.Create("Game Screens", parent).Stretch();
            // The canvas is looked up from the new child, so the parent may sit at any depth below
            // a canvas. With none above it the build stops with an ArgumentException instead of
            // producing screens that cannot draw.
            canvas = root.rootCanvas ?? throw new ArgumentException("the game screens need a parent on a canvas", nameof(parent));
        }

        UIManager ui = root.gameObject.AddComponent<UIManager>();
        ui.shareLink = Links.Share;
        ui.claimSFX = SoundLibrary.Get("claim");
        ui.finishPoint = Sprites.DotFilled;
        ui.progressPoint = ScreenArt.ProgressDot;
        // The title pictures must be set before the panels are built: BuildLosePanel reads
        // ui.failed and BuildWinPanel reads ui.goalImage for their first sprite, and would get
        // null if these lines moved below them.
        ui.goalImage = ScreenArt.Title("win.title", "en");
        ui.GoalImageAR = ScreenArt.Title("win.title", "ar");
        ui.failed = ScreenArt.Title("lose.title", "en");
        ui.failedar = ScreenArt.Title("lose.title", "ar");

        // Built first so that it becomes the lowest sibling: the red covers the 3D view but leaves
        // the counters and panels readable.
        BuildHitFlash(b, root);
        BuildHud(b, root, ui, out Button settingsButton);
        BuildStartPanel(b, root, ui, out ChangeLanguageBtn language);
        BuildRewardBar(b, root, ui);
        BuildShootPanel(b, root, ui);
        BuildLosePanel(b, root, ui);
        BuildWinPanel(b, root, ui);
        Setting setting = BuildSettings(b, root, ui);
        BuildWinEffect(ui);
        // Coins fly into the in-game coin counter, over every panel.
        ScreenEffects.Build(root, root.transform.Find("HUD")!.Find("In-Game Coins")!.Find("Icon")!.GetComponent<RectTransform>()!);
        ScreenEffects.KeepPanelsSafe(root);
        // the save notice stays readable over everything, flying coins included
        BuildSaveNotice(b, root);

        // The gear button is made with the HUD, before the settings panel exists, so its listener
        // can only be attached once BuildSettings has returned the component.
        settingsButton.onClick.AddListener(setting.ShowSetting);
        DesktopControls keys = root.gameObject.AddComponent<DesktopControls>();
        keys.ui = ui;
        keys.settings = setting;
        // Runs after the panels are in place, since it is given the root to work from; a button
        // added under the root after this call would not be there for it to find.
        ScreenEffects.PressOnEveryButton(root.transform);

        // Replaces the parts of an earlier build, so whoever reads Last sees only the newest
        // screens.
        Last = new GameScreensParts(ui, setting, language, canvas, settingsButton);
        return ui;
    }

    /// <summary>The red flash of a hit, under the counters and panels.</summary>
    private static void BuildHitFlash(Builder b, RectTransform root)
    {
        Image flash = b.Img("Hit Flash", root, null, Color.Hex("#FF4D4D").WithAlpha(0f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        flash.rectTransform.Stretch();
        // The image is stretched over the whole screen, so as a raycast target it would swallow
        // touches while the flash fades.
        flash.raycastTarget = false;
        flash.gameObject.SetActive(false);
        // The component sits on the root, not on the flash: HitFlash deactivates the image's
        // object between hits, and a script on that object would stop with it and miss the next
        // PlayerHit event.
        root.gameObject.AddComponent<HitFlash>().flash = flash;
    }

    // ---- one line about the save file (damaged and restored, not kept...), shown once for a while ----

    private static void BuildSaveNotice(Builder b, RectTransform root)
    {
        // Anchored to the top edge with its centre 260 below it, so the 130-high strip covers 195
        // to 325 units from the top.
        RectTransform node = b.Node("Save Notice", root, new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(1000, 130));
        Image panel = b.Img("Panel", node, Sprites.RoundedRect, Sprites.Ink.WithAlpha(0.88f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 130));
        panel.type = ImageType.Sliced;
        Text line = b.Label("Text", panel, null, "", 36, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 110), outline: false);
        // The script goes on the outer node, which stays active, and only the inner panel is
        // hidden. On the panel itself it would be switched off together with what it is meant to
        // show.
        SaveNoticeLine notice = node.gameObject.AddComponent<SaveNoticeLine>();
        notice.line = line;
        notice.panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    // ---- the run's heads-up display: balances, settings and retry, dots, energy bar, pass, card, version ----

    private static void BuildHud(Builder b, RectTransform root, UIManager ui, out Button settingsButton)
    {
        RectTransform hud = UiElements.Create("HUD", root.transform).Stretch();

        // Build looks up this pill's icon by the path HUD, In-Game Coins, Icon as the target of
        // the flying coins. Renaming any of the three leaves a null that the null-forgiving
        // operators do not catch, and the build fails there.
        BalancePill(b, hud, "In-Game Coins", CurrencyType.InGame, Sprites.Coin, new Vector2(40, -50));
        BalancePill(b, hud, "Coins", CurrencyType.Coins, Sprites.Star, new Vector2(330, -50));

        // Anchored to the top right corner in English; the Builder turns that into the top left,
        // 100 units in, for Arabic. At 130 wide this button and Retry, 150 further in, keep a gap
        // of 20.
        settingsButton = b.IconButton("Settings Button", hud, ScreenArt.Gear, Sprites.Secondary, new Vector2(1, 1), new Vector2(-100, -105), 130);
        ui.settingBtn = settingsButton.gameObject;
        Button retry = b.IconButton("Retry Button", hud, ScreenArt.Retry, Sprites.Danger, new Vector2(1, 1), new Vector2(-250, -105), 130);
        retry.onClick.AddListener(ui.RestartLevel);
        ui.restartBTN = retry.gameObject;

        // Six dots, one per level of the cycle; the sixth pays the reward.
        RectTransform dots = b.Node("Level Progress", hud, new Vector2(0.5f, 1), new Vector2(0, -345), new Vector2(620, 70));
        Image line = b.Img("Line", dots, Sprites.RoundedRect, Color.white.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 10));
        line.raycastTarget = false;
        // The array's order is the order of levels, not of screen positions: index 0 is the first
        // level at the reading start, which is the right end in Arabic.
        ui.levelPoints = new Image[6];
        for (int i = 0; i < 6; i++)
        {
            // The last dot is larger, 64 against 52, to mark the level that pays the reward.
            float size = i == 5 ? 64 : 52;
            // Centres run from (0 - 2.5) × 104 = -260 to (5 - 2.5) × 104 = 260 in steps of 104, so
            // the first and last dots sit on the ends of the 520-wide line. Changing the spacing
            // or the count means changing the line's width and the trophy's position too.
            Image dot = b.Img("Level Point " + (i + 1), dots, Sprites.DotEmpty, Color.white, new Vector2(0.5f, 0.5f), new Vector2((i - 2.5f) * 104f, 0), new Vector2(size, size));
            dot.raycastTarget = false;
            dot.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -3);
            ui.levelPoints[i] = dot;
        }
        // Starts from the sixth dot's x of 260 and goes 70 further, to 330, so the trophy stands
        // just past the end of the line; the Builder moves it to the other end in Arabic.
        Image prize = b.Img("Cycle Reward", dots, Sprites.Trophy, Color.white, new Vector2(0.5f, 0.5f), new Vector2(2.5f * 104f + 70f, 4), new Vector2(64, 64));
        prize.raycastTarget = false;

        // The energy bar follows the score's energy; full on a win, hearts fly.
        RectTransform bar = b.Node("Energy Bar", hud, new Vector2(0.5f, 1), new Vector2(0, -445), new Vector2(640, 56));
        Image back = bar.gameObject.AddComponent<Image>();
        back.sprite = Sprites.RoundedRect;
        back.type = ImageType.Sliced;
        back.pixelsPerUnitMultiplier = 0.5f;
        back.color = Dim;
        back.raycastTarget = false;
        Image fill = UiElements.Create<Image>("Fill", bar.transform);
        fill.rectTransform.Stretch(8, 8, 8, 8);
        fill.sprite = Sprites.RoundedRect;
        fill.color = Sprites.Primary;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The Builder mirrors positions only, so the direction in which the bar fills has to be
        // chosen here; otherwise an Arabic bar would grow from its reading end.
        fill.fillOrigin = b.Rtl ? FillOrigin.Right : FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        // Its centre lies 10 units outside the bar's starting edge, so the 84-unit bolt overlaps
        // that end like a cap. It is created after the fill and so draws over it.
        Image bolt = b.Img("Bolt", bar, ScreenArt.Bolt, Color.white, new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(84, 84));
        bolt.raycastTarget = false;
        bar.gameObject.AddComponent<EnergyFill>().fill = fill;
        ui.energyBar = bar.gameObject;
        ui.energyBarFill = fill;

        // Uses the same anchor and offset as the energy bar, so the hearts burst from its middle;
        // if the bar moves, this position must move with it.
        UiBurst hearts = Burst(b, hud, "Win Hearts", ScreenArt.Heart, 14, new Vector2(0.5f, 1), new Vector2(0, -445), 70, [Color.white]);
        // Opposite in sign to the win confetti's 1100, so the hearts are pulled the other way, and
        // more gently.
        hearts.gravity = -350f;
        hearts.minSpeed = 250f;
        hearts.maxSpeed = 650f;
        hearts.spread = 80f;
        hearts.lifetime = 2.5f;
        ui.winHeartVFX = hearts.gameObject;

        Button pass = b.TextButton("Pass Button", hud, Sprites.ButtonSecondary, "run.pass", new Vector2(1, 0), new Vector2(-190, 360), new Vector2(300, 150), 64);
        // The level manager is looked up when the button is pressed, not while building, so the
        // screens can be built before it exists.
        pass.onClick.AddListener(() => LevelManager.Instance.SwitchPlayer());
        pass.gameObject.SetActive(false);
        ui.passBtn = pass.gameObject;

        Image card = b.Img("Yellow Card", hud, Sprites.CardYellow, Color.white, new Vector2(0, 1), new Vector2(110, -560), new Vector2(96, 128));
        card.raycastTarget = false;
        card.gameObject.SetActive(false);
        ui.yellowCard = card;

        Text version = b.Label("Version", hud, null, "V", 30, Color.white.WithAlpha(0.75f), new Vector2(0, 0), new Vector2(150, 40), new Vector2(260, 50), outline: true);
        version.alignment = TextAnchor.MiddleLeft;
        ui.VersionNumber = version;
    }

    private static void BalancePill(Builder b, RectTransform hud, string name, CurrencyType type, Sprite icon, Vector2 pos)
    {
        // Callers give roughly the pill's top left corner, and this turns it into a centre. For
        // pos (40, -50) the centre is (170, -105), so the pill spans x 40 to 300 and lines up with
        // the top buttons, whose centres are also at -105. The second pill starts at 330, leaving
        // a gap of 30.
        RectTransform pill = b.Node(name, hud, new Vector2(0, 1), pos + new Vector2(130, -55), new Vector2(260, 90));
        Image back = pill.gameObject.AddComponent<Image>();
        back.sprite = Sprites.RoundedRect;
        back.type = ImageType.Sliced;
        back.color = Dim;
        back.raycastTarget = false;
        Image coin = b.Img("Icon", pill, icon, Color.white, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(72, 72));
        coin.raycastTarget = false;
        Text amount = b.Label("Amount", pill, null, "0", 48, Color.white, new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(170, 80), outline: false);
        // The number hugs the outer end of the pill, away from the icon. The Builder has already
        // swapped the ends for Arabic, so the alignment must swap with them or the digits would
        // crowd the icon.
        amount.alignment = b.Rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        ShowCurrency show = amount.gameObject.AddComponent<ShowCurrency>();
        show.currencyType = type;
    }

    // ---- start panel ----

    private static void BuildStartPanel(Builder b, RectTransform root, UIManager ui, out ChangeLanguageBtn language)
    {
        RectTransform panel = UiElements.Create("Start Panel", root.transform).Stretch();
        // Unlike the shot, lose, win and settings panels, this one is left active, so it is on
        // screen as soon as the build is done.
        ui.startPanel = panel.gameObject;

        Text caption = b.Label("Level Text", panel, null, "", 96, Color.white, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(900, 130), outline: true);
        // The level parameter gets a value before the term is assigned, so the caption has a
        // number to insert from its first fill on.
        caption.gameObject.AddComponent<LocalizationParameters>().SetParameterValue("level", "1", false);
        caption.gameObject.AddComponent<Localize>().Term = "level.caption";
        ui.levelText = caption;

        RectTransform hint = b.Node("Tap To Play", panel, new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(900, 300));
        Image hand = b.Img("Arrow", hint, Sprites.Arrow, Color.white, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(128, 96));
        hand.raycastTarget = false;
        // A quarter turn anticlockwise makes the arrow point up at the hint text. The unrotated
        // sprite points right, as the scroll arrows show: only the left one is turned.
        hand.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        b.Label("Hint", hint, "start.tapToPlay", "", 84, Color.white, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 110), outline: true);
        // The drag, keys and pad lines share one position on purpose: ControlsHint shows the one
        // that matches the device used last and hides the others. A new device line needs the same
        // place and a field of its own there.
        Text drag = b.Label("Drag Hint", hint, "start.dragToMove", "", 40, Color.white, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(900, 60), outline: true);
        Text keys = b.Label("Keys Hint", hint, "start.keys", "", 40, Color.white, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1000, 60), outline: true);
        Text pad = b.Label("Pad Hint", hint, "start.pad", "", 40, Color.white, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1000, 60), outline: true);
        ControlsHint controls = hint.gameObject.AddComponent<ControlsHint>();
        controls.pointer = drag.gameObject;
        controls.keyboard = keys.gameObject;
        controls.gamepad = pad.gameObject;
        Prompt(hint);

        // The language button: always offers the other language.
        Button button = b.TextButton("Language Button", panel, Sprites.Button("button-language", Sprites.Ink), null, new Vector2(0, 0), new Vector2(170, 140), new Vector2(280, 100), 40);
        language = button.gameObject.AddComponent<ChangeLanguageBtn>();
        // Two SetLanguage components share this object, one per language, so they can only be told
        // apart through the fields they are stored in; GetComponent could not choose between them.
        language.english = button.gameObject.AddComponent<SetLanguage>();
        language.english.Language = LocalizationManager.English;
        language.arabic = button.gameObject.AddComponent<SetLanguage>();
        language.arabic.Language = LocalizationManager.Arabic;
        Text english = b.Label("English", button.transform, "language.english", "", 40, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(260, 80), outline: false);
        Text arabic = b.Label("Arabic", button.transform, "language.arabic", "", 44, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(260, 80), outline: false);
        // Both captions occupy the same spot and start hidden, so nothing overlaps before
        // ChangeLanguageBtn decides which one to show.
        english.gameObject.SetActive(false);
        arabic.gameObject.SetActive(false);
        language.englishText = english.gameObject;
        language.arabicText = arabic.gameObject;
        ChangeLanguageBtn target = language;
        button.onClick.AddListener(target.ChangeLanguage);
    }

    // ---- reward bar: the cycle's reward, the last one won, the three counts ----

    private static void BuildRewardBar(Builder b, RectTransform root, UIManager ui)
    {
        RectTransform bar = b.Node("Reward Bar", root, new Vector2(0.5f, 1), new Vector2(0, -660), new Vector2(940, 300));
        Image back = bar.gameObject.AddComponent<Image>();
        back.sprite = Sprites.Panel;
        back.type = ImageType.Sliced;
        back.color = PanelWhite;
        back.raycastTarget = false;
        ui.rewardBar = bar.gameObject;

        b.Label("Title", bar, "reward.title", "", 44, Sprites.Ink, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 60), outline: false);

        // At 340 from the middle and 170 wide, each slot's inner edge is at 255. The scroll arrows
        // between slot and row reach 253, so widening the row or the slots makes them collide.
        ui.currentRewardContainer = RewardSlot(b, bar, "Current Reward", new Vector2(-340, -20), out Image currentIcon);
        ui.currentRewardIcon = currentIcon;
        ui.lastRewardContainer = RewardSlot(b, bar, "Last Reward", new Vector2(340, -20), out Image lastIcon);
        ui.lastRewardIcon = lastIcon;

        RectTransform row = RewardsRow(b, bar, 3);
        Text[] counts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives -150, 0 and 150. The -1 centres exactly three cells, so another number of
            // rewards needs another offset here as well as another count passed to RewardsRow.
            float x = (i - 1) * RewardSpacing;
            Image icon = b.Img("Reward Icon " + (i + 1), row, Sprites.Reward(i), Color.white, new Vector2(0.5f, 0.5f), new Vector2(x, 32), new Vector2(86, 86));
            icon.raycastTarget = false;
            counts[i] = b.Label("Reward Count " + (i + 1), row, null, "0", 40, Sprites.Ink, new Vector2(0.5f, 0.5f), new Vector2(x, -33), new Vector2(140, 50), outline: false);
        }
        ui.rewardText1 = counts[0];
        ui.rewardText2 = counts[1];
        ui.rewardText3 = counts[2];
        b.Label("Total Caption", bar, "reward.total", "", 32, Sprites.Ink.WithAlpha(0.7f), new Vector2(0.5f, 0), new Vector2(-70, 30), new Vector2(200, 44), outline: false)
            .alignment = b.Rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        Text total = b.Label("Total", bar, null, "0", 40, Sprites.Ink, new Vector2(0.5f, 0), new Vector2(105, 30), new Vector2(120, 44), outline: false);
        // Caption and number are aligned towards each other, so they read as one phrase across the
        // 15-unit gap between their boxes. In Arabic the boxes change places, and both alignments
        // are reversed to keep them together.
        total.alignment = b.Rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        ui.totalRewardText = total;
    }

    /// <summary>
    /// Width of one reward cell and of the visible window. Three cells take 450 against a window of
    /// 410, so the row already scrolls, by 40 units; a window of 450 or more would switch scrolling
    /// hints off for three rewards.
    /// </summary>
    private const float RewardSpacing = 150f, RewardsView = 410f;

    /// <summary>
    /// The row the reward counts sit in, between the two reward slots: a view that scrolls, by drag
    /// or held arrows, when the row is wider than it.
    /// </summary>
    private static RectTransform RewardsRow(Builder b, RectTransform bar, int items)
    {
        RectTransform view = b.Node("Rewards Row", bar, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(RewardsView, 160));
        // Clips the cells that stick out of the window; without it they would draw over the arrows
        // and the reward slots.
        view.gameObject.AddComponent<RectMask2D>();
        RectTransform content = UiElements.Create("Content", view.transform);
        content.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(items * RewardSpacing, 160));
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.vertical = false;

        // With three items 450 exceeds 410, so the content is shifted by half the excess, 20
        // units. Its left end then moves from -225 to -205, exactly the window's left edge; for
        // Arabic the shift is -20 and the right ends meet instead.
        bool overflows = items * RewardSpacing > RewardsView;
        // It starts at the reading start: the left end in English, the right end in Arabic.
        if (overflows) content.anchoredPosition = new Vector2((b.Rtl ? -0.5f : 0.5f) * (items * RewardSpacing - RewardsView), 0f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Sides are the screen's: the left arrow scrolls towards the left end in either language.
            Image arrow = b.Img(side < 0 ? "Scroll Left" : "Scroll Right", bar, Sprites.Arrow, Sprites.Ink.WithAlpha(0.75f), new Vector2(0.5f, 0.5f), new Vector2(side * (RewardsView / 2f + 26f), 8), new Vector2(44, 34));
            // Img mirrors x, so in Arabic the arrow made with side = 1 lands on the left of the
            // screen. Testing the side against the direction gives the real screen side, which the
            // rotation and the speed below depend on.
            bool left = b.Rtl ? side > 0 : side < 0;
            if (left) arrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            ScrollButton hold = arrow.gameObject.AddComponent<ScrollButton>();
            hold.scrollRect = scroll;
            hold.speedX = left ? -1.5f : 1.5f;
            // When all the cells fit there is nothing to scroll, so both arrows are hidden.
            arrow.gameObject.SetActive(overflows);
        }
        return content;
    }

    /// <summary>
    /// Returns the ring and hands out the icon inside it. As the icon is the ring's child, hiding
    /// the container hides both. It has no sprite until a reward is assigned, and preserveAspect
    /// then keeps pictures of other shapes from being stretched into the 120-unit square.
    /// </summary>
    private static Image RewardSlot(Builder b, RectTransform bar, string name, Vector2 pos, out Image icon)
    {
        Image container = b.Img(name + " Container", bar, Sprites.DotEmpty, Sprites.CoinGold, new Vector2(0.5f, 0.5f), pos, new Vector2(170, 170));
        container.raycastTarget = false;
        icon = b.Img(name + " Icon", container.transform, null, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return container;
    }

    // ---- shot hint ----

    private static void BuildShootPanel(Builder b, RectTransform root, UIManager ui)
    {
        // Made without the Builder's Panel, so there is no shade or card over the view while the
        // player aims.
        RectTransform panel = UiElements.Create("Shoot Panel", root.transform).Stretch();
        RectTransform hint = b.Node("Hint", panel, new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(900, 140));
        b.Label("Tap To Shoot", hint, "shoot.tapToShoot", "", 92, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 130), outline: true);
        Prompt(hint);
        panel.gameObject.SetActive(false);
        ui.shootPanel = panel.gameObject;
    }

    // ---- lose panel ----

    private static void BuildLosePanel(Builder b, RectTransform root, UIManager ui)
    {
        (GameObject panel, RectTransform body) = b.Panel("Lose Panel", root, new Vector2(900, 1040), new Vector2(0, -40));
        // The first sprite is the English title in either language; the image is kept in
        // ui.losetxt so that the picture can be replaced later.
        Image title = b.Img("Lose Title", body, ui.failed, Color.white, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(900, 240));
        title.raycastTarget = false;
        title.preserveAspect = true;
        ui.losetxt = title;

        // The caption is lifted by labelY to make room for the price below. With its box 84 high
        // and centred at 40 it ends at -2, and the coin, 70 high and centred at -40, starts at -5.
        // Changing one offset alone makes them overlap.
        Button revive = b.TextButton("Revive Button", body, Sprites.ButtonPrimary, "lose.revive", new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(700, 200), 56, labelY: 36);
        PriceRow(b, revive.transform, out Text price, -40);
        revive.onClick.AddListener(ui.Revive);
        ui.reviveBtn = revive;
        ui.reviveText = price;

        Button video = b.TextButton("Revive Video Button", body, Sprites.ButtonSecondary, "lose.watchVideo", new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(700, 170), 52, labelX: 40);
        Image play = b.Img("Video Icon", video.transform, ScreenArt.Video, Color.white, new Vector2(0, 0.5f), new Vector2(90, 4), new Vector2(80, 80));
        play.raycastTarget = false;
        video.onClick.AddListener(ui.ShowRewardedAD_Revive);

        Button retry = b.TextButton("Retry Button", body, Sprites.ButtonDanger, "lose.retry", new Vector2(0.5f, 1), new Vector2(0, -820), new Vector2(520, 150), 52);
        retry.onClick.AddListener(ui.RestartLevel);
        ScreenEffects.NoThanks(body, ui, new Vector2(0, 62));

        panel.SetActive(false);
        ui.losePanel = panel;
    }

    /// <summary>A coin and an amount on a button, under its caption.</summary>
    private static void PriceRow(Builder b, Component button, out Text amount, float y)
    {
        Image coin = b.Img("Coin", button, Sprites.Coin, Color.white, new Vector2(0.5f, 0.5f), new Vector2(-70, y), new Vector2(70, 70));
        coin.raycastTarget = false;
        amount = b.Label("Amount", button, null, "0", 56, Color.white, new Vector2(0.5f, 0.5f), new Vector2(50, y), new Vector2(150, 70), outline: false);
        // The number starts right beside the coin: its box begins at -25 and the coin ends at -35.
        // In Arabic the coin is on the right, so the number is aligned to the right to stay next
        // to it.
        amount.alignment = b.Rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        // room for the digits of any amount: the win shows the payout without making a buffer
        amount.ReserveChars(20);
    }

    // ---- win panel ----

    private static void BuildWinPanel(Builder b, RectTransform root, UIManager ui)
    {
        (GameObject panel, RectTransform body) = b.Panel("Win Panel", root, new Vector2(900, 900), new Vector2(0, -320));
        UiBurst confetti = Burst(b, panel.GetComponent<RectTransform>()!, "Confetti", Sprites.RoundedRect, 60, new Vector2(0.5f, 1), new Vector2(0, -420), 26,
            [Color.Hex("#FFD23F"), Color.Hex("#2BC24A"), Color.Hex("#3D8BFF"), Color.Hex("#FF4D4D"), Color.Hex("#FF8A3D"), Color.white]);
        confetti.gravity = 1100f;
        confetti.minSpeed = 900f;
        confetti.maxSpeed = 1700f;
        confetti.spread = 60f;
        confetti.lifetime = 3f;
        // Moves the burst behind the card, which Panel created earlier. The shade is an image on
        // the panel object itself, so it still draws beneath the confetti.
        confetti.transform.SetAsFirstSibling();
        ui.confetteVFX = confetti.gameObject;

        Image title = b.Img("Win Title", body, ui.goalImage, Color.white, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(900, 240));
        title.raycastTarget = false;
        title.preserveAspect = true;
        ui.WINTEXT = title;

        // Both claim buttons live under this one node, so a single SetActive removes them
        // together. PayoutCountUp also watches it: the count starts only once this node is
        // inactive and a payout is pending.
        RectTransform claims = UiElements.Create("Claim Panel", body.transform).Stretch();
        ui.claimPanel = claims.gameObject;
        Button claim = b.TextButton("Claim Button", claims, Sprites.ButtonPrimary, "win.claim", new Vector2(0.5f, 1), new Vector2(0, -570), new Vector2(560, 190), 50, labelY: 40);
        PriceRow(b, claim.transform, out Text payout, -40);
        claim.onClick.AddListener(ui.ClaimBtn);
        // Only the caption pulses, so the button's face and price stay still. The lookup relies on
        // TextButton naming its text Label and on a term being passed; without a term there is no
        // such child.
        Prompt(claim.transform.Find("Label")!);
        ui.coinClaimBtn = payout;
        Button doubled = b.TextButton("Claim Video Button", claims, Sprites.ButtonSecondary, "win.claimDouble", new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(700, 210), 52, labelY: 44);
        PriceRow(b, doubled.transform, out Text twice, -44);
        Image play = b.Img("Video Icon", doubled.transform, ScreenArt.Video, Color.white, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(80, 80));
        play.raycastTarget = false;
        doubled.onClick.AddListener(ui.ShowRewardedAD_ClaimVideo);
        ui.coinVideoBtn = twice;

        // After a claim: the payout counting up where the buttons were.
        RectTransform counting = b.Node("Payout", body, new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(700, 200));
        Image payoutCoin = b.Img("Coin", counting, Sprites.Coin, Color.white, new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(130, 130));
        payoutCoin.raycastTarget = false;
        Text payoutAmount = b.Label("Amount", counting, null, "+0", 110, Sprites.Ink, new Vector2(0.5f, 0.5f), new Vector2(70, 0), new Vector2(420, 150), outline: false);
        payoutAmount.alignment = TextAnchor.MiddleLeft;
        // room for "+" and the digits of any amount: the count-up at the win makes no buffer
        payoutAmount.ReserveChars(21);
        counting.gameObject.SetActive(false);
        // Placed on the win panel, because the node it shows is inactive until the count begins
        // and could not run the script itself. Its OnEnable resets the count each time the panel
        // opens.
        PayoutCountUp countUp = panel.AddComponent<PayoutCountUp>();
        countUp.claimPanel = claims.gameObject;
        countUp.shown = counting.gameObject;
        countUp.amount = payoutAmount;

        Button share = b.IconButton("Share Button", body, ScreenArt.ShareIcon, Sprites.Secondary, new Vector2(0.5f, 0), new Vector2(0, 110), 120);
        share.onClick.AddListener(ui.ShareReward);

        // The reward of the sixth level, announced at the end of the shot.
        (GameObject popUp, RectTransform card) = b.Panel("Reward Pop Up", panel.transform, new Vector2(620, 420), new Vector2(0, 330), dim: false);
        // The card belongs to the win panel, so it can be seen only while both objects are active.
        // It is created after the panel's body and so draws over it, and without a shade it leaves
        // the rest of the win panel as bright as before.
        b.Label("Title", card, "reward.new", "", 56, Sprites.Ink, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(580, 80), outline: false);
        Image icon = b.Img("Reward Icon", card, null, Color.white, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(200, 200));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        popUp.SetActive(false);
        ui.rewardPopUp = popUp;
        ui.rewardPopupIcon = icon;

        panel.SetActive(false);
        ui.winPanel = panel;
    }

    /// <summary>The multiplier zones' burst: confetti in the 3D view, kept in front of the camera.</summary>
    private static void BuildWinEffect(UIManager ui)
    {
        // Created as an object of the 3D scene, not under the interface root, so hiding or
        // removing the screens does not by itself touch it; the UIManager reaches it through
        // winVFX.
        ParticleSystem vfx = ParticleSystem.Create(ParticlePreset.Confetti, Vector3.Zero);
        vfx.gameObject.name = "Win VFX";
        // A small pop for each zone the ball crosses; the big shower waits for the goal itself.
        vfx.minSize = 0.025f;
        vfx.maxSize = 0.045f;
        vfx.minSpeed = 2f;
        vfx.maxSpeed = 4f;
        vfx.emission.burstCount = 40;
        // Room for four bursts of 40. Particles live up to 1.4 seconds, so bursts from zones
        // crossed in quick succession overlap and share this limit.
        vfx.maxParticles = 160;
        vfx.minLifetime = 0.8f;
        vfx.maxLifetime = 1.4f;
        vfx.gameObject.AddComponent<AheadOfCamera>();
        ui.winVFX = vfx;
    }

    // ---- settings panel ----

    private static Setting BuildSettings(Builder b, RectTransform root, UIManager ui)
    {
        (GameObject panel, RectTransform body) = b.Panel("Settings", root, new Vector2(900, 1220), new Vector2(0, 0));
        // The component sits on the panel it belongs to, and its methods serve as the handlers of
        // the close button, the switches and the links below.
        Setting setting = panel.AddComponent<Setting>();
        b.Label("Title", body, "settings.title", "", 72, Sprites.Ink, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(700, 100), outline: false);
        Button close = b.IconButton("Close Button", body, ScreenArt.Close, Sprites.Danger, new Vector2(1, 1), new Vector2(-80, -80), 100);
        close.onClick.AddListener(setting.HideSetting);

        // Rows are 120 high and 150 apart, which leaves 30 between them. The method passed last
        // receives true or false each time the switch changes.
        SwitchRow(b, body, MusicSwitchName, "settings.music", -260, setting.SwitchMusic);
        SwitchRow(b, body, EffectsSwitchName, "settings.effects", -410, setting.SwitchSFX);
        SwitchRow(b, body, VibrationSwitchName, "settings.vibration", -560, setting.SwitchVibration);

        Button share = b.TextButton("Share Button", body, Sprites.ButtonPrimary, "settings.shareReward", new Vector2(0.5f, 1), new Vector2(0, -750), new Vector2(700, 150), 48, labelX: 40);
        Image icon = b.Img("Share Icon", share.transform, ScreenArt.ShareIcon, Color.white, new Vector2(0, 0.5f), new Vector2(80, 4), new Vector2(72, 72));
        icon.raycastTarget = false;
        share.onClick.AddListener(setting.Share);

        // The two 390-wide buttons sit 205 to either side of the middle, leaving a gap of 20; like
        // other Builder positions they change places in Arabic.
        Button privacy = b.TextButton("Privacy Button", body, Sprites.ButtonSecondary, "settings.privacy", new Vector2(0.5f, 1), new Vector2(-205, -940), new Vector2(390, 120), 36);
        privacy.onClick.AddListener(() => setting.OpenURL(Links.PrivacyPolicy));
        Button terms = b.TextButton("Terms Button", body, Sprites.ButtonSecondary, "settings.terms", new Vector2(0.5f, 1), new Vector2(205, -940), new Vector2(390, 120), 36);
        terms.onClick.AddListener(() => setting.OpenURL(Links.TermsOfUse));

        Text version = b.Label("Version", body, null, "", 30, Sprites.Ink.WithAlpha(0.6f), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(400, 50), outline: false);
        // The label was made without a term, so it has no Localize component that could replace
        // this text.
        version.text = "V " + Engine.Platform.Application.version;

        panel.SetActive(false);
        ui.setting = panel;
        return setting;
    }

    /// <summary>
    /// Builds one settings line, a caption and a sliding switch, and reports changes through apply.
    /// The name serves the row, the switch object and the saved state, so two rows must not share
    /// it.
    /// </summary>
    private static void SwitchRow(Builder b, RectTransform body, string name, string term, float y, Action<bool> apply)
    {
        RectTransform row = b.Node(name + " Row", body, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(760, 120));
        Text label = b.Label("Label", row, term, "", 48, Sprites.Ink, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(500, 100), outline: false);
        label.alignment = TextAnchor.MiddleLeft;

        // The switch's object name is the key of its saved state.
        Image track = b.Img(name, row, ScreenArt.SwitchTrack(true), Color.white, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(180, 96));
        track.type = ImageType.Sliced;
        // The track is the part that takes the tap; the knob on top of it ignores the pointer, so
        // a touch anywhere on the switch reaches the same handler.
        track.raycastTarget = true;
        // On sits at the reading end: right in English, left in Arabic.
        float onX = b.Rtl ? -42f : 42f;
        Image knob = UiElements.Create<Image>("Knob", track.transform);
        // The knob is placed directly, not through the Builder, because onX is already chosen for
        // the direction and would be mirrored twice. At 42 from the middle the 86-wide knob ends
        // at 85, five units inside the 180-wide track.
        knob.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(onX, 0), new Vector2(86, 86));
        knob.sprite = Sprites.SwitchKnob;
        knob.raycastTarget = false;

        // The switch is drawn in its on state, with the on track and the knob at onX; the handler
        // gets the parts and the off track it needs to show the other state.
        SwitchHandler handler = track.gameObject.AddComponent<SwitchHandler>();
        handler.saveState = true;
        handler.switchBtn = knob;
        handler.switchBtnBG = track;
        handler.offSpriteBG = ScreenArt.SwitchTrack(false);
        // Turns the handler's two parameterless events into one callback, so a setting needs a
        // single method for both directions.
        handler.onSwitch.AddListener(() => apply(true));
        handler.onSwitchOff.AddListener(() => apply(false));
    }

    /// <summary>A prompt waiting for a tap: it pulses.</summary>
    private static void Prompt(Component target)
    {
        UIExpand pulse = target.gameObject.AddComponent<UIExpand>();
        pulse.duration = 0.55f;
        pulse.delay = 0.2f;
        // Scaling applies to the target and its children alike. The widest lines under the start
        // hint are 1000 units, which become 1080, the full reference width, at the peak; a larger
        // factor would push them over the edges.
        pulse.toSize = new Vector3(1.08f, 1.08f, 1f);
    }

    /// <summary>
    /// The 10-unit node only marks where the pieces come from. It is returned inactive, so callers
    /// can still set gravity, speeds, spread and lifetime before it is activated through the object
    /// they store on the UIManager.
    /// </summary>
    private static UiBurst Burst(Builder b, RectTransform parent, string name, Sprite sprite, int count, Vector2 anchor, Vector2 pos, float size, Color[] palette)
    {
        RectTransform origin = b.Node(name, parent, anchor, pos, new Vector2(10, 10));
        UiBurst burst = origin.gameObject.AddComponent<UiBurst>();
        burst.count = count;
        burst.sprite = sprite;
        burst.size = size;
        burst.palette = palette;
        origin.gameObject.SetActive(false);
        return burst;
    }

    /// <summary>Places interface objects, mirrored left to right for a right-to-left language.</summary>
    private sealed class Builder(bool rtl)
    {
        public bool Rtl { get; } = rtl;

        public RectTransform Node(string name, Component parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            RectTransform rt = UiElements.Create(name, parent.transform);
            if (Rtl)
            {
                // Mirrors anchor and offset together. The first balance pill, anchor (0, 1) and
                // offset (170, -105), becomes (1, 1) and (-170, -105), the same distance from the
                // opposite edge; an anchor at 0.5 stays put and only the offset flips. Both are
                // value copies, so the caller's vectors are unchanged.
                anchor.X = 1f - anchor.X;
                pos.X = -pos.X;
            }
            rt.At(anchor, pos, size);
            // Positions name the object's centre, whatever side it is anchored to.
            rt.pivot = new Vector2(0.5f, 0.5f);
            return rt;
        }

        /// <summary>
        /// Leaves raycastTarget as the component sets it. Callers turn it off for pictures that are
        /// mere decoration, so that these do not catch taps meant for a button beneath them.
        /// </summary>
        public Image Img(string name, Component parent, Sprite? sprite, Color color, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            Image img = Node(name, parent, anchor, pos, size).gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.color = color;
            return img;
        }

        /// <summary>A text; with a term it is filled from the string tables (and follows the language's direction).</summary>
        public Text Label(string name, Component parent, string? term, string text, int fontSize, Color color, Vector2 anchor, Vector2 pos, Vector2 size, bool outline)
        {
            Text t = Node(name, parent, anchor, pos, size).gameObject.AddComponent<Text>();
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = fontSize;
            // Long translations shrink to fit their box, down to half the asked size but not below
            // 12. Size 84 may fall to 42, while a size of 20 would stop at 12, not 10. The upper
            // limit is the asked size, so short texts do not grow.
            t.resizeTextMinSize = Math.Max(12, fontSize / 2);
            if (outline) t.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
            // Without a term the text stays as given, which suits numbers and other values written
            // by code; a Localize component there could overwrite them.
            if (term is not null) t.gameObject.AddComponent<Localize>().Term = term;
            return t;
        }

        /// <summary>
        /// The label box leaves 30 units free on each side and narrows by twice labelX. A 700-wide
        /// button with labelX 40 gets 700 - 60 - 80 = 560, centred at 40: 30 units stay free at the
        /// end and 110 at the start, where an icon goes. A null term makes no label at all; the
        /// language button uses this to add its own two.
        /// </summary>
        public Button TextButton(string name, Component parent, Sprite face, string? term, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, float labelX = 0f, float labelY = 0f)
        {
            Image img = Img(name, parent, face, Color.white, anchor, pos, size);
            img.type = ImageType.Sliced;
            Button button = img.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            if (term is not null)
                Label("Label", img.transform, term, "", fontSize, Color.white, new Vector2(0.5f, 0.5f), new Vector2(labelX, labelY + 4), new Vector2(size.X - 60 - MathF.Abs(labelX) * 2, fontSize * 1.5f), outline: false);
            return button;
        }

        public Button IconButton(string name, Component parent, Sprite icon, Color face, Vector2 anchor, Vector2 pos, float size)
        {
            // The face sprite's name is derived from the object's: Settings Button gives
            // settings-button-face.
            Image img = Img(name, parent, Sprites.Button(name.ToLowerInvariant().Replace(' ', '-') + "-face", face), Color.white, anchor, pos, new Vector2(size, size));
            img.type = ImageType.Sliced;
            Button button = img.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            Image glyph = UiElements.Create<Image>("Icon", img.transform);
            // The icon takes 60% of the button, 78 units on one of 130, and sits 4 above the
            // middle, the same lift TextButton gives its label. It is centred across, so it needs
            // no mirroring.
            glyph.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(size * 0.6f, size * 0.6f));
            glyph.sprite = icon;
            glyph.raycastTarget = false;
            return button;
        }

        /// <summary>A full-screen dim that takes the pointer, with a white card on it; fades in when shown.</summary>
        public (GameObject panel, RectTransform body) Panel(string name, Component parent, Vector2 bodySize, Vector2 bodyPos, bool dim = true)
        {
            RectTransform root = UiElements.Create(name, parent.transform).Stretch();
            // One group on the outer object lets the fade animation change shade, card and
            // contents together through a single alpha.
            CanvasGroup group = root.gameObject.AddComponent<CanvasGroup>();
            if (dim)
            {
                // The shade is on the panel's own object, so it draws behind all children and
                // covers the screen area around the card, keeping touches there from the interface
                // below.
                Image shade = root.gameObject.AddComponent<Image>();
                shade.color = Dim;
            }
            RectTransform body = Node("Body", root, new Vector2(0.5f, 0.5f), bodyPos, bodySize);
            Image card = body.gameObject.AddComponent<Image>();
            card.sprite = Sprites.Panel;
            card.type = ImageType.Sliced;
            card.color = PanelWhite;
            // Real time for the dimmed panels: they also show while the run is paused.
            if (dim) root.gameObject.AddComponent<CanvasGroubAlphaAnim>().canvasGroup = group;
            else root.gameObject.AddComponent<FadePanel>().canvas = group;
            // Callers toggle the first value and put their content in the second. The panel is
            // returned active, so each caller has to hide it once its contents are built.
            return (root.gameObject, body);
        }
    }
}
