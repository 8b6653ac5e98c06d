using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// Opens the frame first in the draw stage: starts drawing, clears the window (the letterbox
/// bars), and points the viewport and a 2D projection at the game view so everything drawn
/// after it uses view pixels (top-left origin).
/// </summary>
internal sealed class WindowBeginFrameSystem(WindowHost host) : EngineSystem
{
    public override int Order => -1_000_000;
    internal WindowHost Host { get; set; } = host;

    protected internal override void Draw()
    {
        if (!Host.IsOpen) return;
        Raylib.BeginDrawing();
        GraphicsDevice.InFrame = true;
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        (int x, int y, int w, int h) = GraphicsDevice.ViewRect;
        int renderH = Raylib.GetRenderHeight();
        Rlgl.Viewport(x, renderH - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(WindowHost.Ortho(w, h)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }
}

/// <summary>
/// Closes the frame last in the end-of-frame stage: serves screen captures of the drawn view,
/// draws the simulated notch, restores the whole-window viewport and shows the frame.
/// </summary>
internal sealed class WindowPresentSystem(WindowHost host) : EngineSystem
{
    public override int Order => 1_000_000;
    internal WindowHost Host { get; set; } = host;

    protected internal override void EndOfFrame()
    {
        if (!Host.IsOpen || !GraphicsDevice.InFrame) return;
        try
        {
            ScreenCapture.ServePending();
            Host.DrawNotch();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            Rlgl.Viewport(0, 0, rw, rh);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(WindowHost.Ortho(rw, rh)));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            GraphicsDevice.InFrame = false;
            Raylib.EndDrawing();
        }
    }
}
