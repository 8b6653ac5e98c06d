using System.Collections;
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Runner;

// Hits, bounce-back, falls, the loss of the run and the revival.
public partial class Player
{
    private const float SlowFactor = 1.3f;

    /// <summary>
    /// The game screens' lose panel. It joins the screens (UIManager) with the lose and revive
    /// screens; until then it is read by name from whatever screens object the scene has, and
    /// this is the one place to change to <c>UIManager.Instance.losePanel</c> when it lands.
    /// </summary>
    /// <summary>The fader of a loss's dip to black and a revival's clearing.</summary>
    public const int LossFader = 1;

    private static GameObject? LosePanel() => UIManager.Instance.losePanel;
    private Action? _bounceEnded;

    /// <summary>
    /// Takes a hit: a point of score and one second without further hits. A stopping hit halts the
    /// footballer for 0.6 s, a slowing one runs him at 1/1.3 of his speed for 0.6 s. At score 0 the
    /// run is lost instead.
    /// </summary>
    public void Hit(bool stop)
    {
        if (stopHit) return;
        ScoreManager score = ScoreManager.Instance;
        if (score.score == 0f)
        {
            Lose();
            return;
        }
        SoundManager.Instance.PlaySFX(hitSFX, false);
        Haptics.HeavyImpact();
        score.AddScore(-1);
        EventPool.Trigger("PlayerHit");
        if (stop) anim?.SetTrigger(HumanoidControllers.Hurt);
        else anim?.SetBool(HumanoidControllers.Injured, true);
        StartCoroutine(HitCD(stop));
    }

    private static readonly WaitForSeconds s_wait0_6s = new(0.6f);
    private static readonly WaitForSeconds s_wait0_4s = new(0.4f);

    /// <summary>A hit's cool-down: stopped (or slowed) for 0.6 s, safe from hits for 1 s.</summary>
    private IEnumerator HitCD(bool stopRun) => s_hits.Rent().For(this, stopRun);

    // kept objects: hits, losses and revivals in play start their sequences without allocating
    private static readonly SequencePool<HitRun> s_hits = new();
    private static readonly SequencePool<LoseRun> s_losses = new();
    private static readonly SequencePool<ReviveRun> s_revivals = new();

    /// <summary>Makes, with the level, what his hits, loss and revival start in play.</summary>
    private void PrepareTrouble()
    {
        s_hits.Prepare(1);
        s_losses.Prepare(1);
        s_revivals.Prepare(1);
        _bounceEnded ??= BounceEnded;
        // the dip to black of a loss is its own fader's: made with the level, not at the first loss
        _ = ScreenFade.Overlay(LossFader);
    }

    private sealed class HitRun : ReusableSequence
    {
        private Player _p = null!;
        private bool _stopRun;
        private int _step;

        public HitRun For(Player p, bool stopRun)
        {
            _p = p;
            _stopRun = stopRun;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            Player p = _p;
            switch (_step++)
            {
                case 0:
                    if (_stopRun) p.stop = true;
                    else p.speed /= SlowFactor;
                    p.stopHit = true;
                    Current = s_wait0_6s;
                    return true;
                case 1:
                    if (_stopRun) p.stop = false;
                    else p.speed *= SlowFactor;
                    p.anim?.SetBool(HumanoidControllers.Injured, false);
                    Current = s_wait0_4s;
                    return true;
                case 2:
                    p.stopHit = false;
                    break;
            }
            Current = null;
            return false;
        }

        protected override void Release() => _p = null!;
    }

    /// <summary>Slides 5 units back over 0.8 s (a gate he cannot afford), stopped meanwhile.</summary>
    public void BounceBack()
    {
        stop = true;
        if (agent is not null) agent.enabled = false;
        anim?.SetTrigger(HumanoidControllers.Hurt);
        if (agent is not null) agent.obstacleAvoidanceType = ObstacleAvoidanceType.None;
        transform.JumpTo(transform.position + Vector3.back * 5f, 0f, 1, 0.8f).OnComplete(_bounceEnded ??= BounceEnded);
    }

    private void BounceEnded()
    {
        if (agent is not null) agent.enabled = true;
        stop = false;
    }

    /// <summary>A hole under the footballer: the run is lost and the body tumbles on; ignored during a jump.</summary>
    public void Fall()
    {
        if (isJumping) return;
        Lose();
        transform.MoveTo(transform.position + Vector3.forward * 10f, 1.5f);
        spawnPoint = transform.position + Vector3.back * 15f;
    }

    private static readonly Action s_uncoverAfterRevive = static () => ScreenFade.FadeIn(0.2f, Ease.Linear, LossFader, true);

    /// <summary>Loses the run: ragdoll, every sequence stopped, the lose panel 1.5 s later. Only the first loss of a run counts.</summary>
    public void Lose()
    {
        LevelManager level = LevelManager.Instance;
        if (!level.gameStart) return;
        SoundManager.Instance.PlaySFX(failSFX, false);
        StopPlayer();
        ControlRageDoll(true);
        StopAllCoroutines();
        StartCoroutine(LoseCo());
        level.gameStart = false;
        Haptics.Vibrate();
        if (skillContainer.IsAlive()) skillContainer!.SetActive(false);
        if (level.skillCamera.IsAlive()) level.skillCamera!.SetActive(false);
        isDead = true;
        EventPool.Trigger("PlayerDead");
    }

    /// <summary>The agent lets go of the object and stops; the run animation ends.</summary>
    public void StopPlayer()
    {
        if (agent is not null)
        {
            agent.updatePosition = false;
            agent.updateRotation = false;
            agent.isStopped = true;
            agent.enabled = false;
        }
        anim?.SetBool(HumanoidControllers.Run, false);
    }

    private static readonly WaitForSeconds s_wait1_5s = new(1.5f);

    /// <summary>The lose panel and the dip to black, 1.5 s after the loss.</summary>
    private IEnumerator LoseCo() => s_losses.Rent().Ready();

    private static void ShowLoss()
    {
        GameObject? panel = LosePanel();
        if (panel.IsAlive()) panel!.SetActive(true);
        ScreenFade.FadeIn(1f, Ease.Linear, LossFader, true);
    }

    private sealed class LoseRun : ReusableSequence
    {
        private int _step;

        public LoseRun Ready()
        {
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            Current = null;
            switch (_step++)
            {
                case 0:
                    Current = s_wait1_5s;
                    return true;
                case 1:
                    ShowLoss();
                    break;
            }
            return false;
        }
    }

    /// <summary>
    /// Puts the footballer back on the track (15 units behind a fall, else 6 behind where he lay,
    /// at x = 0), resumes the run at once, stands him for 1.6 s and shields him from hits for 3.1 s.
    /// </summary>
    public void Revive()
    {
        LevelManager level = LevelManager.Instance;
        if (level.skillCamera.IsAlive()) level.skillCamera!.SetActive(true);
        StopAllCoroutines();
        gameObject.KillTweens(false);
        // A loss can cut a slowing hit's cool-down short before it restored the speed; without
        // this every such loss would leave him slower for the rest of the run.
        speed = defaultSpeed;
        // Likewise a loss in mid-jump leaves the jump's state behind.
        isJumping = false;
        if (jumpCamera.IsAlive()) jumpCamera!.priority = 0;
        gameObject.SetActive(true);
        ControlRageDoll(false);
        level.gameStart = true;
        Haptics.Vibrate();
        // the dip to black hides the jump back; the view must clear again, or the cover would keep
        // every later tap (the win panel's claim included) off the interface for the rest of the run
        ScreenFade.FadeOut(0.2f, Ease.Linear, LossFader, true);
        GameManager.DelayedCall(0.2f, s_uncoverAfterRevive);

        Vector3 at = spawnPoint.Z != 0f ? spawnPoint : transform.position + Vector3.back * 6f;
        transform.position = new Vector3(0f, at.Y, at.Z);
        FollowTarget? center = level.pathCenter;
        if (center.IsAlive())
        {
            center!.offset.X = 0f;
            Vector3 c = center.transform.position;
            center.transform.position = new Vector3(0f, c.Y, c.Z);
        }
        if (agent is not null)
        {
            agent.enabled = true;
            agent.updatePosition = true;
            agent.isStopped = false;
        }
        spawnPoint = Vector3.Zero;
        StartCoroutine(ReviveCD());
        isDead = false;
        EventPool.Trigger("PlayerRevive");
    }

    private static readonly WaitForSeconds s_wait1s = new(1f);

    /// <summary>After a revival: still for 0.6 s, running again after 1.6 s, hit-proof until 3.1 s.</summary>
    private IEnumerator ReviveCD() => s_revivals.Rent().For(this);

    private sealed class ReviveRun : ReusableSequence
    {
        private Player _p = null!;
        private int _step;

        public ReviveRun For(Player p)
        {
            _p = p;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            Player p = _p;
            switch (_step++)
            {
                case 0:
                    p.stop = true;
                    p.stopHit = true;
                    p.transform.eulerAngles = Vector3.Zero;
                    Current = s_wait0_6s;
                    return true;
                case 1:
                    p.autoMove = true;
                    Current = s_wait1s;
                    return true;
                case 2:
                    p.stop = false;
                    GameObject? panel = LosePanel();
                    if (panel.IsAlive()) panel!.SetActive(false);
                    if (p.skillContainer.IsAlive()) p.skillContainer!.SetActive(true);
                    Current = s_wait1_5s;
                    return true;
                case 3:
                    p.stopHit = false;
                    break;
            }
            Current = null;
            return false;
        }

        protected override void Release() => _p = null!;
    }
}
