using System.Numerics;
using Zandoria.Content.Opponents;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>
/// Defenders meet the footballer in steady frames of play: a chase, a lunge, a hit and a knock into
/// a ragdoll start what they need from objects made with the level, so once a first group has run
/// each path (the runtime's first calls, the physics world's room for loose ragdolls) a second
/// group allocates nothing.
/// </summary>
[Collection(ProbeCollection.Name)]
public class OpponentFrameAllocationTests
{
    [Fact]
    public void Chasing_lunging_hitting_and_falling_as_a_ragdoll_allocate_nothing_after_a_first_group()
    {
        using var s = new OpponentScene(seed: 3);
        // a group of three to warm up, then the same again far enough on that the first is gone
        var chasers = new List<SelfDamageOnTouch>();
        foreach (float z in new[] { 12f, 19f, 26f, 72f, 79f, 86f })
            chasers.Add(s.Defender(DefenderKind.Chaser, new Vector3(0f, 0f, z)));
        s.Step(2);
        s.Player.speed = 10f;
        s.Score.AddScore(20);
        s.Start(run: true);
        float score = s.Score.score;
        // the scene's recording stand-in for vibration keeps a list: room for the run's
        s.Haptics.Played.Capacity = 1024;

        using var charges = new SiteCharges(typeof(BasicAI), typeof(SelfDamageOnTouch), typeof(Health), typeof(Player));
        var attacked = new bool[chasers.Count];
        var loose = new bool[chasers.Count];
        // to half a second after the second group is loose: its removal, three seconds on, takes the
        // ragdolls' joints out of the physics world, which allocates inside the physics library
        int after = -1;
        for (int f = 0; f < 60 * 20 && after != 30; f++)
        {
            // the warm-up ends once the first group is gone
            bool warm = !chasers[0].gameObject.activeSelf && !chasers[1].gameObject.activeSelf && !chasers[2].gameObject.activeSelf;
            Assert.False(!warm && attacked[3], "the second group met him within the warm-up");
            charges.Step(() => s.Step(), keep: warm);
            for (int i = 0; i < chasers.Count; i++)
            {
                attacked[i] |= chasers[i].GetComponent<BasicAI>()!.isAttacking;
                loose[i] |= chasers[i].health!.isDead && !chasers[i].rigidBodys[0].isKinematic;
            }
            if (after >= 0 || (loose[3] && loose[4] && loose[5])) after++;
        }
        Assert.True(s.Level.gameStart, "the run goes on");
        Assert.Equal(30, after);
        Assert.All(attacked, Assert.True);
        Assert.All(loose, Assert.True);
        Assert.True(s.Score.score < score, "he took hits");
        List<string> charged = charges.Charged();
        Assert.True(charged.Count == 0, string.Join("\n", charged));
    }
}
