using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees: what virtual cameras compute and brains blend.</summary>
public struct CameraState
{
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
    }

    public readonly Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The state <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (rotation the shortest way).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Mathf.Clamp01(t);
        return new CameraState(
            Vector3.Lerp(a.position, b.position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
            a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
    }
}

/// <summary>The steps of a virtual camera's update; extensions are called after each.</summary>
public enum CameraStage
{
    /// <summary>Position: follow offset, damping, dolly track.</summary>
    Body,
    /// <summary>Rotation: look-at and roll.</summary>
    Aim,
    /// <summary>Procedural shake of the position.</summary>
    Noise,
    /// <summary>Last chance to correct the state before brains read it.</summary>
    Finalize,
}

/// <summary>Adds behaviour to the virtual camera on the same object, after each stage of its update.</summary>
public abstract class CameraExtension : Behaviour
{
    private VirtualCamera? _vcam;

    /// <summary>The virtual camera this extension is attached to (on the same object).</summary>
    public VirtualCamera? VirtualCamera => _vcam;

    protected internal override void OnEnable()
    {
        _vcam = GetComponent<VirtualCamera>();
        _vcam?.AddExtension(this);
    }

    protected internal override void OnDisable()
    {
        _vcam?.RemoveExtension(this);
    }

    /// <summary>Called after <paramref name="stage"/> has run; change <paramref name="state"/> to correct the camera.</summary>
    public abstract void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);
}
