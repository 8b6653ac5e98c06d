using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool;

namespace Zandoria.Game.UI;

/// <summary>
/// Bursts coin pictures out of <see cref="pointStart"/>, one after another over
/// <see cref="TimeSpwaning"/>; each coin (a <see cref="Spawner"/>) scatters, spins and then jumps
/// into <see cref="pointEnd"/>. A burst starts whenever the object is enabled and the object
/// switches itself off once the burst is over. Purely visual: no balance changes here.
/// </summary>
public sealed class CoinsCollectSpawner : ScriptBehaviour
{
    /// <summary>The spawner the coins read their settings from: the first one alive.</summary>
    public static CoinsCollectSpawner? instance;

    public RectTransform? pointStart;
    public RectTransform? pointEnd;
    public Transform? parent;
    public int numberOfCoins;
    public float TimeSpwaning;
    public float TimeFlying = 1f;
    public float SpawnDistance;
    public bool RandSpeed;
    public float speedOfCoinRotation = 15f;
    public float JumpPower = 0.1f;
    public int numberOfJumps = 1;
    public Prefab? coin;
    /// <summary>When set and the pooler has this pool, coins are taken from it instead of made.</summary>
    public string? poolTag;

    public Vector3 posStart;
    public int coinCounter;
    public float outCounter;

    // The burst's clock, in game time since it began; coin k is made at k × TimeSpwaning / n.
    private float _elapsed;
    private int _made;
    private bool _bursting;
    private readonly Vector3[] _path = new Vector3[2];

    /// <summary>The moment the object switches itself off, counted from the start of the burst.</summary>
    public float BurstLength => TimeSpwaning + TimeFlying + 0.5f;

    protected override void Awake()
    {
        // A spawner left over from an unloaded scene is no spawner: the new scene's takes over.
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => SpawnCoins();

    protected override void OnDisable() => _bursting = false;

    /// <summary>Starts a burst (runs by itself whenever the object is enabled).</summary>
    public void SpawnCoins()
    {
        coinCounter = numberOfCoins;
        outCounter = numberOfCoins;
        posStart = pointStart is not null ? pointStart.transform.localPosition : Vector3.Zero;
        _elapsed = 0f;
        _made = 0;
        _bursting = true;
        Transform_pickup();
    }

    /// <summary>Makes one coin of the burst.</summary>
    public void Transform_pickup()
    {
        _made++;
        GameObject? c = MakeCoin();
        if (c is not null && pointStart is not null)
        {
            Vector3 from = pointStart.transform.localPosition;
            _path[0] = from;
            _path[1] = from + new Vector3(Random.Range(-SpawnDistance, SpawnDistance), Random.Range(-SpawnDistance, SpawnDistance), 0f);
            c.transform.MoveAlongLocalPath(_path, 1f).SetEase(Ease.Linear);
        }
        coinCounter--;
    }

    private GameObject? MakeCoin()
    {
        GameObject? c = null;
        ObjectPooler? pooler = poolTag is null ? null : ObjectPooler.Current;
        if (pooler is not null && pooler.poolDictionary.ContainsKey(poolTag!))
        {
            c = pooler.GetFromPool(poolTag!, parent is not null ? parent.position : Vector3.Zero, Quaternion.Identity);
            if (c is null) return null;
            c.transform.SetParent(parent, false);
        }
        else if (coin is not null)
        {
            c = Instantiate(coin, parent);
        }
        if (c is null) return null;
        // Placed by its new parent first, so the position set here is the one kept.
        c.GetComponent<RectTransform>()?.ForceUpdate();
        Transform t = c.transform;
        t.localScale = Vector3.One;
        t.localPosition = posStart;
        t.localRotation = Quaternion.Identity;
        return c;
    }

    protected override void Update()
    {
        if (!_bursting) return;
        _elapsed += Time.deltaTime;
        // Coins are made on an absolute schedule, so frame lengths never add up to a drift.
        while (coinCounter > 0 && _elapsed + 1e-4f >= _made * (TimeSpwaning / outCounter)) Transform_pickup();
        if (_elapsed + 1e-4f >= BurstLength)
        {
            _bursting = false;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>
/// One flying coin: spins about its z axis from the moment it is made and, 1 s later, jumps into
/// the spawner's end point while shrinking to nothing. Reused from the pool, it starts over.
/// </summary>
public sealed class Spawner : ScriptBehaviour, IPooledObject
{
    public const float LaunchDelay = 1f;

    public float speed = 15f;
    public float Time2;
    public float JumpPower = 0.1f;
    public int numberOfJumps = 1;
    public Vector3 PointEnd;
    public Vector3 euler;

    private float _age;
    private bool _launched;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        Begin();
    }

    /// <summary>Takes the spawner's settings and starts the coin's life.</summary>
    private void Begin()
    {
        CoinsCollectSpawner? s = CoinsCollectSpawner.instance;
        if (s.IsAlive())
        {
            speed = s!.speedOfCoinRotation;
            JumpPower = s.JumpPower;
            numberOfJumps = s.numberOfJumps;
            if (s.RandSpeed) speed = Random.Range(-s.speedOfCoinRotation, s.speedOfCoinRotation);
            if (s.pointEnd is not null) PointEnd = s.pointEnd.transform.position;
            Time2 = s.TimeFlying;
        }
        euler = transform.localEulerAngles;
        _age = 0f;
        _launched = false;
    }

    public void OnRequestedFromPool()
    {
        // The first hand-out starts at the first frame; later ones start over at once.
        if (_started) Begin();
    }

    public void DiscardToPool() => ObjectPooler.Discard(gameObject);

    protected override void OnDisable() => transform.KillTweens();

    protected override void Update()
    {
        if (_launched) return;
        _age += Time.deltaTime;
        if (_age >= LaunchDelay)
        {
            _launched = true;
            transform_pickup();
        }
    }

    protected override void LateUpdate()
    {
        // The spin: only the z angle turns, the others stay as they are.
        euler.Z += speed * Time.deltaTime;
        transform.localEulerAngles = euler;
    }

    /// <summary>Jumps the coin to the end point and scales it to nothing on the way, with a success haptic.</summary>
    public void transform_pickup()
    {
        transform.JumpTo(PointEnd, JumpPower, numberOfJumps, Time2);
        transform.ScaleTo(0f, Time2);
        Haptics.Success();
    }
}
