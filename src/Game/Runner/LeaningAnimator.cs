using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

/// <summary>
/// Leans a body into its sideways movement: the faster it moves sideways, the further it tilts
/// about its forward axis, eased in and out. The engine has no procedural lean, so the footballer
/// carries this one on its body. Disabling it leaves the tilt as it was, so a ragdoll taking over
/// the bones does not jump; enabled again, it starts upright.
/// </summary>
public sealed class LeaningAnimator : ScriptBehaviour
{
    /// <summary>What tilts; this object when not set.</summary>
    public Transform? leanTarget;
    /// <summary>Degrees of tilt per unit per second of sideways speed.</summary>
    public float leanPerSpeed = 1.5f;
    public float maxLean = 18f;
    /// <summary>Roughly the seconds the tilt takes to follow.</summary>
    public float smoothTime = 0.12f;

    /// <summary>The tilt shown now, in degrees; positive leans right (+x).</summary>
    public float currentLean { get; private set; }

    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _velocity;

    protected override void OnEnable()
    {
        _hasLast = false;
        _velocity = 0f;
        currentLean = 0f;
        Apply();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        Transform owner = (leanTarget ?? transform).parent ?? transform;
        Vector3 p = owner.position;
        if (!_hasLast || dt <= 0f)
        {
            _lastPosition = p;
            _hasLast = true;
            return;
        }
        // Sideways in the owner's own frame, so a turned runner still leans into his own right.
        Vector3 moved = Vector3.Transform(p - _lastPosition, Quaternion.Inverse(owner.rotation));
        _lastPosition = p;
        float want = Math.Clamp(moved.X / dt * leanPerSpeed, -maxLean, maxLean);
        currentLean = Mathf.SmoothDamp(currentLean, want, ref _velocity, smoothTime, float.PositiveInfinity, dt);
        Apply();
    }

    private void Apply()
    {
        Transform t = leanTarget ?? transform;
        // Rolling about +z by a negative angle tips the head towards +x.
        t.localRotation = Quaternion.AngleAxis(-currentLean, Vector3.UnitZ);
    }
}
