/*
 * Draws a runtime's scene through raylib from the lists of cameras, lights, renderers, shadows,
 * labels and particle systems registered with it. Draw prepares the GPU state, camera matrices,
 * culling planes and frame uniforms; DrawOpaque then draws solid meshes at once and queues
 * see-through items, and DrawShadows, DrawTransparent and DrawLabels follow in that order. Meshes
 * go straight to the GPU while quads gather in rlgl's batch, so _batchPending and Flush keep the
 * two in sequence. The eye, planes and fog are shared fields that must be set before the passes
 * that read them. CaptureDirectScene hands the same view to RenderBench as plain data.
 */
using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Color = Zandoria.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using Transform = Zandoria.Engine.Core.Transform;

namespace Zandoria.Engine.Rendering;

/// <summary>Counts of the last drawn frame.</summary>
public struct RenderStats
{
    /// <summary>
    /// A transparent mesh that reaches the GPU adds to both meshDraws and transparent. culled
    /// counts meshes and sprites that fail the sphere test; shadows and labels out of view are not
    /// counted there.
    /// </summary>
    public int meshDraws, culled, transparent, particles, sprites, shadows, labels;
}

/// <summary>
/// Draws the 3D view in the frame's draw stage: sky, opaque meshes (view-culled), blob shadows,
/// then transparent meshes, sprites and particles back to front, then world-space labels.
/// Simulates particles after the frame ticks. Does nothing without a window.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    public override int Order => 0;

    public static RenderSystem For(Runtime rt) => rt.GetOrAddSystem(static () => new RenderSystem());

    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    // a game scene draws a couple of thousand
    private readonly SlotList<Renderer> _renderers = new(2048);
    private readonly SlotList<BlobShadow> _shadows = new();
    private readonly SlotList<WorldText> _texts = new();
    private readonly SlotList<ParticleSystem> _particles = new();

    public RenderStats Stats { get; private set; }

    // ---- registration ----

    internal override void MakeRoom(SceneRoom room)
    {
        _renderers.Reserve(SceneRoom.WithSlack(room.renderers));
        _shadows.Reserve(SceneRoom.WithSlack(room.shadows));
        _texts.Reserve(SceneRoom.WithSlack(room.texts));
        _particles.Reserve(SceneRoom.WithSlack(room.particles));
    }

    /// <summary>
    /// The Contains check keeps a repeated registration from adding a second entry. List order
    /// matters, because MainCamera and ViewCamera take the first match.
    /// </summary>
    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    /// <summary>
    /// Order matters here too: SetFrameUniforms lights the scene with the first entry and ignores
    /// the rest.
    /// </summary>
    internal void Register(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Unregister(Light l) => _lights.Remove(l);
    internal void Register(Renderer r) => _renderers.Add(r);
    internal void Unregister(Renderer r) => _renderers.Remove(r);
    internal void Register(BlobShadow s) => _shadows.Add(s);
    internal void Unregister(BlobShadow s) => _shadows.Remove(s);
    internal void Register(WorldText t) => _texts.Add(t);
    internal void Unregister(WorldText t) => _texts.Remove(t);
    internal void Register(ParticleSystem p) => _particles.Add(p);
    internal void Unregister(ParticleSystem p) => _particles.Remove(p);

    public int RendererCount => _renderers.Count;

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].CompareTag("MainCamera")) return _cameras[i];
            return null;
        }
    }

    /// <summary>The camera drawn: the main camera, else the first enabled one.</summary>
    public Camera? ViewCamera => MainCamera ?? (_cameras.Count > 0 ? _cameras[0] : null);

    // ---- simulation ----

    protected internal override void AfterUpdate()
    {
        // There is no check for a window here, so particles age in a runtime that draws nothing as
        // well.
        float dt = Runtime.time.deltaTime;
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt);
    }

    // ---- GPU state (one set per window) ----

    private int _gpuGeneration = -1;
    /// <summary>
    /// The shader, material and uniform locations belong to one window. They are valid while
    /// _gpuGeneration equals GraphicsDevice.Generation, and EnsureGpu rebuilds them when it does
    /// not.
    /// </summary>
    private Shader _shader;
    private Raylib_cs.Material _rlMaterial;
    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locFogColor, _locFogRange, _locViewPos, _locEmission, _locUnlit, _locUv;
    private Texture2D? _softDisc, _square, _star, _heart, _sparkle;
    private Raylib_cs.Texture2D _white;

    private unsafe void EnsureGpu()
    {
        // Makes this cheap enough to call each frame: the work below runs once per device
        // generation.
        if (_gpuGeneration == GraphicsDevice.Generation) return;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // raylib hands back its default shader when compiling fails, and that one passes as valid,
        // so the id has to be compared as well.
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            Log.Write(LogLevel.Error, "The lit shader did not compile; meshes draw unlit");
        // A name the shader lacks gives location -1, and setting a value there has no effect, so
        // such a uniform drops out silently.
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
        _rlMaterial = Raylib.LoadMaterialDefault();
        _rlMaterial.Shader = _shader;
        // rlgl's built-in white pixel stands in for a material without a texture: the shader can
        // sample it like any other and the colour passes unchanged.
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Set after the resources exist, since EnsureGpu and GpuReleaser both take a matching
        // number to mean that they are alive.
        _gpuGeneration = GraphicsDevice.Generation;
        GraphicsDevice.Track(new GpuReleaser(this));
    }

    private sealed class GpuReleaser(RenderSystem owner) : GraphicsDevice.IGpuResource
    {
        public unsafe void ReleaseGpu()
        {
            // Handles from another generation must not be freed, because the same ids may by now
            // name other objects.
            if (owner._gpuGeneration != GraphicsDevice.Generation) return;
            Raylib.UnloadShader(owner._shader);
            // the material's maps array is ours; its shader and textures are released elsewhere
            Raylib.MemFree(owner._rlMaterial.Maps);
            owner._rlMaterial = default;
            // No generation matches -1 from here on, so the next EnsureGpu loads everything again.
            owner._gpuGeneration = -1;
        }
    }

    /// <summary>
    /// Each texture is made on first request and kept for later calls. A shape without a case of
    /// its own gets the soft disc.
    /// </summary>
    private Texture2D ShapeTexture(ParticleShape s) => s switch
    {
        ParticleShape.Square => _square ??= Texture2D.Solid(Color.white),
        ParticleShape.Star => _star ??= Texture2D.Shape(StarDistance, 64, "Star"),
        ParticleShape.Heart => _heart ??= Texture2D.Shape(HeartDistance, 64, "Heart"),
        ParticleShape.Sparkle => _sparkle ??= Texture2D.Shape(SparkleDistance, 64, "Sparkle"),
        _ => _softDisc ??= Texture2D.SoftDisc(64, 0.15f),
    };

    private Texture2D ShadowTexture => _shadowTex ??= Texture2D.SoftDisc(64, 0.35f);
    private Texture2D? _shadowTex;

    private static float StarDistance(Vector2 p)
    {
        // five-pointed star: radius swings between outer and inner with the angle
        float a = MathF.Atan2(p.X, p.Y);
        // Adding 1 before the second remainder brings negative angles into 0..1. Angles run from
        // +y: at 36 degrees the fraction is 0.5, k is 0 and r is 0.95, a point; at 0 degrees k is
        // 1 and r is 0.45, a notch.
        float k = MathF.Abs(((a / MathF.Tau * 5f) % 1f + 1f) % 1f - 0.5f) * 2f; // 0 at a point, 1 between
        float r = 0.95f - 0.5f * k;
        return p.Length() - r;
    }

    private static float SparkleDistance(Vector2 p)
    {
        // four thin points: |x|^0.5 + |y|^0.5 diamond
        float d = MathF.Sqrt(MathF.Abs(p.X)) + MathF.Sqrt(MathF.Abs(p.Y));
        // Zero on the outline and negative inside. Along an axis the edge lies at 0.95² = 0.9025,
        // but on the diagonal at x = y = 0.226, which gives the narrow waist.
        return (d - 0.95f) * 0.5f;
    }

    private static float HeartDistance(Vector2 p)
    {
        // implicit heart (x² + y² - 1)³ - x² y³ ≤ 0, scaled into the square
        float x = p.X * 1.25f, y = p.Y * 1.25f + 0.2f;
        // On the centre line the outline is where y² = 1, so the heart runs from p.Y = -0.96 at
        // the tip to 0.64 at the notch. The result has the sign of a distance but is not a true
        // one.
        float a = x * x + y * y - 1f;
        float v = a * a * a - x * x * y * y * y;
        return v * 0.35f;
    }

    // ---- drawing ----

    private Vector4[] _planes = new Vector4[6];
    // the transparent sort buffers are made on the first drawn frame: a runtime without a window never needs them
    private float[] _tKeys = [];
    /// <summary>
    /// Sorted along with _tKeys and holds indices into _tItems, so the large item structs stay
    /// where they are. The three arrays must keep the same length.
    /// </summary>
    private int[] _tOrder = [];
    private TransparentItem[] _tItems = [];
    private int _tCount;
    /// <summary>
    /// True while quads written by this class wait in rlgl's batch. Code that adds quads must set
    /// it, or the next Flush skips them.
    /// </summary>
    private bool _batchPending;
    private Vector3 _eye, _camRight, _camUp, _camForward;
    /// <summary>
    /// These three remember the material uniforms last uploaded, so that neighbouring meshes with
    /// equal values skip the call. They hold only for _shader and are reset each frame in
    /// SetFrameUniforms.
    /// </summary>
    private Vector4 _lastEmission = new(-1);
    private float _lastUnlit = -1f;
    private Vector4 _lastUv = new(-1);
    private Color _fogColor;
    private float _fogStart, _fogEnd;
    private RenderStats _stats;

    private enum ItemKind : byte { Mesh, Sprite, Particles }

    private struct TransparentItem
    {
        public ItemKind kind;
        public Renderer? renderer;
        public ParticleSystem? particles;
        public Mesh? mesh;
        public Material? material;
        public Matrix4x4 world;
    }

    protected internal override void Draw()
    {
        // Leaves before EnsureGpu, which needs a live graphics context to load its shader.
        if (!GraphicsDevice.IsReady || !GraphicsDevice.InFrame) return;
        EnsureGpu();
        if (_prepareScene) PrepareScene();
        if (_tItems.Length == 0) (_tKeys, _tOrder, _tItems) = (new float[256], new int[256], new TransparentItem[256]);
        _stats = default;
        Camera? cam = ViewCamera;
        int vw = Screen.width, vh = Screen.height;
        if (cam is null || cam.clearFlags == CameraClearFlags.Skybox)
            Raylib.DrawRectangleGradientV(0, 0, vw, vh, ToRl(RenderSettings.skyTopColor), ToRl(RenderSettings.skyHorizonColor));
        else
            Raylib.DrawRectangle(0, 0, vw, vh, ToRl(cam.backgroundColor));
        // With no camera the frame is just the sky, and the published counts are all zero.
        if (cam is null) { Stats = _stats; return; }

        // The background sits in the batch in screen coordinates, so it must be drawn before the
        // matrices change.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Matrix4x4 view = cam.worldToCameraMatrix, proj = cam.projectionMatrix;
        // System.Numerics multiplies row vectors and raylib expects the transposed layout. The
        // product view * proj further down stays in the System.Numerics form.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // the view mirrors z (left-handed world), so outward faces wind clockwise on screen
        Rlgl.EnableBackfaceCulling();
        // Face 0 is the front face in rlgl. Culling it, because of the mirrored winding, leaves
        // the outward sides visible.
        Rlgl.SetCullFace(0);

        Transform ct = cam.transform;
        _eye = ct.position;
        Quaternion cr = ct.rotation;
        _camRight = Vector3.Transform(Vector3.UnitX, cr);
        _camUp = Vector3.Transform(Vector3.UnitY, cr);
        _camForward = Vector3.Transform(Vector3.UnitZ, cr);
        ExtractPlanes(view * proj);
        // Comes after _eye is set, as the eye position is one of the uniforms.
        SetFrameUniforms();

        DrawOpaque();
        Rlgl.DisableBackfaceCulling();
        // From here on depth is tested but not written: solid meshes still hide what lies behind
        // them, while see-through items blend over one another in sorted order. Culling is off so
        // that flat quads show from both sides.
        Rlgl.DisableDepthMask();
        DrawShadows();
        DrawTransparent();
        // Quads still waiting would otherwise be drawn with the restored screen matrices and depth
        // settings.
        Flush();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);

        // Labels are placed in pixels, so they need the restored screen matrices. With the depth
        // test off they appear over the 3D scene, even when a mesh stands in front of them.
        DrawLabels(cam, view * proj);
        Stats = _stats;
    }

    private unsafe void SetFrameUniforms()
    {
        Vector3 dir = RenderSettings.defaultLightDirection;
        Color lc = new(1f, 0.97f, 0.92f);
        float intensity = 1f;
        if (_lights.Count > 0)
        {
            Light l = _lights[0];
            dir = Vector3.Transform(Vector3.UnitZ, l.transform.rotation);
            lc = l.color;
            intensity = l.intensity;
        }
        // A direction of almost no length cannot be normalised, so the light then points straight
        // down.
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var lightColor = new Vector3(lc.r, lc.g, lc.b) * intensity * 0.75f;
        Color a = RenderSettings.ambientLight, g = RenderSettings.ambientGroundColor;
        var ambSky = new Vector3(a.r, a.g, a.b) * 0.75f;
        var ambGround = new Vector3(g.r, g.g, g.b) * 0.75f;
        _fogColor = RenderSettings.fogColor;
        // With fog off the range begins a billion units away, which makes the fog factor 0 at
        // ordinary distances without a separate switch.
        _fogStart = RenderSettings.fog ? RenderSettings.fogStartDistance : 1e9f;
        // The end is kept at least 0.01 past the start, as FogFactor divides by the difference.
        _fogEnd = RenderSettings.fog ? MathF.Max(_fogStart + 0.01f, RenderSettings.fogEndDistance) : 2e9f;
        var fogCol = new Vector3(_fogColor.r, _fogColor.g, _fogColor.b);
        var fogRange = new Vector2(_fogStart, _fogEnd);
        Vector3 eye = _eye;
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbientSky, ambSky);
        SetVec3(_locAmbientGround, ambGround);
        SetVec3(_locFogColor, fogCol);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        SetVec3(_locViewPos, eye);
        // Forgets the last material values so that the frame's first mesh uploads its own. An
        // emission has w = 0 and unlit is 0 or 1, so neither can equal -1.
        _lastEmission = new Vector4(-1); _lastUnlit = -1f; _lastUv = new Vector4(-1);
    }

    private unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void ExtractPlanes(Matrix4x4 m)
    {
        // clip = v * m: planes from the matrix columns (left, right, bottom, top, near, far)
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z. The left plane is
        // therefore w + x >= 0, column 4 plus column 1, and the right one column 4 minus column 1.
        _planes[0] = Norm(c4 + c1); _planes[1] = Norm(c4 - c1);
        _planes[2] = Norm(c4 + c2); _planes[3] = Norm(c4 - c2);
        _planes[4] = Norm(c4 + c3); _planes[5] = Norm(c4 - c3);

        static Vector4 Norm(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            // Unit normals make the plane equation give a distance in world units, which
            // SphereVisible compares with a radius. A plane without a usable normal is left as it
            // is.
            return l > 1e-8f ? p / l : p;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        Vector4[] planes = _planes;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            // Inside is positive. With r = 2, a centre 1.5 behind a plane still passes and one 2.5
            // behind is rejected. A sphere near a corner of the view can pass without being seen,
            // which costs a draw but loses nothing.
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private static float MaxScale(in Matrix4x4 w)
    {
        // Row vectors put the transformed x, y and z axes in the rows, so a row's length is the
        // scale along that axis. Scales of 1, 3 and 2 give 3. One square root at the end is
        // enough.
        float sx = w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13;
        float sy = w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23;
        float sz = w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33;
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private static readonly Material s_defaultMaterial = new("Default", Color.white);

    private void DrawOpaque()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i];
            // Cleared before the early exits below, so a renderer that is skipped or culled does
            // not keep last frame's value.
            r.isVisible = false;
            if (r is MeshRenderer mr)
            {
                Mesh? mesh = mr.MeshToDraw;
                if (mesh is null || mesh.vertexCount == 0) continue;
                Matrix4x4 w = mr.DrawMatrix;
                Bounds b = mesh.bounds;
                Vector3 c = Vector3.Transform(b.center, w);
                // A sphere around the mesh's box, whatever its rotation: extents (1, 2, 2) have
                // length 3, and a scale of 2 makes the radius 6.
                float rad = b.extents.Length() * MaxScale(w);
                if (!SphereVisible(c, rad)) { _stats.culled++; continue; }
                mr.isVisible = true;
                Material mat = mr.sharedMaterial ?? s_defaultMaterial;
                if (mat.isTransparent)
                {
                    // Sorted by the centre of the bounds instead of the transform's position,
                    // which may lie at an edge of the mesh or outside it.
                    AddTransparent(new TransparentItem { kind = ItemKind.Mesh, renderer = mr, mesh = mesh, material = mat, world = w },
                        Vector3.DistanceSquared(c, _eye), mr.sortingOrder, mat.renderQueue);
                    continue;
                }
                DrawMeshNow(mesh, mat, w);
            }
            else if (r is SpriteRenderer sr)
            {
                if (sr.sprite is null || sr.color.a <= 0f) continue;
                Vector3 c = sr.transform.position;
                Vector2 size = sr.WorldSize;
                if (!SphereVisible(c, MathF.Max(size.X, size.Y))) { _stats.culled++; continue; }
                sr.isVisible = true;
                AddTransparent(new TransparentItem { kind = ItemKind.Sprite, renderer = sr }, Vector3.DistanceSquared(c, _eye), sr.sortingOrder, RenderQueue.Transparent);
            }
        }
        for (int i = 0; i < _particles.Count; i++)
        {
            ParticleSystem ps = _particles[i];
            if (ps.particleCount == 0) continue;
            // A system is sorted as one item by its transform's position, so its particles do not
            // interleave with other see-through items.
            AddTransparent(new TransparentItem { kind = ItemKind.Particles, particles = ps }, Vector3.DistanceSquared(ps.transform.position, _eye), 0, RenderQueue.Transparent);
        }
    }

    private void AddTransparent(in TransparentItem item, float dist2, int sortingOrder, int queue)
    {
        // Full buffers double together, from 256 to 512 and so on, and are kept for later frames.
        if (_tCount == _tItems.Length)
        {
            int room = Math.Max(256, _tCount * 2);
            Array.Resize(ref _tItems, room);
            Array.Resize(ref _tKeys, room);
            Array.Resize(ref _tOrder, room);
        }
        // Keys sort ascending. In the default queue and order, distance 20 gives -400 and draws
        // before distance 10 with -100; sorting order 1 at distance 20 gives 99600 and follows
        // both. Squared distance is capped at 99000, below the 100000 step of one sorting order,
        // so items beyond about 314 units tie on distance.
        _tItems[_tCount] = item;
        // far first; a later queue or a higher sorting order draws later
        _tKeys[_tCount] = (queue - RenderQueue.Transparent) * 1e7f + sortingOrder * 1e5f - MathF.Min(dist2, 9.9e4f);
        _tOrder[_tCount] = _tCount;
        _tCount++;
    }

    private unsafe void DrawMeshNow(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        // A mesh with no GPU copy is left out of this frame and is not counted.
        if (!mesh.TryGetGpu(out Raylib_cs.Mesh gm)) return;
        // DrawMesh draws at once, so quads queued earlier must go out first to stay behind this
        // mesh in the blending order.
        Flush();
        Raylib_cs.Texture2D tex = _white;
        if (mat.mainTexture is not null && mat.mainTexture.TryGetGpu(out Raylib_cs.Texture2D t)) tex = t;
        _rlMaterial.Maps[0].Texture = tex;
        _rlMaterial.Maps[0].Color = ToRl(mat.color);
        // Alpha acts as the strength of the glow: (1, 0.5, 0) with alpha 0.5 uploads (0.5, 0.25,
        // 0, 0).
        var em = new Vector4(mat.emissionColor.r, mat.emissionColor.g, mat.emissionColor.b, 0f) * mat.emissionColor.a;
        if (em != _lastEmission) { Raylib.SetShaderValue(_shader, _locEmission, &em, ShaderUniformDataType.Vec4); _lastEmission = em; }
        float unlit = mat.unlit ? 1f : 0f;
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        // Tiling goes in x and y, offset in z and w.
        var uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        if (uv != _lastUv) { Raylib.SetShaderValue(_shader, _locUv, &uv, ShaderUniformDataType.Vec4); _lastUv = uv; }
        Raylib.DrawMesh(gm, _rlMaterial, Matrix4x4.Transpose(world));
        _stats.meshDraws++;
    }

    private void Flush()
    {
        // Skipping an empty flush matters because DrawMeshNow calls this before every mesh.
        if (!_batchPending) return;
        Rlgl.DrawRenderBatchActive();
        _batchPending = false;
    }

    private float FogFactor(Vector3 p)
    {
        float d = Vector3.Distance(p, _eye);
        // Linear between the two distances: with a start of 50 and an end of 150, a point 100 away
        // gives 0.5. Quads need this on the CPU because they are not drawn with the lit shader.
        return Math.Clamp((d - _fogStart) / (_fogEnd - _fogStart), 0f, 1f);
    }

    private Color32 Fogged(Color c, Vector3 p)
    {
        float f = FogFactor(p);
        // Moves the colour towards the fog colour and thins it by up to half. At f = 0.5, red 1
        // against fog red 0.6 becomes 0.8 and alpha drops to 75 percent.
        return new Color(c.r + (_fogColor.r - c.r) * f, c.g + (_fogColor.g - c.g) * f, c.b + (_fogColor.b - c.b) * f, c.a * (1f - f * 0.5f));
    }

    /// <summary>One textured quad into the immediate batch: centre, half-axes, colour, uv rectangle.</summary>
    private static void Quad(Vector3 c, Vector3 ax, Vector3 ay, Color32 col, float u0, float v0, float u1, float v1)
    {
        // Must run between Rlgl.Begin with Quads and Rlgl.End. v1 goes to the -ay edge and v0 to
        // the +ay edge, so the top row of the image ends up at the top.
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(c.X - ax.X - ay.X, c.Y - ax.Y - ay.Y, c.Z - ax.Z - ay.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X + ax.X - ay.X, c.Y + ax.Y - ay.Y, c.Z + ax.Z - ay.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X + ax.X + ay.X, c.Y + ax.Y + ay.Y, c.Z + ax.Z + ay.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(c.X - ax.X + ay.X, c.Y - ax.Y + ay.Y, c.Z - ax.Z + ay.Z);
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        if (!ShadowTexture.TryGetGpu(out Raylib_cs.Texture2D tex)) return;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _shadows.Count; i++)
        {
            BlobShadow s = _shadows[i];
            Vector3 p = s.transform.position;
            float h = MathF.Max(0f, p.Y - s.groundHeight);
            // 1 on the ground and 0 at fadeHeight or above: 0.5 up with a fade height of 2 gives
            // 0.75. The floor of 0.01 avoids a division by zero. An object below the ground counts
            // as standing on it.
            float k = 1f - Math.Clamp(h / MathF.Max(0.01f, s.fadeHeight), 0f, 1f);
            if (k <= 0f) continue;
            // Lifted 0.02 off the ground so that the two surfaces do not fight for the same depth.
            // The offset's y moves the shadow along world z.
            var c = new Vector3(p.X + s.offset.X, s.groundHeight + 0.02f, p.Z + s.offset.Y);
            // The shadow shrinks as it fades: k = 0.75 gives 0.9 of the radius, and the limit is
            // 0.6.
            float r = s.radius * (0.6f + 0.4f * k);
            if (!SphereVisible(c, r)) continue;
            // Fog takes the shadow's opacity away instead of tinting it. The clamp keeps the byte
            // conversion in range for an opacity above 1.
            var col = new Color32(20, 30, 45, (byte)(Math.Clamp(s.opacity * k * (1f - FogFactor(c)), 0f, 1f) * 255));
            Quad(c, new Vector3(r, 0, 0), new Vector3(0, 0, r), col, 0, 0, 1, 1);
            _stats.shadows++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _batchPending = true;
    }

    private void DrawTransparent()
    {
        int n = _tCount;
        if (n == 0) return;
        // Reorders keys and indices together over the first n entries. The sort is not stable, so
        // items with equal keys have no fixed order.
        Array.Sort(_tKeys, _tOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref TransparentItem it = ref _tItems[_tOrder[k]];
            switch (it.kind)
            {
                case ItemKind.Mesh:
                    DrawMeshNow(it.mesh!, it.material!, it.world);
                    _stats.transparent++;
                    break;
                case ItemKind.Sprite:
                    DrawSprite((SpriteRenderer)it.renderer!);
                    break;
                case ItemKind.Particles:
                    DrawParticles(it.particles!);
                    break;
            }
            // Clears the slot so that the buffer does not keep renderers, meshes and materials
            // alive after the frame.
            it = default;
        }
        _tCount = 0;
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        Sprite sp = sr.sprite!;
        if (!sp.texture.TryGetGpu(out Raylib_cs.Texture2D tex)) return;
        Vector2 size = sr.WorldSize;
        Vector3 ax, ay;
        // A billboard borrows the camera's axes and so lies parallel to the screen; its own
        // rotation is ignored.
        if (sr.billboard) { ax = _camRight; ay = _camUp; }
        else
        {
            Quaternion q = sr.transform.rotation;
            ax = Vector3.Transform(Vector3.UnitX, q);
            ay = Vector3.Transform(Vector3.UnitY, q);
        }
        Vector3 pos = sr.transform.position;
        Vector2 piv = sp.pivot - new Vector2(0.5f, 0.5f);
        // Moves from the pivot to the quad's centre. With pivot (0.5, 0) and a height of 3, piv.Y
        // is -0.5 and the centre lies 1.5 above the position, so the sprite stands on it.
        Vector3 c = pos - ax * (piv.X * size.X) - ay * (piv.Y * size.Y);
        float tw = sp.texture.width, th = sp.texture.height;
        // Pixels to texture fractions: a rectangle at x = 32, 32 wide, in a 64 pixel texture gives
        // 0.5 to 1. Swapping the ends below mirrors the image without moving the quad.
        float u0 = sp.rect.x / tw, u1 = (sp.rect.x + sp.rect.width) / tw;
        float v0 = sp.rect.y / th, v1 = (sp.rect.y + sp.rect.height) / th;
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (v0, v1) = (v1, v0);
        Vector3 hx = ax * (size.X * 0.5f), hy = ay * (size.Y * 0.5f);
        if (sr.effects.Count > 0 && sp.Silhouette.TryGetGpu(out Raylib_cs.Texture2D sil))
        {
            // outline and shadow copies first, in the sprite's silhouette, offset in hundredths of its height
            Rlgl.SetTexture(sil.Id);
            Rlgl.Begin(DrawMode.Quads);
            // For a sprite 2 units high the unit is 0.02, so a copy offset of 5 moves the copy by
            // 0.1.
            float unit = size.Y * 0.01f;
            for (int e = 0; e < sr.effects.Count; e++)
            {
                UI.Shadow fx = sr.effects[e];
                if (!fx.isActiveAndEnabled) continue;
                Color ec = fx.effectColor;
                if (fx.useGraphicAlpha) ec.a *= sr.color.a;
                for (int k = 0; k < fx.CopyCount; k++)
                {
                    Vector2 o = fx.CopyOffset(k) * unit;
                    Vector3 at = c + ax * o.X + ay * o.Y;
                    // Uses the sprite's own uv rectangle, flips included, so the silhouette has to
                    // share the layout of the sprite's texture.
                    Quad(at, hx, hy, Fogged(ec, at), u0, v0, u1, v1);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Quad(c, hx, hy, Fogged(sr.color, c), u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _batchPending = true;
        _stats.sprites++;
    }

    private void DrawParticles(ParticleSystem ps)
    {
        if (!ShapeTexture(ps.particleShape).TryGetGpu(out Raylib_cs.Texture2D tex)) return;
        // Blend mode applies when a batch is drawn, not when quads are added. Earlier quads
        // therefore go out first, and the flush at the end draws these before alpha blending
        // returns.
        if (ps.additive) { Flush(); Rlgl.SetBlendMode(BlendMode.Additive); }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        ReadOnlySpan<ParticleSystem.Particle> parts = ps.Particles;
        // Keeps the division below valid when no fade is asked for.
        float fade = MathF.Max(1e-3f, ps.fadeOut);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly ParticleSystem.Particle p = ref parts[i];
            float t = p.age / p.life;
            // Goes from full size at birth to endSize times that at the end of life: endSize 0
            // gives half the size at t = 0.5.
            float size = p.size * (1f + (ps.endSize - 1f) * t);
            // Full until the last part of life, then linear to zero: with fade 0.25, t = 0.9 gives
            // 0.1 / 0.25 = 0.4.
            float alpha = t > 1f - fade ? (1f - t) / fade : 1f;
            float rad = p.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            // Turns the camera's right and up axes about the view direction, so a particle spins
            // while it faces the viewer. The 0.5 makes them half-axes for Quad.
            Vector3 ax = (_camRight * cs + _camUp * sn) * (size * 0.5f);
            Vector3 ay = (_camUp * cs - _camRight * sn) * (size * 0.5f);
            // Squeezes the height between 0.15 and 1 of its value, which looks like a tumbling
            // flake; the lower limit keeps it from vanishing edge-on.
            if (ps.flutterRate != 0f) ay *= MathF.Abs(MathF.Cos(p.flutter)) * 0.85f + 0.15f;
            Color c = p.color;
            c.a *= alpha;
            Quad(p.position, ax, ay, Fogged(c, p.position), 0, 0, 1, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _batchPending = true;
        _stats.particles += parts.Length;
        if (ps.additive) { Flush(); Rlgl.SetBlendMode(BlendMode.Alpha); }
    }

    private unsafe void DrawLabels(Camera cam, Matrix4x4 viewProj)
    {
        if (_texts.Count == 0 || UI.UiFont.IsDefaultPending) return;
        // labels share the interface's font atlas: one bake of every codepoint the game shows
        UI.UiFont uiFont = UI.UiFont.Default;
        Font font = uiFont.GpuFont();
        if (font.BaseSize == 0) return;
        int vw = Screen.width, vh = Screen.height;
        // Pixels covered by one unit at depth 1: 720 rows and a 60 degree field of view give 360 /
        // tan 30° = 623.5. A label of size 0.5 at depth 10 is then about 31 pixels high.
        float pxPerUnitAt1 = vh * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        ReadOnlySpan<Vector2> ring = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f)];
        for (int i = 0; i < _texts.Count; i++)
        {
            WorldText wt = _texts[i];
            int count = wt.CodepointCount;
            if (count == 0 || wt.color.a <= 0f) continue;
            Vector3 p = wt.transform.position + wt.offset;
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            // W is the depth in front of the camera. Labels behind it or too near are dropped
            // before the divisions by W, which would mirror them or fail.
            if (clip.W <= cam.nearClipPlane) continue;
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * vw;
            // Clip space has y up and the screen has y down, hence the 1 minus.
            float sy = (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * vh;
            float px = MathF.Max(wt.minPixelSize, wt.size * pxPerUnitAt1 / clip.W);
            // The width is measured at size 1 and scaled by px below, so a label is measured again
            // when its Version changes but not when it moves or changes size.
            if (wt.measuredFor != wt.Version)
            {
                float w = 0f;
                foreach (int cp in wt.Codepoints) w += uiFont.Advance(cp, 1f);
                wt.measuredWidth = w;
                wt.measuredFor = wt.Version;
            }
            float width = wt.measuredWidth * px;
            // Tests with the whole width and height although the label is centred, which leaves a
            // margin for outlines and shadow copies.
            if (sx + width < 0 || sx - width > vw || sy + px < 0 || sy - px > vh) continue;
            float fog = FogFactor(p);
            var pos = new Vector2(sx - width * 0.5f, sy - px * 0.5f);
            // Labels fade out in fog and keep their hue, unlike the quads coloured by Fogged.
            float alpha = wt.color.a * (1f - fog);
            fixed (int* cps = wt.CodepointArray)
            {
                // outline and shadow effects behind everything, offset in hundredths of the text height (y up)
                for (int e = 0; e < wt.effects.Count; e++)
                {
                    UI.Shadow fx = wt.effects[e];
                    if (!fx.isActiveAndEnabled) continue;
                    Color ec = fx.effectColor;
                    ec.a *= (fx.useGraphicAlpha ? wt.color.a : 1f) * (1f - fog);
                    RlColor rc = ToRl(ec);
                    for (int k = 0; k < fx.CopyCount; k++)
                    {
                        Vector2 o = fx.CopyOffset(k) * (px * 0.01f);
                        // Effect offsets have y up, so it is negated for the screen.
                        Raylib.DrawTextCodepoints(font, cps, count, pos + new Vector2(o.X, -o.Y), px, 0f, rc);
                    }
                }
                if (wt.outlineWidth > 0f)
                {
                    // At least one pixel, so that the outline of a small label does not disappear.
                    // The text is drawn around the ring in eight directions and then once more on
                    // top.
                    float o = MathF.Max(1f, wt.outlineWidth * px);
                    RlColor oc = ToRl(wt.outlineColor.WithAlpha(wt.outlineColor.a * alpha));
                    for (int k = 0; k < ring.Length; k++)
                        Raylib.DrawTextCodepoints(font, cps, count, pos + ring[k] * o, px, 0f, oc);
                }
                Raylib.DrawTextCodepoints(font, cps, count, pos, px, 0f, ToRl(wt.color.WithAlpha(alpha)));
            }
            _stats.labels++;
        }
    }

    internal static RlColor ToRl(Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    protected internal override void OnSceneUnloading()
    {
        // Drops items queued from the old scene and has the next drawn frame prepare textures and
        // silhouettes for the new one.
        _tCount = 0;
        _prepareScene = true;
    }

    /// <summary>The opaque meshes the last frame would draw, for the direct-raylib comparison of the benchmark.</summary>
    internal unsafe RenderBench.DirectScene CaptureDirectScene()
    {
        EnsureGpu();
        var items = new List<(Raylib_cs.Mesh, RlColor, Matrix4x4)>();
        // Throws when there is no camera, whereas Draw falls back to the sky alone.
        Camera cam = ViewCamera ?? throw new InvalidOperationException("no camera");
        Matrix4x4 view = cam.worldToCameraMatrix, proj = cam.projectionMatrix;
        // Recomputed from the camera as it stands now. This overwrites the shared _planes, which
        // Draw fills again on its next frame.
        ExtractPlanes(view * proj);
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i] is not MeshRenderer mr) continue;
            Mesh? mesh = mr.MeshToDraw;
            Material? mat = mr.sharedMaterial;
            if (mesh is null || mat is null || mat.isTransparent || !mesh.TryGetGpu(out Raylib_cs.Mesh gm)) continue;
            Matrix4x4 w = mr.DrawMatrix;
            if (!SphereVisible(Vector3.Transform(mesh.bounds.center, w), mesh.bounds.extents.Length() * MaxScale(w))) continue;
            // Of the material only the tint is kept per mesh; the white texture set below serves
            // all of them.
            items.Add((gm, ToRl(mat.color), w));
        }
        // Copies the struct but not the maps array it points to, so the capture is usable only
        // until GpuReleaser frees that array.
        Raylib_cs.Material m = _rlMaterial;
        m.Maps[0].Texture = _white;
        return new RenderBench.DirectScene(items, m, view, proj);
    }
}
