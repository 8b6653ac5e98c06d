/*
 * Touching the pickup adds scoreValue to the score and one shoot point through ScoreManager, then
 * plays the feedback and destroys the pickup's own object.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.UI;

namespace Zandoria.Game.Track;

/// <summary>A score pickup: score and one shoot point.</summary>
public class Cheese : CollisionComponent
{
    public int scoreValue = 1;

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        ScoreManager.Instance.AddScore(scoreValue);
        ScoreManager.Instance.AddShootPoints(1);
        Haptics.Vibrate();
        LevelManager level = LevelManager.Instance;
        SoundManager.Instance.PlaySFX(level.collectRightSFX, false);
        // Skipped when there is no live player or no effect set; the score has already been added
        // by then.
        if (level.player.IsAlive()) level.player!.collectVFX?.Play();
        UiEffects.FloatTextAtWorld(transform.position, UiEffects.Plus(scoreValue));
        Destroy(gameObject);
    }
}
