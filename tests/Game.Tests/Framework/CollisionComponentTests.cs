/*
 * Steps a small physics scene and checks which contacts reach the enter, stay and exit hooks of a
 * CollisionComponent. CountingTrigger turns each hook call into a line of text in Calls, and the
 * tests judge both the content and the order of that list. The fixture comes first in each test,
 * then the objects and their settings, then the frames, because contacts are found only while
 * frames run. Most tests share the zone and runner built by Scene; the 2D and the parent-child
 * tests build their own objects.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Tests.Framework;

/// <summary>Records the counted contacts it is handed.</summary>
public class CountingTrigger : CollisionComponent
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The base reaction runs before the call is recorded, so the component still does its own work
    /// on enter, such as spawning collideVFX.
    /// </summary>
    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        Calls.Add("Enter " + target.name);
    }
    /// <summary>
    /// Stay and exit replace the base methods without calling them, so here these phases only leave
    /// a record.
    /// </summary>
    public override void DoSomethingOnStay(GameObject target) => Calls.Add("Stay " + target.name);
    public override void DoSomethingOnExit(GameObject target) => Calls.Add("Exit " + target.name);
}

public class CollisionComponentTests
{
    /// <summary>A static box on the track and a kinematic runner that starts on top of it.</summary>
    private static (CountingTrigger zone, GameObject runner) Scene(bool trigger, int runnerLayer, float zoneY = 0f, float runnerY = 0f)
    {
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, zoneY, 0);
        var box = zone.AddComponent<BoxCollider>();
        // Two units a side means one unit each way from the centre: with zoneY = 5 the box spans y
        // from 4 to 6.
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = trigger;
        var counting = zone.AddComponent<CountingTrigger>();

        var runner = new GameObject("runner") { layer = runnerLayer };
        runner.transform.position = new Vector3(0, runnerY, 0);
        runner.AddComponent<CapsuleCollider>();
        // Kinematic, so neither gravity nor the solid box moves the runner; it goes only where a
        // test puts its transform.
        runner.AddComponent<Rigidbody>().isKinematic = true;
        return (counting, runner);
    }

    /// <summary>
    /// The target mask is left at its default, which accepts layer 7 and not layer 8. Both layers
    /// are tried against a trigger and a solid box, since the filter has to hold for either kind of
    /// contact.
    /// </summary>
    [Theory]
    [InlineData(true, 7, true)]
    [InlineData(false, 7, true)]
    [InlineData(true, 8, false)]
    [InlineData(false, 8, false)]
    public void Only_contacts_with_the_target_layers_count(bool trigger, int layer, bool counted)
    {
        using var f = new GameFixture();
        var (zone, _) = Scene(trigger, layer);
        f.Frames(3);
        Assert.Equal(counted, zone.Calls.Contains("Enter runner"));
    }

    [Fact]
    public void An_empty_mask_ignores_everything()
    {
        using var f = new GameFixture();
        var (zone, _) = Scene(true, 7);
        // The mask holds one bit per layer, so zero matches none, not even layer 7, which the
        // default accepts.
        zone.target = 0;
        f.Frames(3);
        Assert.Empty(zone.Calls);
    }

    /// <summary>
    /// The zone stands at y = 5. A solid contact counts when the other object is at 4.0, exactly
    /// one unit lower, and is dropped at 3.99, so the limit itself is included. The trigger row
    /// lies five units lower and still counts.
    /// </summary>
    [Theory]
    [InlineData(false, 4.0f, true)]
    [InlineData(false, 3.99f, false)]
    [InlineData(true, 0f, true)] // triggers never apply the on-top rule
    public void On_top_rule_drops_solid_contacts_from_below(bool trigger, float otherY, bool counted)
    {
        using var f = new GameFixture();
        var (zone, runner) = Scene(trigger, 7, zoneY: 5f, runnerY: 5f);
        zone.collideOnTop = true;
        // the runner's own position sits lower than its collider, which still overlaps the zone
        runner.GetComponent<CapsuleCollider>()!.center = new Vector3(0, 5f - otherY, 0);
        runner.transform.position = new Vector3(0, otherY, 0);
        f.Frames(3);
        Assert.Equal(counted, zone.Calls.Contains("Enter runner"));
    }

    [Fact]
    public void Disabled_triggers_count_nothing_while_solid_contacts_still_count()
    {
        using var f = new GameFixture();
        var (zone, runner) = Scene(true, 7);
        zone.disableTrigger = true;
        f.Frames(3);
        // Moving the runner away ends the overlap, so the empty list covers the exit phase as well
        // as enter and stay.
        runner.transform.position = new Vector3(0, 0, 20);
        f.Frames(3);
        Assert.Empty(zone.Calls);

        // This second pair stands at the origin too, where the first zone still is. That zone
        // keeps its trigger disabled, and the assertion reads only the solid zone's own list.
        var (solid, _) = Scene(false, 7);
        solid.disableTrigger = true;
        f.Frames(3);
        Assert.Contains("Enter runner", solid.Calls);
    }

    [Fact]
    public void A_contact_of_three_steps_enters_once_stays_each_step_and_exits_once()
    {
        using var f = new GameFixture();
        var (zone, runner) = Scene(true, 7);
        // Scene leaves the runner inside the zone, so it is moved out before the first step;
        // otherwise the contact would begin a step too early.
        runner.transform.position = new Vector3(0, 0, -10);
        f.Rt.Frame(0.02f);
        runner.transform.position = Vector3.Zero;
        f.Rt.Frame(0.02f); // begins
        f.Rt.Frame(0.02f);
        f.Rt.Frame(0.02f);
        runner.transform.position = new Vector3(0, 0, 10);
        f.Rt.Frame(0.02f); // ends
        f.Rt.Frame(0.02f);
        Assert.Equal(1, zone.Calls.Count(c => c == "Enter runner"));
        Assert.Equal(1, zone.Calls.Count(c => c == "Exit runner"));
        // a kinematic body reaches its moved transform over one step, so the stay count includes that step
        Assert.True(zone.Calls.Count(c => c == "Stay runner") is >= 2 and <= 4, string.Join(", ", zone.Calls));
        // First and last place together show that no stay is reported before the enter or after
        // the exit.
        Assert.Equal("Enter runner", zone.Calls[0]);
        Assert.Equal("Exit runner", zone.Calls[^1]);
    }

    [Fact]
    public void A_disabled_2d_solid_contact_is_ignored_in_every_phase()
    {
        using var f = new GameFixture();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var counting = zone.AddComponent<CountingTrigger>();
        var runner = new GameObject("runner") { layer = 7 };
        var rc = runner.AddComponent<CircleCollider2D>();
        rc.contactsEnabled = false;
        runner.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        f.Frames(3);
        runner.transform.position = new Vector3(20, 0, 0);
        f.Frames(3);
        Assert.Empty(counting.Calls);

        // The flag is switched back while the two are apart, so the return makes a fresh contact.
        // That it now counts shows the silence before came from the flag and not from the layer or
        // the shapes.
        rc.contactsEnabled = true;
        runner.transform.position = Vector3.Zero;
        f.Frames(3);
        Assert.Contains("Enter runner", counting.Calls);
    }

    [Fact]
    public void A_child_passes_begun_contacts_to_its_parent_after_its_own_reaction()
    {
        using var f = new GameFixture();
        var spawned = new List<string>();
        var parentGo = new GameObject("gate");
        // The gate gets no collider of its own, so what it records can only come through the
        // child.
        var parent = parentGo.AddComponent<CountingTrigger>();
        parent.collideVFX = new Prefab("parent-fx", _ => spawned.Add("parent"));
        var child = GameObject.Create("gate-edge", Vector3.Zero, parentGo.transform);
        child.AddComponent<BoxCollider>().isTrigger = true;
        var cc = child.AddComponent<ChildCollide>();
        cc.parent = parent;
        cc.collideVFX = new Prefab("child-fx", _ => spawned.Add("child"));

        var runner = new GameObject("runner") { layer = 7 };
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Rigidbody>().isKinematic = true;
        f.Frames(3);

        Assert.Equal(new[] { "child", "parent" }, spawned);
        // The list holds a single enter although several frames ran, so the child does not hand on
        // the stay phase.
        Assert.Equal(new[] { "Enter runner" }, parent.Calls);
    }
}
