/*
 * Plays the closing shot of a level in a small built scene and checks each stage, from the
 * swinging arrow to the payout. Scene() builds the parts once per test, and the returned Shot
 * keeps the references the tests read back. The walking action is the one in the manager's list;
 * it hands over to the shooting action, which waits for a tap, launches the ball and ends once the
 * ball rests. Time moves only when a test calls Step, Wait or StepUntil, so taps and field changes
 * take effect on the frames stepped after them.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Tests.Ball;

public class ShotSequenceTests
{
    /// <summary>
    /// The fields are null! because the scene's extra callback fills them, not a constructor;
    /// Events grows as the pool raises the event subscribed to in Scene().
    /// </summary>
    internal sealed class Shot
    {
        public BallAngel Angel = null!;
        public ShootPoint Walk = null!;
        public BallCheck Check = null!;
        public ScoreMultiPlayersManager Zones = null!;
        public Image[] Arrows = null!;
        public readonly List<string> Events = new();
    }

    /// <summary>The ball scene with a ground, the arrow, the two actions in the manager's list and ten zones from z = 10.</summary>
    internal static (BallScene s, Shot shot) Scene()
    {
        var shot = new Shot();
        var s = new BallScene(ground: true, extra: () =>
        {
            var arrow = new GameObject("Arrow");
            shot.Angel = arrow.AddComponent<BallAngel>();
            // The aim point is a child of the arrow, so turning the arrow carries it sideways and
            // its x gives the shot's direction.
            shot.Angel.shootPoint = GameObject.Create("Aim", new Vector3(0, 0, 6.5f), arrow.transform);
            shot.Angel.ui = new GameObject("Arrow interface");
            // Starts hidden so that a test can tell that the sequence itself switched it on.
            shot.Angel.ui.SetActive(false);
            shot.Angel.startSprite = Sprites.Arrow;
            shot.Angel.defaultSprite = Sprites.DotFilled;
            shot.Arrows = [UiElements.Create<Image>("A0", null), UiElements.Create<Image>("A1", null), UiElements.Create<Image>("A2", null)];
            shot.Angel.arrowImages = shot.Arrows;

            shot.Walk = new GameObject("Walk to the spot").AddComponent<ShootPoint>();
            shot.Check = new GameObject("Shoot").AddComponent<BallCheck>();
            // Only the walk goes into the manager's list below; the shot is reached through
            // nextAction, and playActionOnEnd makes the handover happen without a second call.
            shot.Walk.nextAction = shot.Check;
            shot.Walk.playActionOnEnd = true;
            new GameObject("Actions").AddComponent<ActionManager>().gameActions = [shot.Walk];

            var zones = new GameObject("Zones");
            shot.Zones = zones.AddComponent<ScoreMultiPlayersManager>();
            // Zones stand 4 apart at z = 10, 14, 18 and so on up to 46, so the third (i = 2) is at
            // z = 18.
            for (int i = 0; i < 10; i++)
            {
                var z = GameObject.Create("Zone " + (i + 1), new Vector3(0, 0, 10 + 4 * i), zones.transform);
                z.layer = GameLayers.Triggers;
                BoxCollider box = z.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Centre 4 and height 6 make the box span y from 1 to 7, with x from -6 to 6 and
                // only half a unit of depth either way.
                box.center = new Vector3(0, 4, 0);
                box.size = new Vector3(12, 6, 1);
                // The target is a layer mask, not a layer number, hence the shift.
                z.AddComponent<ScoreMultiplayPoint>().target = 1 << GameLayers.Ball;
            }
        });
        EventPool.OptIn("ShootStart", () => shot.Events.Add("ShootStart"));
        return (s, shot);
    }

    [Fact]
    public void The_arrow_swings_between_plus_and_minus_18_degrees_until_stopped()
    {
        var (s, shot) = Scene();
        using (s)
        {
            float max = 0f, min = 0f, minAim = 0f;
            // 250 frames are a little over four seconds at 60 a second, long enough for the arrow
            // to reach both ends of its swing.
            for (int i = 0; i < 250; i++)
            {
                s.Step();
                max = MathF.Max(max, Yaw(shot.Angel.transform));
                min = MathF.Min(min, Yaw(shot.Angel.transform));
                minAim = MathF.Min(minAim, shot.Angel.GetXDir());
            }
            Assert.Equal(18f, max, 1);
            Assert.Equal(-18f, min, 1);
            // The aim is 6.5 ahead: 6.5 sin 18° is just over 2 units to the side.
            Assert.InRange(minAim, -2.05f, -1.95f);
            s.Wait(0.7f);
            shot.Angel.StopRot();
            // The angle is read right after the stop and compared a full second later, so any
            // swing that went on would show.
            float frozen = Yaw(shot.Angel.transform);
            s.Wait(1f);
            Assert.Equal(frozen, Yaw(shot.Angel.transform), 3);
        }
    }

    private static float Yaw(Transform t)
    {
        // Euler angles come back as 0 to 360, so a turn to the left reads as 342 and must become
        // -18 before a minimum means anything.
        float y = t.eulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void The_arrow_images_light_one_every_tenth_of_a_second_and_alternate_sprites_each_pass()
    {
        var (s, shot) = Scene();
        using (s)
        {
            Sprite start = shot.Angel.startSprite!, other = shot.Angel.defaultSprite!;
            // The first frame painted image 0; then one more every 0.1 s.
            Assert.Same(start, shot.Arrows[0].sprite);
            Assert.Null(shot.Arrows[1].sprite);
            // Image 1 is due at 0.1 s and image 2 at 0.2 s, so 0.25 s falls between two changes
            // and a frame more or less does not matter.
            s.Wait(0.25f);
            Assert.Same(start, shot.Arrows[2].sprite);
            // At 0.35 s the second pass has repainted image 0 (due at 0.3 s) but not yet image 1
            // (due at 0.4 s), so both sprites are on show at once.
            s.Wait(0.1f);
            Assert.Same(other, shot.Arrows[0].sprite);
            Assert.Same(start, shot.Arrows[1].sprite);
            shot.Angel.StopRot();
            // Half a second would have taken the second pass over image 1; its unchanged sprite
            // proves that the stop also halts the painting.
            s.Wait(0.5f);
            Assert.Same(start, shot.Arrows[1].sprite);
        }
    }

    [Fact]
    public void The_sequence_walks_hands_over_the_ball_shoots_on_one_tap_and_wins_once_the_ball_rests()
    {
        var (s, shot) = Scene();
        using (s)
        {
            s.Level.gameStart = true;
            s.Score.energy = 0.3f; // third zone, at z = 18
            s.Score.coinCount = 7;
            // A full bar goes with the heart effect and the sound checked at the end; the test
            // below fills it to 0.9 and expects neither.
            s.Ui.energyBarFill!.fillAmount = 1f;

            // A tap before the sequence does nothing.
            s.Tap();
            s.Step(3);
            Assert.True(shot.Check.canShot);

            // Cleared so that the later check on the follow target can only pass if the sequence
            // set it again.
            s.Ball.follow!.target = null;
            ActionManager.Instance.PlayCurrentAction();
            s.Step(2);
            Assert.True(shot.Walk.actionEnded);
            Assert.True(shot.Check.actionProcess);
            Assert.Same(s.Player.transform, s.Ball.follow!.target);
            Assert.True(s.Player.stop);
            Assert.False(s.Player.autoMove);
            Assert.True(shot.Angel.ui!.activeSelf);
            // The arrow is placed one unit ahead of wherever the player stopped, at a fixed x and
            // height.
            Assert.Equal(new Vector3(0.16f, 2f, s.Player.transform.position.Z + 1f), shot.Angel.transform.position);
            Assert.Equal(new[] { "ShootStart" }, shot.Events);
            Assert.True(s.Ui.shootPanel!.activeSelf);
            Assert.False(s.Level.verticalFog!.activeSelf);

            // The aim is far right: the shot goes to x = 2.
            shot.Angel.shootPoint!.transform.position = new Vector3(5, 0, 6.5f);
            s.Tap();
            s.Step(2);
            Assert.False(shot.Check.canShot);
            // An aim at x = 5 is cut to 2, so a shot cannot leave the zones sideways; the energy
            // of 0.3 gives the depth of 20, just past the third zone at 18.
            Assert.Equal(new Vector3(2f, 1f, 20f), s.Ball.target);
            Assert.False(s.Ui.shootPanel.activeSelf);
            Assert.True(shot.Angel.stopRot);
            Vector3 aimed = s.Ball.target;
            // A second tap while the ball is under way must not aim again, which the unchanged
            // target shows.
            s.Tap();
            s.Step(3);
            Assert.Equal(aimed, s.Ball.target);

            // The limit of 20 seconds turns a ball that never rests into a failure instead of an
            // endless loop.
            Assert.True(s.Host.StepUntil(() => shot.Check.actionEnded, 60 * 20), "the ball came to rest");
            Assert.True(s.Ball.HasBallStop());
            Assert.False(s.Level.gameStart);
            Assert.True(s.Score.scoreMultiplayer >= 3f);
            Assert.True(shot.Check.sfxPlayed);
            Assert.True(s.Ui.winPanel!.activeSelf);
            Assert.True(s.Ui.rewardBar!.activeSelf);
            Assert.False(s.Ui.restartBTN!.activeSelf);
            Assert.False(s.Ui.energyBar!.activeSelf);
            Assert.False(s.Ui.settingBtn!.activeSelf);
            Assert.False(s.Ui.yellowCard!.gameObject.activeSelf);
            Assert.True(s.Ui.winHeartVFX!.activeSelf);
            Assert.False(s.Ball.rotateController!.enabled);
            // The payout is the bonus over the seven collected coins, rounded, plus those seven.
            // With a multiplier of 3 that is 21 - 7 = 14, plus 7 = 21; with 3.5 the bonus of 17.5
            // rounds to the even 18 and the payout is 25.
            long expected = (long)MathF.Round(s.Score.scoreMultiplayer * 7f - 7f, MidpointRounding.ToEven) + 7;
            Assert.Equal(expected, s.Score.totalClaimCoin);
        }
    }

    [Fact]
    public void A_ball_at_rest_within_the_first_second_ends_the_level_at_the_one_second_mark()
    {
        var (s, shot) = Scene();
        using (s)
        {
            s.Level.gameStart = true;
            s.Ui.energyBarFill!.fillAmount = 0.9f;
            // The shooting action is played directly, without the walk, since only its ending is
            // under test here.
            shot.Check.PlayAction();
            s.Tap();
            s.Step(2);
            // Hold the ball still: it rests from the start.
            s.Ball.ballRB!.isKinematic = true;
            s.Ball.usePhysics = false;
            int frames = 0;
            // The cap of 200 frames ends the loop if the action never finishes, and the range
            // check below then fails.
            while (!shot.Check.actionEnded && frames < 200)
            {
                s.Step();
                frames++;
            }
            // One second is 60 frames; the margin of two covers the frames already stepped after
            // the tap and the rounding of the timer.
            Assert.InRange(frames, 58, 62);
            Assert.False(s.Ui.winHeartVFX!.activeSelf);
            Assert.False(shot.Check.sfxPlayed);
        }
    }
}
