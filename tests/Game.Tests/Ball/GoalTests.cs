/*
 * Checks what a shot earns and who may take the ball: the multiplier zones, the targets that pay
 * coins, and the pick-up of a free ball. Each scene test makes a BallScene first, then puts
 * trigger boxes into it through Zones or Target, or adds bare mates. Frames are stepped before
 * results are read, because contacts only come about as the scene runs. The outcome is then taken
 * from the score, the recorded currency events and vibrations, and the ball's follow target.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Ball;

public class GoalTests
{
    /// <summary>
    /// The rows fit energy × 10, rounded, less one, then held between 0 and zones − 1. Energy 0
    /// gives −1 and is raised to 0; energy 1 with 3 zones gives 9 and is cut to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 0)]
    [InlineData(0.1f, 10, 0)]
    [InlineData(0.15f, 10, 1)] // 1.5 rounds to 2
    [InlineData(0.25f, 10, 1)] // 2.5 rounds to 2 (even)
    [InlineData(0.35f, 10, 3)] // 3.5 rounds to 4
    [InlineData(0.45f, 10, 3)] // 4.5 rounds to 4
    [InlineData(1f, 10, 9)]
    [InlineData(1f, 3, 2)]     // fewer zones than the energy asks for: the last
    [InlineData(0.5f, 1, 0)]
    public void The_zone_comes_from_the_energy_with_halves_to_even(float energy, int zones, int index)
        => Assert.Equal(index, ScoreMultiPlayersManager.ZoneIndex(energy, zones));

    /// <summary>
    /// With the defaults the zones stand at z = 4, 8, 12 and so on. The inactive argument is a
    /// zero-based index, so 1 switches off "Zone 2", and −1 matches no zone.
    /// </summary>
    private static ScoreMultiPlayersManager Zones(int count, float spacing = 4f, float first = 4f, int inactive = -1)
    {
        var root = new GameObject("Zones");
        ScoreMultiPlayersManager manager = root.AddComponent<ScoreMultiPlayersManager>();
        for (int i = 0; i < count; i++)
        {
            var zone = GameObject.Create("Zone " + (i + 1), new Vector3(0, 0, first + i * spacing), root.transform);
            zone.layer = GameLayers.Triggers;
            BoxCollider box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 4, 0);
            // Around its centre at y = 4 the box spans y 1 to 7 and x −6 to 6, so a zone is met by
            // a ball in the air.
            box.size = new Vector3(12, 6, 1);
            // The target field is a mask of layers, not a layer number, hence the shift.
            zone.AddComponent<ScoreMultiplayPoint>().target = 1 << GameLayers.Ball;
            if (i == inactive) zone.SetActive(false);
        }
        return manager;
    }

    [Fact]
    public void The_manager_lists_its_active_zones_in_order_and_picks_one_from_the_energy()
    {
        using var s = new BallScene();
        ScoreMultiPlayersManager m = Zones(5, inactive: 1);
        s.Step();
        Assert.Equal(new[] { "Zone 1", "Zone 3", "Zone 4", "Zone 5" }, m.multiplayPoints.Select(z => z.name));
        // 2.5 rounds to 2, which is index 1 of the filtered list: Zone 3, as Zone 2 is left out.
        // Full energy asks for index 9 and gets the last of the four.
        s.Score.energy = 0.25f;
        Assert.Equal("Zone 3", m.CalculateFinalPoint()!.name);
        s.Score.energy = 1f;
        Assert.Equal("Zone 5", m.CalculateFinalPoint()!.name);
    }

    [Fact]
    public void A_shot_counts_each_zone_it_flies_through_once()
    {
        using var s = new BallScene();
        ScoreMultiPlayersManager m = Zones(4);
        ParticleSystem win = ParticleSystem.Create(ParticlePreset.Confetti, Vector3.Zero);
        s.Ui.winVFX = win;
        s.Step();
        // Lands at z = 14 past the zones at 4, 8 and 12; the zone at 16 is never reached in the air.
        s.Ball.Launch(new Vector3(0, 1, 14), -18f, 2f);
        s.Wait(2f);
        Assert.Equal(3f, s.Score.scoreMultiplayer);
        Assert.Equal(new[] { true, true, true, false }, m.multiplayPoints.Select(z => z.hasPassed));
        // One vibration for each zone counted, so a zone that fired twice would show here too.
        Assert.Equal(3, s.Haptics.Played.Count(k => k == HapticKind.Vibrate));
        Assert.True(win.isPlaying);

        // Touched again, or by something else: no more.
        m.multiplayPoints[0].DoSomethingOnEnter(s.Ball.gameObject);
        // The handler is called directly, without a physics contact. The footballer's layer is
        // also outside the zone's mask.
        m.multiplayPoints[0].DoSomethingOnEnter(s.Player.gameObject);
        Assert.Equal(3f, s.Score.scoreMultiplayer);
    }

    private static BallTarget Target(Vector3 at, bool difficulty = false)
    {
        var holder = new GameObject("Target holder");
        holder.transform.position = at;
        var go = GameObject.Create("Ball target", at, holder.transform);
        go.layer = 14;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        BallTarget t = go.AddComponent<BallTarget>();
        t.target = 1 << GameLayers.Ball;
        t.diffecltyObstacle = difficulty;
        return t;
    }

    [Fact]
    public void A_ball_target_pays_20_coins_for_a_free_ball_and_nothing_for_a_carried_one()
    {
        using var s = new BallScene();
        // Carried through the target: the ball is owned, nothing is paid.
        Target(s.Ball.transform.position + new Vector3(0, 0, 3));
        s.Step(2);
        // The carried ball follows the footballer, so moving him 3 forward brings it into the box
        // placed 3 ahead of it.
        s.Player.transform.position += new Vector3(0, 0, 3);
        s.Step(4);
        Assert.Equal(0, s.Paid(CurrencyType.Coins));

        Target(new Vector3(0, 1, 20));
        s.Ball.Launch(new Vector3(0, 1, 20), -18f, 2f);
        s.Wait(1.5f);
        Assert.Equal(20, s.Paid(CurrencyType.Coins));
        // One hit is recorded under both currency types with the same amount, so the two sums are
        // checked apart.
        Assert.Equal(20, s.Paid(CurrencyType.InGame));
    }

    [Theory]
    [InlineData(10f, 0.35f, 0.65f)]
    [InlineData(20f, 1f, 1f)]
    [InlineData(35f, 1f, 1f)]
    public void Difficulty_targets_stay_with_a_chance_that_grows_with_the_level(float level, float low, float high)
    {
        using var s = new BallScene(level);
        var targets = new List<BallTarget>();
        // Spaced 3 apart with boxes 2 wide, the targets do not overlap, and from x = 100 on they
        // stand clear of the ball.
        for (int i = 0; i < 200; i++) targets.Add(Target(new Vector3(100 + i * 3, 0, 0), difficulty: true));
        s.Step(2);
        float kept = targets.Count(t => t.IsAlive()) / 200f;
        // The level 10 band fits a chance of one half: over 200 targets the share's standard
        // deviation is about 0.035, so the band leaves more than four of them on each side. At
        // levels 20 and 35 a single lost target fails the test.
        Assert.InRange(kept, low, high);
        // The target goes with its holder.
        Assert.Equal(targets.Count(t => t.IsAlive()), EngineObject.FindObjectsOfType<BallTarget>().Length);
    }

    [Fact]
    public void A_footballer_who_touches_the_free_ball_takes_it_unless_it_was_just_launched()
    {
        using var s = new BallScene();
        var mate = new GameObject("Mate") { layer = GameLayers.Player };
        mate.transform.position = new Vector3(0, 0, 12);
        mate.AddComponent<CapsuleCollider>();
        mate.AddComponent<Rigidbody>().isKinematic = true;
        s.Ball.Launch(new Vector3(0, 1, 12), -18f, 2f);
        s.Wait(1.2f);
        Assert.Same(mate.transform, s.Ball.follow!.target);

        // Refused while the pick-up pause lasts: a mate standing at the launch spot does not catch it.
        var close = new GameObject("Close") { layer = GameLayers.Player };
        close.transform.position = s.Ball.transform.position;
        close.AddComponent<CapsuleCollider>();
        close.AddComponent<Rigidbody>().isKinematic = true;
        s.Ball.follow!.target = null;
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 30), -18f, 2f);
        // 18 frames. The ball starts inside this mate's capsule, so without the pause he could
        // take it at once.
        s.Wait(0.3f);
        Assert.False(s.Ball.IsOwned);
    }
}
