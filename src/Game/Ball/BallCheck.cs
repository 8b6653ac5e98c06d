/*
 * Runs the closing shot of a level as one action. The process step takes a single tap, and Shoot
 * turns the arrow's aim and the player's energy into a launch through BallAdvanced, then starts a
 * pooled wait. Once the ball counts as at rest, BallStopped clears gameStart and ends the action.
 * ActionEndBehaviour settles the score and swaps the play UI for the win UI.
 */
using System.Collections;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Ball;

/// <summary>Waits for the one tap, shoots at the goal where the arrow points, and wins the level once the ball rests.</summary>
public class BallCheck : ActionBehaviour
{
    public bool canShot = true;
    public bool sfxPlayed;

    /// <summary>
    /// Looks the ball up on each poll, so this shared wait holds on to no particular scene's ball.
    /// </summary>
    private static readonly WaitUntil s_untilBallStopped = new(static () => BallAdvanced.Instance.HasBallStop());

    public override void ActionStartBehaviour()
    {
        UIManager ui = UIManager.Instance;
        if (ui.shootPanel.IsAlive()) ui.shootPanel!.SetActive(true);
    }

    public override void ActionProcessBehaviour()
    {
        if (canShot && Input.GetMouseButtonDown(0)) Shoot();

        // The multiplier grows by 1 per zone the ball passes; sfxPlayed is set even without a
        // living player, so the sound gets one chance.
        if (ScoreManager.Instance.scoreMultiplayer > 1f && !sfxPlayed)
        {
            Player? player = LevelManager.Instance.player;
            if (player.IsAlive()) SoundManager.Instance.PlaySFX(player!.winSFX, false);
            sfxPlayed = true;
        }
    }

    private void Shoot()
    {
        BallAngel angel = BallAngel.Instance;
        // Keeps the shot within 2 units of the centre line: an aim at x 3.4 becomes 2.
        float x = Mathf.Clamp(angel.GetXDir(), -2f, 2f);
        Transform? zone = ScoreMultiPlayersManager.Instance.CalculateFinalPoint();
        // Aims 2 units past the chosen zone so the ball crosses it. Energy 0.5 gives index 4, the
        // fifth zone, if there are that many.
        float z = zone is not null ? zone.position.Z + 2f : BallAdvanced.Instance.transform.position.Z + 10f;
        // From a start at height 0, this arc peaks at 2 and reaches height 1 after about 0.47 +
        // 0.33 = 0.8 s.
        BallAdvanced.Instance.Launch(new Vector3(x, 1f, z), -18f, 2f);
        canShot = false;
        UIManager ui = UIManager.Instance;
        if (ui.shootPanel.IsAlive()) ui.shootPanel!.SetActive(false);
        angel.StopRot();
        StartCoroutine(StartCheckBall());
    }

    private static readonly WaitForSeconds s_wait1s = new(1f);

    /// <summary>A second after the shot, waits for the ball to rest, then ends the level's play and this action.</summary>
    private IEnumerator StartCheckBall() => s_checks.Rent().For(this);

    private void BallStopped()
    {
        BallAdvanced ball = BallAdvanced.Instance;
        if (ball.rotateController is not null) ball.rotateController.enabled = false;
        LevelManager.Instance.gameStart = false;
        EndAction();
    }

    // a kept object: the shot starts its wait without allocating
    private static readonly SequencePool<CheckRun> s_checks = new();

    /// <summary>
    /// One prepared run is enough, as canShot lets a single shot through.
    /// </summary>
    protected override void Start() => s_checks.Prepare(1);

    private sealed class CheckRun : ReusableSequence
    {
        private BallCheck _check = null!;
        private int _step;

        public CheckRun For(BallCheck check)
        {
            _check = check;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    // Launch zeroes the velocity and the ball takes off on a later physics step,
                    // so checking at once would see a ball at rest and end the level.
                    Current = s_wait1s;
                    return true;
                case 1:
                    Current = s_untilBallStopped;
                    return true;
                case 2:
                    Current = null;
                    _check.BallStopped();
                    return false;
            }
            Current = null;
            return false;
        }

        /// <summary>
        /// The pool is static, so a kept run must not hold on to a finished level's component.
        /// </summary>
        protected override void Release() => _check = null!;
    }

    public override void ActionEndBehaviour()
    {
        ScoreManager.Instance.CalculateScore();
        UIManager ui = UIManager.Instance;
        SetActive(ui.winPanel, true);
        SetActive(ui.rewardBar, true);
        SetActive(ui.restartBTN, false);
        SetActive(LevelManager.Instance.verticalFog, false);
        SetActive(ui.energyBar, false);
        if (ui.yellowCard is not null) SetActive(ui.yellowCard.gameObject, false);
        SetActive(ui.settingBtn, false);
        ScreenFade.FadeIn(1f, Ease.Linear, 0, true, Vector3.Zero);
        if (ui.energyBarFill is not null && ui.energyBarFill.fillAmount == 1f) SetActive(ui.winHeartVFX, true);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    public override void ActionNextBehaviour() { }
}
