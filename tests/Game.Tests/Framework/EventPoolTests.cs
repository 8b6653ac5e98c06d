/*
 * Checks the event bus that joins listeners to string keys: who is called, in what order, with
 * which values, and what a scene reload leaves behind. Most tests go through the static EventPool
 * methods and first create a fixture, because the bus is an object living in the running scene.
 * Two tests drive ConcreteEvent directly on a thread of their own to measure allocation from a
 * cold start. Listeners leave their mark in captured counters or lists, which the assertions read
 * after the trigger returns.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Tests.Framework;

/// <summary>A follower-like listener whose calls land in a shared list.</summary>
public sealed class Listener : ScriptBehaviour
{
    /// <summary>
    /// Has to be set before an event reaches OnHit, which uses it without a null check. Several
    /// listeners share one list, so it also shows who was called.
    /// </summary>
    public List<string>? calls;
    public void OnHit() => calls!.Add(name);
}

public class EventPoolTests
{
    [Fact]
    public void Trigger_without_subscribers_does_nothing()
    {
        using var f = new GameFixture();
        EventPool.Trigger("PlayerDead");
        EventPool.Trigger("PlayerJump", Vector3.One);
        // The empty log shows that an event without listeners is no error and not even worth a
        // message.
        Assert.Empty(f.Log.Lines);
    }

    /// <summary>A listener argument no other test uses: its pool of arrays and its comparer start unready.</summary>
    private readonly struct FirstUse;

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void A_reserved_event_is_joined_and_triggered_the_first_time_on_a_thread_without_allocating(int listeners)
    {
        var e = new ConcreteEvent<FirstUse>();
        var heard = new int[listeners];
        var calls = new Action<FirstUse>[listeners];
        for (int i = 0; i < listeners; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs a copy.
            // Capturing i itself would make each listener use its final value, which is one past
            // the end of heard.
            int k = i;
            calls[i] = _ => heard[k]++;
        }
        // Starts at -1 so that a measurement that was never taken cannot pass for zero bytes.
        long bytes = -1;
        // a thread of its own: the shared pool keeps its arrays per thread
        var thread = new Thread(() =>
        {
            // Reserve has to run on the measuring thread, since arrays readied on another thread
            // would not serve this one, and before the first reading, since it may allocate. The
            // delegates are built earlier for the same reason.
            e.Reserve(listeners);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // as the bus subscribes: out (a listener subscribing again moves to the end), then in
            foreach (Action<FirstUse> a in calls)
            {
                // On this first pass the listener is not there yet, so removing it must be
                // harmless as well as free of allocation.
                e.Remove(a);
                e.Add(a);
            }
            e.Invoke(default);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        // The join makes the thread's results complete and visible before they are read. The
        // assertions stay on the test's thread, because an exception escaping the other one would
        // end the whole process.
        thread.Join();
        Assert.All(heard, n => Assert.Equal(1, n));
        Assert.Equal(0, bytes);
    }

    /// <summary>A listener argument of its own for the event nobody has joined yet.</summary>
    private readonly struct NobodyYet;

    // the jump event is reserved with the level for the followers, and triggered before any joined
    [Fact]
    public void A_reserved_event_nobody_joined_yet_is_triggered_the_first_time_without_allocating()
    {
        var e = new ConcreteEvent<NobodyYet>();
        long bytes = -1;
        var thread = new Thread(() =>
        {
            e.Reserve(4);
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Invoke(default);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        // Count tells the listeners that joined, not the room reserved for them.
        Assert.Equal(0, e.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_trigger_calls_a_snapshot_of_its_listeners_and_a_warm_one_allocates_nothing()
    {
        using var f = new GameFixture();
        int jumps = 0, hits = 0, late = 0;
        Action<Vector3> onJump = _ => jumps++;
        Action onLate = () => late++;
        Action onHit = null!;
        // a listener that triggers another event and subscribes one more while the event runs
        onHit = () =>
        {
            hits++;
            EventPool.Trigger("PlayerJump", Vector3.One);
            // This runs on each hit, but joining again only moves onLate to the end, so it is
            // still called once per trigger.
            EventPool.OptIn("PlayerHit", onLate);
        };
        EventPool.OptIn("PlayerJump", onJump);
        EventPool.OptIn("PlayerHit", onHit);
        EventPool.Trigger("PlayerHit");
        // the listener joined during the run is called from the next trigger on
        Assert.Equal((1, 1, 0), (hits, jumps, late));
        // During this run onLate is taken out and put back by onHit, yet it is called once,
        // because the run works from the listeners present when it began.
        EventPool.Trigger("PlayerHit");
        Assert.Equal((2, 2, 1), (hits, jumps, late));
        var bytes = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            EventPool.Trigger("PlayerHit");
            EventPool.Trigger("PlayerJump", Vector3.UnitX);
            // The difference is worked out before Add runs, so growth of the list itself stays out
            // of the measurement.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the triggers: " + string.Join(", ", bytes));
        // Each of the five rounds adds one hit, two jumps (one from inside onHit, one direct) and
        // one late call: 2 + 5 = 7, 2 + 10 = 12 and 1 + 5 = 6.
        Assert.Equal((7, 12, 6), (hits, jumps, late));
    }

    [Fact]
    public void Repeated_opt_in_calls_once_and_moves_the_listener_to_the_end()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        // Both delegates are kept in variables because a listener is found again by delegate
        // equality; the same lambda written out a second time would count as another listener.
        Action fa = () => calls.Add("f");
        Action ga = () => calls.Add("g");
        EventPool.OptIn("PlayerHit", fa);
        EventPool.OptIn("PlayerHit", fa);
        EventPool.Trigger("PlayerHit");
        Assert.Equal(new[] { "f" }, calls);

        calls.Clear();
        EventPool.OptIn("PlayerHit", ga);
        // f joined first, but joining again puts it behind g, so the order becomes g, f.
        EventPool.OptIn("PlayerHit", fa);
        EventPool.Trigger("PlayerHit");
        Assert.Equal(new[] { "g", "f" }, calls);

        calls.Clear();
        EventPool.OptOut("PlayerHit", ga);
        EventPool.OptOut("PlayerHit", ga); // absent: ignored
        EventPool.Trigger("PlayerHit");
        Assert.Equal(new[] { "f" }, calls);
    }

    [Fact]
    public void Signatures_are_kept_apart_per_argument_count()
    {
        using var f = new GameFixture();
        Vector3? jumped = null;
        bool plain = false;
        EventPool.OptIn<Vector3>("PlayerJump", v => jumped = v);
        // The key already holds a one-argument event for Vector3, so this listener is refused with
        // a logged error and no exception.
        EventPool.OptIn<int>("PlayerJump", _ => { });
        Assert.Equal(new[] { "This Key is already used for an event with a different signiture: PlayerJump" }, f.Log.Errors);
        // The same name without an argument is a separate event, so it is accepted, and neither
        // trigger below reaches the other's listener.
        EventPool.OptIn("PlayerJump", () => plain = true);

        EventPool.Trigger("PlayerJump", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), jumped);
        Assert.False(plain);
        EventPool.Trigger("PlayerJump");
        Assert.True(plain);

        // triggering with another argument type of the same count is a programming error, before any listener runs
        jumped = null;
        Assert.Throws<InvalidCastException>(() => EventPool.Trigger("PlayerJump", 5));
        // Leaving with the wrong argument type throws, unlike joining with it, which only logs.
        Assert.Throws<InvalidCastException>(() => EventPool.OptOut<int>("PlayerJump", _ => { }));
        Assert.Null(jumped);
    }

    [Fact]
    public void Two_and_three_argument_events_carry_their_values()
    {
        using var f = new GameFixture();
        string? got = null;
        EventPool.OptIn<string, int, float>("MousePos", (s, i, x) => got = $"{s}:{i}:{x}");
        // The first listener assigns and this one appends, so the final text also shows that the
        // events ran in the order triggered.
        EventPool.OptIn<string, int>("Pair", (s, i) => got += $"|{s}{i}");
        EventPool.Trigger("MousePos", "m", 3, 0.5f);
        EventPool.Trigger("Pair", "p", 7);
        Assert.Equal("m:3:0.5|p7", got);
    }

    [Fact]
    public void A_reload_clears_subscriptions_and_destroyed_listeners_are_skipped()
    {
        using var f = new GameFixture();
        f.Rt.Scenes.Register("Game", 1, () => { });
        f.Rt.LoadSceneNow("Game");
        var calls = new List<string>();
        var a = new GameObject("a").AddComponent<Listener>();
        var b = new GameObject("b").AddComponent<Listener>();
        a.calls = b.calls = calls;
        EventPool.OptIn("PlayerHit", a.OnHit);
        EventPool.OptIn("PlayerHit", b.OnHit);
        // The listener is destroyed without opting out, so its subscription is still there at the
        // trigger and the bus itself has to pass over it.
        EngineObject.Destroy(a.gameObject);
        f.Frames(1);
        EventPool.Trigger("PlayerHit");
        Assert.Equal(new[] { "b" }, calls);

        SceneManager.LoadScene("Game");
        // The requested load is carried out while this frame runs; joining before it would put c
        // on the old scene's bus.
        f.Frames(1);
        calls.Clear();
        var c = new GameObject("c").AddComponent<Listener>();
        c.calls = calls;
        EventPool.OptIn("PlayerHit", c.OnHit);
        EventPool.Trigger("PlayerHit");
        Assert.Equal(new[] { "c" }, calls);
    }

    [Fact]
    public void OptOut_before_any_bus_creates_none()
    {
        using var f = new GameFixture();
        f.Rt.Scenes.Register("Game", 1, () => { });
        f.Rt.LoadSceneNow("Game");
        // Leaving must not bring a bus into being just to remove nothing, whereas the trigger
        // further down does create one.
        EventPool.OptOut("PlayerHit", () => { });
        Assert.Null(EngineObject.FindObjectOfType<EventPool>());
        EventPool.Trigger("PlayerHit");
        Assert.NotNull(EngineObject.FindObjectOfType<EventPool>());
    }
}
