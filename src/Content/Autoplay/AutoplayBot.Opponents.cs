using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;

namespace Zandoria.Content.Autoplay;

// Defenders, as a person meets them: a shot at a protected one far enough ahead, a tackle at any
// one about to reach him, and a swerve round one that a tackle would no longer cover.
public sealed partial class AutoplayBot
{
    private readonly List<SelfDamageOnTouch> _defenders = new();
    /// <summary>When the bot last swiped down, in game time: a tackle covers two seconds.</summary>
    private float _tackledAt = float.NegativeInfinity;

    /// <summary>Seconds a tackle lasts, and what the bot keeps in hand of it.</summary>
    private const float TackleLength = 2f, TackleSpare = 0.25f;
    /// <summary>Lanes within this of a defender count as its reach (its lunge and his body).</summary>
    private const float DefenderReach = 2.4f;
    /// <summary>How far ahead a shot at a defender flies true: nearer, the arc passes over it.</summary>
    private const float ShotFrom = 15f, ShotTo = 26f;

    private void GatherDefenders()
    {
        _defenders.Clear();
        foreach (SelfDamageOnTouch d in FindObjectsOfType<SelfDamageOnTouch>()) _defenders.Add(d);
    }

    private static bool Standing(SelfDamageOnTouch d) => d.IsAlive() && d.health is not null && !d.health.isDead && d.gameObject.activeInHierarchy;

    /// <summary>A shot at a protected defender in range, else a tackle at the next one about to reach him.</summary>
    private bool MeetDefenders(Player p, Vector3 at)
    {
        for (int i = 0; i < _defenders.Count; i++)
        {
            SelfDamageOnTouch d = _defenders[i];
            if (!Standing(d)) continue;
            Vector3 o = d.transform.position;
            float ahead = o.Z - at.Z;
            bool inLane = MathF.Abs(o.X - at.X) < DefenderReach;
            if (!inLane || ahead < -1f) continue;
            if (d.health!.invincible && ahead > ShotFrom && ahead < ShotTo && CanShoot(p))
            {
                ReleaseIfDown();
                _input.Tap(Centre).Wait(4).Tap(Centre);
                return true;
            }
            if (ahead > 1f && ahead < 7f && !p.isTackleing && !p.isJumping)
            {
                ReleaseIfDown();
                var from = new Vector2(Centre.X, 700f);
                _input.Press(from).DragAlong(2, new Vector2(Centre.X, 400f)).Release();
                _tackledAt = Time.time;
                return true;
            }
        }
        return false;
    }

    private static bool CanShoot(Player p) =>
        ScoreManager.Instance.shootPoints >= 5f && !p.isJumping && !BallAdvanced.Instance.isTargetingEnemy && BallAdvanced.Instance.IsOwned;

    /// <summary>
    /// A standing defender close ahead in this lane that he can neither tackle now nor is covered
    /// against by the tackle under way (it ends before he gets there): a lane to steer out of.
    /// </summary>
    private bool DefenderInTheWay(float x, float z0, float z1)
    {
        Player? p = Footballer;
        if (p is null) return false;
        bool canTackle = !p.isTackleing && !p.isJumping;
        float speed = MathF.Max(p.speed, 1f);
        for (int i = 0; i < _defenders.Count; i++)
        {
            SelfDamageOnTouch d = _defenders[i];
            if (!Standing(d)) continue;
            Vector3 o = d.transform.position;
            float ahead = o.Z - z0;
            // behind him already, or far enough to be tackled when it comes
            if (ahead < -1f || ahead > 7f || o.Z > z1 + 1f) continue;
            if (MathF.Abs(o.X - x) >= DefenderReach) continue;
            bool covered = p.isTackleing && Time.time + MathF.Max(ahead, 0f) / speed < _tackledAt + TackleLength - TackleSpare;
            if (covered || canTackle) continue;
            return true;
        }
        return false;
    }

    private int DefendersBeaten()
    {
        int n = 0;
        for (int i = 0; i < _defenders.Count; i++)
            if (_defenders[i].IsAlive() && _defenders[i].health is { isDead: true }) n++;
        return n;
    }

    private static int FollowersNow() => CrowdManager.Instance.currentCrowdAmount;

    private string DefenderSummary()
    {
        int beaten = 0;
        foreach (AutoplayResult r in Results) beaten += r.beaten;
        int followers = Results.Count > 0 ? Results[^1].followers : 0;
        return string.Create(CultureInfo.InvariantCulture, $", defenders beaten {beaten}, followers {followers}");
    }
}
