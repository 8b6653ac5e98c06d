/*
 * Draws the shapes collected from a small stepped scene into a hidden window and proves from the
 * pixels that each state's wire colour reaches the screen. The scene is collected once into a
 * list, the same list is drawn for three frames, and the screen is read back so that Near can sort
 * its pixels by colour. The window must be open before drawing or reading back, and a finally
 * block closes it even when an assertion fails.
 */
using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using Xunit.Abstractions;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;
using Color = Raylib_cs.Color;

namespace Zandoria.Engine.Tests.Physics;

public class DebugDrawTests(ITestOutputHelper output)
{
    [Fact]
    public unsafe void The_debug_view_draws_wires_in_each_state_colour()
    {
        // With no display the test logs the reason and passes, so a green run alone does not prove
        // that wires were drawn.
        if (Zandoria.Engine.Hosting.WindowHost.WhyNoDisplay() is { } why)
        {
            output.WriteLine("skipped: " + why);
            return;
        }
        using var f = new PhysicsFixture();
        // One object per expected colour: the ground has no body (static solid), the zone is a
        // trigger, the runner is kinematic and the crate is a moving solid.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        Sphere("Zone", new Vector3(1.5f, 1f, 0f), 0.8f, trigger: true);
        var runner = GameObject.Create("Runner", new Vector3(-1.5f, 1f, 0f));
        runner.AddComponent<CapsuleCollider>();
        Body(runner, kinematic: true);
        var crate = Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One);
        crate.transform.rotation = Quaternion.Euler(0f, 30f, 20f);
        Body(crate);
        f.Step(3);
        var shapes = new List<DebugShape>();
        PhysicsDebug.Collect(shapes);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags are read when the window is created, so this has to precede InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        using IDisposable held = Zandoria.Engine.Hosting.DisplayLock.Acquire();
        Raylib.InitWindow(360, 640, "physics debug");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            var cam = new Camera3D(new Vector3(0f, 3f, -7f), new Vector3(0f, 0.8f, 0f), Vector3.UnitY, 50f, CameraProjection.Perspective);
            Image shot = default;
            for (int frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginMode3D(cam);
                PhysicsDebug.Draw(shapes);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            shot = Raylib.LoadImageFromScreen();
            string path = Path.Combine(Path.GetTempPath(), "zandoria-physics-debug.png");
            Raylib.ExportImage(shot, path);
            output.WriteLine("screenshot: " + path);
            var seen = new HashSet<DebugShapeState>();
            var colours = new (DebugShapeState state, bool isStatic, Color c)[]
            {
                (DebugShapeState.Solid, true, PhysicsDebug.ColorOf(DebugShapeState.Solid, true)),
                (DebugShapeState.Solid, false, PhysicsDebug.ColorOf(DebugShapeState.Solid, false)),
                (DebugShapeState.Trigger, false, PhysicsDebug.ColorOf(DebugShapeState.Trigger, false)),
                (DebugShapeState.Kinematic, false, PhysicsDebug.ColorOf(DebugShapeState.Kinematic, false)),
            };
            int[] counts = new int[colours.Length];
            // A native copy of width times height colours, separate from the image: each needs its
            // own unload call.
            Color* px = Raylib.LoadImageColors(shot);
            for (int i = 0; i < shot.Width * shot.Height; i++)
                for (int k = 0; k < colours.Length; k++)
                    if (Near(px[i], colours[k].c)) counts[k]++;
            Raylib.UnloadImageColors(px);
            Raylib.UnloadImage(shot);
            // The counts share their index with the colours. More than 20 matching pixels are
            // needed, so a few stray ones cannot pass for a wire.
            for (int k = 0; k < colours.Length; k++)
                Assert.True(counts[k] > 20, $"{colours[k].state} (static {colours[k].isStatic}) wires not seen: {counts[k]} pixels");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Compares per channel and ignores alpha; the limit is exclusive, so 200 matches 229 but not
    /// 230.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
}
