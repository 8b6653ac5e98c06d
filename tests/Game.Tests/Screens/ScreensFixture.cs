using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Ball;
using Zandoria.Content.Runner;
using Zandoria.Content.Screens;
using Zandoria.Content.Track;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Screens;

/// <summary>
/// A game scene made of the real screens and level flow on a two-segment test track, in a headless
/// host (540 × 960 view, frames of 1/60 s). The store is in memory unless a data folder is given,
/// then it is the real save file there. Every fixture starts like a new process: language,
/// switches and stand-ins reset.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    public const string GameScene = "Game";

    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly RecordingUrlOpener Urls = new();
    private readonly bool _ownsStore;

    public ScreensFixture(int level = 1, string? dataFolder = null, string language = "en", int seed = 1, AdSettings? ads = null)
    {
        ResetProcessState();
        if (ads is not null) AdService.DefaultSettings = ads;
        Engine.Core.Log.SetSinks(Log);
        if (dataFolder is not null)
        {
            StorageService.Open(dataFolder);
            _ownsStore = true;
        }
        if (level != 1 && !StoredSettings.HasKey(LevelManager.LevelNumberKey)) StoredSettings.SetFloat(LevelManager.LevelNumberKey, level);
        if (!StoredSettings.HasKey(LocalizationManager.RememberedLanguageKey)) LocalizationManager.SetLanguage(language);
        Application.UrlOpener = Urls;
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Host = new HeadlessHost(Rt);
        Rt.Scenes.Register(GameScene, 1, BuildGameScene);
        Rt.LoadSceneNow(GameScene);
        Host.Step(2);
    }

    /// <summary>What a new process would start with: no language chosen, switches on, no share open.</summary>
    public static void ResetProcessState()
    {
        LocalizationManager.Reset();
        StoredSettings.Store = new MemoryStore();
        Haptics.enabled = true;
        Application.isFocused = true;
        Input.backButtonLeavesApp = false;
        ShareSheet.Clipboard = new MemoryClipboard();
        AdService.DefaultSettings = AdSettings.Default;
        LocalClock.Source = static () => DateTime.Now;
    }

    public GameScreensParts Screens => GameScreens.Last!;
    public UIManager UI => Screens.UI;
    public LevelManager Level => LevelManager.Instance;
    public ScoreManager Score => ScoreManager.Instance;
    public Currency Balance => CurrencyManager.Instance.Currency;

    public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    /// <summary>Frames a button's press animation takes before its action runs.</summary>
    public const int PressFrames = 12;

    /// <summary>Clicks the middle of an interface object with the scripted pointer, and lets a button's press play out.</summary>
    public void Click(Component target)
    {
        Vector2 p = target.gameObject.GetComponent<RectTransform>()!.screenRect.center;
        Host.Input.Press(p).Wait().Release();
        Host.Step(4 + PressFrames);
    }

    /// <summary>What the shot sequence does when the ball rests: the payout and the win panel.</summary>
    public void Win(long coins, float multiplier = 0f)
    {
        Score.coinCount = coins;
        Score.scoreMultiplayer = multiplier;
        Level.gameStart = false;
        Score.CalculateScore();
        UI.winPanel!.SetActive(true);
        UI.rewardBar!.SetActive(true);
        Host.Step();
    }

    public void Give(CurrencyType type, long amount)
    {
        CurrencyEvent.Trigger(type, CurrencyMethods.Set, 0);
        if (type != CurrencyType.InGame) CurrencyEvent.Trigger(type, CurrencyMethods.Sub, long.MaxValue);
        CurrencyEvent.Trigger(type, CurrencyMethods.Add, amount);
    }

    /// <summary>
    /// The game scene as the game's scene builder lays it out (managers, track, runner rig), with
    /// these screens in place of its placeholder interface.
    /// </summary>
    public static void BuildGameScene() => GameSceneBuilder.Build();

    public void Dispose()
    {
        Rt.Dispose();
        if (_ownsStore) StorageService.Close();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        ResetProcessState();
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zandoria-screens-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
