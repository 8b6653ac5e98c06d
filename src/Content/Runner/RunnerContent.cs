using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Runner;
using Camera = Zandoria.Engine.Rendering.Camera;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content.Runner;

/// <summary>What <see cref="RunnerContent.Build"/> puts in the scene, for the level manager's fields.</summary>
public sealed record RunnerRig(Player Player, FollowTarget PathCenter, VirtualCamera MainCamera, VirtualCamera JumpCamera, GameObject SkillCamera, GameObject VerticalFog);

/// <summary>
/// The footballer and everything that looks at him: his template (rig, four bodies, ragdoll,
/// skill widget, effects, sounds), the cameras, the path-centre marker, the skill camera rig and
/// the fog curtain.
/// </summary>
public static class RunnerContent
{
    /// <summary>The footballer's layer; track objects count contacts on it.</summary>
    public const int PlayerLayer = GameLayers.Player;
    /// <summary>The ragdoll limbs' layer: they rest on the ground and meet nothing else.</summary>
    public const int RagdollLayer = GameLayers.Ragdoll;
    /// <summary>Limits of a ragdoll limb's speed (m/s) and turning speed (rad/s).</summary>
    public const float LimbMaxSpeed = 30f, LimbMaxTurn = 40f;

    /// <summary>
    /// "Mouse X" is pixels × this. With the footballer's 0.12 units per axis unit, a drag across a
    /// 540-pixel window moves him about 10 units, the width of the pitch, and a drag faster than
    /// about 5.6 pixels a frame (330 px/s) turns his heading.
    /// </summary>
    public const float MouseXSensitivity = 0.15f;

    /// <summary>Forward speed of the footballer: a 50-unit segment in under three seconds.</summary>
    public const float RunSpeed = 18f;

    /// <summary>
    /// Where the main camera sits behind and above the footballer, how far it looks down and how
    /// wide it sees. Its x stays at the pitch's middle, so in a 9:16 view it must see both touch
    /// lines (x = ±5) at his depth: 16.8 units away, half of 65° tall is 5.7 units across.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 10f, -13.5f);
    public const float CameraPitch = 28f;
    // Wide enough that in the 9:16 view the whole track (half-width 5) and the badge over a
    // footballer at its edge stay inside the view at his depth (about 16.6 units ahead of the lens).
    public const float CameraFieldOfView = 73f;

    private static VirtualCamera? s_sceneJumpCamera;

    /// <summary>The footballer; the pass copies it.</summary>
    public static Prefab<Player> FootballerTemplate { get; } = new("Footballer", BuildFootballer);

    /// <summary>The clothes a skin gate may put on: a plain kit first (the one he starts in).</summary>
    public static IReadOnlyList<Texture2D> KitTextures => s_kits ??= MakeKits();
    private static Texture2D[]? s_kits;

    private static Texture2D[] MakeKits()
    {
        Color blue = Color.Hex("#3D8BFF"), white = Color.Hex("#F4F7F2"), red = Color.Hex("#E04848");
        Color green = Color.Hex("#2BC24A"), gold = Color.Hex("#FFD23F"), ink = Color.Hex("#1B2340"), purple = Color.Hex("#8E4BD6");
        Texture2D plain = Texture2D.Solid(blue, 8);
        plain.name = "kit-plain";
        Texture2D stripes = Texture2D.Stripes(white, red, 5);
        stripes.name = "kit-stripes";
        Texture2D hoops = Texture2D.Hoops(green, white, 4);
        hoops.name = "kit-hoops";
        Texture2D halves = Texture2D.Halves(gold, ink);
        halves.name = "kit-halves";
        Texture2D dots = Texture2D.Dots(purple, white, 4);
        dots.name = "kit-dots";
        return [plain, stripes, hoops, halves, dots];
    }

    /// <summary>
    /// Creates the footballer at <paramref name="footballerPosition"/>, the main camera with its
    /// brain, the main and jump virtual cameras, the path-centre marker (following the main
    /// camera), the skill camera rig, the fog curtain and the camera path builder.
    /// </summary>
    public static RunnerRig Build(Transform? parent, Vector3 footballerPosition)
    {
        InputSystem.For(Runtime.Current).State.AxisSensitivity = MouseXSensitivity;

        // The cameras first, so the footballer's template finds the jump camera.
        // The main camera keeps to the middle of the pitch (its x is held at 0).
        Vector3 cameraAt = footballerPosition + CameraOffset;
        cameraAt.X = 0f;
        Quaternion look = Quaternion.Euler(CameraPitch, 0f, 0f);

        var cameraObject = Child("Main Camera", parent, cameraAt);
        cameraObject.tag = "MainCamera";
        cameraObject.transform.rotation = look;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.farClipPlane = 260f;
        CameraBrain brain = cameraObject.AddComponent<CameraBrain>();
        brain.defaultBlendTime = 0.6f;

        var jumpOffset = new Vector3(0f, 13f, -17f);
        var jumpObject = Child("Jump vcam", parent, footballerPosition + jumpOffset);
        VirtualCamera jumpCamera = jumpObject.AddComponent<VirtualCamera>();
        jumpCamera.priority = 0;
        jumpCamera.followOffset = jumpOffset;
        jumpCamera.fieldOfView = CameraFieldOfView;
        jumpCamera.damping = new Vector3(0.3f, 0.45f, 0.15f);
        jumpCamera.aimDamping = 0.15f;
        jumpCamera.blendInTime = 0.5f;
        s_sceneJumpCamera = jumpCamera;

        Player player = EngineObject.Instantiate(FootballerTemplate, footballerPosition, Quaternion.Identity, parent);
        player.jumpCamera = jumpCamera;
        jumpCamera.follow = player.transform;
        jumpCamera.lookAt = player.transform;

        // The main camera rides behind him.
        var mainObject = Child("Main vcam", parent, cameraAt);
        mainObject.transform.rotation = look;
        VirtualCamera mainCamera = mainObject.AddComponent<VirtualCamera>();
        mainCamera.priority = 10;
        mainCamera.follow = player.transform;
        mainCamera.followOffset = CameraOffset;
        mainCamera.fieldOfView = CameraFieldOfView;
        mainCamera.damping = new Vector3(0.5f, 0.35f, 0f);
        mainObject.AddComponent<LockCameraZ>().m_xPosition = 0f;
        mainObject.AddComponent<ShotFraming>().footballer = player.transform;

        // The marker the footballer faces when running on his own: it follows the main camera,
        // and the footballer keeps its offset at his own x, 5 units ahead, on the ground.
        var centre = Child("Path center", parent, footballerPosition + new Vector3(0f, 0f, 5f));
        FollowTarget pathCenter = centre.AddComponent<FollowTarget>();
        pathCenter.target = cameraObject.transform;
        pathCenter.offset = centre.transform.position - cameraAt;

        GameObject skillCamera = BuildSkillCamera(parent, player);
        GameObject fog = BuildVerticalFog(parent, cameraObject.transform, footballerPosition);

        var pathObject = Child("Camera path", parent, Vector3.Zero);
        pathObject.AddComponent<CameraPath>().smooth = true;
        pathObject.AddComponent<CameraPathCreator>();

        return new RunnerRig(player, pathCenter, mainCamera, jumpCamera, skillCamera, fog);
    }

    // ---- the footballer ----

    private static void BuildFootballer(GameObject root)
    {
        root.tag = "Player";
        root.layer = PlayerLayer;

        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.4f;
        agent.height = 1.7f;
        agent.speed = RunSpeed;
        agent.baseOffset = 0f;
        // The footballer's own body: kinematic, so the track's triggers report him.
        Rigidbody own = root.AddComponent<Rigidbody>();
        own.isKinematic = true;
        own.useGravity = false;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.85f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 1.7f;

        HumanoidRig skeleton = BuildSkeleton(root.transform, out float skeletonHip);

        PlayerSkinChanger skins = root.AddComponent<PlayerSkinChanger>();
        skins.skinTextures = new List<Texture2D>(KitTextures);
        for (int stage = 0; stage < 4; stage++)
        {
            CharacterLook look = CharacterLook.Footballer(stage) with { clothesTexture = KitTextures[0] };
            GameObject bodyRoot = CharacterBuilder.Build(root.transform, look);
            bodyRoot.name = "Body " + stage;
            SkinnedBody body = bodyRoot.AddComponent<SkinnedBody>();
            body.rootBone = skeleton;
            Transform pelvis = bodyRoot.GetComponent<HumanoidRig>()!.Bone(HumanoidBone.Pelvis)!;
            body.pelvisLift = pelvis.position.Y - root.transform.position.Y - skeletonHip;
            skins.bodys.Add(body);
            if (stage > 0) bodyRoot.SetActive(false);
        }
        skins.skinVFX = Effect(ParticlePreset.Sparkles, root.transform, new Vector3(0f, 1f, 0f), "Skin VFX", 40);

        Player player = root.AddComponent<Player>();
        player.speed = RunSpeed;
        player.sensitivty = 0.12f;
        player.m_Curve = new Curve(new CurveKey(0f, 0f, 0f, 9f), new CurveKey(0.5f, 3.2f), new CurveKey(1f, 0f, -9f, 0f));
        player.jumpCamera = s_sceneJumpCamera.IsAlive() ? s_sceneJumpCamera : null;

        BuildSkillWidget(root.transform, player);

        player.collectVFX = Effect(ParticlePreset.CoinGlints, root.transform, new Vector3(0f, 1.2f, 0.3f), "Collect VFX");
        player.gateVFX = Effect(ParticlePreset.Sparkles, root.transform, new Vector3(0f, 1.2f, 0.5f), "Gate VFX");
        player.hitEnemyVFX = Effect(ParticlePreset.HitStars, root.transform, new Vector3(0f, 1.3f, 0.8f), "Hit enemy VFX");

        // Dust kicked up behind the feet while he runs under the finger.
        ParticleSystem dust = Effect(ParticlePreset.Dust, root.transform, new Vector3(0f, 0.1f, -0.3f), "Move FX");
        dust.loop = true;
        dust.emission.rateOverTime = 14f;
        dust.playOnAwake = true;
        player.moveFX = dust.gameObject;
        player.moveFX.SetActive(false);

        player.shootEnemyVFX = Aura(root.transform, "Shoot VFX", Color.Hex("#FF8A3D"));
        player.shootEnemyVFX2 = Aura(root.transform, "Shoot ready VFX", Color.Hex("#FFD23F"));

        player.failSFX = SoundLibrary.Get("fail");
        player.winSFX = SoundLibrary.Get("win");
        player.hitSFX = SoundLibrary.Get("hit");
        player.jumpSFX = SoundLibrary.Get("jump");
    }

    /// <summary>
    /// The skeleton every body follows: the first stage's bones without meshes, animated, leaning,
    /// and a ragdoll of limbs that stays kinematic while animated.
    /// </summary>
    private static HumanoidRig BuildSkeleton(Transform root, out float hipHeight)
    {
        CharacterRigParts parts = CharacterRig.Build(root, CharacterLook.Footballer(0), new CharacterRigOptions { ragdollLayer = RagdollLayer, keepMeshes = false, maxLimbSpeed = LimbMaxSpeed, maxLimbTurn = LimbMaxTurn });
        LeaningAnimator lean = parts.Armature.AddComponent<LeaningAnimator>();
        lean.leanTarget = parts.Armature.transform;
        hipHeight = parts.HipHeight;
        return parts.Rig;
    }

    /// <summary>The floating skill widget: bar frame, fill, level badge with its number, and the skill text above.</summary>
    private static void BuildSkillWidget(Transform root, Player player)
    {
        var widget = new GameObject("Skill");
        widget.transform.SetParent(root, false);
        RectTransform rect = UiElements.RectOf(widget);
        rect.sizeDelta = new Vector2(260, 110);
        Canvas canvas = widget.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldTarget = root;
        canvas.worldOffset = new Vector3(0f, 2.55f, 0f);
        widget.transform.localScale = new Vector3(0.0065f);

        Image outer = UiElements.Create<Image>("Bar", widget.transform);
        outer.sprite = Sprites.RoundedRect;
        outer.type = ImageType.Sliced;
        outer.color = Color.Hex("#1B2340");
        outer.raycastTarget = false;
        outer.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(20, 22), new Vector2(210, 40));
        player.skillFillOuter = outer;

        Image fill = UiElements.Create<Image>("Fill", outer.transform);
        fill.sprite = Sprites.RoundedRect;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.color = Color.Hex("#3D8BFF");
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(6, 6, 6, 6);
        player.skillFill = fill;

        Image badge = UiElements.Create<Image>("Badge", widget.transform);
        badge.sprite = SkillBadge(1);
        badge.raycastTarget = false;
        badge.rectTransform.At(new Vector2(0f, 0f), new Vector2(30, 42), new Vector2(70, 70));
        player.skillBadge = badge;
        player.skillBadge2 = SkillBadge(2);
        player.skillBadge3 = SkillBadge(3);
        player.skillBadge4 = SkillBadge(4);

        Text level = UiElements.Create<Text>("Level", badge.transform);
        level.text = "1";
        level.fontSize = 40;
        level.color = Color.white;
        level.alignment = TextAnchor.MiddleCenter;
        level.rectTransform.Stretch();
        level.gameObject.AddComponent<Outline>().effectColor = Color.Hex("#1B2340");
        player.skillBarText = level;

        RightToLeftText skill = UiElements.Create<RightToLeftText>("Skill text", widget.transform);
        skill.text = "";
        skill.fontSize = 34;
        skill.color = Color.white;
        skill.alignment = TextAnchor.MiddleCenter;
        skill.rectTransform.At(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(260, 40));
        skill.gameObject.AddComponent<Outline>().effectColor = Color.Hex("#1B2340");
        player.skillText = skill;

        // Hidden until the first tap starts the run.
        widget.SetActive(false);
        player.skillContainer = widget;
    }

    private static readonly Dictionary<int, Sprite> s_badges = new();

    /// <summary>A round badge per skill level: blue, then the bar's green, purple and gold.</summary>
    public static Sprite SkillBadge(int level)
    {
        if (s_badges.TryGetValue(level, out Sprite? cached)) return cached;
        Color face = level switch
        {
            2 => Color.Hex("#47a22f"),
            3 => Color.Hex("#ce6aef"),
            4 => Color.Hex("#f6cd3f"),
            _ => Color.Hex("#3D8BFF"),
        };
        var c = new SpriteCanvas(64, 64);
        c.Fill(SpriteCanvas.Circle(32, 34, 29), new Color(0, 0, 0, 0.3f), 3f);
        c.Fill(SpriteCanvas.Circle(32, 32, 29), Color.white);
        c.Fill(SpriteCanvas.Circle(32, 32, 24), SpriteCanvas.VerticalGradient(Color.Lerp(face, Color.white, 0.25f), face, 8, 56));
        Sprite s = c.ToSprite("skill-badge-" + level);
        s_badges[level] = s;
        return s;
    }

    private static ParticleSystem Effect(ParticlePreset preset, Transform parent, Vector3 local, string name, int? burst = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.ApplyPreset(preset);
        if (burst is int b) ps.emission.burstCount = b;
        return ps;
    }

    /// <summary>A soft ring round his feet, switched on by the ball and the level manager.</summary>
    private static GameObject Aura(Transform parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        go.transform.localScale = new Vector3(1.8f, 0.02f, 1.8f);
        go.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Cylinder;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name, color.WithAlpha(0.45f)) { unlit = true, renderQueue = RenderQueue.Transparent };
        ParticleSystem glints = Effect(ParticlePreset.CoinGlints, go.transform, new Vector3(0f, 20f, 0f), name + " glints");
        glints.loop = true;
        glints.emission.rateOverTime = 10f;
        glints.playOnAwake = true;
        go.SetActive(false);
        return go;
    }

    // ---- the scene rig ----

    /// <summary>
    /// The skill camera rig: follows the footballer (kept within the pitch) with a faint glint
    /// over his shoulders; hidden while he lies beaten.
    /// </summary>
    private static GameObject BuildSkillCamera(Transform? parent, Player player)
    {
        GameObject rig = Child("Skill camera", parent, player.transform.position);
        CameraFollow_ follow = rig.AddComponent<CameraFollow_>();
        follow.target = player.gameObject;
        ParticleSystem glint = Effect(ParticlePreset.CoinGlints, rig.transform, new Vector3(0f, 1.6f, 0f), "Skill glint");
        glint.loop = true;
        glint.emission.rateOverTime = 4f;
        glint.playOnAwake = true;
        glint.gameObject.AddComponent<DisableRotation>();
        return rig;
    }

    /// <summary>A haze curtain far ahead of the camera that hides where the track ends.</summary>
    private static GameObject BuildVerticalFog(Transform? parent, Transform camera, Vector3 footballerPosition)
    {
        GameObject fog = Child("Vertical fog", parent, footballerPosition + new Vector3(0f, 0f, 120f));
        FollowTarget follow = fog.AddComponent<FollowTarget>();
        follow.target = camera;
        follow.followX = false;
        follow.followY = false;
        follow.offset = fog.transform.position - camera.position;

        Color sky = Color.Hex("#CFEFFF");
        var tex = new Texture2D(4, 64, "vertical-fog") { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
        {
            // opaque at the ground, thinning to nothing two thirds of the way up
            float a = Math.Clamp(1.15f - y / 42f, 0f, 1f);
            var c = new Color32((byte)(sky.r * 255), (byte)(sky.g * 255), (byte)(sky.b * 255), (byte)(a * 255));
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        var curtain = new GameObject("Fog curtain");
        curtain.transform.SetParent(fog.transform, false);
        curtain.transform.localPosition = new Vector3(0f, 12f, 0f);
        curtain.transform.localScale = new Vector3(160f, 30f, 1f);
        curtain.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Quad;
        curtain.AddComponent<MeshRenderer>().sharedMaterial = new Material("Vertical fog", Color.white, tex) { unlit = true, renderQueue = RenderQueue.Transparent };
        return fog;
    }

    private static GameObject Child(string name, Transform? parent, Vector3 position)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        return go;
    }
}
