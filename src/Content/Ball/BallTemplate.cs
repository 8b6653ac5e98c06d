using System.Numerics;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;
using Zandoria.Game.Runner;

namespace Zandoria.Content.Ball;

/// <summary>
/// The match ball: a dynamic sphere on the ball layer that follows its owner a step ahead of his
/// feet, spins while he runs, and hands itself to any footballer who runs into it while it is free.
/// </summary>
public static class BallTemplate
{
    public const float Radius = 0.35f;
    /// <summary>Where the carried ball sits relative to its owner's feet.</summary>
    public static readonly Vector3 CarryOffset = new(0f, Radius + 0.02f, 1.8f);

    /// <summary>
    /// Rolling has no resistance of its own in the physics library; angular damping with grippy
    /// friction stands in for the grass, so a landed ball comes to rest within a few seconds.
    /// Linear drag stays 0: the launch arc assumes a drag-free flight.
    /// </summary>
    public const float RollingDamping = 3f;

    /// <summary>
    /// The layer of the ball targets on the track, which auto shoot looks for. It is kept apart from
    /// the trigger layer so that auto shoot never aims at coins or gates; it meets everything (the
    /// targets count only the ball).
    /// </summary>
    public const int BallTargetLayer = 14;

    public static readonly Prefab<BallAdvanced> Template = new("Ball", Build);

    private static void Build(GameObject root)
    {
        root.layer = GameLayers.Ball;
        var body = root.AddComponent<Rigidbody>();
        body.mass = 0.45f;
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = RollingDamping;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = Radius;
        sphere.sharedMaterial = new PhysicsMaterial { name = "ball", friction = 1f, bounciness = 0.35f };

        var follow = root.AddComponent<FollowTarget>();
        follow.offset = CarryOffset;

        // The visible ball spins on a child, so the body's own rotation stays zero while carried.
        var spin = new GameObject("Ball spin");
        spin.transform.SetParent(root.transform, false);
        var rotate = spin.AddComponent<AutoRotate>();
        rotate.rotationAxis = Vector3.UnitX;
        rotate.degreesPerSecond = 720f;
        rotate.enabled = false;
        BuildLook(spin.transform);

        // Pick-up by touch: a slightly larger trigger on the trigger layer, which meets footballers.
        var pick = new GameObject("Ball pick-up");
        pick.transform.SetParent(root.transform, false);
        pick.layer = GameLayers.Triggers;
        var pickShape = pick.AddComponent<SphereCollider>();
        pickShape.radius = Radius + 0.5f;
        pickShape.isTrigger = true;
        pick.AddComponent<OnBallCollide>().target = 1 << GameLayers.Player;

        var ball = root.AddComponent<BallAdvanced>();
        ball.usePhysics = true;
        ball.autoShootMask = 1 << BallTargetLayer;
        ball.tapShootMask = 1 << GameLayers.Opponents;
        ball.ballVFX2 = HitBurst;
    }

    private static readonly Prefab HitBurst = new("Ball hit stars", root =>
    {
        ParticleSystem ps = ParticleSystem.Create(ParticlePreset.HitStars, Vector3.Zero, root.transform);
        // the ball keeps a few and puts each to sleep once it has played
        ps.playOnAwake = true;
    });

    private static void BuildLook(Transform spin)
    {
        float d = 2f * Radius;
        TrackKit.Visual(spin, "Ball skin", Vector3.Zero, new Vector3(d), TrackKit.Solid("ball white", Color.Hex("#F7F9FC")), MeshLibrary.Sphere);
        Material patch = TrackKit.Solid("ball patch", Color.Hex("#1B2340"));
        // Six dark patches, one per axis, set into the skin.
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 a in axes)
            TrackKit.Visual(spin, "Ball patch", a * (Radius * 0.78f), new Vector3(d * 0.42f), patch, MeshLibrary.Sphere);
    }

    /// <summary>Puts the ball into the scene at its owner's feet.</summary>
    public static BallAdvanced Place(Player owner)
    {
        BallAdvanced ball = EngineObject.Instantiate(Template, owner.transform.position + CarryOffset, Quaternion.Identity);
        ball.follow ??= ball.GetComponent<FollowTarget>();
        if (ball.follow is not null) ball.follow.target = owner.transform;
        return ball;
    }
}
