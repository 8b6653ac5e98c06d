using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Game.Opponents;

/// <summary>The floating label of a skill requirement: it keeps to its target's position (not its rotation).</summary>
public class RequireSkillContainer : ScriptBehaviour
{
    public Transform? target;
    public Text? skillText;

    protected override void LateUpdate()
    {
        if (target is null || !target.IsAlive()) return;
        // Only when it moved: a write would mark the label's widgets for layout every frame.
        Vector3 at = target.position;
        if (transform.position != at) transform.position = at;
    }
}
