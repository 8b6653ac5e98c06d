/*
 * Checks the engine's platform services without a real device: events, haptics, singletons, fades,
 * sharing, clipboard and two movement components. xUnit builds a new instance of the class per
 * test, so each test starts with its own Runtime, and Run advances it by fixed steps of 0.1
 * seconds that make the expected values exact arithmetic. Much of what is tested sits behind
 * static members, so tests that swap a sink or clipboard restore it in a finally block. Several
 * tests create a second Runtime to show that static state follows the newest one. A separate class
 * at the end needs a real window.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Tests.Platform;

public sealed class PlatformStandInTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 5 });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Time moves only through this call, so a test decides exactly how much has passed: Run(4) is
    /// 0.4 seconds at the default step.
    /// </summary>
    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _rt.Frame(dt);
    }

    private readonly record struct Scored(int points);
    private readonly record struct Other(int x);

    /// <summary>
    /// Keeps messages in memory so that a test can count the faults the broadcaster logged.
    /// </summary>
    private sealed class ListSink : ILogSink
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
    }

    [Fact]
    public void Broadcaster_delivers_by_type_in_order_and_survives_listeners_that_change_or_throw()
    {
        var heard = new List<string>();
        Action<Scored> first = e => heard.Add("first " + e.points);
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // unsubscribe itself.
        Action<Scored> second = null!;
        second = e =>
        {
            heard.Add("second " + e.points);
            EventBroadcaster.StopListening(second); // stops itself mid-trigger
        };
        Action<Scored> thrower = _ => throw new InvalidOperationException("listener fault");
        Action<Scored> last = e => heard.Add("last " + e.points);
        EventBroadcaster.StartListening(first);
        EventBroadcaster.StartListening(first); // once only
        EventBroadcaster.StartListening(second);
        EventBroadcaster.StartListening(thrower);
        EventBroadcaster.StartListening(last);
        EventBroadcaster.StartListening<Other>(e => heard.Add("other"));

        // The sink is swapped so that the exception from the throwing listener can be seen as a
        // log line; the finally block puts console logging back.
        var sink = new ListSink();
        Log.SetSinks(sink);
        try
        {
            EventBroadcaster.Trigger(new Scored(3));
            EventBroadcaster.Trigger(new Scored(4));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
        // The first trigger reaches the listeners in the order they were added, with the second
        // one removing itself. The value 4 therefore reaches just the first and last, and the
        // thrower in between stops neither of them.
        Assert.Equal(new[] { "first 3", "second 3", "last 3", "first 4", "last 4" }, heard);
        // The thrower stays subscribed after its fault, so two triggers log two faults.
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("listener fault")));

        EventBroadcaster.StopListening(first);
        EventBroadcaster.StopListening(thrower);
        EventBroadcaster.StopListening(last);
        // The second listener is already gone, so removing these three empties the list for
        // Scored, while the list for Other is untouched.
        Assert.Equal(0, EventBroadcaster.ListenerCount<Scored>());
        Assert.Equal(1, EventBroadcaster.ListenerCount<Other>());
    }

    [Fact]
    public void Broadcaster_triggers_without_allocating_and_forgets_listeners_of_a_finished_runtime()
    {
        int total = 0;
        EventBroadcaster.StartListening<Scored>(e => total += e.points);
        // One trigger before measuring lets first-use costs, such as compiling the method, fall
        // outside the measured span.
        EventBroadcaster.Trigger(new Scored(1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) EventBroadcaster.Trigger(new Scored(1));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up trigger plus 1000 measured ones, at one point each.
        Assert.Equal(1001, total);

        // Creating another Runtime is enough to drop the old listeners: the 100 points below must
        // not reach the total, which stays at 1001.
        using var next = new Runtime(new RuntimeOptions { Seed = 6 });
        EventBroadcaster.Trigger(new Scored(100));
        Assert.Equal(1001, total);
        Assert.Equal(0, EventBroadcaster.ListenerCount<Scored>());
    }

    [Fact]
    public void Haptics_switched_off_records_nothing()
    {
        // Sink and switch are static, so both are saved here and restored in the finally block, or
        // later tests would inherit them.
        IHapticsSink old = Haptics.Sink;
        bool wasOn = Haptics.enabled;
        var rec = new RecordingHaptics();
        Haptics.Sink = rec;
        try
        {
            Haptics.enabled = false;
            Haptics.Vibrate();
            Haptics.HeavyImpact();
            Haptics.Play(HapticKind.Success);
            Assert.Empty(rec.Played);
            Haptics.enabled = true;
            Haptics.HeavyImpact();
            Haptics.Success();
            Haptics.Vibrate();
            // The list holds just the calls made after switching on, in call order; the three
            // earlier ones were dropped, not queued.
            Assert.Equal(new[] { HapticKind.HeavyImpact, HapticKind.Success, HapticKind.Vibrate }, rec.Played);
        }
        finally
        {
            Haptics.Sink = old;
            Haptics.enabled = wasOn;
        }
    }

    [Fact]
    public void The_desktop_stand_in_asks_for_a_short_shake_stronger_for_heavy_impacts()
    {
        var shakes = new List<HapticShake>();
        // Kept in a local so that the same delegate can be removed from the static event
        // afterwards.
        Action<HapticShake> h = shakes.Add;
        Haptics.ShakeRequested += h;
        try
        {
            var sink = new CameraShakeHaptics();
            // Plays each kind once. Three shakes must result, and the Single calls below also fail
            // if heavy impact or vibrate asks for more than one.
            foreach (HapticKind k in Enum.GetValues<HapticKind>()) sink.Play(k);
        }
        finally
        {
            Haptics.ShakeRequested -= h;
        }
        Assert.Equal(3, shakes.Count);
        Assert.All(shakes, s => Assert.InRange(s.duration, 0.15f, 0.3f));
        Assert.True(shakes.Single(s => s.kind == HapticKind.HeavyImpact).strength > shakes.Single(s => s.kind == HapticKind.Vibrate).strength);
    }

    /// <summary>
    /// Counts how often the set-up work ran. A duplicate returns at the IsPrimary check, after
    /// base.Awake, so its work is skipped and the count on the surviving instance stays at 1.
    /// </summary>
    private sealed class Service : PersistentSingleton<Service>
    {
        public int awakeWork;

        protected internal override void Awake()
        {
            base.Awake();
            if (!IsPrimary) return;
            awakeWork++;
        }
    }

    [Fact]
    public void A_persistent_singleton_keeps_its_first_instance_across_scene_loads()
    {
        // The builder runs at each load of the scene, so loading it twice makes two copies compete
        // to be the one instance.
        _rt.Scenes.Register("Level", 1, () => new GameObject("service copy").AddComponent<Service>());
        _rt.LoadSceneNow("Level");
        Service first = Service.Instance;
        Assert.Equal("service copy", first.name);
        Assert.True(_rt.SurvivesSceneLoads(first.gameObject));

        SceneManager.LoadScene("Level"); // builds another copy, which destroys itself
        // A frame is run so that the requested load and the removal of the duplicate are finished
        // before the checks.
        Run(1);
        Assert.Same(first, Service.Instance);
        Assert.True(first.IsAlive());
        Assert.Equal(1, first.awakeWork);
        Assert.Single(EngineObject.FindObjectsOfType<Service>());
    }

    [Fact]
    public void A_persistent_singleton_is_made_on_first_use_and_belongs_to_its_runtime()
    {
        Assert.False(Service.HasInstance);
        // Reading Instance creates the object when there is none, named after its type;
        // HasInstance above only asks and creates nothing.
        Service s = Service.Instance;
        Assert.Equal(nameof(Service), s.name);
        Assert.Same(s, Service.Instance);
        Assert.Equal(1, s.awakeWork);
        // The first runtime is still undisposed here, yet the lookup must already answer for the
        // new one and build a different instance.
        using var next = new Runtime(new RuntimeOptions { Seed = 9 });
        Assert.False(Service.HasInstance);
        Assert.NotSame(s, Service.Instance);
    }

    [Fact]
    public void Fades_progress_in_real_time_while_the_game_is_paused()
    {
        var seen = new List<FadeEvent>();
        EventBroadcaster.StartListening<FadeEvent>(seen.Add);
        Time.timeScale = 0f;
        // The fade ignores the time scale by default, which seen[0] confirms at the end.
        ScreenFade.FadeOut(1f, Ease.Linear, faderId: 2, worldPosition: new Vector3(1, 2, 3));
        ScreenFadeOverlay o = ScreenFade.Overlay(2);
        Assert.True(o.IsFading);
        Run(4);
        // Four frames of 0.1 seconds into a linear one-second fade give 0.4.
        Assert.Equal(0.4f, o.alpha, 4);
        Assert.Equal(new Vector3(1, 2, 3), o.worldPosition);
        Assert.Equal(0f, ScreenFade.Overlay(0).alpha); // other faders untouched

        // a fade in that interrupts starts from where the overlay is
        ScreenFade.FadeIn(0.5f, Ease.Linear, faderId: 2);
        Run(1);
        // The fade in starts at 0.4 and lasts 0.5 seconds, so after 0.1 seconds a fifth is gone:
        // 0.4 * (1 - 0.2) = 0.32. Starting from full cover would give 0.8 instead.
        Assert.Equal(0.32f, o.alpha, 4);
        // Together with the frame above this makes 0.6 seconds, past the end of the 0.5-second
        // fade, so alpha must stop at exactly 0 and the overlay must hide.
        Run(5);
        Assert.Equal(0f, o.alpha);
        Assert.False(o.IsFading);
        Assert.False(o.visible);

        // a game-time fade waits while paused, and follows its curve once time runs
        ScreenFade.FadeOut(1f, Ease.InQuad, faderId: 2, ignoreTimeScale: false);
        Run(3);
        Assert.Equal(0f, o.alpha);
        Time.timeScale = 1f;
        Run(5);
        // Half of the one-second fade has run in game time, and the quadratic curve gives 0.5 *
        // 0.5 = 0.25. The three paused frames added nothing.
        Assert.Equal(0.25f, o.alpha, 4);

        // Three fade calls broadcast three events, and the system's history must hold the same
        // ones in the same order.
        Assert.Equal(3, seen.Count);
        Assert.Equal(seen, ScreenFadeSystem.Current.History);
        Assert.Equal(FadeDirection.In, seen[1].direction);
        Assert.True(seen[0].ignoreTimeScale);
    }

    [Fact]
    public void A_zero_length_fade_covers_at_once()
    {
        ScreenFade.SetColor(Color.white);
        // No frame is run after this call, so the overlay must reach full cover within the call
        // itself.
        ScreenFade.FadeOut(0f);
        Assert.Equal(1f, ScreenFade.Overlay().alpha);
        Assert.Equal(Color.white, ScreenFade.Overlay().color);
    }

    [Fact]
    public void The_share_sheet_keeps_requests_and_copies_the_message()
    {
        IClipboard old = ShareSheet.Clipboard;
        var clip = new MemoryClipboard();
        ShareSheet.Clipboard = clip;
        try
        {
            Assert.False(ShareSheet.IsOpen);
            // With no request open there is nothing to copy, which is reported as false rather
            // than by throwing.
            Assert.False(ShareSheet.CopyToClipboard());
            ShareRequest? shown = null;
            Action<ShareRequest> h = r => shown = r;
            ShareSheet.Shown += h;
            ShareSheet.Show("Zandoria", "I scored 3 goals!", "https://example.org/get", "/nonexistent/shared img.png");
            // Removed straight after the first request, so that shown still refers to it and the
            // static event keeps no handler from this test.
            ShareSheet.Shown -= h;
            Assert.True(ShareSheet.IsOpen);
            Assert.Same(ShareSheet.Current, shown);
            // The path was given but no such file exists, so the request counts as having no
            // image.
            Assert.False(ShareSheet.Current!.HasImage);
            Assert.True(ShareSheet.CopyToClipboard());
            Assert.Equal("I scored 3 goals! https://example.org/get", clip.Text);

            ShareSheet.Show(null, null, "https://example.org");
            // With neither title nor text the message is the link alone, without a leading space.
            Assert.Equal("https://example.org", ShareSheet.Current!.message);
            Assert.Null(ShareSheet.Current.imagePath);
            ShareSheet.Close();
            Assert.False(ShareSheet.IsOpen);
            // Closing ends the current request but keeps the history, which is emptied when a new
            // Runtime is made.
            Assert.Equal(2, ShareSheet.Requests.Count);

            using var next = new Runtime(new RuntimeOptions { Seed = 2 });
            Assert.Empty(ShareSheet.Requests);
        }
        finally
        {
            ShareSheet.Clipboard = old;
        }
    }

    [Fact]
    public void The_desktop_clipboard_works_without_a_window()
    {
        var c = new DesktopClipboard();
        c.SetText("copied");
        Assert.Equal("copied", c.GetText());
    }

    /// <summary>
    /// Two followers share one target: one jumps to a fixed offset with its height frozen, the
    /// other eases towards the offset it started with.
    /// </summary>
    [Fact]
    public void Follow_target_keeps_its_offset_freezes_axes_and_smooths()
    {
        var target = new GameObject("target");
        var a = new GameObject("rigid");
        FollowTarget rigid = a.AddComponent<FollowTarget>();
        rigid.target = target.transform;
        rigid.offset = new Vector3(0, 2, -3);
        rigid.followY = false;
        var b = new GameObject("smooth");
        b.transform.position = new Vector3(0, 0, -3);
        FollowTarget smooth = b.AddComponent<FollowTarget>();
        smooth.target = target.transform;
        smooth.useInitialOffset = true;
        smooth.smooth = true;
        smooth.smoothTime = 0.2f;

        Run(1); // the initial offset is taken at the first frame
        Assert.Equal(new Vector3(0, 0, -3), b.transform.position);
        target.transform.position = new Vector3(4, 5, 6);
        Run(1);
        // Target (4, 5, 6) plus offset (0, 2, -3) is (4, 7, 3); with followY off, y keeps its own
        // value of 0.
        Assert.Equal(new Vector3(4, 0, 3), a.transform.position);
        // The initial offset was (0, 0, -3), so the goal is (4, 5, 3), about 8.8 units from the
        // start. One frame is half of smoothTime and must leave a visible gap.
        float gap = Vector3.Distance(b.transform.position, new Vector3(4, 5, 3));
        Assert.True(gap > 0.5f, $"smoothing caught up at once ({gap})");
        // Four more seconds are twenty times smoothTime, enough to close the gap to within a
        // hundredth.
        Run(40);
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(4, 5, 3)) < 1e-2f);
    }

    [Fact]
    public void Auto_rotate_spins_at_its_rate_about_its_axis()
    {
        var go = new GameObject("coin");
        AutoRotate r = go.AddComponent<AutoRotate>();
        r.degreesPerSecond = 90f;
        // Ten frames of 0.1 seconds at 90 degrees per second make a quarter turn about the default
        // axis, which is y.
        Run(10);
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.Euler(0, 90, 0)) < 0.01f);
        r.rotationAxis = Vector3.UnitX;
        r.space = Space.World;
        // With game time stopped, the turn must stay as it was, even though axis and space have
        // just changed.
        Time.timeScale = 0f;
        Run(5);
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.Euler(0, 90, 0)) < 0.01f);
        r.unscaledTime = true;
        Run(5);
        // Five unscaled frames add 45 degrees about the world's x axis. That turn stands on the
        // left of the product because it is applied after the existing one; a turn in local space
        // would put it on the right.
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.Euler(45, 0, 0) * Quaternion.Euler(0, 90, 0)) < 0.01f);
    }
}

/// <summary>
/// Covers the clipboard path that needs an open window, apart from the class above because it uses
/// no Runtime. Without a display it prints the reason and returns, which counts as a pass.
/// </summary>
public sealed class DesktopClipboardWindowTests
{
    [Fact]
    public void With_a_window_the_copy_reaches_the_desktop_clipboard()
    {
        if (Zandoria.Engine.Hosting.WindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine("skipped: " + why);
            return;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        using IDisposable held = Zandoria.Engine.Hosting.DisplayLock.Acquire();
        Raylib_cs.Raylib.InitWindow(90, 160, "clipboard");
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady());
            var c = new DesktopClipboard();
            c.SetText("I scored! https://example.org");
            Assert.Equal("I scored! https://example.org", c.GetText());
        }
        finally
        {
            // The window closes before the display lock is released, since the lock is disposed
            // when the method's scope ends, after this block.
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
