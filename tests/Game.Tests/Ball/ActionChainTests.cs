/*
 * Checks how chained actions start, run, end and hand over, and how a manager's list and a touch
 * zone drive them. Chain builds A followed by B and makes both actions and A's event listeners
 * write to one list, so a test can compare the order of calls across objects. TouchScene puts a
 * trigger zone around a given action, with a runner that tests move by setting its position and
 * then running frames. The GameFixture is created before either helper is called and disposed when
 * the test ends.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Ball;

namespace Zandoria.Game.Tests.Ball;

/// <summary>An action that writes each step it takes into a shared journal.</summary>
public class JournalAction : ActionBehaviour
{
    /// <summary>
    /// Starts as a private list so a lone action can log; tests replace it with a shared one where
    /// order between actions matters.
    /// </summary>
    public List<string> journal = new();
    public int processSteps;

    /// <summary>
    /// Records whether the object is active at the very moment of the start, which lets a test tell
    /// a start before switching on from one after it.
    /// </summary>
    public override void ActionStartBehaviour() => journal.Add(name + " start (object " + (gameObject.activeSelf ? "on" : "off") + ")");
    /// <summary>
    /// Counted instead of journalled, so the number of frames run does not alter the expected log.
    /// </summary>
    public override void ActionProcessBehaviour() => processSteps++;
    public override void ActionEndBehaviour() => journal.Add(name + " end");
    public override void ActionNextBehaviour() => journal.Add(name + " next");
}

public class ActionChainTests
{
    /// <summary>
    /// The flags go to A alone; B keeps its defaults and has no follower. The returned log is the
    /// very list both actions write to.
    /// </summary>
    private static (JournalAction a, JournalAction b, List<string> log) Chain(bool onStart = false, bool onEnd = false, bool wait = false, bool bInactive = false)
    {
        var log = new List<string>();
        JournalAction a = new GameObject("A").AddComponent<JournalAction>();
        var bGo = new GameObject("B");
        JournalAction b = bGo.AddComponent<JournalAction>();
        // Switched off only after the component is added, so B exists but its object is inactive
        // when A hands over.
        if (bInactive) bGo.SetActive(false);
        a.journal = b.journal = log;
        a.nextAction = b;
        a.playActionOnStart = onStart;
        a.playActionOnEnd = onEnd;
        a.waitNextActionCaller = wait;
        // These listeners share the journal with the overrides, so "A start" before "A started"
        // proves that the behaviour runs ahead of its event.
        a.actionStartEvent.AddListener(() => log.Add("A started"));
        a.actionEndEvent.AddListener(() => log.Add("A ended"));
        a.actionNextEvent.AddListener(() => log.Add("A handed over"));
        return (a, b, log);
    }

    [Fact]
    public void An_action_starts_once_runs_each_frame_until_it_ends_and_never_runs_again()
    {
        using var f = new GameFixture();
        var (a, _, log) = Chain();
        a.PlayAction();
        a.PlayAction();
        f.Frames(3);
        // Two plays and three frames give 3 steps, not 6: the second play adds no extra run.
        Assert.Equal(3, a.processSteps);
        a.EndAction();
        a.EndAction();
        a.PlayAction();
        f.Frames(3);
        // Still 3, because a play after the end is ignored and the ended action takes no further
        // steps.
        Assert.Equal(3, a.processSteps);
        Assert.Equal(new[] { "A start (object on)", "A started", "A end", "A ended" }, log);
        Assert.True(a.actionEnded);
        Assert.False(a.actionProcess);
    }

    [Fact]
    public void Hand_over_at_start_plays_the_follower_inside_play_before_its_object_is_switched_on()
    {
        using var f = new GameFixture();
        var (a, b, log) = Chain(onStart: true, bInactive: true);
        a.PlayAction();
        // B's start stands between "A started" and "A next", with its object still off. The
        // follower is therefore played first and activated later, all within the one PlayAction
        // call, as no frame runs here.
        Assert.Equal(new[] { "A start (object on)", "A started", "B start (object off)", "A next", "A handed over" }, log);
        Assert.True(b.gameObject.activeSelf);
        Assert.True(b.actionProcess);
    }

    [Fact]
    public void Hand_over_at_end_happens_once_even_when_ended_twice()
    {
        using var f = new GameFixture();
        var (a, b, log) = Chain(onEnd: true);
        a.PlayAction();
        Assert.False(b.actionProcess);
        a.EndAction();
        a.EndAction();
        Assert.Equal(1, log.Count(l => l == "A handed over"));
        Assert.True(b.actionProcess);
    }

    [Fact]
    public void An_action_ended_before_it_ran_never_runs_but_still_hands_over()
    {
        using var f = new GameFixture();
        var (a, b, _) = Chain(onEnd: true);
        // Ending comes first on purpose. The checks follow both calls, so they fix the outcome,
        // not which of the two calls hands over.
        a.EndAction();
        a.PlayAction();
        Assert.False(a.actionProcess);
        Assert.True(b.actionProcess);
    }

    [Fact]
    public void Waiting_for_the_caller_blocks_both_hand_overs_but_not_an_outside_call()
    {
        using var f = new GameFixture();
        var (a, b, log) = Chain(onStart: true, onEnd: true, wait: true);
        a.PlayAction();
        a.EndAction();
        Assert.False(b.actionProcess);
        Assert.DoesNotContain("A handed over", log);
        // The argument tells whether the waited-for caller is speaking: false stays blocked even
        // from outside, and only true lets B play.
        a.NextAction(false);
        Assert.False(b.actionProcess);
        a.NextAction(true);
        Assert.True(b.actionProcess);
    }

    [Fact]
    public void The_manager_plays_ends_and_moves_along_its_list_and_stays_on_the_last()
    {
        using var f = new GameFixture();
        // A's follower is B, but the manager's list below holds A and C, so the chain and the list
        // can be told apart.
        var (a, b, log) = Chain();
        JournalAction c = new GameObject("C").AddComponent<JournalAction>();
        c.journal = log;
        ActionManager m = new GameObject("Actions").AddComponent<ActionManager>();
        m.gameActions = [a, c];

        m.PlayCurrentAction();
        Assert.True(a.actionProcess);
        m.PlayNextAction(); // hands a over to b and plays c
        Assert.True(b.actionProcess);
        Assert.True(c.actionProcess);
        Assert.Equal(1, m.currentActionNumber);
        m.EndCurrentAction();
        Assert.True(c.actionEnded);
        // C is the last entry, index 1, so the number stays put. C has no follower either, yet its
        // next step still runs, and exactly once over the whole test.
        m.PlayNextAction();
        Assert.Equal(1, m.currentActionNumber);
        Assert.Equal(new[] { "C next" }, log.Where(l => l.StartsWith("C next", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_manager_without_actions_does_nothing()
    {
        using var f = new GameFixture();
        ActionManager m = new GameObject("Actions").AddComponent<ActionManager>();
        m.PlayCurrentAction();
        m.EndCurrentAction();
        m.PlayNextAction();
        Assert.Equal(0, m.currentActionNumber);
    }

    /// <summary>
    /// The zone sits at the origin and the runner starts ten units before it, outside. The runner's
    /// body is kinematic so that only the test moves it, and the next object starts inactive so
    /// that showing it can be observed.
    /// </summary>
    private static (ActionOnTouch touch, GameObject runner) TouchScene(JournalAction action)
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        ActionOnTouch touch = zone.AddComponent<ActionOnTouch>();
        touch.action = action;
        touch.actionIndicator = new GameObject("Marker");
        touch.nextAction = new GameObject("Shown on touch");
        touch.nextAction.SetActive(false);
        var runner = new GameObject("Runner") { layer = 7 };
        runner.transform.position = new Vector3(0, 0, -10);
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Rigidbody>().isKinematic = true;
        return (touch, runner);
    }

    [Fact]
    public void A_touch_plays_the_action_once_shows_the_next_object_and_hides_the_marker_on_end()
    {
        using var f = new GameFixture();
        var (a, _, _) = Chain();
        var (touch, runner) = TouchScene(a);
        touch.showActionOnTouch = true;
        touch.disableOnEnd = true;
        // Set although no leave will arrive: it shows that the action runs on because the collider
        // is off, not because ending on exit was disabled.
        touch.endActionOnExit = true;
        f.Frames(2);
        runner.transform.position = Vector3.Zero;
        f.Frames(3);
        Assert.True(a.actionProcess);
        Assert.True(touch.nextAction!.activeSelf);
        Assert.False(touch.actionCollider!.enabled);
        Assert.True(touch.actionIndicator!.activeSelf);
        // The collider went off with the touch, so no leave is reported: the action runs on.
        runner.transform.position = new Vector3(0, 0, 10);
        f.Frames(3);
        Assert.True(a.actionProcess);
        // Ending the action directly is enough to hide the marker; the touch reacts to the
        // action's end, not to the runner leaving.
        a.EndAction();
        Assert.False(touch.actionIndicator.activeSelf);
    }

    [Fact]
    public void Kept_colliders_end_the_action_on_leave_and_waiting_touches_leave_the_action_alone()
    {
        using var f = new GameFixture();
        var (a, _, _) = Chain();
        var (touch, runner) = TouchScene(a);
        // With the collider kept on, the leave is reported, so the same walk through the zone now
        // ends the action.
        touch.keepCollider = true;
        touch.endActionOnExit = true;
        touch.disableOnExit = true;
        f.Frames(2);
        runner.transform.position = Vector3.Zero;
        f.Frames(3);
        Assert.True(a.actionProcess);
        runner.transform.position = new Vector3(0, 0, 10);
        f.Frames(3);
        Assert.True(a.actionEnded);
        Assert.False(touch.actionIndicator!.activeSelf);

        var (b, _, _) = Chain();
        var (waiting, runner2) = TouchScene(b);
        // Moved 30 units aside before any frame runs, so the second pair never meets the first
        // zone or runner.
        waiting.transform.position = new Vector3(30, 0, 0);
        waiting.waitActionCaller = true;
        waiting.disableOnEnter = true;
        runner2.transform.position = new Vector3(30, 0, -10);
        f.Frames(2);
        runner2.transform.position = new Vector3(30, 0, 0);
        f.Frames(3);
        // Waiting suppresses only the play; the marker is still hidden on entry.
        Assert.False(b.actionProcess);
        Assert.False(waiting.actionIndicator!.activeSelf);
    }
}
