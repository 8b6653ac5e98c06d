using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Runner;

/// <summary>Keeps this object at a fixed offset from a target while the run is on.</summary>
public class CameraFollow : MSingleton<CameraFollow>
{
    public GameObject? target;
    /// <summary>Own position − target position, taken on the first frame and on each change of target.</summary>
    public Vector3 offset;
    public bool stopFollow;

    protected override void Start() => TakeOffset();

    /// <summary>Follows <paramref name="newTarget"/> from here on, at the offset they have now; resumes following.</summary>
    public void ChangeTarget(GameObject newTarget)
    {
        stopFollow = true;
        target = newTarget;
        TakeOffset();
        stopFollow = false;
    }

    private void TakeOffset()
    {
        if (target.IsAlive()) offset = transform.position - target!.transform.position;
    }

    protected override void LateUpdate()
    {
        if (!LevelManager.Instance.gameStart || stopFollow || !target.IsAlive()) return;
        transform.position = Place(target!.transform.position);
    }

    /// <summary>Where this object goes for a target at <paramref name="t"/>.</summary>
    protected virtual Vector3 Place(Vector3 t) => t + offset;
}

/// <summary>
/// Like <see cref="CameraFollow"/>, with the sideways position kept within −4 … 4. It is a
/// <see cref="CameraFollow"/>, so it shares that singleton slot, as the scenes expect; nothing
/// reaches either through Instance.
/// </summary>
public class CameraFollow_ : CameraFollow
{
    private const float MaxSideways = 4f;

    protected override Vector3 Place(Vector3 t) => new(Math.Clamp(t.X + offset.X, -MaxSideways, MaxSideways), t.Y + offset.Y, t.Z + offset.Z);
}
