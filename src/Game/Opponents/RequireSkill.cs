using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Opponents;

/// <summary>
/// Protects a tackle target while the footballer's skill points are below
/// <see cref="requiredSkillPoints"/>, and shows the skill level needed on a floating label.
/// </summary>
public class RequireSkill : SkillTemplate
{
    /// <summary>Skill points needed to hurt the target; 0 is no requirement.</summary>
    public float requiredSkillPoints;
    public Prefab<RequireSkillContainer>? containerTemplate;
    public RequireSkillContainer? containerInstance;

    protected override void Start()
    {
        if (requiredSkillPoints == 0f || containerTemplate is null) return;
        containerInstance = Instantiate(containerTemplate, transform.position, Quaternion.Identity);
        if (containerInstance.skillText is not null) containerInstance.skillText.text = LevelText(requiredSkillPoints);
        containerInstance.target = transform;
    }

    /// <summary>The skill level the points stand for, in plain digits: points × 4 ÷ 100, truncated.</summary>
    public static string LevelText(float points) => ((int)(points * 4f / 100f)).ToString("0", CultureInfo.InvariantCulture);

    // Its own frame tick, before the run as well: the target is protected from the first frame.
    protected override void Update()
    {
        if (requiredSkillPoints == 0f || health is null) return;
        health.invincible = ScoreManager.Instance.skillPoint < requiredSkillPoints;
    }

    public override void OnDeath(Health health)
    {
        base.OnDeath(health);
        // Whatever killed it (a shot lifts the requirement just before), the label goes with it.
        if (containerInstance.IsAlive()) containerInstance!.gameObject.SetActive(false);
    }
}
