using Zandoria.Engine.Core;

namespace Zandoria.Engine.Animation;

/// <summary>
/// Advances and poses every enabled <see cref="Animator"/> once per frame, after the frame ticks,
/// the timed sequences and the tweens (Order 100) and before the late ticks, so late ticks and
/// cameras see this frame's pose.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private Animator[] _items = new Animator[64];
    private int _count;

    public override int Order => 100;

    /// <summary>How many animators are enabled and evaluated each frame.</summary>
    public int Count => _count;

    internal void Register(Animator a)
    {
        if (a.slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a.slot = _count;
        _items[_count++] = a;
    }

    internal override void MakeRoom(SceneRoom room)
    {
        int n = SceneRoom.WithSlack(room.animators);
        if (_items.Length < n) Array.Resize(ref _items, n);
    }

    internal void Unregister(Animator a)
    {
        int i = a.slot;
        if (i < 0 || i >= _count || _items[i] != a) return;
        // swap-remove: evaluation order does not matter, removal must be cheap
        Animator last = _items[--_count];
        _items[i] = last;
        last.slot = i;
        _items[_count] = null!;
        a.slot = -1;
    }

    protected internal override void AfterUpdate() => Evaluate(Runtime.time.deltaTime);

    /// <summary>Steps every enabled animator by <paramref name="deltaTime"/> seconds of game time.</summary>
    public void Evaluate(float deltaTime)
    {
        // One look at the camera per frame, for the animators that rest when far from it or behind it.
        Rendering.Camera? cam = Runtime.HasCurrent ? Rendering.Camera.main : null;
        bool haveCamera = cam is not null && cam.IsAlive();
        System.Numerics.Vector3 at = haveCamera ? cam!.transform.position : default;
        System.Numerics.Vector3 forward = haveCamera ? cam!.transform.forward : default;
        for (int i = 0; i < _count; i++)
        {
            try { _items[i].Step(deltaTime, haveCamera, at, forward); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _count; i++) _items[i].slot = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
