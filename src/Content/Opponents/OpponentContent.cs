using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Content.Opponents;

/// <summary>The defender kinds on the track.</summary>
public enum DefenderKind
{
    /// <summary>Runs at the footballer once he is near and stands in his way.</summary>
    Chaser,
    /// <summary>Waits, steps in and lunges three units at him when he comes close.</summary>
    Lunger,
    /// <summary>Walks to and fro across the pitch between two markers.</summary>
    Patroller,
}

/// <summary>
/// The opponents and the crowd: defender templates in the red kit (their ragdolls frozen until
/// beaten), the floating skill label of a protected defender, and the smaller, warm-coloured
/// followers. Defenders are named with "Enemy" so the ball's double-tap shot finds them.
/// </summary>
public static class OpponentContent
{
    /// <summary>One skill gate's worth of skill points: what a gate in the same segment brings.</summary>
    public const float GateSkill = 10f;
    /// <summary>More skill than any footballer has: only a tackle or a shot gets past.</summary>
    public const float Unreachable = 101f;

    public const float ChaserSpeed = 9f;
    public const float LungerSpeed = 4f;
    /// <summary>Seconds a beaten defender lies on the pitch before it goes.</summary>
    public const float LieTime = 3f;

    // Body: the capsule the footballer runs into; the agent is thinner, so it never keeps them apart.
    private const float BodyRadius = 0.45f, BodyHeight = 1.8f, AgentRadius = 0.2f;

    public static Prefab<SelfDamageOnTouch> Chaser { get; } = new("Enemy chaser", root => BuildDefender(root, DefenderKind.Chaser));
    public static Prefab<SelfDamageOnTouch> Lunger { get; } = new("Enemy lunger", root => BuildDefender(root, DefenderKind.Lunger));
    public static Prefab<SelfDamageOnTouch> Patroller { get; } = new("Enemy patroller", root => BuildDefender(root, DefenderKind.Patroller));

    public static Prefab<SelfDamageOnTouch> Template(DefenderKind kind) => kind switch
    {
        DefenderKind.Chaser => Chaser,
        DefenderKind.Lunger => Lunger,
        _ => Patroller,
    };

    /// <summary>The floating label that shows the skill level a protected defender needs.</summary>
    public static Prefab<RequireSkillContainer> SkillLabel { get; } = new("Skill requirement", BuildLabel);

    /// <summary>The follower templates, one per warm kit.</summary>
    public static Prefab[] FollowerTemplates => s_followers ??= MakeFollowers();
    private static Prefab[]? s_followers;

    private static Prefab[] MakeFollowers()
    {
        var list = new Prefab[6];
        for (int i = 0; i < list.Length; i++)
        {
            int index = i;
            list[i] = new Prefab("Follower", root => BuildFollower(root, index));
        }
        return list;
    }

    /// <summary>
    /// Places a defender of <paramref name="kind"/> at <paramref name="local"/> of a segment, facing
    /// the oncoming footballer. With <paramref name="requiredSkill"/> above 0 it is protected until
    /// the footballer has that many skill points; from <paramref name="fromLevel"/> on only. A
    /// patroller walks across the pitch, <paramref name="patrolHalfWidth"/> either side of its place.
    /// </summary>
    public static SelfDamageOnTouch Place(Transform segment, DefenderKind kind, Vector3 local, float requiredSkill = 0f, int fromLevel = 1, float patrolHalfWidth = 3.4f)
    {
        Transform parent = segment;
        if (fromLevel > 1)
        {
            // The level check starts before the defender's own behaviours: hidden, it starts
            // nothing (no label, no patrol).
            var holder = new GameObject("From level " + fromLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            holder.transform.SetParent(segment, false);
            holder.AddComponent<ShowOnLevel>().level = fromLevel;
            parent = holder.transform;
        }
        // Placed as it is made: an agent takes its footing where its object stands when it wakes.
        Quaternion facing = parent.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        SelfDamageOnTouch defender = EngineObject.Instantiate(Template(kind), parent.TransformPoint(local), facing, parent);
        if (requiredSkill > 0f)
        {
            RequireSkill require = defender.gameObject.AddComponent<RequireSkill>();
            require.requiredSkillPoints = requiredSkill;
            require.containerTemplate = SkillLabel;
        }
        if (kind == DefenderKind.Patroller)
        {
            AIPatrol patrol = defender.GetComponent<AIPatrol>()!;
            patrol.Dir1 = Marker(parent, "Patrol turn", local + new Vector3(patrolHalfWidth, 0f, 0f));
            patrol.Dir2 = Marker(parent, "Patrol turn", local - new Vector3(patrolHalfWidth, 0f, 0f));
        }
        return defender;
    }

    private static Transform Marker(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    private static void BuildDefender(GameObject root, DefenderKind kind)
    {
        root.layer = GameLayers.Opponents;
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, BodyHeight * 0.5f, 0f);
        body.radius = BodyRadius;
        body.height = BodyHeight;

        CharacterRig.Build(root.transform, CharacterLook.Defender(), Rig);

        Health health = root.AddComponent<Health>();
        health.health = 1f;
        health.timeBeforeDestroy = LieTime;

        SelfDamageOnTouch touch = root.AddComponent<SelfDamageOnTouch>();
        touch.target = 1 << GameLayers.Player;
        touch.ballTarget = 1 << GameLayers.Ball;

        switch (kind)
        {
            case DefenderKind.Chaser:
            {
                // comes close, then a short lunge and a breath before the next one
                BasicAI ai = Pursuer(root, ChaserSpeed, stopDistance: 1.5f, detectRange: 16f);
                ai.attackAnimationLength = 0.8f;
                ai.attackCD = 0.4f;
                break;
            }
            case DefenderKind.Lunger:
                // stops further off, so its lunge is what reaches
                Pursuer(root, LungerSpeed, stopDistance: 6f, detectRange: 14f);
                break;
            default:
                root.AddComponent<AIPatrol>().speed = 3f;
                break;
        }
    }

    private static BasicAI Pursuer(GameObject root, float speed, float stopDistance, float detectRange)
    {
        Agent(root);
        BasicAI ai = root.AddComponent<BasicAI>();
        ai.useAgent = true;
        ai.speed = speed;
        ai.stopDistance = stopDistance;
        ai.detectRange = detectRange;
        return ai;
    }

    /// <summary>
    /// Defenders: the ragdoll's colliders wait switched off until it is freed, and far
    /// down the track (in the fog) the body rests instead of being posed every frame.
    /// </summary>
    private static readonly CharacterRigOptions Rig = new()
    {
        ragdollLayer = GameLayers.Ragdoll, limbColliders = false, cullDistance = CullDistance,
        maxLimbSpeed = Runner.RunnerContent.LimbMaxSpeed, maxLimbTurn = Runner.RunnerContent.LimbMaxTurn,
    };

    /// <summary>
    /// Followers never go loose (they walk away, stop and cheer, but nothing knocks them down), so
    /// they carry no ragdoll: no limb bodies or joints to keep in the world, none to make when one
    /// joins the crowd.
    /// </summary>
    private static readonly CharacterRigOptions FollowerRig = Rig with { ragdoll = false };

    /// <summary>Beyond this distance from the camera a character is not posed.</summary>
    public const float CullDistance = 70f;

    private static NavMeshAgent Agent(GameObject root)
    {
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = AgentRadius;
        agent.height = BodyHeight;
        agent.acceleration = 40f;
        agent.angularSpeed = 540f;
        agent.baseOffset = 0f;
        return agent;
    }

    /// <summary>Gives a follower the colours of template <paramref name="index"/> of <see cref="FollowerTemplates"/>.</summary>
    public static void DressFollower(GameObject follower, int index)
    {
        CharacterBody? body = follower.GetComponentInChildren<CharacterBody>(true);
        if (body is null) return;
        CharacterLook look = CharacterLook.Follower(index);
        body.clothes.color = look.shirt;
        body.shorts.color = look.shorts;
        body.skin.color = look.skin;
        body.hair.color = look.hair;
    }

    private static void BuildFollower(GameObject root, int index)
    {
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.height = 1.4f;
        agent.acceleration = 60f;
        agent.angularSpeed = 720f;
        agent.baseOffset = 0f;
        // The goal runs on ahead: braking for it would leave them trailing.
        agent.autoBraking = false;
        // Each keeps its own lane beside him; steering round one another (and him) at full speed
        // would hold them back for good.
        agent.obstacleAvoidanceType = ObstacleAvoidanceType.None;
        // Nor does anyone steer round them: the footballer's walk to the shooting spot must arrive
        // even with the crowd at his heels.
        agent.avoidedByOthers = false;
        CharacterRig.Build(root.transform, CharacterLook.Follower(index), FollowerRig);
        Crowd crowd = root.AddComponent<Crowd>();
        // The footballer's jump arc, a little lower: a smaller build.
        crowd.jumpCarve = new Curve(new CurveKey(0f, 0f, 0f, 8f), new CurveKey(0.5f, 2.6f), new CurveKey(1f, 0f, -8f, 0f));
    }

    private static void BuildLabel(GameObject root)
    {
        RequireSkillContainer container = root.AddComponent<RequireSkillContainer>();

        var widget = new GameObject("Label");
        widget.transform.SetParent(root.transform, false);
        RectTransform rect = UiElements.RectOf(widget);
        rect.sizeDelta = new Vector2(120, 120);
        Canvas canvas = widget.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldTarget = root.transform;
        canvas.worldOffset = new Vector3(0f, 2.7f, 0f);
        widget.transform.localScale = new Vector3(0.0095f);

        Image badge = UiElements.Create<Image>("Badge", widget.transform);
        badge.sprite = Sprites.RoundedRect;
        badge.type = ImageType.Sliced;
        badge.color = Color.Hex("#1B2340").WithAlpha(0.9f);
        badge.raycastTarget = false;
        badge.rectTransform.Stretch();

        Image ring = UiElements.Create<Image>("Level ring", badge.transform);
        ring.sprite = Sprites.RoundedRect;
        ring.type = ImageType.Sliced;
        ring.color = Color.Hex("#E04848");
        ring.raycastTarget = false;
        ring.rectTransform.Stretch(8, 8, 8, 8);

        Text level = UiElements.Create<Text>("Level", badge.transform);
        level.text = "";
        level.fontSize = 72;
        level.color = Color.white;
        level.alignment = TextAnchor.MiddleCenter;
        level.raycastTarget = false;
        level.rectTransform.Stretch();
        level.gameObject.AddComponent<Outline>().effectColor = Color.Hex("#1B2340");
        container.skillText = level;
    }
}
