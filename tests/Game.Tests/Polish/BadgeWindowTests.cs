using Xunit.Abstractions;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Color = Raylib_cs.Color;
using Rect = Zandoria.Engine.Platform.Rect;

namespace Zandoria.Game.Tests.Polish;

/// <summary>
/// The skill badge above the running footballer, in a real window, frame after frame: a
/// world-space canvas drawn first after the 3D view must not lose its quads to the depth range
/// in any frame while he runs far down the track.
/// </summary>
public class BadgeWindowTests(ITestOutputHelper output)
{
    private static bool Navy(Color c) => c.R < 60 && c.G < 70 && c.B > 40 && c.B < 110;

    [Fact]
    public void The_skill_badge_is_drawn_in_every_consecutive_frame_of_the_run()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(1);
        w.Input.Key(KeyCode.Space);
        Assert.True(w.StepUntil(() => LevelManager.Instance.gameStart, 10), "Space started the run");
        w.Step(30);

        const int frames = 24;
        var missing = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            Canvas canvas = LevelManager.Instance.player!.GetComponentInChildren<Canvas>()!;
            Rect bar = canvas.transform.Find("Bar")!.GetComponent<RectTransform>()!.screenRect;
            // Capture grabs the frame just drawn, then steps to the next one
            string png = w.Capture($"badge-run-{i:D2}");
            int navy = GameWindow.Count(png, bar, Navy);
            output.WriteLine($"frame {w.Frame}: bar {bar}, navy {navy} px");
            if (navy < bar.width * bar.height * 0.3f) missing.Add($"{i} ({navy} px of {bar.width * bar.height:F0})");
        }
        Assert.True(missing.Count == 0, $"the badge's bar is missing in {missing.Count} of {frames} frames: {string.Join(", ", missing)}");
    }
}
