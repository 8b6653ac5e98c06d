using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Content.Runner;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content;

/// <summary>The game scene: managers, the interface, the first segment, the track setup and the runner's rig.</summary>
internal static class GameSceneBuilder
{
    public static void Build()
    {
        GameLayers.Apply();

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("CurrencyManager").AddComponent<CurrencyManager>();

        var light = new GameObject("Directional Light");
        light.transform.rotation = Quaternion.Euler(50, -30, 0);
        light.AddComponent<Light>().intensity = 1.1f;

        UIManager ui = BuildInterface();

        // The first segment stands in the scene before the managers, so the track is laid from it.
        RoadPart first = Segments.BuildFirst();

        var level = new GameObject("Level");
        LevelGenerator generator = level.AddComponent<LevelGenerator>();
        generator.currentPart = first;
        generator.finalPart = FinalSegment.Template;
        generator.roadParts = Segments.RandomPool();
        generator.staticLevels = Segments.HandMadeLevels();

        ScoreManager score = level.AddComponent<ScoreManager>();
        score.rewardPool = [new Reward(0, Sprites.Reward(0)), new Reward(1, Sprites.Reward(1)), new Reward(2, Sprites.Reward(2))];

        RunnerRig rig = RunnerContent.Build(null, Segments.StartPosition);
        BallTemplate.Place(rig.Player);
        LevelManager manager = level.AddComponent<LevelManager>();
        manager.player = rig.Player;
        manager.pathCenter = rig.PathCenter;
        manager.mainCamera = rig.MainCamera;
        manager.skillCamera = rig.SkillCamera;
        manager.verticalFog = rig.VerticalFog;
        manager.playerTemplate = RunnerContent.FootballerTemplate;
        manager.switchDetect = GameLayers.PassTargetMask;
        if (GameContent.Options.DebugLevel is int debug)
        {
            manager.setDebugLevelOnBuild = true;
            manager.debugLevel = debug;
        }
        _ = ui;
    }

    private static UIManager BuildInterface()
    {
        Canvas canvas = UiElements.CreateCanvas("Canvas");
        UIManager ui = canvas.gameObject.AddComponent<UIManager>();
        Transform root = canvas.transform;
        Vector2 top = new(0.5f, 1f), mid = new(0.5f, 0.5f), bottom = new(0.5f, 0f);

        Text level = Label("Level", root, "", top, new Vector2(0, -150), new Vector2(700, 110), 72, Color.white, outline: true);
        level.gameObject.AddComponent<LocalizationParameters>();
        level.gameObject.AddComponent<Localize>().Term = "level.caption";
        ui.levelText = level;

        Image coin = Picture("Coin icon", root, Sprites.Coin, new Vector2(0, 1), new Vector2(70, -70), new Vector2(90, 90));
        coin.raycastTarget = false;
        Label("Coins", root, "0", new Vector2(0, 1), new Vector2(220, -70), new Vector2(220, 80), 56, Color.white, outline: true)
            .gameObject.AddComponent<ShowCurrency>().currencyType = CurrencyType.InGame;

        // The settings button: its panel comes with the screens; a tap on it never starts the run.
        Image settings = Picture("Settings button", root, Sprites.ButtonSecondary, new Vector2(1, 1), new Vector2(-90, -80), new Vector2(120, 120));
        settings.gameObject.AddComponent<Button>();

        // The start panel lets taps through: the first tap outside the buttons starts the run.
        var start = UiElements.Create("Start panel", root);
        start.Stretch();
        Localized("Tap to play", start.transform, "start.tapToPlay", mid, new Vector2(0, -420), new Vector2(900, 110), 80, Color.white);
        Localized("Drag hint", start.transform, "start.dragToMove", mid, new Vector2(0, -540), new Vector2(900, 80), 44, Color.white);
        ui.startPanel = start.gameObject;

        var rewardBar = UiElements.Create("Reward bar", root);
        rewardBar.At(top, new Vector2(0, -300), new Vector2(900, 170));
        Picture("Reward bar back", rewardBar.transform, Sprites.Panel, mid, Vector2.Zero, new Vector2(900, 170), Color.white.WithAlpha(0.95f)).raycastTarget = false;
        ui.currentRewardIcon = Picture("Current reward", rewardBar.transform, null, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(120, 120));
        ui.currentRewardIcon.raycastTarget = false;
        Image lastBox = Picture("Last reward", rewardBar.transform, Sprites.RoundedRect, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(130, 130), Sprites.Ink.WithAlpha(0.15f));
        lastBox.raycastTarget = false;
        ui.lastRewardContainer = lastBox;
        ui.lastRewardIcon = Picture("Last reward icon", lastBox.transform, null, mid, Vector2.Zero, new Vector2(110, 110));
        ui.lastRewardIcon.raycastTarget = false;
        Text[] counts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            Picture("Reward " + i, rewardBar.transform, Sprites.Reward(i), mid, new Vector2(-200 + i * 150, 15), new Vector2(80, 80)).raycastTarget = false;
            counts[i] = Label("Reward count " + i, rewardBar.transform, "0", mid, new Vector2(-200 + i * 150, -50), new Vector2(120, 50), 40, Sprites.Ink);
        }
        ui.rewardText1 = counts[0];
        ui.rewardText2 = counts[1];
        ui.rewardText3 = counts[2];
        ui.totalRewardText = Label("Reward total", rewardBar.transform, "0", mid, new Vector2(250, 0), new Vector2(120, 60), 48, Sprites.Ink);
        ui.rewardBar = rewardBar.gameObject;

        // The level progress dots: the screens mark finished ones and the current one.
        var dots = UiElements.Create("Level points", root);
        dots.At(top, new Vector2(0, -230), new Vector2(420, 40));
        Image firstDot = null!;
        for (int i = 0; i < 6; i++)
        {
            Image dot = Picture("Level point " + i, dots.transform, Sprites.DotEmpty, mid, new Vector2(-175 + i * 70, 0), new Vector2(36, 36), Color.white);
            dot.raycastTarget = false;
            if (i == 0) firstDot = dot;
        }
        ui.currentPoint = firstDot;
        ui.finishPoint = Sprites.DotFilled;

        Image pass = Picture("Pass button", root, Sprites.ButtonPrimary, bottom, new Vector2(300, 260), new Vector2(300, 150));
        pass.gameObject.AddComponent<Button>().onClick.AddListener(() => LevelManager.Instance.SwitchPlayer());
        Localized("Pass label", pass.transform, "run.pass", mid, Vector2.Zero, new Vector2(280, 120), 60, Color.white);
        pass.gameObject.SetActive(false);
        ui.passBtn = pass.gameObject;

        // Panels the screens fill in later; the level flow already writes their numbers.
        var lose = UiElements.Create("Lose panel", root);
        lose.Stretch();
        ui.reviveText = Label("Revive price", lose.transform, "", mid, new Vector2(0, -100), new Vector2(300, 80), 56, Color.white, outline: true);
        lose.gameObject.SetActive(false);

        var win = UiElements.Create("Win panel", root);
        win.Stretch();
        ui.coinClaimBtn = Label("Claim amount", win.transform, "", mid, new Vector2(0, -250), new Vector2(400, 80), 56, Color.white, outline: true);
        ui.coinVideoBtn = Label("Video claim amount", win.transform, "", mid, new Vector2(0, -400), new Vector2(400, 80), 56, Color.white, outline: true);
        var confetti = new GameObject("Confetti");
        confetti.transform.SetParent(win.transform, false);
        ui.confetteVFX = confetti;
        win.gameObject.SetActive(false);
        return ui;
    }

    private static Image Picture(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color? colour = null)
    {
        Image i = UiElements.Create<Image>(name, parent);
        i.sprite = sprite;
        if (sprite is not null && sprite.border != Vector4.Zero) i.type = ImageType.Sliced;
        if (colour is { } c) i.color = c;
        i.rectTransform.At(anchor, pos, size);
        return i;
    }

    private static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color colour, bool outline = false)
    {
        Text t = UiElements.Create<Text>(name, parent);
        t.text = text;
        t.fontSize = fontSize;
        t.color = colour;
        t.rectTransform.At(anchor, pos, size);
        if (outline) t.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
        return t;
    }

    private static Text Localized(string name, Transform parent, string term, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color colour)
    {
        Text t = Label(name, parent, "", anchor, pos, size, fontSize, colour, outline: true);
        t.gameObject.AddComponent<Localize>().Term = term;
        return t;
    }
}
