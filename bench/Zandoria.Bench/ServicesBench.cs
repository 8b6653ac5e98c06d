using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;

namespace Zandoria.Bench;

/// <summary>
/// Frames with the services on screen: the banner shown, and a rewarded advert card open (its
/// countdown ticking, then done); both should allocate nothing.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*ServicesFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class ServicesFrameBench
{
    private Runtime _rt = null!;

    private void Start()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Log.SetSinks();
        _ = new HeadlessHost(_rt);
        Screen.SetViewSize(540, 960, 96f);
        AdService ads = AdService.For(_rt);
        ads.Settings = AdSettings.Default with { LoadLatency = 0f };
        ads.CreateBanner("banner", BannerPosition.BottomCenter);
        ads.ShowBanner("banner");
        ads.LoadRewardedAd("rewarded");
        for (int i = 0; i < 10; i++) _rt.Frame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(BannerFrame))]
    public void SetupBanner() => Start();

    [GlobalSetup(Target = nameof(AdvertCardFrame))]
    public void SetupCard()
    {
        Start();
        AdService.For(_rt).ShowRewardedAd("rewarded");
        for (int i = 0; i < 10; i++) _rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void BannerFrame() => _rt.Frame(1f / 60f);

    [Benchmark]
    public void AdvertCardFrame() => _rt.Frame(1f / 60f);
}

/// <summary>
/// One analytics event appended to the event log beside a real save file, and one reminder
/// scheduled (the schedule saved to the real save file): single writes, with their percentiles.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*ServicesWriteBench*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StorageBench.SingleWriteConfig))]
public class ServicesWriteBench
{
    private string _folder = "";
    private Runtime _rt = null!;
    private AnalyticsService _analytics = null!;
    private NotificationService _notifications = null!;
    private LocalNotification _reminder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "zandoria-bench-" + Guid.NewGuid().ToString("N"));
        StorageService.Open(_folder);
        for (int i = 0; i < 50; i++) StoredSettings.SetInt("other" + i, i); // a save file of a realistic size
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Log.SetSinks();
        _analytics = AnalyticsService.For(_rt);
        _analytics.Initialize();
        _notifications = NotificationService.For(_rt);
        _notifications.RegisterNotificationChannel(new NotificationChannel("0", "Lets Play", "Lets Play again", NotificationImportance.Default));
        _reminder = new LocalNotification
        {
            Title = "Your pitch is waiting!",
            Text = "Come back and score a few more goals.",
            FireTime = DateTime.Now.AddDays(1),
            RepeatInterval = TimeSpan.FromDays(2),
            SmallIcon = "icon_0",
            LargeIcon = "icon_00",
            IntentData = "{\"title\": \"Notification 1\", \"data\": \"200\"}",
            ShouldAutoCancel = true,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        StorageService.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void AnalyticsEvent() => _analytics.NewProgressionEvent(ProgressionStatus.Start, "Game Launched");

    [Benchmark]
    public int ReminderScheduled() => _notifications.SendNotification(_reminder, "0");
}
