using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Runner;

namespace Zandoria.Content.Track;

/// <summary>
/// Throws the footballer who runs onto the pad to the far side of the gap ahead. Stands in for the
/// game's own jump pad until that lands; it only asks the footballer to jump.
/// </summary>
public sealed class PadJump : ScriptBehaviour
{
    /// <summary>Where the jump lands (the footballer keeps his sideways position).</summary>
    public Transform? endPoint;
    public bool changeCamera;
    public float duration = 0.8f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!endPoint.IsAlive()) return;
        Player? player = other.GetComponentInParent<Player>();
        if (player is null) return;
        Vector3 end = endPoint!.position;
        player.Jump(new Vector3(player.transform.position.X, end.Y, end.Z), changeCamera, duration);
    }
}
