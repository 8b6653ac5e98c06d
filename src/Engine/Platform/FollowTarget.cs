using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>
/// Keeps this object at an offset from a target after the frame ticks, optionally smoothed, with
/// any axis frozen where it is.
/// </summary>
public sealed class FollowTarget : ScriptBehaviour
{
    public Transform? target;
    /// <summary>World offset from the target.</summary>
    public Vector3 offset;
    /// <summary>Takes the offset from where this object and the target stand at the first frame.</summary>
    public bool useInitialOffset;
    public bool followX = true, followY = true, followZ = true;
    /// <summary>Eases towards the wanted position instead of snapping to it.</summary>
    public bool smooth;
    /// <summary>Roughly the seconds the smoothing takes to catch up.</summary>
    public float smoothTime = 0.15f;
    /// <summary>Also copies the target's rotation.</summary>
    public bool followRotation;

    private Vector3 _velocity;

    protected internal override void Start()
    {
        if (useInitialOffset && target.IsAlive()) offset = transform.position - target!.position;
    }

    protected internal override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        Vector3 current = transform.position;
        Vector3 wanted = target!.position + offset;
        if (!followX) wanted.X = current.X;
        if (!followY) wanted.Y = current.Y;
        if (!followZ) wanted.Z = current.Z;
        float dt = Time.deltaTime;
        transform.position = smooth && dt > 0f
            ? Vector3.SmoothDamp(current, wanted, ref _velocity, smoothTime, float.PositiveInfinity, dt)
            : wanted;
        if (followRotation) transform.rotation = target.rotation;
    }
}
