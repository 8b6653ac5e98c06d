using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool;

namespace Zandoria.Game.UI;

/// <summary>Sizes an image to its picture: its own pixel size, or fitted whole into the rectangle with its own proportions.</summary>
public sealed class AutoResizeImage : ScriptBehaviour
{
    public bool keepSourceImageRatio;
    public float width, Height;
    public float rectRatio, spriteRatio;

    private Image? _image;
    private RectTransform? _rect;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
        if (!keepSourceImageRatio || _image is null || _rect is null) return;
        Rect r = _rect.rect;
        rectRatio = r.height > 0f ? r.width / r.height : 0f;
        Sprite? sprite = _image.sprite;
        if (sprite is null || sprite.width <= 0 || sprite.height <= 0 || r.width <= 0f || r.height <= 0f) return;
        spriteRatio = (float)sprite.width / sprite.height;
        // The picture shown whole: the side that runs out first sets the size.
        if (spriteRatio >= rectRatio)
        {
            width = r.width;
            Height = r.width / spriteRatio;
        }
        else
        {
            Height = r.height;
            width = r.height * spriteRatio;
        }
    }

    protected override void Update()
    {
        if (_rect is null) return;
        if (keepSourceImageRatio)
        {
            _rect.sizeDelta = new Vector2(width, Height);
            return;
        }
        Sprite? sprite = _image?.sprite;
        if (sprite is not null) _rect.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

/// <summary>Clears the scenery decoration (tag "DekorBuild") beyond this object's z: put at the end of the track.</summary>
public sealed class DistanceDestroy : ScriptBehaviour
{
    public const string DecorationTag = "DekorBuild";

    public GameObject[] targetObjects = [];

    protected override void Start()
    {
        targetObjects = GameObject.FindGameObjectsWithTag(DecorationTag);
        float z = transform.position.Z;
        foreach (GameObject o in targetObjects)
            if (o.transform.position.Z > z) Destroy(o);
    }
}

/// <summary>
/// Removes a coin-fly object once the coin effect is over: the spawner's spawning and flying time
/// after its first frame (and after each reuse, when it came from the pool).
/// </summary>
public sealed class DestroyMeAfter : ScriptBehaviour
{
    private float _left;
    private bool _armed;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        Arm();
    }

    protected override void OnEnable()
    {
        if (_started) Arm();
    }

    private void Arm()
    {
        CoinsCollectSpawner? s = CoinsCollectSpawner.instance;
        // Without a spawner there is no effect to wait for: nothing is scheduled.
        _armed = s.IsAlive();
        if (_armed) _left = s!.TimeSpwaning + s.TimeFlying;
    }

    protected override void Update()
    {
        if (!_armed) return;
        _left -= Time.deltaTime;
        if (_left > 0f) return;
        _armed = false;
        ObjectPooler.Discard(gameObject);
    }
}

/// <summary>A piece of scenery thrown with a random push, gone after 2 s.</summary>
public sealed class FakePizza : ScriptBehaviour
{
    public Rigidbody? rb;

    protected override void Start()
    {
        rb?.AddForce(new Vector3(Random.Range(1f, 2f), 0f, Random.Range(3f, 5f)), ForceMode.Impulse);
        Destroy(gameObject, 2f);
    }
}

/// <summary>Starts the object's current animation at a random point, so identical figures do not move in step.</summary>
public sealed class AnimationRandomizer : ScriptBehaviour
{
    protected override void Start()
    {
        Animator? animator = GetComponent<Animator>();
        if (animator is null) return;
        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        animator.Play(state.fullPathHash, 0, Random.Range(0f, 1f));
    }
}
