using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

/// <summary>Keeps a child's world rotation as it was on the first frame, whatever its parent does.</summary>
public class DisableRotation : ScriptBehaviour
{
    public Quaternion InitRot = Quaternion.Identity;

    protected override void Start() => InitRot = transform.rotation;

    protected override void LateUpdate()
    {
        if (transform.parent is not null) transform.rotation = InitRot;
    }
}
