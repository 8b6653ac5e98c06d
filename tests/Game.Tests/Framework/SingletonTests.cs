/*
 * Checks how the singleton bases behave when a second instance appears, when the scene reloads and
 * when there is no instance yet, along with the device settings, tablet rule and delayed calls of
 * GameManager. SceneThing stands for singletons that go with their scene, LastingThing for those
 * that outlive it, and GameManager behaves like the latter. RegisterScene supplies a scene that
 * builds one of each on every load, so a reload brings rivals for the survivors.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Tests.Framework;

/// <summary>
/// Passing itself as the type argument gives the class an Instance of its own, not shared with
/// other singletons.
/// </summary>
public sealed class SceneThing : MSingleton<SceneThing>;

public sealed class LastingThing : GeneralSingleton<LastingThing>
{
    /// <summary>
    /// Opens the inherited flag to the test, which expects it to be set on the instance that was
    /// kept.
    /// </summary>
    public bool Adopted => _enabled;
}

public class SingletonTests
{
    private static void RegisterScene(GameFixture f) => f.Rt.Scenes.Register("Game", 1, () =>
    {
        new GameObject("scene-thing").AddComponent<SceneThing>();
        new GameObject("lasting").AddComponent<LastingThing>();
        new GameObject("game-manager").AddComponent<GameManager>();
    });

    [Fact]
    public void The_later_of_two_scene_singletons_wins()
    {
        using var f = new GameFixture();
        var first = new GameObject("a").AddComponent<SceneThing>();
        var second = new GameObject("b").AddComponent<SceneThing>();
        Assert.Same(second, SceneThing.Instance);
        // The later one only takes over Instance; the earlier component is not destroyed.
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void Reload_gives_new_scene_singletons_and_keeps_the_first_persistent_ones()
    {
        using var f = new GameFixture();
        RegisterScene(f);
        f.Rt.LoadSceneNow("Game");
        // These references are taken before the reload, so that the instances found afterwards can
        // be compared with them.
        SceneThing scene1 = SceneThing.Instance;
        LastingThing lasting1 = LastingThing.Instance;
        GameManager gm1 = GameManager.Instance;
        Assert.True(lasting1.Adopted);

        SceneManager.LoadScene("Game");
        // The load and the removal of surplus copies happen while frames run, so nothing can be
        // checked directly after LoadScene.
        f.Frames(2);

        Assert.False(scene1.IsAlive());
        Assert.NotSame(scene1, SceneThing.Instance);
        Assert.Same(lasting1, LastingThing.Instance);
        Assert.Same(gm1, GameManager.Instance);
        // the copies the reloaded scene brought along are gone
        Assert.Single(EngineObject.FindObjectsOfType<LastingThing>());
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void Instance_creates_a_bare_object_when_none_exists()
    {
        using var f = new GameFixture();
        // Merely reading Instance creates the object, and the second read has to return that same
        // one, not make another.
        SceneThing made = SceneThing.Instance;
        Assert.Equal("New Game Object", made.name);
        Assert.Same(made, SceneThing.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SceneThing>());
    }

    [Fact]
    public void Game_manager_applies_the_device_options()
    {
        using var f = new GameFixture();
        // Both settings start at values other than the expected ones, so the checks cannot pass on
        // defaults. Reading Instance then creates the manager, which applies its options.
        QualitySettings.vSyncCount = 1;
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        _ = GameManager.Instance;
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(Engine.Input.Input.backButtonLeavesApp);
        Assert.Equal(1f, GameManager.Instance.GameSpeed);
    }

    /// <summary>
    /// The 799 row measures about 1130 / 50 = 22.6 inches across, so it fails on its pixel size
    /// alone. The Linux row repeats a size that passes on Android, leaving the platform as the only
    /// reason. With a dpi of 0 a plain division would give infinity, yet the answer must be no.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, RuntimePlatform.Android, false)]   // about 5.2 inches
    [InlineData(1600, 2560, 280f, RuntimePlatform.Android, true)]    // about 10.8 inches
    [InlineData(2560, 1600, 280f, RuntimePlatform.IPhonePlayer, true)]
    [InlineData(799, 799, 50f, RuntimePlatform.Android, false)]      // larger side below 800
    [InlineData(1600, 2560, 280f, RuntimePlatform.LinuxPlayer, false)]
    [InlineData(1600, 2560, 0f, RuntimePlatform.Android, false)]     // no dpi reported: not a tablet
    public void IsTablet_follows_size_platform_and_diagonal(int w, int h, float dpi, RuntimePlatform platform, bool expected)
        => Assert.Equal(expected, GameManager.IsTablet(w, h, dpi, platform));
}

public class DelayedCallTests
{
    [Fact]
    public void Delayed_call_follows_the_time_scale_and_is_not_tied_to_objects()
    {
        using var f = new GameFixture();
        var holder = new GameObject("holder");
        float? firedAt = null;
        // At this scale 20 seconds of game time take 20 / 0.8 = 25 real seconds.
        Time.timeScale = 0.8f;
        GameManager.DelayedCall(20f, () => firedAt = Time.realtimeSinceStartup);
        // With complete set, a call tied to the holder would fire right here and the null check
        // below would catch it; the second kill would cancel one tied to the transform.
        Zandoria.Engine.Tweening.TweenExtensions.KillTweens(holder, complete: true);
        Zandoria.Engine.Tweening.TweenExtensions.KillTweens(holder.transform);
        // At 60 frames a second this stops at 24.9 real seconds, just short of the call, and the
        // 12 frames after it reach 25.1.
        f.Frames(60 * 25 - 6);
        Assert.Null(firedAt);
        f.Frames(12);
        Assert.NotNull(firedAt);
        Assert.InRange(firedAt!.Value, 24.95f, 25.15f);
    }
}
