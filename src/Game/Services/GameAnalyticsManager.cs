using Zandoria.Engine.Core;
using Zandoria.Engine.Services;

namespace Zandoria.Game.Services;

/// <summary>
/// Starts the analytics service when its scene comes up and reports the launch ("Game Launched",
/// status start); it belongs to its scene, so every load of the scene reports it again.
/// </summary>
public class GameAnalyticsManager : ScriptBehaviour
{
    public const string LaunchEvent = "Game Launched";

    /// <summary>The first live manager.</summary>
    public static GameAnalyticsManager? instance;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Debug.LogWarning(" GA Singletone Error");
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        AnalyticsService analytics = AnalyticsService.For(Runtime.Current);
        analytics.Initialize();
        analytics.NewProgressionEvent(ProgressionStatus.Start, LaunchEvent);
    }

    public void ReportEventComplete(string eventName) => AnalyticsService.For(Runtime.Current).NewProgressionEvent(ProgressionStatus.Complete, eventName);

    public void ReportEventFail(string eventName) => AnalyticsService.For(Runtime.Current).NewProgressionEvent(ProgressionStatus.Fail, eventName);
}
