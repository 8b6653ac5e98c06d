using System.Collections;
using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using LayerMask = Zandoria.Engine.Core.LayerMask;

namespace Zandoria.Game.Ball;

/// <summary>
/// The one ball of the game scene. Carried by its owner through the follow-target component, it can
/// be thrown at a point on a computed arc: by a double tap at an opponent ahead, automatically at
/// whatever comes within reach on the auto-shoot layers, by the final shot and by the pass.
/// </summary>
public class BallAdvanced : MSingleton<BallAdvanced>
{
    /// <summary>Initial velocity and flight time of one launch.</summary>
    public readonly struct LaunchData
    {
        public readonly Vector3 initialVelocity;
        public readonly float timeToTarget;

        public LaunchData(Vector3 initialVelocity, float timeToTarget)
        {
            this.initialVelocity = initialVelocity;
            this.timeToTarget = timeToTarget;
        }

        public bool IsFinite => float.IsFinite(initialVelocity.X) && float.IsFinite(initialVelocity.Y) && float.IsFinite(initialVelocity.Z) && float.IsFinite(timeToTarget);
    }

    public const float DOUBLE_CLICK_TIME = 0.3f;
    /// <summary>Global gravity whenever the ball is reset; a launch replaces it with its own.</summary>
    public const float DefaultGravity = -18f;
    /// <summary>How far above the target the peak is raised when a launch asks for an arc that cannot reach it.</summary>
    public const float PeakClearance = 0.25f;
    public const int ArcSegments = 30;

    public Prefab? ballVFX2;
    /// <summary>The bursts of <see cref="ballVFX2"/> shown where the ball hits an opponent, made when the ball starts.</summary>
    public readonly HitBursts hitBursts = new();
    public bool debugPath;
    public bool usePhysics = true;
    public Rigidbody? ballRB;
    public Vector3 target;
    public FollowTarget? follow;
    public AutoRotate? rotateController;
    public LayerMask autoShootMask;
    public LayerMask tapShootMask;
    public bool stopAutoDetect;
    // No press yet: the first press of the level can never complete a double tap.
    public float lastClickTime = float.NegativeInfinity;
    public float timeSinceLastClick;
    // the gap is taken from the engine's double clock: float times drift past 0.3 s at 18 frames
    private double _lastClickExact = double.NegativeInfinity;
    public bool isTargetingEnemy;
    public bool stopAutoPick;
    public bool dead;

    /// <summary>
    /// Below this height a free ball counts as at rest: a ball that leaves the pitch falls forever
    /// and would otherwise never end the level.
    /// </summary>
    public float restFloorHeight = -20f;

    /// <summary>
    /// After this many seconds of flight a shot ball counts as at rest wherever it is: one caught
    /// rolling or bouncing for ever would otherwise hold the level open for good.
    /// </summary>
    public float flightTimeout = 10f;

    // when the ball last left a hand (a launch), in game time; NaN while it is held or at rest
    private double _flightStart = double.NaN;
    private bool _loggedTimeout;

    /// <summary>The predicted arc of the debugging aid: the body's position, then 30 points along the flight.</summary>
    public readonly Vector3[] debugArc = new Vector3[ArcSegments + 1];

    private readonly Collider[] _overlaps = new Collider[64];
    private readonly List<Coroutine> _snips = new(4);
    private Action? _payTapShot;
    private Action? _onPlayerDead;
    private Action? _onPlayerRevive;
    private bool _loggedRefusal;
    private bool _loggedRaisedPeak;

    protected override void Awake()
    {
        base.Awake();
        ballRB ??= GetComponent<Rigidbody>();
        follow ??= GetComponent<FollowTarget>();
        rotateController ??= GetComponentInChildren<AutoRotate>(true);
    }

    protected override void Start()
    {
        hitBursts.Prepare(ballVFX2);
        s_launches.Prepare(PreparedLaunches);
        s_snipRuns.Prepare(PreparedSnips);
        // the take-off's wait is made on its type's first use: with the level, not at the first shot
        _ = WaitForFixedUpdate.Instance;
        _payTapShot = PayTapShot;
        EventPool.OptIn("PlayerDead", _onPlayerDead = PlayerDead);
        EventPool.OptIn("PlayerRevive", _onPlayerRevive = PlayerRevive);
    }

    protected override void OnDestroy()
    {
        if (_onPlayerDead is not null) EventPool.OptOut("PlayerDead", _onPlayerDead);
        if (_onPlayerRevive is not null) EventPool.OptOut("PlayerRevive", _onPlayerRevive);
    }

    /// <summary>Whether someone carries the ball.</summary>
    public bool IsOwned => follow is not null && follow.target.IsAlive();

    private static Player? Footballer
    {
        get
        {
            Player? p = LevelManager.Instance.player;
            return p.IsAlive() ? p : null;
        }
    }

    // ---------------------------------------------------------------- launch

    /// <summary>
    /// Initial velocity and time of a throw from the body's position to <see cref="target"/> that
    /// peaks <paramref name="h"/> above the start under <paramref name="gravity"/>. Outside
    /// gravity &lt; 0, h ≥ 0 and a target no higher than h the result is not a number;
    /// <see cref="Launch"/> never applies such a result.
    /// </summary>
    public LaunchData CalculateLaunchData(float h, float gravity) => CalculateLaunchData(BodyPosition, target, h, gravity);

    /// <summary>The arc formula on its own, for any start and target.</summary>
    public static LaunchData CalculateLaunchData(Vector3 p, Vector3 t, float h, float gravity)
    {
        float dx = t.X - p.X, dy = t.Y - p.Y, dz = t.Z - p.Z;
        float time = MathF.Sqrt(-2f * h / gravity) + MathF.Sqrt(2f * (dy - h) / gravity);
        float up = MathF.Sqrt(-2f * gravity * h);
        float sign = gravity >= 0f ? -1f : 1f;
        Vector3 v = new Vector3(dx / time, 0f, dz / time) + sign * up * Vector3.up;
        return new LaunchData(v, time);
    }

    private Vector3 BodyPosition => ballRB is not null ? ballRB.position : transform.position;

    /// <summary>Throws the ball at <paramref name="target"/>; the body is released on the next physics step.</summary>
    public void Launch(Vector3 target, float gravity, float height)
    {
        // A throw that cannot come down (no downward gravity) or has nowhere to go is refused:
        // the ball stays where it is, with whoever holds it.
        bool finiteTarget = float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z);
        if (!finiteTarget || !float.IsFinite(height) || (usePhysics && !(gravity < 0f)))
        {
            if (!_loggedRefusal)
            {
                _loggedRefusal = true;
                Debug.LogWarning("Ball launch refused: gravity " + gravity.ToString(CultureInfo.InvariantCulture)
                    + " cannot bring the ball down to " + target.ToString() + ".");
            }
            return;
        }

        stopAutoPick = true;
        ResetBall();
        this.target = target;
        _flightStart = Time.timeAsDouble;
        _loggedTimeout = false;
        StartCoroutine(LunchBallDelay(height, gravity));
    }

    private static readonly WaitForSeconds s_wait0_5s = new(0.5f);

    /// <summary>The ball takes off on the next physics step; half a second later it may be picked up again.</summary>
    private IEnumerator LunchBallDelay(float height, float gravity) => s_launches.Rent().For(this, height, gravity);

    /// <summary>Puts the launch's arc on the body (or its tween without physics).</summary>
    private void TakeOff(float height, float gravity)
    {
        if (usePhysics)
        {
            Physics.gravity = new Vector3(0f, gravity, 0f);
            if (ballRB is not null)
            {
                ballRB.useGravity = true;
                ballRB.velocity = SafeLaunchData(height, gravity).initialVelocity;
            }
        }
        else
        {
            gameObject.KillTweens();
            transform.MoveTo(target, 0.7f);
        }
    }

    // kept objects: a shot in play starts its take-off and its return without allocating (launches
    // overlap when shots follow within half a second, returns within four)
    private static readonly SequencePool<LaunchRun> s_launches = new();
    private static readonly SequencePool<SnipRun> s_snipRuns = new();
    private const int PreparedLaunches = 2, PreparedSnips = 4;

    private sealed class LaunchRun : ReusableSequence
    {
        private BallAdvanced _ball = null!;
        private float _height, _gravity;
        private int _step;

        public LaunchRun For(BallAdvanced ball, float height, float gravity)
        {
            _ball = ball;
            _height = height;
            _gravity = gravity;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = WaitForFixedUpdate.Instance;
                    return true;
                case 1:
                    _ball.TakeOff(_height, _gravity);
                    Current = s_wait0_5s;
                    return true;
                case 2:
                    _ball.stopAutoPick = false;
                    break;
            }
            Current = null;
            return false;
        }

        protected override void Release() => _ball = null!;
    }

    private sealed class SnipRun : ReusableSequence
    {
        private BallAdvanced _ball = null!;
        private int _step;

        public SnipRun For(BallAdvanced ball)
        {
            _ball = ball;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = s_wait3s;
                    return true;
                case 1:
                    Player? p = Footballer;
                    if (p is not null) _ball.PickUpBall(p.gameObject);
                    Current = s_wait1s;
                    return true;
                case 2:
                    _ball.isTargetingEnemy = false;
                    break;
            }
            Current = null;
            return false;
        }

        protected override void Release() => _ball = null!;
    }

    /// <summary>
    /// The launch's arc, with the peak raised just above the target when the asked-for one cannot
    /// reach it (negative height, or a target above the peak, as when the ball has dropped below
    /// the pitch).
    /// </summary>
    public LaunchData SafeLaunchData(float height, float gravity)
    {
        LaunchData data = CalculateLaunchData(height, gravity);
        if (data.IsFinite) return data;
        float dy = target.Y - BodyPosition.Y;
        float raised = MathF.Max(MathF.Max(height, dy), 0f) + PeakClearance;
        if (!_loggedRaisedPeak)
        {
            _loggedRaisedPeak = true;
            Debug.LogWarning("Ball arc of height " + height.ToString(CultureInfo.InvariantCulture) + " cannot reach a target "
                + dy.ToString(CultureInfo.InvariantCulture) + " above the ball; the peak is raised to "
                + raised.ToString(CultureInfo.InvariantCulture) + ".");
        }
        data = CalculateLaunchData(raised, gravity);
        // Still nothing real (a body position that is not a number): leave the ball at rest.
        return data.IsFinite ? data : new LaunchData(Vector3.Zero, 0f);
    }

    /// <summary>Frees the ball and puts its body and the global gravity back to their resting state.</summary>
    public void ResetBall()
    {
        if (follow is not null) follow.target = null;
        if (ballRB is not null) ballRB.useGravity = false;
        transform.SetParent(null);
        transform.eulerAngles = Vector3.Zero;
        if (ballRB is not null)
        {
            ballRB.velocity = Vector3.Zero;
            ballRB.angularVelocity = Vector3.Zero;
            ballRB.isKinematic = false;
        }
        Physics.gravity = new Vector3(0f, DefaultGravity, 0f);
    }

    /// <summary>Gives the ball to <paramref name="owner"/> unless someone has it or pick-up is refused.</summary>
    public void PickUpBall(GameObject owner)
    {
        if (IsOwned || stopAutoPick || !owner.IsAlive()) return;
        ResetBall();
        _flightStart = double.NaN;
        if (follow is not null) follow.target = owner.transform;
    }

    /// <summary>
    /// True when the ball has (practically) stopped, has fallen below the pitch for good, or has
    /// been in flight for <see cref="flightTimeout"/> seconds (said once in the log).
    /// </summary>
    public bool HasBallStop()
    {
        if (transform.position.Y < restFloorHeight) return true;
        Vector3 v = ballRB is not null ? ballRB.velocity : Vector3.Zero;
        if (v.Length() <= 0.1f) return true;
        double flight = Time.timeAsDouble - _flightStart;
        if (!(flight >= flightTimeout - TimeState.Tolerance)) return false;
        if (!_loggedTimeout)
        {
            _loggedTimeout = true;
            Debug.LogWarning("The shot ball still moves at " + v.Length().ToString("0.00", CultureInfo.InvariantCulture)
                + " m/s after " + flightTimeout.ToString(CultureInfo.InvariantCulture) + " s of flight; it counts as at rest.");
        }
        return true;
    }

    private static readonly WaitForSeconds s_wait3s = new(3f);
    private static readonly WaitForSeconds s_wait1s = new(1f);

    /// <summary>Brings the ball back to the footballer 3 s after a tap or auto shot.</summary>
    public IEnumerator AutoSnipToPlayer() => s_snipRuns.Rent().For(this);

    private void StartAutoSnip()
    {
        // Drop the handles of finished runs so the list stays as small as the runs in flight.
        for (int i = _snips.Count - 1; i >= 0; i--)
            if (_snips[i].isDone) _snips.RemoveAt(i);
        _snips.Add(StartCoroutine(AutoSnipToPlayer()));
    }

    /// <summary>Stops every <see cref="AutoSnipToPlayer"/> run still waiting (the pass must not snap the ball back).</summary>
    public void StopAutoSnipToPlayer()
    {
        for (int i = 0; i < _snips.Count; i++) StopCoroutine(_snips[i]);
        _snips.Clear();
    }

    /// <summary>How many automatic returns are waiting.</summary>
    public int PendingAutoSnips
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _snips.Count; i++) if (!_snips[i].isDone) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- shooting

    protected override void Update()
    {
        if (!debugPath) return;
        if (Input.GetKeyDown(KeyCode.Space)) Launch(transform.position + 10f * Vector3.forward, DefaultGravity, 2f);
        if (Input.GetKeyDown(KeyCode.Z)) ResetBall();
        ComputeDebugArc();
    }

    /// <summary>Fills <see cref="debugArc"/> with the arc of a launch of height 2 under gravity −18 towards <see cref="target"/>.</summary>
    public void ComputeDebugArc()
    {
        Vector3 p = BodyPosition;
        LaunchData data = CalculateLaunchData(2f, DefaultGravity);
        Vector3 g = new(0f, DefaultGravity, 0f);
        debugArc[0] = p;
        for (int i = 1; i <= ArcSegments; i++)
        {
            float t = i / (float)ArcSegments * data.timeToTarget;
            debugArc[i] = p + data.initialVelocity * t + 0.5f * t * t * g;
        }
    }

    protected override void LateUpdate()
    {
        hitBursts.Tick();
        if (dead) return;
        TapShoot();
        AutoShoot();
    }

    private void TapShoot()
    {
        Player? player = Footballer;
        ScoreManager score = ScoreManager.Instance;
        if (player is not null && player.shootEnemyVFX.IsAlive())
        {
            bool show = score.shootPoints >= 5f;
            if (player.shootEnemyVFX!.activeSelf != show) player.shootEnemyVFX.SetActive(show);
        }

        if (!Input.GetMouseButtonDown(0)) return;
        double now = Time.timeAsDouble;
        double gap = now - _lastClickExact;
        timeSinceLastClick = (float)gap;
        lastClickTime = (float)now;
        _lastClickExact = now;
        if (!Time.AtMost(gap, DOUBLE_CLICK_TIME)) return;

        if (!IsOwned || stopAutoDetect || isTargetingEnemy || score.shootPoints < 5f) return;
        if (player is null || player.isJumping) return;

        Collider? enemy = FindTapTarget(player.transform.position);
        if (enemy is null) return;

        Vector3 at = enemy.transform.position;
        Launch(at + 7f * Vector3.forward, -150f, at.Y + 2f);
        StartAutoSnip();
        isTargetingEnemy = true;
        GameManager.DelayedCall(0.5f, _payTapShot ??= PayTapShot);
        score.AddShootPoints(-5);
    }

    /// <summary>The first opponent in the overlap that is alive, ahead and at least 10 units away.</summary>
    private Collider? FindTapTarget(Vector3 footballer)
    {
        int n = Physics.OverlapSphereNonAlloc(transform.position, 50f, _overlaps, tapShootMask.value);
        Collider? found = null;
        for (int i = 0; i < n && found is null; i++)
        {
            Collider c = _overlaps[i];
            GameObject go = c.gameObject;
            if (!go.name.Contains("Enemy", StringComparison.Ordinal)) continue;
            Vector3 pos = go.transform.position;
            if (Vector3.Distance(pos, footballer) < 10f || !(pos.Z > footballer.Z)) continue;
            // Only something that can be hit is worth a shot: a collider without health is passed over.
            Health? health = go.GetComponent<Health>();
            if (health is null || health.isDead) continue;
            found = c;
        }
        Array.Clear(_overlaps, 0, n);
        return found;
    }

    private static void PayTapShot()
    {
        CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, 5);
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 5);
    }

    private void AutoShoot()
    {
        if (!IsOwned || stopAutoDetect || ScoreManager.Instance.energy < 0.5f) return;
        Player? player = Footballer;
        if (player is not null && player.isJumping) return;

        int n = Physics.OverlapSphereNonAlloc(transform.position, 25f, _overlaps, autoShootMask.value);
        if (n == 0) return;
        Collider first = _overlaps[0];
        Array.Clear(_overlaps, 0, n);
        Vector3 at = first.transform.position;
        float footZ = player is not null ? player.transform.position.Z : transform.position.Z;
        if (!(at.Z > footZ)) return;
        Launch(at + 3f * Vector3.forward, -50f, at.Y + 1f);
        StartAutoSnip();
    }

    // ---------------------------------------------------------------- death and revival

    public void PlayerDead()
    {
        isTargetingEnemy = false;
        stopAutoPick = false;
        Player? p = Footballer;
        if (p is not null && p.shootEnemyVFX.IsAlive()) p.shootEnemyVFX!.SetActive(false);
        gameObject.SetActive(false);
        dead = true;
    }

    public void PlayerRevive()
    {
        ResetBall();
        Player? p = Footballer;
        if (follow is not null && p is not null) follow.target = p.transform;
        gameObject.SetActive(true);
        dead = false;
    }
}
