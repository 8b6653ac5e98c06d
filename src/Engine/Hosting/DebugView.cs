/*
 * Draws debugging aids over the rendered scene and keeps a smoothed frame time to print beside
 * them. BeginFrame handles the toggle and the timing, visible or not, and Draw reads what it left
 * in Visible and _smoothedMs. With a camera, Draw swaps in that camera's matrices, draws the
 * world-space lines, then puts the former matrices back. The text box comes after that, in screen
 * pixels, and needs no camera.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Zandoria.Engine.Hosting;

/// <summary>Where the debug view's text box sits: low in the view, clear of a game's top counters.</summary>
public static class DebugViewLayout
{
    /// <summary>
    /// Must hold both text lines: the second starts 32 pixels down and is 16 high, so it ends at
    /// 48.
    /// </summary>
    public const int TextBoxHeight = 58;
    /// <summary>Room left under the box for a caption in the view's bottom corner.</summary>
    public const int BottomMargin = 70;
}

/// <summary>
/// The window's debug view, toggled with F3: colliders and triggers, the navigation mesh, agent
/// paths and the frame time, drawn over the scene and under the interface.
/// </summary>
internal sealed class DebugViewSystem : EngineSystem
{
    public override int Order => 50;
    public const int TextBoxHeight = DebugViewLayout.TextBoxHeight;
    public const int BottomMargin = DebugViewLayout.BottomMargin;
    public bool Visible { get; set; }

    /// <summary>
    /// This list and the two buffers below are refilled in place, so drawing needs no new ones each
    /// frame.
    /// </summary>
    private readonly List<DebugShape> _shapes = new();
    private readonly List<GizmoLine> _gizmos = new();
    private readonly Vector3[] _corners = new Vector3[256];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private float _smoothedMs;

    protected internal override void BeginFrame()
    {
        if (InputSystem.For(Runtime).State.KeyDown(KeyCode.F3)) Visible = !Visible;
        // Measured by a stopwatch, so the time scale does not affect it. It runs while hidden too,
        // or the first sample after opening would span the whole hidden time.
        double now = _clock.Elapsed.TotalMilliseconds;
        float ms = (float)(now - _lastFrame);
        _lastFrame = now;
        // Zero means no sample yet, so the first one is taken whole. Later ones weigh a tenth: 16
        // ms followed by a 26 ms frame gives 17.
        _smoothedMs = _smoothedMs == 0f ? ms : _smoothedMs * 0.9f + ms * 0.1f;
    }

    protected internal override void Draw()
    {
        if (!Visible || !GraphicsDevice.InFrame) return;
        Camera? cam = RenderSystem.For(Runtime).ViewCamera;
        if (cam is not null)
        {
            // Batched vertices are drawn with the matrices set at flush time, so what is already
            // queued must go out before they change.
            Rlgl.DrawRenderBatchActive();
            Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
            // System.Numerics keeps translation in the fourth row, raylib in the fourth column,
            // hence the transposes.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();

            _shapes.Clear();
            PhysicsDebug.Collect(_shapes);
            PhysicsDebug.Draw(_shapes);
            DrawNavigation();
            DrawGizmos();

            // Flushes the lines while the camera's matrices still apply; restoring first would
            // draw them in the wrong place.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
        }
        // Low in the view, above the corner caption: the top holds the game's counters, drawn over this.
        int y = Math.Max(8, Screen.height - TextBoxHeight - BottomMargin);
        Raylib.DrawRectangle(8, y, 250, TextBoxHeight, new RlColor(0, 0, 0, 160));
        Raylib.DrawText($"{_smoothedMs:F2} ms  ({1000f / MathF.Max(_smoothedMs, 0.01f):F0} fps)", 16, y + 6, 20, new RlColor(255, 255, 255, 255));
        // Without a camera the shape count stays as the last pass with one left it.
        Raylib.DrawText($"colliders {_shapes.Count}  frame {Runtime.FrameCount}", 16, y + 32, 16, new RlColor(200, 220, 255, 255));
    }

    /// <summary>The components' own aids (ranges, paths), lifted a little off the ground.</summary>
    private void DrawGizmos()
    {
        _gizmos.Clear();
        Gizmos.Collect(_gizmos);
        var lift = new Vector3(0f, 0.06f, 0f);
        for (int i = 0; i < _gizmos.Count; i++)
        {
            GizmoLine g = _gizmos[i];
            // Clamped before the cast because a byte cannot hold more than 255: 1.5 gives 255, and
            // 0.5 truncates to 127.
            var c = new RlColor((byte)(Math.Clamp(g.color.r, 0f, 1f) * 255f), (byte)(Math.Clamp(g.color.g, 0f, 1f) * 255f), (byte)(Math.Clamp(g.color.b, 0f, 1f) * 255f), (byte)(Math.Clamp(g.color.a, 0f, 1f) * 255f));
            Raylib.DrawLine3D(g.from + lift, g.to + lift, c);
        }
    }

    private void DrawNavigation()
    {
        var meshColor = new RlColor(60, 200, 255, 200);
        foreach (NavMeshSurface surface in EngineObject.FindObjectsOfType<NavMeshSurface>())
        {
            NavMeshData? data = surface.navMeshData;
            if (data is null) continue;
            foreach (NavMeshData.Tri t in data.tris)
            {
                Vector3 lift = new(0, 0.05f, 0);
                Raylib.DrawLine3D(t.v0 + lift, t.v1 + lift, meshColor);
                Raylib.DrawLine3D(t.v1 + lift, t.v2 + lift, meshColor);
                Raylib.DrawLine3D(t.v2 + lift, t.v0 + lift, meshColor);
            }
        }
        var pathColor = new RlColor(255, 120, 255, 255);
        foreach (NavMeshAgent agent in EngineObject.FindObjectsOfType<NavMeshAgent>())
        {
            if (!agent.hasPath) continue;
            int n = agent.path.GetCornersNonAlloc(_corners);
            Vector3 prev = agent.transform.position;
            for (int i = 0; i < n; i++)
            {
                Raylib.DrawLine3D(prev + new Vector3(0, 0.1f, 0), _corners[i] + new Vector3(0, 0.1f, 0), pathColor);
                // Kept without the lift, which would otherwise be added twice to the next
                // segment's start.
                prev = _corners[i];
            }
        }
    }
}
