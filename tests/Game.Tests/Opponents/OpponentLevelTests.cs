using System.Numerics;
using Zandoria.Content.Opponents;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>Defenders and the crowd in the game scene, played through the input.</summary>
public class OpponentLevelTests(ITestOutputHelper output)
{
    private static readonly Vector2 SwipeFrom = new(270f, 700f), SwipeTo = new(270f, 400f);

    [Fact]
    public void A_scripted_level_with_a_chase_a_tackle_a_growing_crowd_and_a_shot()
    {
        using GameSession s = GameSession.Start(level: 2, seed: 3);
        var paid = new List<CurrencyEvent>();
        Action<CurrencyEvent> onCurrency = e => paid.Add(e);
        EventBroadcaster.StartListening(onCurrency);
        try
        {
            Transform first = StartRoad();
            // the level's own defenders step aside: this run meets only the ones placed here
            foreach (SelfDamageOnTouch own in EngineObject.FindObjectsOfType<SelfDamageOnTouch>()) own.gameObject.SetActive(false);
            SelfDamageOnTouch chaser = OpponentContent.Place(first, DefenderKind.Chaser, new Vector3(0f, 0f, 25f));
            SelfDamageOnTouch tackled = OpponentContent.Place(first, DefenderKind.Lunger, new Vector3(0f, 0f, 48f));
            // Protected beyond any skill the run will have: the shot's target.
            SelfDamageOnTouch shotAt = OpponentContent.Place(first, DefenderKind.Lunger, new Vector3(0f, 0f, 88f), 60f);
            s.Step(2);
            Assert.Equal(0, s.Score.skillPoint);
            Assert.Empty(EngineObject.FindObjectsOfType<Crowd>());
            Assert.Equal("ROOKIE", s.Level.player!.skillText!.text);

            s.Press(s.Frame, s.ScreenCentre);
            s.Release(s.Frame + 2);
            s.Step(3);
            Assert.True(s.Level.gameStart);
            // enough energy for a tackled defender to fly (not yet the half that sets off auto shots)
            s.Score.AddScore(14);

            // 1. The chaser comes at him and lunges; he runs into it untackled and takes a hit.
            BasicAI chase = chaser.GetComponent<BasicAI>()!;
            bool attacked = false;
            float chaserZ = chaser.transform.position.Z;
            Assert.True(s.StepUntil(() =>
            {
                attacked |= chase.isAttacking;
                if (!chaser.health!.isDead) chaserZ = chaser.transform.position.Z;
                return attacked && chaser.health.isDead || !s.Level.gameStart;
            }, 240));
            Assert.True(attacked);
            Assert.True(s.Level.gameStart);
            Assert.Equal(13f, s.Score.score);
            output.WriteLine($"chaser met him at z = {s.FootballerPosition.Z:0.0}, {25f - chaserZ:0.0} from its place");

            // 2. Skill rises as at two gates: the crowd grows from none to four and catches up.
            s.Score.AddSkillPoint(25, true);
            Assert.Equal(2, EngineObject.FindObjectsOfType<Crowd>().Length);
            Assert.Equal("AMATEUR", s.Level.player.skillText.text);
            s.Score.AddSkillPoint(25, true);
            Assert.Equal(4, EngineObject.FindObjectsOfType<Crowd>().Length);

            // 3. A tackle: the lunger is knocked away as a ragdoll and costs nothing.
            Assert.True(s.StepUntil(() => s.FootballerPosition.Z > tackled.transform.position.Z - 9f, 240));
            s.Swipe(s.Frame, SwipeFrom, SwipeTo, 3);
            Vector3 before = tackled.transform.position;
            Assert.True(s.StepUntil(() => tackled.health!.isDead, 120));
            Assert.True(s.Level.player.isTackleing);
            Assert.Equal(13f, s.Score.score);
            Assert.All(tackled.rigidBodys, rb => Assert.False(rb.isKinematic));
            s.StepSeconds(1f);
            // knocked away from where he met it (which way depends on where he stood at the touch)
            Assert.True(Vector3.Distance(tackled.transform.position, before) > 4f, $"knocked from {before} to {tackled.transform.position}");

            // 4. A double tap at the protected defender well ahead: the ball knocks it over, and the shot pays.
            s.Score.AddShootPoints(5);
            // the double tap takes a few frames: tapped here, the ball leaves about 21 units short of it
            Assert.True(s.StepUntil(() => shotAt.transform.position.Z - s.FootballerPosition.Z < 23f, 240));
            long before5 = Sum(paid, CurrencyType.Coins);
            s.Tap(s.Frame, s.ScreenCentre);
            s.Tap(s.Frame + 4, s.ScreenCentre);
            Assert.True(s.StepUntil(() => shotAt.health!.isDead, 90), "the shot hit");
            s.StepSeconds(0.6f);
            Assert.Equal(before5 + 5, Sum(paid, CurrencyType.Coins));
            Assert.True(s.Level.gameStart);

            // the followers have caught up with him by now
            int near = 0;
            foreach (Crowd c in EngineObject.FindObjectsOfType<Crowd>())
                if (Vector3.Distance(c.transform.position, s.FootballerPosition) < 4f) near++;
            Assert.True(near >= 4, $"{near} followers beside him");
        }
        finally
        {
            EventBroadcaster.StopListening(onCurrency);
        }
    }

    [Fact]
    public void A_protected_defender_touched_without_a_tackle_loses_the_run_and_a_tackle_gets_past_the_next()
    {
        using GameSession s = GameSession.Start(level: 2, seed: 4);
        Transform first = StartRoad();
        SelfDamageOnTouch passed = OpponentContent.Place(first, DefenderKind.Lunger, new Vector3(0f, 0f, 20f), OpponentContent.Unreachable);
        // protected until a gate's skill, met after the tackle has run out
        SelfDamageOnTouch wall = OpponentContent.Place(first, DefenderKind.Lunger, new Vector3(0f, 0f, 62f), OpponentContent.GateSkill);
        s.Step(2);
        RequireSkillContainer label = wall.GetComponent<RequireSkill>()!.containerInstance!;
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal("0", label.skillText!.text);
        Assert.Equal("4", passed.GetComponent<RequireSkill>()!.containerInstance!.skillText!.text);
        s.Press(s.Frame, s.ScreenCentre);
        s.Release(s.Frame + 2);
        s.Step(3);

        // tackled: it stays standing and protected, and he runs on unhurt
        Assert.True(s.StepUntil(() => s.FootballerPosition.Z > 12f, 120));
        s.Swipe(s.Frame, SwipeFrom, SwipeTo, 3);
        Assert.True(s.StepUntil(() => s.FootballerPosition.Z > 26f, 120));
        Assert.True(s.Level.gameStart);
        Assert.False(passed.health!.isDead);

        // the next one, met after the tackle's two seconds, ends the run
        Assert.True(s.StepUntil(() => !s.Level.gameStart, 240));
        Assert.False(s.Level.player!.isTackleing);
        Assert.False(wall.health!.isDead);
        Assert.True(s.Level.player!.isDead);
        Assert.InRange(s.FootballerPosition.Z, 52f, 64f);
        s.StepSeconds(1.6f);
        Assert.True(s.Screens.losePanel!.activeSelf);
    }

    private static Transform StartRoad()
    {
        foreach (RoadPart p in EngineObject.FindObjectsOfType<RoadPart>())
            if (p.isDefault) return p.transform;
        throw new InvalidOperationException("no first segment");
    }

    private static long Sum(List<CurrencyEvent> events, CurrencyType type)
    {
        long sum = 0;
        foreach (CurrencyEvent e in events)
            if (e.currencyType == type && e.currencyMethod == CurrencyMethods.Add) sum += e.currency;
        return sum;
    }
}
