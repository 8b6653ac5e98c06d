/*
 * Checks the two ways the ball is shot: by a double tap, which costs shoot points, and by itself
 * at a target ahead once the energy is high enough. Each test sets up the score and places enemies
 * in a BallScene, queues scripted taps where needed, and steps frames so that the ball can react.
 * Whether a shot happened is mostly read from IsOwned, which turns false when the ball leaves the
 * footballer. At 60 frames a second, frame counts and seconds convert directly.
 */
using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Ball;

public class ShootingTests
{
    /// <summary>
    /// Queues two presses gapFrames apart and returns at once; nothing happens until the caller
    /// steps. The 3 taken off make up for the frames the taps use themselves, so a gap of 12 gives
    /// presses 0.2 s apart. The gap must be at least 3.
    /// </summary>
    private static void DoubleTap(BallScene s, int gapFrames = 12)
    {
        s.Tap();
        s.Host.Input.Wait(gapFrames - 3);
        s.Tap();
    }

    [Fact]
    public void A_double_tap_shoots_the_first_live_opponent_ahead_at_least_10_away_and_pays_5_coins_half_a_second_later()
    {
        using var s = new BallScene();
        s.Score.shootPoints = 5;
        // Each of the first five breaks one rule: too near, not ahead, dead, without a health
        // component, or, for the crate, without "Enemy" in its name. The keeper is the farthest
        // ahead, so choosing him means the others were passed over.
        s.Enemy("Enemy near", new Vector3(0, 0, 9.9f));
        s.Enemy("Enemy level", new Vector3(12, 0, 0));
        s.Enemy("Enemy dead", new Vector3(1, 0, 20), dead: true);
        s.Enemy("Enemy statue", new Vector3(-1, 0, 18), health: false);
        s.Enemy("Crate", new Vector3(0, 0, 15));
        GameObject target = s.Enemy("Enemy keeper", new Vector3(2, 0, 30));

        DoubleTap(s);
        s.Step(14); // through the second press
        Assert.True(s.Ball.isTargetingEnemy, "shot");
        // The aim point lies 7 beyond the opponent, here z = 37 for a keeper at z = 30.
        Assert.Equal(target.transform.position + 7f * Vector3.forward, s.Ball.target);
        Assert.False(s.Ball.IsOwned);
        // The points are spent at the moment of the shot, while the coins are still to come.
        Assert.Equal(0f, s.Score.shootPoints);
        Assert.Equal(0, s.Paid(CurrencyType.Coins));

        s.Wait(0.55f);
        Assert.Equal(5, s.Paid(CurrencyType.Coins));
        Assert.Equal(5, s.Paid(CurrencyType.InGame));

        // Back with the footballer 3 s after the shot; the shot's mark lasts one second more.
        s.Wait(2.5f);
        Assert.Same(s.Player.transform, s.Ball.follow!.target);
        Assert.True(s.Ball.isTargetingEnemy);
        s.Wait(1.05f);
        Assert.False(s.Ball.isTargetingEnemy);
    }

    [Theory]
    [InlineData(4f, 12, false)] // too few shoot points
    [InlineData(5f, 24, false)] // presses 0.4 s apart
    [InlineData(5f, 12, true)]
    [InlineData(5f, 18, true)]  // exactly 0.3 s apart is still a double tap
    [InlineData(5f, 19, false)]
    public void A_shot_needs_two_presses_within_0_3_s_and_5_shoot_points(float points, int gap, bool shoots)
    {
        using var s = new BallScene();
        s.Score.shootPoints = points;
        s.Enemy("Enemy", new Vector3(0, 0, 20));
        DoubleTap(s, gap);
        // The steps grow with the gap so that the second press is always reached.
        s.Step(gap + 2);
        Assert.Equal(shoots, !s.Ball.IsOwned);
        // Confirms the real spacing of the presses. The tolerance is far below one frame (about
        // 0.0167 s), so a gap wrong by a single frame fails.
        Assert.True(MathF.Abs(gap / 60f - s.Ball.timeSinceLastClick) < 1e-3f, s.Ball.timeSinceLastClick.ToString());
    }

    [Fact]
    public void Every_press_counts_so_a_third_press_soon_after_makes_another_double_tap()
    {
        using var s = new BallScene();
        s.Tap();
        s.Host.Input.Wait(9);
        s.Tap();
        s.Host.Input.Wait(9);
        s.Tap();
        s.Step(40);
        // 12 frames are 0.2 s. The third press is measured from the second; measured from the
        // first it would read 0.4.
        Assert.Equal(0.2f, s.Ball.timeSinceLastClick, 3);
        // Two double taps, no opponent and no shoot points: nothing was shot.
        Assert.True(s.Ball.IsOwned);
    }

    [Fact]
    public void No_tap_shot_while_one_is_under_way_while_jumping_or_while_detection_is_stopped()
    {
        using var s = new BallScene();
        s.Enemy("Enemy", new Vector3(0, 0, 20));
        // Points and opponent are both in place, so only the flag under test can stop the shot.
        // Each flag is cleared before the next one is set.
        s.Score.shootPoints = 5;
        s.Ball.isTargetingEnemy = true;
        DoubleTap(s);
        s.Step(14);
        Assert.True(s.Ball.IsOwned);

        s.Ball.isTargetingEnemy = false;
        s.Player.isJumping = true;
        DoubleTap(s);
        s.Step(14);
        Assert.True(s.Ball.IsOwned);

        s.Player.isJumping = false;
        s.Ball.stopAutoDetect = true;
        DoubleTap(s);
        s.Step(14);
        Assert.True(s.Ball.IsOwned);
        // Three refused attempts must not have spent any points.
        Assert.Equal(5f, s.Score.shootPoints);
    }

    [Fact]
    public void The_ready_mark_follows_the_shoot_points()
    {
        using var s = new BallScene();
        s.Score.shootPoints = 5;
        s.Step();
        Assert.True(s.ShootReady.activeSelf);
        // One point below the price of a shot is enough to hide the mark on the next frame.
        s.Score.shootPoints = 4;
        s.Step();
        Assert.False(s.ShootReady.activeSelf);
    }

    [Theory]
    [InlineData(0.5f, 10f, true)]
    [InlineData(0.49f, 10f, false)] // not enough energy
    [InlineData(0.9f, -5f, false)]  // behind the footballer
    public void Auto_shoot_throws_at_a_target_ahead_once_the_energy_is_at_least_a_half(float energy, float z, bool shoots)
    {
        using var s = new BallScene();
        s.Score.energy = energy;
        GameObject target = s.Enemy("Target", new Vector3(0, 0.5f, z), layer: BallTemplate.BallTargetLayer);
        s.Step(2);
        Assert.Equal(shoots, !s.Ball.IsOwned);
        // The remaining checks describe a shot under way, so the rows that expect none stop here.
        if (!shoots) return;
        // An auto shot aims 3 beyond its target, z = 13 here, and leaves the tap shot's mark
        // unset. The one pending entry is the ball's return.
        Assert.Equal(target.transform.position + 3f * Vector3.forward, s.Ball.target);
        Assert.False(s.Ball.isTargetingEnemy);
        Assert.Equal(1, s.Ball.PendingAutoSnips);
    }

    [Fact]
    public void Auto_shoot_works_while_a_tap_shot_is_still_marked_once_the_ball_is_back()
    {
        using var s = new BallScene();
        // The same mark blocks a tap shot, but it must not hold back an auto shot.
        s.Ball.isTargetingEnemy = true;
        s.Score.energy = 1f;
        s.Enemy("Target", new Vector3(0, 0.5f, 12), layer: BallTemplate.BallTargetLayer);
        s.Step(2);
        Assert.False(s.Ball.IsOwned);
    }

    [Fact]
    public void Stopped_returns_leave_the_ball_where_it_is()
    {
        using var s = new BallScene();
        s.Score.energy = 1f;
        GameObject target = s.Enemy("Target", new Vector3(0, 0.5f, 12), layer: BallTemplate.BallTargetLayer);
        s.Step(2);
        // With the target left standing, a ball that did come back could be shot again and look as
        // if it had never returned.
        EngineObject.Destroy(target);
        s.Ball.StopAutoSnipToPlayer();
        // Longer than the 3 s after which the ball would otherwise be back.
        s.Wait(4f);
        Assert.False(s.Ball.IsOwned);
        Assert.Equal(0, s.Ball.PendingAutoSnips);
    }

    [Fact]
    public void The_auto_shoot_query_allocates_nothing_per_frame()
    {
        using var s = new BallScene();
        s.Level.gameStart = true;
        s.Score.energy = 1f;
        // Colliders within reach on other layers: the query runs and finds nothing to shoot.
        s.Enemy("Enemy", new Vector3(0, 0, 8));
        s.Enemy("Crate", new Vector3(1, 0, 5), layer: 0);
        // Warm-up: first calls may allocate, so these frames run before the count starts.
        s.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(120);
        // The counter covers this thread only. It is read before the assertions so that their own
        // allocations stay out of the result.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(s.Ball.IsOwned);
        Assert.Equal(0, allocated);
    }
}
