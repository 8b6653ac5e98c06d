using Zandoria.Content.Opponents;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Camera = Zandoria.Engine.Rendering.Camera;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>
/// In the game scene the followers a level can ask for are made with the scene and wait hidden:
/// reaching a skill level builds no object and puts no body in the physics world, and each
/// follower woken stands behind the camera in the colours of the template drawn for it, as one
/// built from that template would.
/// </summary>
public class CrowdPoolTests
{
    [Fact]
    public void Rising_skill_wakes_followers_made_with_the_scene_in_the_drawn_templates_colours()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 4);
        s.Step(5);
        CrowdManager crowds = CrowdManager.Instance;
        int objects = s.Runtime.Objects.Count;
        PhysicsSystem physics = s.Runtime.GetSystem<PhysicsSystem>()!;
        int bodies = physics.BodyCount;
        ScoreManager.Instance.skillPoint = 100f;
        crowds.CrowdCheck();
        s.Step();
        Assert.Equal(CrowdManager.MaxFollowers, crowds.currentCrowdAmount);
        Assert.Equal(objects, s.Runtime.Objects.Count);
        // nothing knocks a follower down: it carries no ragdoll, so waking one puts no body in the world
        Assert.Equal(bodies, physics.BodyCount);
        Crowd[] followers = EngineObject.FindObjectsOfType<Crowd>();
        Assert.Equal(CrowdManager.MaxFollowers, followers.Length);
        var cam = Camera.main!.transform.position;
        var shirts = new HashSet<Color>();
        for (int i = 0; i < OpponentContent.FollowerTemplates.Length; i++) shirts.Add(CharacterLook.Follower(i).shirt);
        foreach (Crowd c in followers)
        {
            Assert.Null(c.transform.parent);
            CharacterBody body = c.GetComponentInChildren<CharacterBody>()!;
            Assert.Contains(body.clothes.color, shirts);
            CharacterLook look = Look(body.clothes.color);
            Assert.Equal(look.hair, body.hair.color);
            Assert.Equal(look.skin, body.skin.color);
            Assert.Equal(look.shorts, body.shorts.color);
        }
        // they set off from behind the camera
        Assert.All(followers, c => Assert.True(c.transform.position.Z < cam.Z, $"{c.transform.position.Z} behind {cam.Z}"));
    }

    private static CharacterLook Look(Color shirt)
    {
        for (int i = 0; i < OpponentContent.FollowerTemplates.Length; i++)
            if (CharacterLook.Follower(i).shirt == shirt) return CharacterLook.Follower(i);
        throw new InvalidOperationException("no template has that shirt");
    }
}
