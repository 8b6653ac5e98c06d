// Stand-in until the real class lands.
using System.Numerics;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Runner;

namespace Zandoria.Content.Runner;

public sealed record RunnerRig(Player Player, FollowTarget PathCenter, VirtualCamera MainCamera, VirtualCamera JumpCamera, GameObject SkillCamera, GameObject VerticalFog);

public static class RunnerContent
{
    /// <summary>
    /// The footballer is described by a recipe that runs on a bare root object and attaches what
    /// Player and its helpers need. Build then places a copy through Instantiate, so a change here
    /// reaches each footballer made from the template.
    /// </summary>
    public static Prefab<Player> FootballerTemplate { get; } = new("Footballer", root =>
    {
        root.tag = "Player";
        root.layer = GameLayers.Player;
        root.AddComponent<NavMeshAgent>();
        Rigidbody body = root.AddComponent<Rigidbody>();
        // Kinematic, so physics forces and gravity do not push him while the agent or scripts move
        // his transform.
        body.isKinematic = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        // Collider and visible body are both lifted one unit, so they stay concentric; raising
        // only one would make contacts disagree with what is seen.
        capsule.center = new Vector3(0f, 1f, 0f);
        var look = new GameObject("Body");
        look.transform.SetParent(root.transform, false);
        look.transform.localPosition = new Vector3(0f, 1f, 0f);
        look.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Capsule;
        look.AddComponent<MeshRenderer>().sharedMaterial = new Material("kit", Color.Hex("#3D8BFF"));
        Player player = root.AddComponent<Player>();
        player.skillContainer = new GameObject("Skill");
        player.skillContainer.transform.SetParent(root.transform, false);
        player.skillContainer.SetActive(false);
        player.shootEnemyVFX2 = new GameObject("Shoot ready");
        player.shootEnemyVFX2.transform.SetParent(root.transform, false);
        player.shootEnemyVFX2.SetActive(false);
    });

    /// <summary>
    /// Creates the footballer first, because both virtual cameras take his transform as their
    /// target, and the camera object before the path centre, which follows it. The record is filled
    /// by position: the two virtual cameras share a type, as do the last two objects, so swapped
    /// arguments would still compile.
    /// </summary>
    public static RunnerRig Build(Transform? parent, Vector3 footballerPosition)
    {
        Player player = EngineObject.Instantiate(FootballerTemplate, footballerPosition, Quaternion.Identity, parent);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.SetParent(parent, false);
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraBrain>();

        var centre = new GameObject("Path center");
        centre.transform.SetParent(parent, false);
        FollowTarget pathCenter = centre.AddComponent<FollowTarget>();
        pathCenter.target = cameraObject.transform;

        var main = new GameObject("Main vcam");
        main.transform.SetParent(parent, false);
        VirtualCamera mainCamera = main.AddComponent<VirtualCamera>();
        mainCamera.follow = player.transform;
        mainCamera.lookAt = player.transform;
        mainCamera.followOffset = new Vector3(0f, 6f, -9f);

        var jump = new GameObject("Jump vcam");
        jump.transform.SetParent(parent, false);
        VirtualCamera jumpCamera = jump.AddComponent<VirtualCamera>();
        // The main virtual camera keeps its default priority; only this one is given an explicit
        // 0.
        jumpCamera.priority = 0;
        jumpCamera.follow = player.transform;
        jumpCamera.lookAt = player.transform;

        var skill = new GameObject("Skill camera");
        skill.transform.SetParent(parent, false);
        var fog = new GameObject("Vertical fog");
        fog.transform.SetParent(parent, false);
        return new RunnerRig(player, pathCenter, mainCamera, jumpCamera, skill, fog);
    }
}
