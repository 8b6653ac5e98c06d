using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Ball;

/// <summary>
/// The ball's shots in steady frames of play: a tap shot, an auto shot, the return to the
/// footballer and the final shot with its wait for the ball to rest start kept sequences, so once
/// each has run (the runtime's first calls) they allocate nothing.
/// </summary>
[Collection(ProbeCollection.Name)]
public class BallFrameAllocationTests
{
    [Fact]
    public void Auto_shots_tap_shots_and_the_returns_allocate_nothing_after_the_first_of_each()
    {
        using var s = new BallScene();
        s.Score.energy = 1f;
        GameObject auto = s.Enemy("Target", new Vector3(0, 0.5f, 12), layer: BallTemplate.BallTargetLayer);
        s.Enemy("Enemy keeper", new Vector3(2, 0, 30));
        s.Haptics.Played.Capacity = 1024;
        using var charges = new SiteCharges(typeof(BallAdvanced));
        // a launch sets its own gravity (auto shots −50, tap shots −150); a reset puts back −18
        int autoShots = 0, tapShots = 0;
        float gravity = Physics.gravity.Y;
        void Step(bool keep)
        {
            charges.Step(() => s.Step(), keep);
            float g = Physics.gravity.Y;
            if (g != gravity && g == -50f) autoShots++;
            if (g != gravity && g == -150f) tapShots++;
            gravity = g;
        }

        // the target within reach is shot at, the ball comes back 3 s later and goes again
        for (int f = 0; f < 60 * 13; f++) Step(keep: f > 60 * 4);
        Assert.True(autoShots >= 3, $"{autoShots} auto shots");
        EngineObject.Destroy(auto);
        for (int round = 0; round < 3; round++)
        {
            for (int f = 0; f < 60 * 8 && !(s.Ball.IsOwned && !s.Ball.isTargetingEnemy); f++) Step(keep: true);
            Assert.True(s.Ball.IsOwned, "the ball is back");
            s.Score.shootPoints = 5;
            s.Tap();
            s.Host.Input.Wait(9);
            s.Tap();
            // the first tap shot is the warm-up of its path
            for (int f = 0; f < 60 * 5; f++) Step(keep: round > 0);
        }
        Assert.Equal(3, tapShots);
        Assert.Equal(15L, s.Paid(CurrencyType.Coins));
        // the ball's own ticks, sequences and contacts; the payout its tween calls is the balance's
        // and the save's, which their own tests count
        List<string> charged = charges.Charged().Where(l => !l.Contains(".tween ", StringComparison.Ordinal)).ToList();
        Assert.True(charged.Count == 0, string.Join("\n", charged));
    }

    [Fact]
    public void The_final_shot_and_its_wait_for_the_ball_to_rest_allocate_nothing_the_second_time()
    {
        for (int run = 0; run < 2; run++)
        {
            var (s, shot) = ShotSequenceTests.Scene();
            using (s)
            {
                using var charges = new SiteCharges(typeof(BallAdvanced), typeof(BallCheck), typeof(ShootPoint));
                // the scene's own record of the bus's events: room for them
                shot.Events.Capacity = 16;
                s.Level.gameStart = true;
                s.Score.energy = 0.3f;
                s.Ball.follow!.target = null;
                ActionManager.Instance.PlayCurrentAction();
                Assert.True(StepUntil(s, charges, true, () => shot.Check.actionProcess, 120), "the shot is ready");
                s.Tap();
                Assert.True(StepUntil(s, charges, true, () => shot.Check.actionEnded, 60 * 20), "the ball came to rest");
                Assert.False(s.Level.gameStart);
                // the first run in the process is the warm-up
                List<string> charged = charges.Charged();
                if (run == 1) Assert.True(charged.Count == 0, string.Join("\n", charged));
            }
        }
    }

    private static bool StepUntil(BallScene s, SiteCharges charges, bool keep, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) charges.Step(() => s.Step(), keep);
        return condition();
    }
}
