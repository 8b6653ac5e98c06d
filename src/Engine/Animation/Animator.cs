using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a humanoid rig or on its own transform. Game code
/// sets parameters; the <see cref="AnimationSystem"/> advances the state machine and writes the
/// pose once per frame, after the frame ticks and the tweens. Parameter calls never throw: a wrong
/// name is logged once and ignored. While disabled the animator writes nothing, so physics (a
/// ragdoll) or other code may move the bones; when enabled again it fades from where they are.
/// The rest pose is the bones' local pose when the animator is first enabled with a controller
/// (in a template or scene build: once the whole tree exists); <see cref="Rebind"/> takes it again.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Seconds taken to fade from wherever the bones were back into the animation after re-enabling.</summary>
    public const float RecoverDuration = 0.2f;

    /// <summary>Pose buffers hold every humanoid channel; a self-target uses channel 0.</summary>
    internal static readonly int PoseChannels = HumanoidRig.BoneNames.Length;

    private struct ParamValue
    {
        public float f;
        public int i;
    }

    private AnimatorController? _controller;
    private ParamValue[] _values = [];
    private float _speed = 1f;

    // playback: the current state, and the state being faded to
    private AnimatorState? _cur;
    private float _curTime, _curPrevTime;
    private AnimatorState? _next;
    private float _nextTime, _fade, _fadeDuration;
    /// <summary>The fade starts from a frozen pose (an interrupted fade) rather than from the current state.</summary>
    private bool _fromSnapshot;
    private bool _recovering;
    private float _recover;

    // binding to the transforms
    private bool _bound, _rigMissing;
    private HumanoidRig? _rig;
    private Transform?[]? _rigBones;
    private Transform?[] _targets = [];
    // An animator's own poses hold the channels its controller drives: every humanoid channel,
    // or one for a self-target (most animated props). Made when the controller is set, which a
    // build does: an animator built switched off makes nothing when it is first switched on.
    private BonePose[] _rest = [];
    private BonePose[] _snap = [];
    private BonePose[] _recoverPose = [];

    // The sampled, faded-to and written poses live only while one animator composes and writes
    // its pose, so every animator on the thread shares them (a level holds about a hundred).
    [ThreadStatic] private static BonePose[]? t_a, t_b, t_out;
    private static BonePose[] SampledPose => t_a ??= new BonePose[PoseChannels];
    private static BonePose[] FadedToPose => t_b ??= new BonePose[PoseChannels];
    private static BonePose[] WrittenPose => t_out ??= new BonePose[PoseChannels];
    private bool _wrote, _restWritten;

    private AnimationSystem? _system;
    internal int slot = -1;
    private HashSet<string>? _ownWarnings;
    private bool _warnedLayer;

    /// <summary>The controller played; assigning one starts it from its default state with default parameters.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            if (value is not null) SizePoses(value.target == AnimatorTarget.Self ? 1 : PoseChannels);
            ResetToDefaults();
            // take the rest pose now, before anything else this frame moves the bones
            if (enableNotified) EnsureBound();
        }
    }

    /// <summary>Multiplies the playback of every state and cross-fade; negative or non-finite values count as 0.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Clips here carry no root motion: the root is never moved by them, whatever this says.</summary>
    public bool applyRootMotion { get; set; }

    /// <summary>Whether the animator has bones (or its own transform) to pose.</summary>
    public bool hasBoundTargets
    {
        get
        {
            if (_controller is not null) EnsureBound();
            foreach (Transform? t in _targets)
                if (t is not null) return true;
            return false;
        }
    }

    public int parameterCount => _controller?.parameters.Count ?? 0;

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        _system = gameObjectRef.runtime.GetOrAddSystem(static () => new AnimationSystem());
        _system.Register(this);
        if (_wrote && _bound) BeginRecovery();
        else EnsureBound();
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
    }

    // ---- parameters ----

    public bool GetBool(string name) => Resolve(name, AnimatorControllerParameterType.Bool, out int i) && _values[i].i != 0;
    public float GetFloat(string name) => Resolve(name, AnimatorControllerParameterType.Float, out int i) ? _values[i].f : 0f;
    public int GetInteger(string name) => Resolve(name, AnimatorControllerParameterType.Int, out int i) ? _values[i].i : 0;

    public void SetBool(string name, bool value)
    {
        if (Resolve(name, AnimatorControllerParameterType.Bool, out int i)) _values[i].i = value ? 1 : 0;
    }

    public void SetFloat(string name, float value)
    {
        if (Resolve(name, AnimatorControllerParameterType.Float, out int i)) _values[i].f = value;
    }

    public void SetInteger(string name, int value)
    {
        if (Resolve(name, AnimatorControllerParameterType.Int, out int i)) _values[i].i = value;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Resolve(name, AnimatorControllerParameterType.Trigger, out int i)) _values[i].i = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Resolve(name, AnimatorControllerParameterType.Trigger, out int i)) _values[i].i = 0;
    }

    public bool HasParameter(string name) => name is not null && _controller?.FindParameter(name) is not null;

    private bool Resolve(string name, AnimatorControllerParameterType want, out int index)
    {
        index = -1;
        AnimatorController? c = _controller;
        if (c is null)
        {
            WarnOnce(_ownWarnings ??= new HashSet<string>(StringComparer.Ordinal), name ?? "", "has no controller; parameter '{1}' is ignored");
            return false;
        }
        AnimatorControllerParameter? p = name is null ? null : c.FindParameter(name);
        if (p is null)
        {
            WarnOnce(c.warnedNames, name ?? "", "controller '{0}' has no parameter '{1}'; the call is ignored");
            return false;
        }
        // A trigger is a bool that clears itself, so the bool calls may read and write it.
        if (p.type != want && !(want == AnimatorControllerParameterType.Bool && p.type == AnimatorControllerParameterType.Trigger))
        {
            WarnOnce(c.warnedNames, name!, p.type switch
            {
                AnimatorControllerParameterType.Float => "controller '{0}': parameter '{1}' is a float; the call is ignored",
                AnimatorControllerParameterType.Int => "controller '{0}': parameter '{1}' is an int; the call is ignored",
                AnimatorControllerParameterType.Bool => "controller '{0}': parameter '{1}' is a bool; the call is ignored",
                _ => "controller '{0}': parameter '{1}' is a trigger; the call is ignored",
            });
            return false;
        }
        SyncParameters(c);
        index = p.index;
        return true;
    }

    private void WarnOnce(HashSet<string> seen, string key, string format)
    {
        if (!seen.Add(key)) return;
        string who = gameObjectRef?.name ?? "";
        Debug.LogWarning("Animator on '" + who + "': " + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, _controller?.name, key));
    }

    private void SyncParameters(AnimatorController c)
    {
        IReadOnlyList<AnimatorControllerParameter> ps = c.parameters;
        if (_values.Length == ps.Count) return;
        int old = _values.Length;
        Array.Resize(ref _values, ps.Count);
        for (int i = old; i < ps.Count; i++) _values[i] = DefaultOf(ps[i]);
    }

    private static ParamValue DefaultOf(AnimatorControllerParameter p) => p.type switch
    {
        AnimatorControllerParameterType.Float => new ParamValue { f = p.defaultFloat },
        AnimatorControllerParameterType.Int => new ParamValue { i = p.defaultInt },
        AnimatorControllerParameterType.Bool => new ParamValue { i = p.defaultBool ? 1 : 0 },
        _ => default,
    };

    private void SizePoses(int channels)
    {
        if (_rest.Length == channels) return;
        _rest = new BonePose[channels];
        _snap = new BonePose[channels];
        _recoverPose = new BonePose[channels];
        // the thread's shared poses with the first animator sized on it: the first cross-fade of a
        // process (the run after the first tap) made the faded-to pose in play
        _ = SampledPose;
        _ = FadedToPose;
        _ = WrittenPose;
    }

    private void ResetToDefaults()
    {
        _values = [];
        if (_controller is not null) SyncParameters(_controller);
        _cur = _controller?.defaultState;
        _curTime = _curPrevTime = 0f;
        _next = null;
        _fromSnapshot = false;
        _recovering = false;
        _bound = false;
        _rigMissing = false;
        _rig = null;
        _rigBones = null;
        _targets = [];
        _restWritten = false;
    }

    // ---- playback from code ----

    /// <summary>Jumps to a state at once, at a normalised time (0 = its start); no cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        AnimatorState? s = FindStateForCall(stateName, layer);
        if (s is not null) PlayState(s, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!LayerOk(layer, true) || _controller is null) return;
        AnimatorState? s = _controller.FindState(stateNameHash);
        if (s is null)
        {
            WarnOnce(_controller.warnedNames, "#" + stateNameHash.ToString(System.Globalization.CultureInfo.InvariantCulture), "controller '{0}' has no state with hash {1}; nothing is played");
            return;
        }
        PlayState(s, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds, starting it at a normalised offset.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        AnimatorState? s = FindStateForCall(stateName, layer);
        if (s is null) return;
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        if (!float.IsFinite(normalizedTimeOffset)) normalizedTimeOffset = 0f;
        EnsureBound();
        StartFade(s, duration, normalizedTimeOffset);
    }

    /// <summary>
    /// Finds the bones and takes their rest pose now, as the first enable would otherwise do: an
    /// object made switched off, to wake in play, binds while its level is built.
    /// </summary>
    public void Bind() => EnsureBound();

    internal override void CountIn(SceneRoom room) => room.animators++;

    /// <summary>Finds the bones again and takes their current local pose as the rest pose.</summary>
    public void Rebind()
    {
        _bound = false;
        _rigMissing = false;
        _rig = null;
        _rigBones = null;
        _restWritten = false;
        _recovering = false;
    }

    /// <summary>Advances and poses this animator by <paramref name="deltaTime"/> seconds now, outside the frame loop.</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    private AnimatorState? FindStateForCall(string stateName, int layer)
    {
        if (!LayerOk(layer, true)) return null;
        AnimatorController? c = _controller;
        if (c is null)
        {
            WarnOnce(_ownWarnings ??= new HashSet<string>(StringComparer.Ordinal), "state:" + stateName, "has no controller; {1} is not played");
            return null;
        }
        AnimatorState? s = stateName is null ? null : c.FindState(stateName);
        if (s is null) WarnOnce(c.warnedNames, "state:" + stateName, "controller '{0}' has no {1}; nothing is played");
        return s;
    }

    private bool LayerOk(int layer, bool allowAny)
    {
        if (layer == 0 || (allowAny && layer == -1)) return true;
        if (!_warnedLayer)
        {
            _warnedLayer = true;
            Debug.LogWarning("Animator on '" + (gameObjectRef?.name ?? "") + "': controllers have one layer (0); layer " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is treated as 0 for queries and ignored for playback");
        }
        return false;
    }

    private void PlayState(AnimatorState s, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        EnsureBound();
        if (LeavingRest()) CaptureRest();
        _cur = s;
        _curTime = _curPrevTime = normalizedTime * s.length;
        _next = null;
        _fromSnapshot = false;
    }

    // ---- queries ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        LayerOk(layerIndex, false);
        return _cur is null ? default : new AnimatorStateInfo(_cur, _curTime, ParamMultiplier(_cur));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        LayerOk(layerIndex, false);
        return _next is null ? default : new AnimatorStateInfo(_next, _nextTime, ParamMultiplier(_next));
    }

    public bool IsInTransition(int layerIndex)
    {
        LayerOk(layerIndex, false);
        return _next is not null;
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        LayerOk(layerIndex, false);
        return _next is null ? default : new AnimatorTransitionInfo(FadeWeight, _fadeDuration);
    }

    /// <summary>Stable hash of a state or parameter name (32-bit FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        if (name is null) return 0;
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return (int)h;
    }

    // ---- the frame step ----

    private float FadeWeight => _fadeDuration <= 0f ? 1f : MathF.Min(1f, _fade / _fadeDuration);

    private float ParamMultiplier(AnimatorState s)
    {
        int p = s.speedParameterIndex;
        return p >= 0 && p < _values.Length ? _values[p].f : 1f;
    }

    private float SpeedOf(AnimatorState s)
    {
        float v = s.speed * ParamMultiplier(s);
        return v > 0f && float.IsFinite(v) ? v : 0f;
    }

    /// <summary>
    /// Beyond this distance from the main camera, or behind it, the pose is not written: the state
    /// machine runs on (times, fades, triggers), the bones keep their last pose. 0 never culls.
    /// </summary>
    public float cullDistance;

    /// <summary>
    /// How far behind the main camera's plane an animator with a <see cref="cullDistance"/> must
    /// stand to be left unposed: a whole figure, so none of it reaches into the view.
    /// </summary>
    public const float BehindCameraMargin = 3f;

    /// <summary>Whether the latest step left the bones alone because the camera was beyond <see cref="cullDistance"/> or ahead of it.</summary>
    public bool isCulled { get; private set; }

    internal void Step(float deltaTime) => Step(deltaTime, false, default, default);

    internal void Step(float deltaTime, bool haveCamera, System.Numerics.Vector3 camera, System.Numerics.Vector3 cameraForward)
    {
        AnimatorController? c = _controller;
        if (c is null) return;
        // states may have been added after the controller was assigned
        if (_cur is null && (_cur = c.defaultState) is null) return;
        SyncParameters(c);
        EnsureBound();
        float dt = deltaTime * _speed;
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;

        _curPrevTime = _curTime;
        _curTime += dt * SpeedOf(_cur);
        if (_next is not null)
        {
            float nextPrev = _nextTime;
            _nextTime += dt * SpeedOf(_next);
            _fade += dt;
            // a little slack so a fade of whole frames ends on its last frame despite rounding
            if (_fade >= _fadeDuration - 1e-5f)
            {
                _cur = _next;
                _curPrevTime = nextPrev;
                _curTime = _nextTime;
                _next = null;
                _fromSnapshot = false;
            }
        }
        if (_recovering)
        {
            _recover += dt;
            if (_recover >= RecoverDuration) _recovering = false;
        }

        TryTransitions(c);
        isCulled = cullDistance > 0f && haveCamera && OutOfView(transform.position - camera, cameraForward);
        if (!isCulled) WritePose(c);
    }

    private bool OutOfView(System.Numerics.Vector3 fromCamera, System.Numerics.Vector3 cameraForward) =>
        fromCamera.LengthSquared() > cullDistance * cullDistance
        || System.Numerics.Vector3.Dot(fromCamera, cameraForward) < -BehindCameraMargin;

    private void TryTransitions(AnimatorController c)
    {
        AnimatorState effective = _next ?? _cur!;
        List<AnimatorStateTransition> any = c.anyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorStateTransition t = any[i];
            if (t.destination == effective && !t.canTransitionToSelf) continue;
            if (t.hasExitTime && (_next is not null || !ExitReached(t))) continue;
            if (!ConditionsHold(t)) continue;
            Take(t);
            return;
        }
        // A cross-fade runs to its end unless a transition from any state cuts in.
        if (_next is not null) return;
        List<AnimatorStateTransition> own = _cur!.transitionList;
        for (int i = 0; i < own.Count; i++)
        {
            AnimatorStateTransition t = own[i];
            if (t.hasExitTime && !ExitReached(t)) continue;
            if (!ConditionsHold(t)) continue;
            Take(t);
            return;
        }
    }

    private bool ExitReached(AnimatorStateTransition t)
    {
        AnimatorState s = _cur!;
        float len = s.length;
        float now = _curTime / len, before = _curPrevTime / len, e = t.exitTime;
        if (!s.isLooping || e >= 1f) return now >= e;
        // Looping: fire on the frame that crosses the exit point of any loop.
        if (now < e) return false;
        return MathF.Floor(now - e) > MathF.Floor(before - e) || before < e;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        List<AnimatorCondition> conds = t.conditionList;
        for (int i = 0; i < conds.Count; i++)
        {
            AnimatorCondition cd = conds[i];
            ref ParamValue v = ref _values[cd.parameter.index];
            bool isInt = cd.parameter.type == AnimatorControllerParameterType.Int;
            bool ok = cd.mode switch
            {
                AnimatorConditionMode.If => v.i != 0,
                AnimatorConditionMode.IfNot => v.i == 0,
                AnimatorConditionMode.Greater => (isInt ? v.i : v.f) > cd.threshold,
                AnimatorConditionMode.Less => (isInt ? v.i : v.f) < cd.threshold,
                AnimatorConditionMode.Equals => v.i == (int)cd.threshold,
                _ => v.i != (int)cd.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorStateTransition t)
    {
        if (t.usesTrigger)
        {
            List<AnimatorCondition> conds = t.conditionList;
            for (int i = 0; i < conds.Count; i++)
                if (conds[i].parameter.type == AnimatorControllerParameterType.Trigger) _values[conds[i].parameter.index].i = 0;
        }
        StartFade(t.destination, t.duration, t.offset);
    }

    private bool LeavingRest() => _next is null && !_fromSnapshot && _cur?.clip is null;

    private void StartFade(AnimatorState dest, float duration, float offset)
    {
        float start = offset * dest.length;
        if (LeavingRest()) CaptureRest();
        if (duration <= 0f)
        {
            _cur = dest;
            _curTime = _curPrevTime = start;
            _next = null;
            _fromSnapshot = false;
            return;
        }
        if (_next is not null || dest == _cur)
        {
            // Cutting into a fade (or restarting the same state): freeze what shows now and fade from it.
            Compose(_snap);
            _fromSnapshot = true;
            if (_next is not null)
            {
                _cur = _next;
                _curTime = _curPrevTime = _nextTime;
            }
        }
        _next = dest;
        _nextTime = start;
        _fade = 0f;
        _fadeDuration = duration;
    }

    // ---- poses ----

    private void SampleState(AnimatorState s, float time, BonePose[] into)
    {
        AnimationClip? clip = s.clip;
        if (clip is null) into.AsSpan().Fill(BonePose.Identity);
        else clip.Sample(time, into);
    }

    private void Compose(BonePose[] dst)
    {
        BonePose[] src;
        if (_fromSnapshot) src = _snap;
        else
        {
            SampleState(_cur!, _curTime, SampledPose);
            src = SampledPose;
        }
        // the channels this animator drives (the shared buffers hold every channel)
        int n = _rest.Length;
        if (_next is null)
        {
            if (src != dst) Array.Copy(src, dst, n);
        }
        else
        {
            BonePose[] b = FadedToPose;
            SampleState(_next, _nextTime, b);
            float w = FadeWeight;
            for (int i = 0; i < n; i++) dst[i] = BonePose.Blend(src[i], b[i], w);
        }
        if (_recovering)
        {
            float w = Envelope.Rise(_recover, 0f, RecoverDuration);
            for (int i = 0; i < n; i++) dst[i] = BonePose.Blend(_recoverPose[i], dst[i], w);
        }
    }

    private void WritePose(AnimatorController c)
    {
        bool poseless = !_fromSnapshot && _next is null && !_recovering && _cur!.clip is null;
        BonePose[] pose;
        if (poseless)
        {
            // A state without a clip leaves the target alone, after putting it back at rest once.
            if (_restWritten) return;
            _restWritten = true;
            pose = WrittenPose;
            pose.AsSpan().Fill(BonePose.Identity);
        }
        else
        {
            _restWritten = false;
            pose = WrittenPose;
            Compose(pose);
        }
        Apply(c.writtenProperties, pose);
    }

    private void Apply(AnimatedProperties mask, BonePose[] pose)
    {
        bool rot = (mask & AnimatedProperties.Rotation) != 0;
        bool pos = (mask & AnimatedProperties.Position) != 0;
        bool scl = (mask & AnimatedProperties.Scale) != 0;
        Transform?[] targets = _targets;
        for (int i = 0; i < targets.Length; i++)
        {
            Transform? t = targets[i];
            if (t is null || t.destroyed) continue;
            ref BonePose rest = ref _rest[i];
            ref BonePose p = ref pose[i];
            t.SetLocalPose(pos, rest.position + p.position, rot, p.rotation * rest.rotation, scl, rest.scale * p.scale);
        }
        _wrote = true;
    }

    private void BeginRecovery()
    {
        // Express where the bones are now as offsets from rest, and fade from there.
        Transform?[] targets = _targets;
        _recoverPose.AsSpan().Fill(BonePose.Identity);
        for (int i = 0; i < targets.Length; i++)
        {
            Transform? t = targets[i];
            if (t is null || t.destroyed) continue;
            ref BonePose rest = ref _rest[i];
            Vector3 s = t.localScale;
            _recoverPose[i] = new BonePose(
                t.localPosition - rest.position,
                Quaternion.Normalize(t.localRotation * Quaternion.Inverse(rest.rotation)),
                new Vector3(Ratio(s.X, rest.scale.X), Ratio(s.Y, rest.scale.Y), Ratio(s.Z, rest.scale.Z)));
        }
        _recovering = true;
        _recover = 0f;
    }

    private static float Ratio(float a, float b) => b == 0f ? 1f : a / b;

    // ---- binding ----

    private void EnsureBound()
    {
        AnimatorController? c = _controller;
        if (c is null) return;
        if (c.target == AnimatorTarget.Self)
        {
            if (_bound) return;
            _targets = [transform];
            CaptureRest();
            _bound = true;
            return;
        }
        if (_rigMissing) return;
        if (_rig is null || !_rig.IsAlive())
        {
            _rig = GetComponent<HumanoidRig>() ?? GetComponentInParent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(true);
            if (_rig is null)
            {
                _rigMissing = true;
                _bound = true;
                _targets = [];
                Debug.LogWarning("Animator on '" + name + "': no HumanoidRig on the object, its parents or its children; controller '" + c.name + "' poses nothing");
                return;
            }
        }
        // The rig hands out a new array after it was rebuilt: take the new bones and their rest pose.
        Transform?[] bones = _rig.Bones;
        if (!ReferenceEquals(bones, _rigBones))
        {
            _rigBones = bones;
            _targets = bones;
            CaptureRest();
            _restWritten = false;
        }
        _bound = true;
    }

    private void CaptureRest()
    {
        Transform?[] targets = _targets;
        for (int i = 0; i < _rest.Length; i++)
        {
            Transform? t = i < targets.Length ? targets[i] : null;
            _rest[i] = t is null ? BonePose.Identity : new BonePose(t.localPosition, t.localRotation, t.localScale);
        }
    }
}
