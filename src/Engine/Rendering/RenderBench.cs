/*
 * Compares the cost of the engine's frame with that of a bare raylib loop over the same opaque
 * meshes. Run builds the track, crowd and camera in a fresh runtime, opens a window and hands over
 * to Measure. Measure steps the engine first, then has RenderSystem turn the current view into a
 * DirectScene and times that. The order matters: the direct loop sets no light or fog uniforms, so
 * it draws with the values that the engine's last frame left in the shared shader.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Color = Zandoria.Engine.Core.Color;
using Transform = Zandoria.Engine.Core.Transform;

namespace Zandoria.Engine.Rendering;

/// <summary>Figures of one drawing benchmark run.</summary>
public readonly record struct RenderBenchResult(int frames, int meshDraws, double engineMsPerFrame, double directMsPerFrame, long bytesAllocated)
{
    /// <summary>
    /// Gives 0 for a run of no frames instead of dividing by zero.
    /// </summary>
    public double bytesPerFrame => frames > 0 ? bytesAllocated / (double)frames : 0;
    /// <summary>
    /// Engine time over direct time: 3 ms against 2 ms gives 1.5, and 1 means equal cost. A direct
    /// time of zero gives NaN.
    /// </summary>
    public double ratio => directMsPerFrame > 0 ? engineMsPerFrame / directMsPerFrame : double.NaN;
    public override string ToString() =>
        $"render bench: {frames} frames, {meshDraws} mesh draws/frame; engine {engineMsPerFrame:F3} ms/frame, raylib direct {directMsPerFrame:F3} ms/frame, ratio {ratio:F3}, {bytesAllocated} bytes allocated in the measured engine frames ({bytesPerFrame:F2}/frame)";
}

/// <summary>
/// A striped pitch track and a crowd of humanoids, and the drawing benchmark over them: the
/// engine's frame against raylib drawing the same meshes with the same shader directly.
/// </summary>
public static class RenderBench
{
    public const float SegmentLength = 20f;
    public const float TrackWidth = 10f;

    private static readonly Color Green1 = Color.Hex("#3FB54A"), Green2 = Color.Hex("#35A040"), Line = Color.Hex("#F4F7F2");
    private static readonly Color Kerb = Color.Hex("#E9EEF2"), KerbEdge = Color.Hex("#2B3A55");
    /// <summary>
    /// Built on first use and then shared, so altering either mesh changes the segments that
    /// already use it.
    /// </summary>
    private static Mesh? s_pitch, s_kerb;

    /// <summary>One segment of pitch: alternating 5-unit green stripes with white side and centre lines, baked in vertex colours.</summary>
    public static Mesh PitchSegmentMesh => s_pitch ??= BuildPitchMesh();

    /// <summary>A side kerb the length of a segment: light top on a dark edge.</summary>
    public static Mesh KerbMesh => s_kerb ??= new MeshBuilder()
        .WithColor(KerbEdge).Box(new Vector3(0, 0.12f, 0), new Vector3(0.7f, 0.24f, SegmentLength))
        .WithColor(Kerb).RoundedBox(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.16f, SegmentLength - 0.02f), 0.06f)
        .ToMesh("Kerb");

    private static Mesh BuildPitchMesh()
    {
        var b = new MeshBuilder();
        // 20 / 5 gives 4 stripes. The count is even, so a segment starts on Green1 and ends on
        // Green2, and the pattern carries on across the joint to the next one.
        int stripes = (int)(SegmentLength / 5f);
        for (int i = 0; i < stripes; i++)
        {
            b.WithColor(i % 2 == 0 ? Green1 : Green2);
            // The segment's origin is its middle, which puts the stripe centres at z = -7.5, -2.5,
            // 2.5 and 7.5.
            b.Plane(new Vector3(0, 0, -SegmentLength * 0.5f + 2.5f + i * 5f), TrackWidth, 5f);
        }
        b.WithColor(Line);
        float lw = 0.14f;
        // Centred at y = 0.006 and 0.01 thick, the lines have their underside at 0.001, just clear
        // of the grass at y = 0. Faces in the same plane would flicker.
        b.Box(new Vector3(-TrackWidth * 0.5f + 0.35f, 0.006f, 0), new Vector3(lw, 0.01f, SegmentLength));
        b.Box(new Vector3(TrackWidth * 0.5f - 0.35f, 0.006f, 0), new Vector3(lw, 0.01f, SegmentLength));
        b.Box(new Vector3(0, 0.006f, 0), new Vector3(lw * 0.8f, 0.01f, SegmentLength));
        // The cross line lies at z = -10 + 0.14 = -9.86. Being 9.3 wide, it ends at x = -4.65 and
        // 4.65, the middle of the side lines.
        b.Box(new Vector3(0, 0.006f, -SegmentLength * 0.5f + lw), new Vector3(TrackWidth - 0.7f, 0.01f, lw));
        return b.ToMesh("Pitch");
    }

    /// <summary>Builds <paramref name="segments"/> track segments along +z from z = 0.</summary>
    public static GameObject BuildTrack(int segments)
    {
        var track = new GameObject("Track");
        var pitchMat = new Material("Pitch", Color.white);
        var kerbMat = new Material("Kerb", Color.white);
        for (int i = 0; i < segments; i++)
        {
            var seg = new GameObject($"Segment {i}");
            seg.transform.SetParent(track.transform, false);
            // The half shifts the centred meshes so that the track begins at z = 0: segment 0 sits
            // at z = 10 and covers 0 to 20, segment 1 sits at 30 and covers 20 to 40.
            seg.transform.localPosition = new Vector3(0, 0, SegmentLength * (i + 0.5f));
            AddMesh(seg.transform, "Ground", PitchSegmentMesh, pitchMat, Vector3.Zero);
            // A kerb centred at x = -5.3 with a 0.7 wide base reaches from -5.65 to -4.95, so it
            // overlaps the pitch edge by 0.05 and leaves no gap.
            AddMesh(seg.transform, "Kerb.L", KerbMesh, kerbMat, new Vector3(-TrackWidth * 0.5f - 0.3f, 0, 0));
            AddMesh(seg.transform, "Kerb.R", KerbMesh, kerbMat, new Vector3(TrackWidth * 0.5f + 0.3f, 0, 0));
        }
        return track;
    }

    private static void AddMesh(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    /// <summary>A runner's view: the footballer near the start, defenders and followers spread down the track.</summary>
    public static void BuildCrowd(int count)
    {
        for (int i = 0; i < count; i++)
        {
            CharacterLook look = i == 0 ? CharacterLook.Footballer(0) : i % 3 == 0 ? CharacterLook.Defender() : CharacterLook.Follower(i);
            GameObject c = CharacterBuilder.Build(null, look);
            // 37 leaves remainder 1 when divided by 9, so the term equals i % 9 and x steps
            // through nine lanes from -3.6 to 3.6: i = 1 gives -2.7, i = 8 gives 3.6.
            float x = ((i * 37) % 9 - 4) * 0.9f;
            float z = 6f + i * 2.2f;
            c.transform.position = new Vector3(i == 0 ? 0 : x, 0, i == 0 ? 4f : z);
            // The same test that picks the defender look above: characters 3, 6, 9 and so on turn
            // round to face the camera, while character 0 keeps looking down the track.
            if (i % 3 == 0 && i > 0) c.transform.rotation = Quaternion.Euler(0, 180, 0);
        }
    }

    public static GameObject AddRunnerCamera()
    {
        // The tag is what makes RenderSystem.MainCamera choose this camera ahead of untagged ones.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 6.5f, -4.5f);
        cam.transform.rotation = Quaternion.Euler(24, 0, 0);
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.farClipPlane = 200f;
        var sun = new GameObject("Sun");
        // RenderSystem reads a light's direction from its rotated +z axis, so looking along the
        // default direction keeps the default lighting angle.
        sun.transform.rotation = Quaternion.LookRotation(RenderSettings.defaultLightDirection);
        sun.AddComponent<Light>();
        return cam;
    }

    /// <summary>
    /// Opens a window, draws a 30-segment track with 40 characters for <paramref name="frames"/>
    /// frames through the engine and then directly through raylib, and reports both. Needs a display.
    /// </summary>
    public static RenderBenchResult? Run(int frames)
    {
        // At least 10, so a zero or negative request still leaves Measure a valid divisor for its
        // averages.
        frames = Math.Max(10, frames);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        RenderSettings.ResetToDefaults();
        rt.Build(() =>
        {
            BuildTrack(30);
            BuildCrowd(40);
            AddRunnerCamera();
        });
        // VSync is off and the frame cap very high, to keep waiting between frames out of the
        // timings.
        var host = new WindowHost(new WindowHostOptions { Frames = frames, VSync = false, FrameCap = 100_000, Title = "Zandoria render bench" });
        if (host.Open(rt) != WindowHost.ExitOk) return null;
        try
        {
            RenderBenchResult r = Measure(host, rt, frames);
            Log.Write(LogLevel.Info, r.ToString());
            return r;
        }
        finally { host.Close(); }
    }

    /// <summary>Measures the open window: engine frames, then the same draws issued straight to raylib.</summary>
    public static RenderBenchResult Measure(WindowHost host, Runtime rt, int frames)
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++) host.Step(dt); // uploads, first-use allocations, JIT tiering
        RenderSystem rs = RenderSystem.For(rt);
        // Read after the warm-up, so this is the count of its last frame, reported as the figure
        // for the measured ones.
        int draws = rs.Stats.meshDraws;

        var sw = Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step(dt);
        // Submits whatever rlgl still holds in its batch, so that this work falls inside the
        // engine's time.
        Rlgl.DrawRenderBatchActive();
        double engineMs = sw.Elapsed.TotalMilliseconds / frames;
        // The counter belongs to the calling thread; allocations made on other threads do not show
        // in the result.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        DirectScene direct = DirectScene.Capture(rs);
        for (int i = 0; i < 20; i++) direct.DrawFrame();
        sw.Restart();
        for (int i = 0; i < frames; i++) direct.DrawFrame();
        double directMs = sw.Elapsed.TotalMilliseconds / frames;
        return new RenderBenchResult(frames, draws, engineMs, directMs, allocated);
    }

    /// <summary>The same visible meshes, materials, matrices and shader, drawn by a plain raylib loop.</summary>
    internal sealed class DirectScene
    {
        private Raylib_cs.Mesh[] _meshes = [];
        private Raylib_cs.Color[] _colors = [];
        private Matrix4x4[] _matrices = [];
        private Raylib_cs.Material _material;
        private Matrix4x4 _view, _proj;
        private int _w, _h;
        private (int x, int y, int w, int h) _rect;

        public static DirectScene Capture(RenderSystem rs) => rs.CaptureDirectScene();

        internal DirectScene(List<(Raylib_cs.Mesh mesh, Raylib_cs.Color color, Matrix4x4 world)> items, Raylib_cs.Material material, Matrix4x4 view, Matrix4x4 proj)
        {
            _meshes = items.Select(i => i.mesh).ToArray();
            _colors = items.Select(i => i.color).ToArray();
            // System.Numerics keeps translation in the bottom row and raylib in the last column,
            // hence the transposes here and for the view and projection.
            _matrices = items.Select(i => Matrix4x4.Transpose(i.world)).ToArray();
            _material = material;
            _view = Matrix4x4.Transpose(view);
            _proj = Matrix4x4.Transpose(proj);
            _rect = GraphicsDevice.ViewRect;
            _w = _rect.w; _h = _rect.h;
        }

        public unsafe void DrawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // OpenGL measures a viewport from the bottom edge. With a render height of 720, a
            // rectangle at y = 40 and 600 high starts at 720 - 40 - 600 = 80.
            Rlgl.Viewport(_rect.x, Raylib.GetRenderHeight() - _rect.y - _h, _w, _h);
            Raylib.DrawRectangleGradientV(0, 0, _w, _h, RenderSystem.ToRl(RenderSettings.skyTopColor), RenderSystem.ToRl(RenderSettings.skyHorizonColor));
            // The gradient must leave the batch while the screen matrices are still set, or it
            // would be drawn through the 3D ones.
            Rlgl.DrawRenderBatchActive();
            Matrix4x4 p0 = Rlgl.GetMatrixProjection(), m0 = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(_proj);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            for (int i = 0; i < _meshes.Length; i++)
            {
                // Maps points at the array of RenderSystem's own material, so this writes to
                // shared memory. The engine sets the slot again before each of its mesh draws.
                _material.Maps[0].Color = _colors[i];
                Raylib.DrawMesh(_meshes[i], _material, _matrices[i]);
            }
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.SetMatrixProjection(p0);
            Rlgl.SetMatrixModelView(m0);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }
    }
}
