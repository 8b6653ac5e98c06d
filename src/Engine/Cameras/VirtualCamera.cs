using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Cameras;

/// <summary>Whether a follow offset is measured along the world axes or the target's own.</summary>
public enum OffsetSpace { World, Target }

/// <summary>
/// A camera the brain can make live. Each frame (after the late frame ticks) it computes a
/// <see cref="CameraState"/> through its stages: body (follow offset with per-axis damping, or a
/// dolly track), aim (look-at with optional damping, path roll), noise, finalise; the
/// <see cref="CameraExtension"/>s on its object are called after each stage. The enabled camera
/// with the highest <see cref="priority"/> is live (ties: the one enabled last).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Higher wins; among equals the most recently enabled camera wins.</summary>
    public int priority = 10;

    public Transform? follow;
    public Transform? lookAt;

    /// <summary>Where the camera sits relative to <see cref="follow"/>.</summary>
    public Vector3 followOffset = new(0f, 3f, -6f);
    public OffsetSpace offsetSpace = OffsetSpace.World;
    /// <summary>Per world axis, the time constant in seconds of the approach to the wanted position (0 follows rigidly).</summary>
    public Vector3 damping = Vector3.One;
    /// <summary>Time constant in seconds of turning to face <see cref="lookAt"/> (0 turns at once).</summary>
    public float aimDamping;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Extra roll about the view direction, in degrees.</summary>
    public float dutch;

    /// <summary>Seconds the brain takes to blend to this camera; negative uses the brain's default.</summary>
    public float blendInTime = -1f;

    /// <summary>A dolly track: with one, the body places the camera on the path instead of at the follow offset.</summary>
    public CameraPath? path;
    public float pathPosition;
    public PathUnits pathUnits = PathUnits.Normalized;
    /// <summary>Moves <see cref="pathPosition"/> each frame to the point of the path nearest <see cref="follow"/>.</summary>
    public bool autoDolly;

    /// <summary>Amplitude in world units of the procedural shake (0: none).</summary>
    public float noiseAmplitude;
    /// <summary>Shakes per second of the procedural shake.</summary>
    public float noiseFrequency = 1f;

    internal long enableSequence;
    private CameraSystem? _system;
    private readonly List<CameraExtension> _extensions = new(2);
    private CameraState _state;
    private bool _hasState;
    private Vector3 _bodyPosition;
    private Quaternion _aimRotation = Quaternion.Identity;
    private float _noiseTime;

    /// <summary>The state computed this frame (kept while disabled).</summary>
    public CameraState State => _state;

    /// <summary>True when some brain shows this camera (alone or as the target of a blend).</summary>
    public bool IsLive => _system is not null && _system.IsLive(this);

    /// <summary>Forget the previous frame: the next update places the camera without damping.</summary>
    public void PreviousStateIsInvalid() => _hasState = false;

    protected internal override void OnEnable()
    {
        _system = CameraSystem.Current;
        _hasState = false;
        foreach (CameraExtension e in GetComponents<CameraExtension>())
            if (e.isActiveAndEnabled) AddExtension(e);
        _system.Register(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
    }

    internal void AddExtension(CameraExtension e)
    {
        if (!_extensions.Contains(e)) _extensions.Add(e);
    }

    internal void RemoveExtension(CameraExtension e) => _extensions.Remove(e);

    /// <summary>Runs the stages for a frame of <paramref name="dt"/> seconds.</summary>
    internal void UpdateState(float dt)
    {
        Transform tr = transform;
        bool damp = _hasState && dt > 0f;
        var state = new CameraState(tr.position, tr.rotation, fieldOfView);

        // Body
        Vector3 wanted = tr.position;
        if (path.IsAlive())
        {
            if (autoDolly && follow.IsAlive()) pathPosition = path!.FindClosestPosition(follow!.position, pathUnits);
            wanted = path!.EvaluatePosition(pathPosition, pathUnits);
        }
        else if (follow.IsAlive())
        {
            Vector3 offset = offsetSpace == OffsetSpace.Target ? Vector3.Transform(followOffset, follow!.rotation) : followOffset;
            wanted = follow!.position + offset;
        }
        state.position = damp ? Damp(_bodyPosition, wanted, damping, dt) : wanted;
        RunExtensions(CameraStage.Body, ref state, dt);
        _bodyPosition = state.position;

        // Aim
        Quaternion aim = _hasState ? _aimRotation : tr.rotation;
        if (lookAt.IsAlive())
        {
            Vector3 d = lookAt!.position - state.position;
            if (d.LengthSquared() > 1e-10f)
            {
                Quaternion want = Rotations.LookRotation(d, Vector3.UnitY);
                aim = damp && aimDamping > 0f ? Quaternion.Slerp(aim, want, 1f - MathF.Exp(-dt / aimDamping)) : want;
            }
        }
        else if (path.IsAlive() && !follow.IsAlive()) aim = path!.EvaluateOrientation(pathPosition, pathUnits);
        else aim = tr.rotation;
        float roll = dutch + (path.IsAlive() ? path!.EvaluateRoll(pathPosition, pathUnits) : 0f);
        state.rotation = roll != 0f ? Quaternion.Normalize(aim * Quaternion.AngleAxis(roll, Vector3.UnitZ)) : aim;
        RunExtensions(CameraStage.Aim, ref state, dt);
        _aimRotation = roll != 0f ? Quaternion.Normalize(state.rotation * Quaternion.AngleAxis(-roll, Vector3.UnitZ)) : state.rotation;

        // Noise: smooth, non-repeating wobble from sines of unrelated frequencies
        if (noiseAmplitude > 0f)
        {
            _noiseTime += dt * noiseFrequency;
            float t = _noiseTime * 2f * MathF.PI;
            var local = new Vector3(
                MathF.Sin(t * 1.00f) * 0.6f + MathF.Sin(t * 2.31f + 1.3f) * 0.4f,
                MathF.Sin(t * 1.27f + 0.7f) * 0.6f + MathF.Sin(t * 2.73f + 2.1f) * 0.4f,
                0f);
            state.position += Vector3.Transform(local * noiseAmplitude, state.rotation);
        }
        RunExtensions(CameraStage.Noise, ref state, dt);
        RunExtensions(CameraStage.Finalize, ref state, dt);

        _state = state;
        _hasState = true;
        // the object shows the undisturbed body and aim, so noise never feeds back into the next frame
        if (tr.position != _bodyPosition) tr.position = _bodyPosition;
        if (tr.rotation != _aimRotation) tr.rotation = _aimRotation;
    }

    private void RunExtensions(CameraStage stage, ref CameraState state, float dt)
    {
        for (int i = 0; i < _extensions.Count; i++)
        {
            CameraExtension e = _extensions[i];
            if (!e.isActiveAndEnabled) continue;
            try { e.PostPipelineStageCallback(this, stage, ref state, dt); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>Closes the gap on each axis by 1 - e^(-dt/τ): the same path whatever the frame length.</summary>
    internal static Vector3 Damp(Vector3 from, Vector3 to, Vector3 timeConstants, float dt)
        => new(Damp(from.X, to.X, timeConstants.X, dt), Damp(from.Y, to.Y, timeConstants.Y, dt), Damp(from.Z, to.Z, timeConstants.Z, dt));

    private static float Damp(float from, float to, float tau, float dt)
        => tau > 0f ? to + (from - to) * MathF.Exp(-dt / tau) : to;
}
