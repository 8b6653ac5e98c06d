using System.Collections;
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Camera = Zandoria.Engine.Rendering.Camera;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Runner;

/// <summary>
/// The footballer under the player's finger: runs forward along +z, steers and leans with the
/// drag, tackles on a downward swipe, jumps along a timed arc; takes hits, bounces back, falls,
/// loses (ragdoll) and is revived. It also carries the skill widget and the effects and sounds
/// other parts play.
/// </summary>
public partial class Player : SkillTemplate
{
    // ---- settings ----
    /// <summary>Forward speed in units per second.</summary>
    public float speed = 80f;
    /// <summary>Sideways units per unit of the "Mouse X" axis.</summary>
    public float sensitivty = 0.12f;
    /// <summary>Jump height above the straight line over normalised jump time 0 … 1.</summary>
    public Curve m_Curve = new();
    public GameObject? skillContainer;
    public RightToLeftText? skillText;
    public Image? skillFill;
    public Image? skillFillOuter;
    public Image? skillBadge;
    public Text? skillBarText;
    public Sprite? skillBadge2, skillBadge3, skillBadge4;
    public VirtualCamera? jumpCamera;
    public ParticleSystem? collectVFX, gateVFX, hitEnemyVFX;
    public GameObject? moveFX;
    public GameObject? shootEnemyVFX, shootEnemyVFX2;
    public AudioClip? failSFX, winSFX, hitSFX, jumpSFX;

    // ---- run-time state ----
    public NavMeshAgent? agent;
    public Animator? anim;
    public CapsuleCollider? mainCollider;
    public LeaningAnimator? leaningControl;
    public List<Rigidbody> rigidbodys = new();
    public bool stop;
    public bool autoMove = true;
    public bool isJumping;
    public bool isTackleing;
    public bool stopHit;
    public bool stopGatePass;
    public float defaultSpeed;
    /// <summary>Last steering direction: +1 right, −1 left.</summary>
    public float rotation;
    /// <summary>Where a revival places the footballer; set when its z is not 0.</summary>
    public Vector3 spawnPoint = Vector3.Zero;

    private const float TurnAngle = 20f;
    private const float TurnRate = 20f;
    private const float StraightenRate = 7f;

    private Action? _endTackle;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.updateRotation = false;
        anim = GetComponentInChildren<Animator>();
        mainCollider = GetComponent<CapsuleCollider>();
        leaningControl = GetComponentInChildren<LeaningAnimator>();
        rigidbodys.Clear();
        Transform? ownParent = transform.parent;
        foreach (Rigidbody rb in GetComponentsInChildren<Rigidbody>())
            if (rb.transform.parent != ownParent) rigidbodys.Add(rb);
        ControlRageDoll(false);
        defaultSpeed = speed;
        // what a tackle, a hit, a bounce, a loss and a jump start in play, made with the level
        _endTackle ??= EndTackle;
        PrepareTrouble();
        s_jumps.Prepare(1);
        // the touch reader is made with the scene when the scene has none, not by the first step of play
        _ = Swipe.Instance;
        CrowdManager.Instance.CrowdCheck();
    }

    public override void ProcessAbility()
    {
        MovementStep();
        AutomaticMovement();
        TackleCheck();
        if (anim is not null)
        {
            anim.SetFloat(HumanoidControllers.GameSpeed, GameManager.Instance.GameSpeed);
            anim.SetBool(HumanoidControllers.Run, !stop);
        }
    }

    private void MovementStep()
    {
        if (stop) return;
        AutoRotate? spin = BallAdvanced.Instance.rotateController;
        if (spin.IsAlive()) spin!.enabled = true;
        if (moveFX.IsAlive()) moveFX!.SetActive(true);
        if (!Swipe.Instance.isDraging)
        {
            autoMove = true;
            return;
        }
        autoMove = false;
        if (GameManager.IsTablet()) sensitivty = 0.1f;
        float dt = Time.deltaTime;
        float d = Input.GetAxis("Mouse X") * sensitivty;
        StepTo(transform.position + Vector3.UnitX * d);
        StepTo(transform.position + Vector3.UnitZ * (speed * dt));
        FollowTarget? center = LevelManager.Instance.pathCenter;
        Camera? cam = Camera.main;
        if (center.IsAlive() && cam is not null) center!.offset.X = transform.position.X - cam.transform.position.X;
        if (Input.GetMouseButton(0)) Turn(d, dt);
        else transform.rotation = Quaternion.Lerp(transform.rotation, Quaternion.Identity, Mathf.Clamp01(StraightenRate * dt));
    }

    /// <summary>Leans the heading up to 20° towards a fast drag; slower drags straighten it.</summary>
    private void Turn(float d, float dt)
    {
        float s = 10f * d;
        Quaternion target;
        float factor;
        if (MathF.Abs(s) > 1f)
        {
            rotation = s > 0f ? 1f : -1f;
            target = Quaternion.AngleAxis(rotation * TurnAngle, Vector3.UnitY);
            factor = TurnRate * dt;
        }
        else
        {
            target = Quaternion.Identity;
            factor = StraightenRate * dt;
        }
        transform.rotation = Quaternion.Lerp(transform.rotation, target, Mathf.Clamp01(factor));
    }

    private void AutomaticMovement()
    {
        if (!autoMove || stop) return;
        FollowTarget? center = LevelManager.Instance.pathCenter;
        Camera? cam = Camera.main;
        if (center.IsAlive())
        {
            if (cam is not null) center!.offset.Z = transform.position.Z - cam.transform.position.Z + 5f;
            transform.TurnToFace(center!.transform.position, 0.1f);
        }
        StepTo(transform.position + Vector3.UnitZ * (speed * Time.deltaTime));
        transform.eulerAngles = new Vector3(0f, transform.eulerAngles.Y, 0f);
    }

    /// <summary>Moves through the agent, so the mesh's edges bound the way; straight there without one.</summary>
    private void StepTo(Vector3 p)
    {
        if (agent is not null) agent.nextPosition = p;
        else transform.position = p;
    }

    private void TackleCheck()
    {
        if (!Swipe.Instance.swipeDown || isTackleing) return;
        isTackleing = true;
        stopHit = true;
        anim?.SetTrigger(HumanoidControllers.Tackle);
        // Not tied to this component: a loss does not cut the tackle short.
        GameManager.DelayedCall(2f, _endTackle ??= EndTackle);
    }

    private void EndTackle()
    {
        isTackleing = false;
        stopHit = false;
    }

    /// <summary>Jumps to <paramref name="endPoint"/> along <see cref="m_Curve"/>; refused while stopped.</summary>
    public void Jump(Vector3 endPoint, bool changeCamera, float duration)
    {
        if (stop) return;
        SoundManager.Instance.PlaySFX(jumpSFX, false);
        StartCoroutine(s_jumps.Rent().For(this, endPoint, changeCamera, duration));
        EventPool.Trigger("PlayerJump", endPoint);
    }

    private static readonly WaitForSeconds s_wait0_5s = new(0.5f);
    private static readonly WaitForSeconds s_wait0_3s = new(0.3f);

    // kept objects: a jump pad in play starts its jump without allocating
    private static readonly SequencePool<JumpRun> s_jumps = new();

    /// <summary>
    /// The jump: half a second crouched out of the way (no agent, no ball), the flight along the
    /// curve, then half a second to land and 0.8 s before he runs on with the ball.
    /// </summary>
    private sealed class JumpRun : ReusableSequence
    {
        private Player _p = null!;
        private BallAdvanced _ball = null!;
        private Vector3 _endPoint, _start, _end;
        private bool _changeCamera;
        private float _duration, _t;
        private int _step;

        public JumpRun For(Player p, Vector3 endPoint, bool changeCamera, float duration)
        {
            _p = p;
            _endPoint = endPoint;
            _changeCamera = changeCamera;
            _duration = duration;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            Player p = _p;
            switch (_step)
            {
                case 0:
                    p.isJumping = true;
                    p.anim?.SetTrigger(HumanoidControllers.Jump);
                    p.stop = true;
                    if (p.agent is not null) p.agent.enabled = false;
                    if (_changeCamera && p.jumpCamera.IsAlive()) p.jumpCamera!.priority = 11;
                    if (p.moveFX.IsAlive()) p.moveFX!.SetActive(false);
                    if (p.skillContainer.IsAlive()) p.skillContainer!.SetActive(false);
                    _ball = BallAdvanced.Instance;
                    _ball.gameObject.SetActive(false);
                    Current = s_wait0_5s;
                    _step = 1;
                    return true;
                case 1:
                    _start = p.transform.position;
                    _end = _endPoint + new Vector3(0f, p.agent?.baseOffset ?? 0f, 0f);
                    _t = 0f;
                    _step = 2;
                    goto case 2;
                case 2:
                    if (_t < 1f)
                    {
                        float h = p.m_Curve.Evaluate(_t);
                        p.transform.position = _start + (_end - _start) * Mathf.Clamp01(_t) + new Vector3(0f, h, 0f);
                        _t += Time.deltaTime / _duration;
                        Haptics.Vibrate();
                        Current = null;
                        return true;
                    }
                    Current = s_wait0_5s;
                    _step = 3;
                    return true;
                case 3:
                    if (_changeCamera && p.jumpCamera.IsAlive()) p.jumpCamera!.priority = 0;
                    if (p.agent is not null) p.agent.enabled = true;
                    Current = s_wait0_3s;
                    _step = 4;
                    return true;
                case 4:
                    Current = s_wait0_5s;
                    _step = 5;
                    return true;
                case 5:
                    if (p.skillContainer.IsAlive()) p.skillContainer!.SetActive(true);
                    if (_ball.IsAlive()) _ball.gameObject.SetActive(true);
                    p.stop = false;
                    p.isJumping = false;
                    p.autoMove = true;
                    break;
            }
            _step = 6;
            Current = null;
            return false;
        }

        protected override void Release()
        {
            _p = null!;
            _ball = null!;
        }
    }

    /// <summary>Stops (true) or releases (false) the footballer; automatic movement follows the release.</summary>
    public void StopMove(bool stop)
    {
        this.stop = stop;
        autoMove = !stop;
    }

    /// <summary>Colours the skill bar of the footballer the level manager holds; a colour that does not parse is skipped.</summary>
    public void ChangeBarColor(string outerHexColor, string innerHexColor)
    {
        Player? p = LevelManager.Instance.player;
        if (!p.IsAlive()) return;
        if (HtmlColor.TryParse(innerHexColor, out Color inner) && p!.skillFillOuter.IsAlive()) p.skillFillOuter!.color = inner;
        if (HtmlColor.TryParse(outerHexColor, out Color outer) && p!.skillFill.IsAlive()) p.skillFill!.color = outer;
    }

    /// <summary>Shows the badge of skill level 2, 3 or 4; any other level leaves it.</summary>
    public void ChangeSkillBadge(int level)
    {
        if (!skillBadge.IsAlive()) return;
        switch (level)
        {
            case 2: skillBadge!.sprite = skillBadge2; break;
            case 3: skillBadge!.sprite = skillBadge3; break;
            case 4: skillBadge!.sprite = skillBadge4; break;
        }
    }

    /// <summary>True: a ragdoll left to physics. False: an animated, navigating footballer.</summary>
    public void ControlRageDoll(bool enable)
    {
        bool animated = !enable;
        GameManager.RefreashRageDoll(animated, rigidbodys);
        if (enable)
        {
            // Limbs the animation moved carry the speed of that motion (sampled per physics step,
            // so up to twice the run); the ragdoll starts from rest instead and the fall's slide
            // carries it along.
            for (int i = 0; i < rigidbodys.Count; i++)
            {
                rigidbodys[i].velocity = Vector3.Zero;
                rigidbodys[i].angularVelocity = Vector3.Zero;
            }
        }
        if (mainCollider is not null) mainCollider.enabled = animated;
        if (leaningControl is not null) leaningControl.enabled = animated;
        if (anim is not null) anim.enabled = animated;
    }
}
