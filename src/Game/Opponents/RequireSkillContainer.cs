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
        if (target is not null && target.IsAlive()) transform.position = target.position;
    }
}
