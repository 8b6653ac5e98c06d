using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>A gate that adds skill points when bought.</summary>
public class SkillGate : Gate
{
    public int skillPoint = 10;

    public override void GateActivate() => ScoreManager.Instance.AddSkillPoint(skillPoint, true);
}
