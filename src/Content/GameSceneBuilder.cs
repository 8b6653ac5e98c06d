/*
 * Assembles the playable scene in a single pass of Build, which GameContent registers as the
 * builder for GameScene. It creates objects, adds behaviours to them and fills their public fields
 * from the content classes. Order carries the wiring: the first segment feeds the generator, and
 * the runner's rig feeds the ball, then the level manager.
 */
using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Content.Opponents;
using Zandoria.Content.Runner;
using Zandoria.Content.Screens;
using Zandoria.Content.Track;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content;

/// <summary>The game scene: managers, the interface, the first segment, the track setup and the runner's rig.</summary>
public static class GameSceneBuilder
{
    public static void Build()
    {
        // Runs first, so the collision matrix is set before the objects below take their layers. A
        // pair missing from its table is ignored: Player (7) with Ball (8), for example.
        GameLayers.Apply();

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("CurrencyManager").AddComponent<CurrencyManager>();

        var light = new GameObject("Directional Light");
        light.transform.rotation = Quaternion.Euler(50, -30, 0);
        light.AddComponent<Light>().intensity = 1.1f;

        var soundGo = new GameObject("SoundManager");
        SoundManager sound = soundGo.AddComponent<SoundManager>();
        sound.MusicSource = GameObject.Create("Music", Vector3.Zero, soundGo.transform).AddComponent<AudioSource>();
        sound.MusicSource.loop = true;
        // No clip is set here; the music goes to the level manager as backgroundMusic further
        // down.
        sound.MusicSource.playOnAwake = false;
        sound.SFXSource = GameObject.Create("Effects", Vector3.Zero, soundGo.transform).AddComponent<AudioSource>();
        sound.SFXSource.playOnAwake = false;
        sound.btnClick = SoundLibrary.Get("click");

        GameScreens.Build(null);
        Services.ServicesContent.Build();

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

        CrowdManager crowds = level.AddComponent<CrowdManager>();
        crowds.crowdTemplates = OpponentContent.FollowerTemplates;
        // Goes by the same index as the templates: follower 2 is built with
        // CharacterLook.Follower(2), and dressing with 2 applies that look's colours.
        crowds.dress = OpponentContent.DressFollower;

        RunnerRig rig = RunnerContent.Build(null, Segments.StartPosition);
        BallTemplate.Place(rig.Player);
        LevelManager manager = level.AddComponent<LevelManager>();
        manager.player = rig.Player;
        manager.pathCenter = rig.PathCenter;
        manager.mainCamera = rig.MainCamera;
        manager.skillCamera = rig.SkillCamera;
        manager.verticalFog = rig.VerticalFog;
        manager.playerTemplate = RunnerContent.FootballerTemplate;
        // A bit mask, not a layer number: 1 << 11 = 2048, so it selects the pass targets alone.
        manager.switchDetect = GameLayers.PassTargetMask;
        manager.backgroundMusic = SoundLibrary.Get(SoundLibrary.Music);
        manager.collectRightSFX = SoundLibrary.Get("collect");
        // Null leaves both debug fields untouched, while any number, 0 included, turns the
        // override on. Register stores the options, so it must run before this scene is built.
        if (GameContent.Options.DebugLevel is int debug)
        {
            manager.setDebugLevelOnBuild = true;
            manager.debugLevel = debug;
        }
        // the gates drawn in play find their pictures made
        Track.GateArt.PrepareInBackground(RunnerContent.KitTextures);
    }
}
