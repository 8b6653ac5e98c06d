using System.Collections;
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using Camera = Zandoria.Engine.Rendering.Camera;

namespace Zandoria.Game.Opponents;

/// <summary>
/// One follower of the crowd: runs beside the footballer through its agent, jumps when he jumps,
/// cheers at the shot, stops at his death and comes back at his revival; a hit taken while his
/// skill is below this follower's own requirement makes it walk away.
/// </summary>
public class Crowd : SkillTemplate
{
    /// <summary>Height above the straight jump line over normalised time 0..1.</summary>
    public Curve jumpCarve = new();
    public bool stop;
    public float runTime;
    public float randomX;
    public float requiredSkillPoint;
    public NavMeshAgent? agent;
    public Animator? anim;

    /// <summary>Followers far behind catch up fast and slow down as they arrive: 6 × distance, at most 30.</summary>
    public const float CatchUpFactor = 6f, MaxSpeed = 30f;
    /// <summary>Run time during which a hit never drives a follower away.</summary>
    public const float LoyalTime = 10f;
    public const float JumpDuration = 0.8f;
    public const float LeaveSpeed = 5f;
    public const float ReviveBehind = 3f;

    public const string JumpEvent = "PlayerJump", HitEvent = "PlayerHit", ReviveEvent = "PlayerRevive", ShootEvent = "ShootStart", DeadEvent = "PlayerDead";

    // the listeners it subscribes when it wakes, made once (a follower made with the scene makes them then)
    private Action<Vector3>? _onJump;
    private Action? _onHit, _onRevive, _onShoot, _onDead;

    /// <summary>
    /// Makes the listeners this follower subscribes at its start. Method groups: the bus sees this
    /// component as the target and skips it once destroyed.
    /// </summary>
    public void PrepareListeners()
    {
        if (_onJump is not null) return;
        _onJump = Jump;
        _onHit = LoseIntrest;
        _onRevive = PlayerRevive;
        _onShoot = ShootStart;
        _onDead = PlayerDead;
    }

    /// <summary>Listeners of the same events besides the followers' (the ball, the screens' feedback) that subscribe at their own starts, on the scene's first frame, after the room is made.</summary>
    public const int OtherListeners = 4;

    /// <summary>
    /// Makes room on the bus for <paramref name="followers"/> followers' listeners (and the few
    /// others still to subscribe), so the followers' starts in play allocate nothing.
    /// </summary>
    public static void ReserveListeners(int followers)
    {
        // and the jumps they all start at once when he jumps
        s_jumps.Prepare(followers);
        int room = followers + OtherListeners;
        EventPool.Reserve<Vector3>(JumpEvent, room);
        EventPool.Reserve(HitEvent, room);
        EventPool.Reserve(ReviveEvent, room);
        EventPool.Reserve(ShootEvent, room);
        EventPool.Reserve(DeadEvent, room);
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponentInChildren<Animator>();
        PrepareListeners();
        EventPool.OptIn(JumpEvent, _onJump!);
        EventPool.OptIn(HitEvent, _onHit!);
        EventPool.OptIn(ReviveEvent, _onRevive!);
        EventPool.OptIn(ShootEvent, _onShoot!);
        EventPool.OptIn(DeadEvent, _onDead!);
        randomX = Random.Range(-1.5f, 1.5f);
        requiredSkillPoint = Random.Range(5f, ScoreManager.Instance.skillPoint);
    }

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        runTime += Time.deltaTime;
        if (stop) return;
        Player? player = LevelManager.Instance.player;
        if (!player.IsAlive()) return;
        Vector3 goal = player!.transform.position + randomX * Vector3.UnitX;
        if (agent is not null && agent.isActiveAndEnabled)
        {
            agent.speed = MathF.Min(CatchUpFactor * Vector3.Distance(transform.position, goal), MaxSpeed);
            agent.destination = goal;
        }
        anim?.SetBool(HumanoidControllers.Run, true);
    }

    /// <summary>Heard on "PlayerJump" with his landing point; ignored while stopped.</summary>
    public void Jump(Vector3 endPoint)
    {
        if (stop) return;
        StartCoroutine(s_jumps.Rent().For(this, endPoint, JumpDuration));
    }

    private static readonly WaitForSeconds s_wait1s = new(1f);
    private static readonly WaitForSeconds s_wait0_5s = new(0.5f);
    private static readonly WaitForSeconds s_wait0_8s = new(0.8f);

    // kept objects: the followers' jumps after his start without allocating
    private static readonly SequencePool<JumpRun> s_jumps = new();

    /// <summary>
    /// A follower's jump: it holds still for a second, crouches out of its agent for half a second,
    /// flies along its own lane to the landing line, and runs on 1.3 s later.
    /// </summary>
    private sealed class JumpRun : ReusableSequence
    {
        private Crowd _c = null!;
        private Vector3 _endPoint, _from, _to;
        private float _duration, _t;
        private int _step;

        public JumpRun For(Crowd c, Vector3 endPoint, float duration)
        {
            _c = c;
            _endPoint = endPoint;
            _duration = duration;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            Crowd c = _c;
            switch (_step)
            {
                case 0:
                    if (c.agent is not null && c.agent.isActiveAndEnabled) c.agent.destination = c.transform.position;
                    Current = s_wait1s;
                    _step = 1;
                    return true;
                case 1:
                    c.anim?.SetTrigger(HumanoidControllers.Jump);
                    c.stop = true;
                    if (c.agent is not null) c.agent.enabled = false;
                    Current = s_wait0_5s;
                    _step = 2;
                    return true;
                case 2:
                    _from = c.transform.position;
                    // The follower keeps its own lane.
                    _to = new Vector3(_from.X, _endPoint.Y, _endPoint.Z) + (c.agent?.baseOffset ?? 0f) * Vector3.UnitY;
                    _t = 0f;
                    _step = 3;
                    goto case 3;
                case 3:
                    if (_t < 1f)
                    {
                        c.transform.position = _from + (_to - _from) * Mathf.Clamp01(_t) + c.jumpCarve.Evaluate(_t) * Vector3.UnitY;
                        _t += Time.deltaTime / _duration;
                        Current = null;
                        return true;
                    }
                    Current = s_wait0_5s;
                    _step = 4;
                    return true;
                case 4:
                    if (c.agent is not null) c.agent.enabled = true;
                    Current = s_wait0_8s;
                    _step = 5;
                    return true;
                case 5:
                    c.stop = false;
                    break;
            }
            _step = 6;
            Current = null;
            return false;
        }

        protected override void Release() => _c = null!;
    }

    /// <summary>Heard on "PlayerHit": leaves when his skill has fallen below this follower's requirement, after its first 10 s.</summary>
    public void LoseIntrest()
    {
        if (stop || runTime < LoyalTime || ScoreManager.Instance.skillPoint >= requiredSkillPoint) return;
        Leave();
    }

    /// <summary>The level manager's punishment: leaves unless already stopped.</summary>
    public void ForceLoseIntrest()
    {
        if (stop) return;
        Leave();
    }

    private void Leave()
    {
        stop = true;
        if (agent is not null && agent.isActiveAndEnabled)
        {
            agent.speed = LeaveSpeed;
            Camera? cam = Camera.main;
            Vector3 c = cam is not null ? cam.transform.position : transform.position;
            agent.destination = new Vector3(c.X, CrowdManager.SpawnHeight, c.Z - CrowdManager.SpawnBehindCamera);
        }
        CrowdManager.Instance.currentCrowdAmount -= 1;
        Destroy(gameObject, 1f);
    }

    public void PlayerDead()
    {
        stop = true;
        anim?.SetBool(HumanoidControllers.Run, false);
        if (agent is not null && agent.isActiveAndEnabled) agent.destination = transform.position + Vector3.UnitZ;
    }

    public void ShootStart()
    {
        stop = true;
        anim?.SetBool(HumanoidControllers.Run, false);
        anim?.SetTrigger(HumanoidControllers.Win);
        if (agent is not null && agent.isActiveAndEnabled) agent.destination = transform.position + Vector3.UnitZ;
    }

    public void PlayerRevive()
    {
        Player? player = LevelManager.Instance.player;
        if (player.IsAlive())
        {
            Vector3 at = player!.transform.position - ReviveBehind * Vector3.UnitZ;
            transform.position = at;
            if (agent is not null && agent.isActiveAndEnabled) agent.Warp(at);
        }
        stop = false;
    }
}
