using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Zandoria.Engine.Tests.Rendering;

public sealed class ViewHandednessTests(ITestOutputHelper output)
{
    /// <summary>The world is left-handed in view: a camera looking down +z sees +x on its right and +y above.
    /// Solid faces also prove the culling matches the mirrored view (a wrong cull shows inside faces only).</summary>
    [Fact]
    public void Plus_x_is_on_the_right_plus_y_on_top_and_solids_show_their_outside()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        RenderSettings.ResetToDefaults();
        RenderTestSupport.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        RenderTestSupport.AddSun();
        RenderTestSupport.AddMesh("Right", MeshLibrary.Box, Color.Hex("#E02020"), new Vector3(2, 0, 0), new Vector3(1.5f));
        RenderTestSupport.AddMesh("Left", MeshLibrary.Box, Color.Hex("#20E020"), new Vector3(-2, 0, 0), new Vector3(1.5f));
        RenderTestSupport.AddMesh("Top", MeshLibrary.Sphere, Color.Hex("#2040E0"), new Vector3(0, 3, 0), new Vector3(1.5f));
        Capture? cap = RenderTestSupport.RunAndCapture(rt, "handedness.png", output);
        Assert.NotNull(cap);
        int w = cap.Width, h = cap.Height;
        static bool Red(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;
        static bool Green(Color32 c) => c.g > 150 && c.r < 90 && c.b < 90;
        static bool DeepBlue(Color32 c) => c.b > 100 && c.r < 70 && c.g < 110;
        int redRight = cap.Count(w / 2, 0, w, h, Red), redLeft = cap.Count(0, 0, w / 2, h, Red);
        int greenLeft = cap.Count(0, 0, w / 2, h, Green), greenRight = cap.Count(w / 2, 0, w, h, Green);
        int blueTop = cap.Count(0, 0, w, h / 2, DeepBlue), blueBottom = cap.Count(0, h / 2, w, h, DeepBlue);
        output.WriteLine($"red right {redRight} left {redLeft}; green left {greenLeft} right {greenRight}; blue top {blueTop} bottom {blueBottom}");
        Assert.True(redRight > 2000 && redLeft == 0, $"the +x box should be on the right (right {redRight}, left {redLeft})");
        Assert.True(greenLeft > 2000 && greenRight == 0, $"the -x box should be on the left (left {greenLeft}, right {greenRight})");
        Assert.True(blueTop > 2000 && blueBottom == 0, $"the +y sphere should be on top (top {blueTop}, bottom {blueBottom})");
        // the box's front face is a solid square: its centre pixel is red, not sky seen through a missing face
        Assert.True(Red(cap[w / 2 + (int)(w * 0.36f), h / 2]), "the right box's front face should be solid at its centre");
    }
}
