using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Cameras;

/// <summary>
/// Sits on the real camera and shows the live virtual camera: the enabled one with the highest
/// priority (ties: the one enabled last). When the live camera changes it blends from what was shown
/// to the new camera over <see cref="defaultBlendTime"/> (or the new camera's own blend time); a
/// time of 0 cuts. The result goes to this object's transform and its camera's field of view.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds of a blend between cameras; 0 cuts.</summary>
    public float defaultBlendTime = 0.5f;
    public Ease blendEase = Ease.InOutSine;
    /// <summary>Blends in real time (keeps moving while the game is paused).</summary>
    public bool ignoreTimeScale;
    /// <summary>Adds the haptic stand-in shake to the shown position.</summary>
    public bool applyShake = true;

    private CameraSystem? _system;
    private VirtualCamera? _active;
    private VirtualCamera? _blendFrom;
    private CameraState _blendFromSnapshot;
    private float _blendTime, _blendElapsed;
    private bool _blending, _hasOutput;
    private CameraState _output;

    /// <summary>The live virtual camera (the target of a running blend).</summary>
    public VirtualCamera? ActiveCamera => _active;
    public bool IsBlending => _blending;
    /// <summary>0 at the start of a blend, 1 at its end (1 when not blending).</summary>
    public float BlendProgress => _blending && _blendTime > 0f ? Mathf.Clamp01(_blendElapsed / _blendTime) : 1f;
    /// <summary>What was shown this frame, before the shake.</summary>
    public CameraState OutputState => _output;

    /// <summary>Raised when the live camera changes: (new, previous).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? cameraActivated;

    protected internal override void OnEnable()
    {
        _system = CameraSystem.Current;
        _system.Register(this);
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    internal void UpdateBrain(float dt)
    {
        if (!isActiveAndEnabled || _system is null) return;
        VirtualCamera? live = _system.FindLive();
        if (live != _active)
        {
            VirtualCamera? previous = _active;
            float time = live is not null && live.blendInTime >= 0f ? live.blendInTime : defaultBlendTime;
            if (live is not null && _hasOutput && time > 0f && float.IsFinite(time))
            {
                // from a camera that still exists and is not itself mid-blend its moving state is used;
                // otherwise what was on screen is frozen and blended from
                _blendFrom = !_blending && previous.IsAlive() ? previous : null;
                _blendFromSnapshot = _output;
                _blendTime = time;
                _blendElapsed = 0f;
                _blending = true;
            }
            else _blending = false;
            _active = live;
            cameraActivated?.Invoke(live, previous);
        }
        else if (_blending)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blendTime) _blending = false;
        }
        if (_active is null) return;

        CameraState target = _active.State;
        if (_blending)
        {
            CameraState from = _blendFrom.IsAlive() ? _blendFrom!.State : _blendFromSnapshot;
            float w = Eases.Evaluate(blendEase, _blendElapsed / _blendTime);
            _output = CameraState.Lerp(from, target, w);
        }
        else
        {
            _output = target;
            _blendFrom = null;
        }
        _hasOutput = true;

        Transform tr = transform;
        tr.position = applyShake ? _output.position + _system.ShakeOffset : _output.position;
        tr.rotation = _output.rotation;
        Camera? cam = GetComponent<Camera>();
        if (cam is not null) cam.fieldOfView = _output.fieldOfView;
    }
}
