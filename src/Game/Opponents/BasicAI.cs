using System.Collections;
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Opponents;

/// <summary>
/// A defender that waits at its place and goes for the footballer once he comes within
/// <see cref="detectRange"/>: it runs at him (through its agent or straight), lunges when close,
/// then cools down; out of range it walks home and takes back its starting rotation.
/// </summary>
public class BasicAI : SkillTemplate, IDrawGizmos
{
    public float speed = 20f;
    public float stopDistance = 12f;
    public float detectRange = 20f;
    public bool useAgent;
    public float attackAnimationLength = 1f;
    public float timeBeforeAttack;
    public float attackCD = 0.2f;
    public bool targetOnRage;
    public bool isWalking;
    public bool isAttacking;
    public Vector3 initialPos;
    public Vector3 initialRotation;
    public Color debugColor = Color.Hex("#E04848");

    /// <summary>How far the lunge carries the defender, and how long it takes.</summary>
    public const float LungeDistance = 3f;
    public const float LungeTime = 0.5f;

    public NavMeshAgent? agent;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>();
        initialPos = transform.position;
        initialRotation = transform.eulerAngles;
        agent = GetComponent<NavMeshAgent>();
        s_attacks.Prepare(PreparedAttacks);
        if (agent is not null && useAgent)
        {
            agent.speed = speed;
            agent.stoppingDistance = stopDistance;
        }
    }

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        Player? player = LevelManager.Instance.player;
        if (!player.IsAlive()) return;
        Transform target = player!.transform;

        targetOnRage = TargetOnRange(target, detectRange);
        if (targetOnRage)
        {
            isWalking = MoveToTarget(target.position);
        }
        else
        {
            if (isAttacking) return;
            isWalking = MoveToTarget(initialPos);
            if (!isWalking && RotationDiffers()) RestoreRotation();
        }
        if (targetOnRage && !isWalking) Attack(target);
    }

    // Angles written and read back can differ in the last bit: what reads back after a restore
    // counts as restored, or an idle defender would be turned (and its collider moved) every frame.
    private Vector3 _restoredAngles = new(float.NaN);

    private bool RotationDiffers()
    {
        Vector3 e = transform.eulerAngles;
        return e != initialRotation && e != _restoredAngles;
    }

    private void RestoreRotation()
    {
        transform.eulerAngles = initialRotation;
        _restoredAngles = transform.eulerAngles;
    }

    /// <summary>In range when the straight-line distance is at most <paramref name="range"/>.</summary>
    private bool TargetOnRange(Transform target, float range) => Vector3.Distance(transform.position, target.position) <= range;

    private bool MoveToTarget(Vector3 point)
    {
        if (isAttacking) return false;
        if (Vector3.Distance(transform.position, point) < stopDistance)
        {
            animator?.SetBool(HumanoidControllers.Run, false);
            return false;
        }
        if (useAgent && agent is not null)
        {
            agent.destination = point;
        }
        else
        {
            // Straight at it, staying level whatever the height of the point.
            Vector3 here = transform.position;
            var level = new Vector3(point.X, here.Y, point.Z);
            transform.position = Vector3.MoveTowards(here, level, speed * Time.deltaTime);
            transform.LookAt(level);
        }
        animator?.SetBool(HumanoidControllers.Run, true);
        return true;
    }

    private void Attack(Transform target)
    {
        if (isAttacking) return;
        StartCoroutine(Attacking(target));
    }

    /// <summary>
    /// The attack: faces him, waits 0.2 s (or not at all, and then plays the attack), lunges
    /// <see cref="LungeDistance"/> forward, and is ready again after the animation and the cool-down.
    /// </summary>
    private IEnumerator Attacking(Transform target) => s_attacks.Rent().For(this, target);

    // kept objects: defenders that go for him in play start their attacks without allocating
    private static readonly SequencePool<AttackRun> s_attacks = new();
    /// <summary>Attacks made with the level: more than this many at once make another in play.</summary>
    public const int PreparedAttacks = 4;

    private sealed class AttackRun : ReusableSequence
    {
        private BasicAI _ai = null!;
        private Transform _target = null!;
        private float _tickleChance;
        private int _step;

        public AttackRun For(BasicAI ai, Transform target)
        {
            _ai = ai;
            _target = target;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            BasicAI ai = _ai;
            switch (_step++)
            {
                case 0:
                    ai.isAttacking = true;
                    ai.transform.LookAt(_target.position);
                    _tickleChance = Random.Range(0f, 1f);
                    ai.timeBeforeAttack = _tickleChance < 0.5f ? 0.2f : 0f;
                    Current = WaitForSeconds.For(ai.timeBeforeAttack);
                    return true;
                case 1:
                    ai.transform.MoveTo(ai.transform.position + ai.transform.forward * LungeDistance, LungeTime);
                    if (_tickleChance >= 0.5f) ai.animator?.SetTrigger(HumanoidControllers.Attack);
                    Current = WaitForSeconds.For(ai.attackAnimationLength);
                    return true;
                case 2:
                    Current = WaitForSeconds.For(ai.attackCD);
                    return true;
                case 3:
                    ai.isAttacking = false;
                    break;
            }
            Current = null;
            return false;
        }

        protected override void Release()
        {
            _ai = null!;
            _target = null!;
        }
    }

    public override void OnDeath(Health health)
    {
        base.OnDeath(health);
        // Ends a running attack where it stands; a lunge already under way runs out.
        StopAllCoroutines();
    }

    public void OnDrawGizmos()
    {
        Gizmos.color = debugColor;
        Gizmos.DrawWireCircle(transform.position, detectRange);
    }
}
