using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>Spins its object about an axis at a steady rate (coins, pickups, props).</summary>
public sealed class AutoRotate : ScriptBehaviour
{
    public Vector3 rotationAxis = Vector3.UnitY;
    /// <summary>Degrees per second; negative spins the other way.</summary>
    public float degreesPerSecond = 90f;
    /// <summary>The axis is the object's own (Self) or the world's.</summary>
    public Space space = Space.Self;
    /// <summary>Keeps spinning while the game is slowed or paused.</summary>
    public bool unscaledTime;

    protected internal override void Update()
    {
        if (rotationAxis.LengthSquared() < 1e-12f) return;
        float dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Quaternion step = Quaternion.AngleAxis(degreesPerSecond * dt, rotationAxis);
        if (space == Space.Self) transform.localRotation = transform.localRotation * step;
        else transform.rotation = step * transform.rotation;
    }
}
