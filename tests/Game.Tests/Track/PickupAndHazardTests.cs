/*
 * Checks how the footballer's contacts with track objects change the score, balances, events and
 * objects of a run. A typical test opens a BallScene, builds trigger boxes with Piece, sets their
 * fields, then moves the footballer into them with WalkTo or Run and reads the outcome. Record
 * must subscribe before the contact, because its list only fills as events arrive. The training
 * dummy tests use the real prop builder instead of Piece and let physics run for seconds at a
 * time.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using Zandoria.Game.Tests.Ball;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Track;

/// <summary>
/// Pieces lie on the line x = 0 unless a test passes another x, and the movement helpers keep the
/// footballer on that line by default. An object at x = 2.5 or x = 30 is therefore placed beside
/// his path.
/// </summary>
public class PickupAndHazardTests
{
    /// <summary>A trigger box on the trigger layer at (x, 0, z), carrying <typeparamref name="T"/>.</summary>
    private static T Piece<T>(float z, float x = 0f, Transform? parent = null, bool trigger = true) where T : CollisionComponent, new()
    {
        var go = new GameObject(typeof(T).Name) { layer = GameLayers.Triggers };
        if (parent is not null) go.transform.SetParent(parent, false);
        // This sets the world position after parenting, so z means the same place on the track
        // whether or not the piece has a parent.
        go.transform.position = new Vector3(x, 0.5f, z);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        // The tested component goes on last, when the layer, the place and the collider are
        // already set. Fields of T itself are set by the caller afterwards, before the next step.
        return go.AddComponent<T>();
    }

    /// <summary>Puts the footballer at z and lets the contacts be reported.</summary>
    private static void WalkTo(BallScene s, float z, float x = 0f)
    {
        // The footballer is placed there at once and touches nothing on the way. Use Run when a
        // test needs him to pass through a trigger and out again.
        s.Player.transform.position = new Vector3(x, 0, z);
        s.Step(3);
    }

    /// <summary>Runs the footballer along z at a quarter of a unit per frame.</summary>
    private static void Run(BallScene s, float from, float to)
    {
        // A quarter is exact in binary, so the sum gathers no rounding error and the end point is
        // included: 20 to 25 gives 21 positions, the last one exactly 25.
        for (float z = from; z <= to; z += 0.25f)
        {
            s.Player.transform.position = new Vector3(0, 0, z);
            s.Step();
        }
        // Two more steps let the contact of the last position be reported.
        s.Step(2);
    }

    /// <summary>
    /// Returns a live list that gains a name each time one of the given events is raised, in order
    /// of arrival. Comparing the whole list therefore also catches an event raised twice.
    /// </summary>
    private static List<string> Record(params string[] names)
    {
        var seen = new List<string>();
        foreach (string n in names)
        {
            string name = n;
            EventPool.OptIn(name, () => seen.Add(name));
        }
        return seen;
    }

    /// <summary>
    /// The count goes up by one whatever the coin is worth: a coin of value 5 adds 5 to both
    /// balances but 1 to coinCount. WalkTo runs three steps, so a coin that paid on each step of
    /// contact would fail the exact amounts.
    /// </summary>
    [Theory]
    [InlineData(1L)]
    [InlineData(5L)]
    public void A_coin_pays_its_value_into_both_balances_counts_once_and_goes(long value)
    {
        using var s = new BallScene();
        CoinCollect coin = Piece<CoinCollect>(5);
        coin.value = value;
        s.Step();
        WalkTo(s, 5);
        Assert.Equal(value, s.Paid(CurrencyType.Coins));
        Assert.Equal(value, s.Paid(CurrencyType.InGame));
        Assert.Equal(1, s.Score.coinCount);
        Assert.Contains(HapticKind.Vibrate, s.Haptics.Played);
        Assert.False(coin.IsAlive());
    }

    /// <summary>
    /// The score grows by scoreValue, here 2, while the shoot points grow by 1 regardless of it.
    /// </summary>
    [Fact]
    public void A_score_pickup_adds_score_and_a_shoot_point_and_plays_the_footballers_effect()
    {
        using var s = new BallScene();
        // The effect belongs to the footballer and not to the pickup, so it can still be seen
        // playing after the pickup has been destroyed.
        s.Player.collectVFX = ParticleSystem.Create(ParticlePreset.Sparkles, Vector3.Zero, s.Player.transform);
        Cheese cheese = Piece<Cheese>(5);
        cheese.scoreValue = 2;
        WalkTo(s, 5);
        Assert.Equal(2f, s.Score.score);
        Assert.Equal(1f, s.Score.shootPoints);
        Assert.True(s.Player.collectVFX.isPlaying);
        Assert.False(cheese.IsAlive());
    }

    /// <summary>
    /// The four rows cover the choice between the events: insta-kill loses at any score, a plain
    /// hit loses only when there is no score left, and the shield stops even insta-kill. At most
    /// one event is expected, since three steps of contact must not report the hit again.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3f, "PlayerHit")]
    [InlineData(true, false, 3f, "PlayerDead")]
    [InlineData(true, true, 3f, "")]           // shielded: nothing beyond the base reaction
    [InlineData(false, false, 0f, "PlayerDead")] // a hit at score 0 loses the run
    public void An_obstacle_hits_or_with_insta_kill_loses_the_run(bool instaKill, bool shielded, float score, string expected)
    {
        using var s = new BallScene();
        List<string> seen = Record("PlayerHit", "PlayerDead");
        s.Level.gameStart = true;
        s.Score.score = score;
        s.Player.stopHit = shielded;
        Obstacle o = Piece<Obstacle>(5);
        o.instaKill = instaKill;
        WalkTo(s, 5);
        Assert.Equal(expected == "" ? [] : new[] { expected }, seen);
        // Unlike a pickup, the obstacle stays on the track after the hit.
        Assert.True(o.IsAlive());
    }

    /// <summary>
    /// The chance is level / 20, full from level 20 on. With 300 obstacles, level 1 expects about
    /// 15 survivors and accepts 6 to 27, level 10 expects about 150 and accepts 114 to 186, and
    /// levels 20 and 40 must keep them all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 0.09f)]
    [InlineData(10f, 0.38f, 0.62f)]
    [InlineData(20f, 1f, 1f)]
    [InlineData(40f, 1f, 1f)]
    public void Difficulty_obstacles_survive_with_probability_level_over_20(float level, float low, float high)
    {
        using var s = new BallScene(level);
        var obstacles = new List<Obstacle>();
        for (int i = 0; i < 300; i++)
        {
            // The row starts at z = 200 and is spaced by 3, far from the footballer, so an
            // obstacle can go only through the draw and not through a touch.
            Obstacle o = Piece<Obstacle>(200 + i * 3);
            // The flag is set after the component has been added, so the draw has to happen in the
            // steps below and not while the piece is being built.
            o.diffecltyObstacle = true;
            obstacles.Add(o);
        }
        // Without the flag an obstacle takes no part in the draw and stays at every level, even at
        // level 1 where most flagged ones go.
        Obstacle plain = Piece<Obstacle>(120);
        s.Step(2);
        Assert.InRange(obstacles.Count(o => o.IsAlive()) / 300f, low, high);
        Assert.True(plain.IsAlive());
    }

    /// <summary>
    /// The pad sends the world position of its endPoint with PlayerJump and moves the linked fall
    /// area to the UsedFallArea layer, so the footballer cannot be dropped by the gap he has just
    /// been thrown over.
    /// </summary>
    [Fact]
    public void A_jump_pad_throws_the_footballer_and_moves_its_fall_area_off_his_layers()
    {
        using var s = new BallScene();
        List<string> seen = Record("PlayerDead");
        var jumps = new List<Vector3>();
        EventPool.OptIn<Vector3>("PlayerJump", p => jumps.Add(p));
        s.Level.gameStart = true;
        FallArea fall = Piece<FallArea>(12);
        Jumper pad = Piece<Jumper>(5);
        pad.fallArea = fall.gameObject;
        pad.endPoint = GameObject.Create("Landing", new Vector3(0, 0, 20), null).transform;
        WalkTo(s, 5);
        Assert.Equal(new[] { new Vector3(0, 0, 20) }, jumps);
        Assert.True(s.Player.isJumping);
        Assert.Equal(GameLayers.UsedFallArea, fall.gameObject.layer);
        // Jumper has its own constant for this layer. The two must stay equal, or the pad would
        // move the area to a layer other than the one the rest of the game means.
        Assert.Equal(Jumper.UsedFallAreaLayer, GameLayers.UsedFallArea);

        // The used fall area no longer meets the footballer, even once he is on the ground again.
        s.Player.isJumping = false;
        // With isJumping cleared by hand, only the changed layer can keep him alive here, so this
        // shows that the protection does not depend on the jump flag.
        WalkTo(s, 12);
        Assert.Empty(seen);
    }

    /// <summary>
    /// The follower shares the footballer's layer and has a collider and a body, so the area must
    /// tell the two apart by something other than the layer.
    /// </summary>
    [Fact]
    public void A_fall_area_drops_the_footballer_who_touches_it_and_ignores_others()
    {
        using var s = new BallScene();
        List<string> seen = Record("PlayerDead");
        s.Level.gameStart = true;
        Piece<FallArea>(5, x: 30);
        var follower = new GameObject("Follower") { layer = GameLayers.Player };
        // It starts outside the area and takes one step there, so that moving it to z = 5 begins a
        // new contact.
        follower.transform.position = new Vector3(30, 0, -10);
        follower.AddComponent<CapsuleCollider>();
        follower.AddComponent<Rigidbody>().isKinematic = true;
        s.Step();
        follower.transform.position = new Vector3(30, 0, 5);
        s.Step(3);
        Assert.Empty(seen);

        // A second area on the footballer's own line shows that the same setup does drop him, so
        // the empty list above was not caused by areas that never react.
        Piece<FallArea>(5);
        WalkTo(s, 5);
        Assert.Equal(new[] { "PlayerDead" }, seen);
        Assert.True(s.Player.isDead);
    }

    /// <summary>
    /// The chain starts on leaving the door, and only if gameStart is set at that moment. The first
    /// door is crossed completely before the start, which must leave the action untouched.
    /// </summary>
    [Fact]
    public void Leaving_the_finish_door_plays_the_chain_only_while_the_run_is_on()
    {
        using var s = new BallScene();
        JournalAction action = new GameObject("End").AddComponent<JournalAction>();
        // The action is reached through the manager's list, so actionProcess turning true shows
        // that the door set the manager's chain going.
        new GameObject("Actions").AddComponent<ActionManager>().gameActions = [action];
        Piece<FinishDoor>(5);
        Piece<FinishDoor>(25);
        Run(s, 0, 12);
        Assert.False(action.actionProcess);

        // Standing in the second door when the run starts; he runs on by himself and leaves it.
        Run(s, 20, 25);
        Assert.False(action.actionProcess);
        s.Level.gameStart = true;
        s.Wait(0.5f);
        // This confirms that he really left the door at z = 25. Without it, a failure to run would
        // look like a failure of the door.
        Assert.True(s.Player.transform.position.Z > 27f);
        Assert.True(action.actionProcess);
    }

    /// <summary>
    /// The whole holder goes, not just the piece that was touched, so anything placed under the
    /// same parent disappears with it.
    /// </summary>
    [Fact]
    public void Lose_on_touch_loses_the_run_and_removes_its_parent()
    {
        using var s = new BallScene();
        List<string> seen = Record("PlayerDead");
        s.Level.gameStart = true;
        var holder = new GameObject("Hazard holder");
        LoseOnTouch lose = Piece<LoseOnTouch>(5, parent: holder.transform);
        WalkTo(s, 5);
        Assert.Equal(new[] { "PlayerDead" }, seen);
        Assert.False(holder.IsAlive());
        Assert.False(lose.IsAlive());
    }

    /// <summary>
    /// The prop prepares itself in the first step: its limbs become dynamic with continuous
    /// collision detection and its box becomes solid. The touch then turns the animator off and
    /// makes the box a trigger again, so it no longer holds back what runs into it.
    /// </summary>
    [Fact]
    public void A_ragdoll_prop_stands_solid_until_touched_then_goes_loose()
    {
        using var s = new BallScene();
        // The box is deliberately created as a trigger, so the later check proves that the prop
        // itself made it solid.
        RageDollOnTouch prop = Piece<RageDollOnTouch>(5, trigger: true);
        prop.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 1);
        Animator anim = prop.gameObject.AddComponent<Animator>();
        prop.anim = anim;
        var limb = GameObject.Create("Limb", new Vector3(0, 1.5f, 5), prop.transform);
        limb.AddComponent<SphereCollider>().radius = 0.2f;
        Rigidbody body = limb.AddComponent<Rigidbody>();
        // The limb starts kinematic for the same reason: its release has to come from the prop.
        body.isKinematic = true;
        s.Step();
        Assert.False(body.isKinematic);
        Assert.Equal(CollisionDetectionMode.Continuous, body.collisionDetectionMode);
        Assert.False(prop.GetComponent<BoxCollider>()!.isTrigger);

        WalkTo(s, 5);
        Assert.False(anim.enabled);
        Assert.True(prop.GetComponent<BoxCollider>()!.isTrigger);
    }

    /// <summary>Every vertex drawn under <paramref name="root"/> as (colour, world place rounded to a millimetre), and their bounds.</summary>
    private static (List<(Color32, Vector3)> vertices, Vector3 min, Vector3 max) Drawn(Transform root)
    {
        var all = new List<(Color32, Vector3)>();
        // The bounds start inside out so that the first vertex replaces both. With nothing drawn
        // they would stay that way.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            Mesh mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
            Color32 tint = (Color32)r.sharedMaterial!.color;
            Matrix4x4 m = r.transform.localToWorldMatrix;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                Vector3 w = Vector3.Transform(mesh.vertices[i], m);
                // A mesh without vertex colours counts as white, which leaves the material's tint
                // unchanged.
                Color32 c = mesh.colors is { } cs ? cs[i] : new Color32(255, 255, 255);
                // Vertex colour and tint are multiplied per channel in whole numbers, rounding
                // down: 200 with a tint of 128 gives 25600 / 255 = 100. Two figures that look the
                // same thus compare equal, whether the colour sits in the mesh or in the material.
                var colour = new Color32((byte)(c.r * tint.r / 255), (byte)(c.g * tint.g / 255), (byte)(c.b * tint.b / 255), (byte)(c.a * tint.a / 255));
                all.Add((colour, new Vector3(MathF.Round(w.X * 1000f), MathF.Round(w.Y * 1000f), MathF.Round(w.Z * 1000f))));
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (all, min, max);
    }

    /// <summary>
    /// Compares the prop with a reference figure built at the same place, then checks that it
    /// stands for two seconds unaided and falls when its torso is pushed.
    /// </summary>
    [Fact]
    public void The_training_dummy_is_the_red_kit_figure_of_the_footballers_rig_in_three_pieces_standing_until_knocked_apart()
    {
        using var s = new BallScene(ground: true);
        var holder = new GameObject("Segment");
        RageDollOnTouch prop = Zandoria.Content.Track.TrackPieces.RagdollProp(holder.transform, new Vector3(3f, 0f, 20f));
        Transform figure = prop.transform.Find("Dummy figure")!;
        // Each loose piece draws its share of the rig's meshes baked into one: the same figure as
        // the red kit built on the rig and split, vertex for vertex and in the same place.
        var reference = new GameObject("Reference");
        // The comparison is made in world space, so the reference has to stand exactly where the
        // prop does.
        reference.transform.position = prop.transform.position;
        GameObject rigged = CharacterBuilder.Build(reference.transform, CharacterLook.Defender());
        Zandoria.Content.Track.FigureParts.SplitIntoLooseParts(rigged, 0, 2f);
        var (drawn, drawnMin, drawnMax) = Drawn(figure);
        var (rig, rigMin, rigMax) = Drawn(rigged.transform);
        // The counts are compared as well because the sets below drop duplicates: a vertex drawn
        // twice would otherwise go unnoticed. The sets make the order of meshes and vertices
        // irrelevant.
        Assert.Equal(rig.Count, drawn.Count);
        Assert.True(Vector3.Distance(rigMin, drawnMin) < 1e-3f && Vector3.Distance(rigMax, drawnMax) < 1e-3f, $"drawn {drawnMin}..{drawnMax}, rig {rigMin}..{rigMax}");
        Assert.Equal(rig.ToHashSet(), drawn.ToHashSet());
        // The reference occupies the same space as the prop, so it has to be gone before the first
        // physics step or its loose parts would push the dummy over.
        EngineObject.DestroyImmediate(reference);
        Rigidbody[] parts = prop.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(3, parts.Length);
        Transform head = figure.Find("Dummy head")!;
        float standing = head.position.Y;
        Assert.True(standing > 1.4f, $"head at {standing}");

        s.Wait(2f);
        // The pieces are already dynamic while standing, so it is their balance that holds the
        // figure up and not a kinematic lock.
        Assert.All(parts, p => Assert.False(p.isKinematic));
        Assert.Equal(standing, head.position.Y, 1);

        // a knock topples it
        Rigidbody torso = figure.Find("Dummy body")!.GetComponent<Rigidbody>()!;
        torso.velocity = new Vector3(0f, 1f, 6f);
        s.Wait(2f);
        Assert.True(head.position.Y < standing - 0.5f, $"the head fell: {standing} -> {head.position.Y}");
    }

    /// <summary>
    /// Every piece has to be asleep eight seconds after the push, not merely slow. The message
    /// names the piece that is still awake and its speed.
    /// </summary>
    [Fact]
    public void A_training_dummy_knocked_apart_comes_to_rest_and_sleeps()
    {
        using var s = new BallScene(ground: true);
        var holder = new GameObject("Segment");
        RageDollOnTouch prop = Zandoria.Content.Track.TrackPieces.RagdollProp(holder.transform, new Vector3(3f, 0f, 20f));
        s.Wait(1f);
        Rigidbody torso = prop.transform.Find("Dummy figure")!.Find("Dummy body")!.GetComponent<Rigidbody>()!;
        torso.velocity = new Vector3(0f, 1f, 6f);
        // a fallen head must not roll on for ever: an awake body costs every physics step
        s.Wait(8f);
        Assert.All(prop.GetComponentsInChildren<Rigidbody>(), p => Assert.True(p.IsSleeping(), p.name + " still moves at " + p.velocity.Length()));
    }

    /// <summary>
    /// Launch changes the gravity and ResetBall puts it back, and neither change may wake bodies at
    /// rest. The dummy stands at z = 40 while the ball is sent only 8 units ahead, which keeps the
    /// ball itself away from it.
    /// </summary>
    [Fact]
    public void A_shot_elsewhere_leaves_a_sleeping_training_dummy_standing_asleep()
    {
        using var s = new BallScene(ground: true);
        var holder = new GameObject("Segment");
        RageDollOnTouch prop = Zandoria.Content.Track.TrackPieces.RagdollProp(holder.transform, new Vector3(3f, 0f, 40f));
        Rigidbody[] parts = prop.GetComponentsInChildren<Rigidbody>();
        Transform head = prop.transform.Find("Dummy figure")!.Find("Dummy head")!;
        s.Wait(3f);
        Assert.All(parts, p => Assert.True(p.IsSleeping(), p.name + " should rest before the shot"));
        float standing = head.position.Y;
        // the shot's stronger pull, and the default one back when the ball is picked up again
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0f, 0f, 8f), -40f, 2f);
        s.Wait(1f);
        s.Ball.ResetBall();
        s.Wait(1f);
        Assert.All(parts, p => Assert.True(p.IsSleeping(), p.name + " was woken by the shot's gravity"));
        // Exact equality is intended: a body that stays asleep is not moved at all, so even a tiny
        // shift means that it was woken.
        Assert.Equal(standing, head.position.Y);
    }

    /// <summary>
    /// The threshold itself counts as enough: 0.49 hides and 0.5 shows. The objects follow the
    /// energy in both directions, so falling back to 0.49 hides them again.
    /// </summary>
    [Fact]
    public void Energy_gated_objects_show_from_the_threshold_and_the_controller_goes_on_touch()
    {
        using var s = new BallScene();
        showController gate = Piece<showController>(5);
        var a = new GameObject("Bonus A");
        var b = new GameObject("Bonus B");
        a.SetActive(false);
        b.SetActive(false);
        gate.listObject = [a, b];
        s.Score.energy = 0.49f;
        s.Step();
        Assert.False(a.activeSelf);
        s.Score.energy = 0.5f;
        s.Step();
        Assert.True(a.activeSelf && b.activeSelf);
        s.Score.energy = 0.49f;
        s.Step();
        Assert.False(a.activeSelf || b.activeSelf);
        WalkTo(s, 5);
        Assert.False(gate.IsAlive());
    }

    /// <summary>
    /// On level 2 the point removes itself and hides its hint. On level 1 it waits for a touch,
    /// then shows the hint and sets both the game speed and the footballer's speed to 0.3 of
    /// normal.
    /// </summary>
    [Fact]
    public void The_tutorial_point_slows_level_one_for_three_seconds_once_and_leaves_other_levels()
    {
        // This scene is disposed before the level 1 scene is made, so the two never exist
        // together.
        using (var two = new BallScene(level: 2f))
        {
            TutrialPoint gone = Piece<TutrialPoint>(5);
            gone.text = new GameObject("Hint");
            two.Step(2);
            Assert.False(gone.IsAlive());
            Assert.False(gone.text.activeSelf);
        }

        using var s = new BallScene(level: 1f);
        TutrialPoint point = Piece<TutrialPoint>(5);
        point.text = new GameObject("Hint");
        s.Step();
        Assert.False(point.text.activeSelf);
        float speed = s.Player.speed;
        // He must be at his default speed here, so that the slowed and restored values below can
        // both be measured against it.
        Assert.Equal(speed, s.Player.defaultSpeed);

        WalkTo(s, 5);
        Assert.True(point.hasPassed);
        Assert.True(point.text.activeSelf);
        Assert.Equal(0.3f, GameManager.Instance.GameSpeed);
        Assert.Equal(speed * 0.3f, s.Player.speed, 3);

        // A second touch does not start it again.
        WalkTo(s, 10);
        WalkTo(s, 5);
        s.Wait(3f);
        Assert.Equal(1f, GameManager.Instance.GameSpeed);
        Assert.Equal(speed, s.Player.speed);
        Assert.False(point.text.activeSelf);
    }

    /// <summary>
    /// Guards the contact path against garbage: at one allocation per step, even a small one, the
    /// collector would have work for as long as a contact lasts.
    /// </summary>
    [Fact]
    public void Contacts_with_the_track_objects_allocate_nothing_while_they_last()
    {
        using var s = new BallScene();
        s.Level.gameStart = true;
        // The footballer stands inside an energy gate (counted contact every step) beside a row of coins.
        showController gate = Piece<showController>(5);
        gate.listObject = [new GameObject("Bonus")];
        gate.target = 0; // counts nothing, so it stays
        for (int i = 0; i < 20; i++) Piece<CoinCollect>(5 + i * 0.5f, x: 2.5f);
        WalkTo(s, 5);
        // These steps let buffers grow and first-use allocations happen before the measurement
        // begins.
        s.Step(60);
        // The counter covers this thread only, so work on other threads cannot disturb the exact
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
