/*
 * Draws gates in a real window and judges them by counting coloured pixels in the saved captures.
 * GateView builds a bare grey pitch with light, camera and managers, then runs the test's own
 * build step to place the gates. Capture writes a picture, and Count reads it back, testing each
 * pixel of one half or the whole width with a colour predicate. Tests compare the halves as well
 * as the totals, since a colour on the wrong side is also a failure. Without a display each test
 * returns at once and checks nothing.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Screens;
using Zandoria.Game.Track;
using Camera = Zandoria.Engine.Rendering.Camera;
using Material = Zandoria.Engine.Rendering.Material;
using Light = Zandoria.Engine.Rendering.Light;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using static Zandoria.Game.Tests.GameWindow;

namespace Zandoria.Game.Tests.Track;

/// <summary>
/// Gates in a real window (under a virtual X server), seen from behind and above as the run camera
/// sees them: captures kept in the test output's artefacts folder and checked in their pixels.
/// </summary>
public class GateWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A road part with no mesh and no gates, 50 units long by its offset. It gives the level
    /// generator something to place without adding colours to the picture.
    /// </summary>
    private static Prefab<RoadPart> Plain(string name) => new(name, root => root.AddComponent<RoadPart>().partOffset = new Vector3(0, 0, 50));

    /// <summary>A pitch, a light, the level's managers without a footballer and a camera 15 units behind the gates.</summary>
    private static GameWindow GateView(string language, long balance, Action build) =>
        new(rt => rt.Build(() =>
            {
                GameLayers.Apply();
                new GameObject("GameManager").AddComponent<GameManager>();
                // The balance is in place before build makes the gates, so they never see another
                // one.
                new GameObject("CurrencyManager").AddComponent<CurrencyManager>().currency.InGame = balance;
                var light = new GameObject("Light");
                light.transform.rotation = Quaternion.Euler(50, -30, 0);
                light.AddComponent<Light>().intensity = 1.1f;
                var cam = new GameObject("Camera") { tag = "MainCamera" };
                // Gates stand at z = 4 unless told otherwise, which makes the distance 15. Moving
                // the camera changes how many pixels a gate covers, and with that the minimum
                // counts in the tests.
                cam.transform.position = new Vector3(0f, 3.2f, -11f);
                cam.transform.rotation = Quaternion.Euler(4f, 0f, 0f);
                cam.AddComponent<Camera>();
                var floor = new GameObject("Pitch");
                floor.transform.position = new Vector3(0f, -0.5f, 10f);
                floor.transform.localScale = new Vector3(10f, 1f, 60f);
                floor.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Box;
                // grey, so the gates' greens and reds are all the colour there is to count
                floor.AddComponent<MeshRenderer>().sharedMaterial = new Material("pitch", Zandoria.Engine.Core.Color.Hex("#8A93A6"));

                UIManager ui = new GameObject("UI").AddComponent<UIManager>();
                ui.yellowCard = UiElements.Create<Engine.UI.Image>("Yellow card", null);
                var first = new GameObject("First").AddComponent<RoadPart>();
                first.partOffset = new Vector3(0, 0, 50);
                var level = new GameObject("Level");
                LevelGenerator gen = level.AddComponent<LevelGenerator>();
                gen.currentPart = first;
                gen.finalPart = Plain("Final");
                gen.roadParts = [Plain("T0"), Plain("T1")];
                level.AddComponent<ScoreManager>();
                level.AddComponent<LevelManager>();
                // Comes last, so the managers and the track exist by the time the gates are made.
                build();
            }), language: language, level: 3, input: WindowInput.None);

    /// <summary>Pixels of a capture's left or right half (or the whole) that pass <paramref name="pick"/>, in its upper two thirds.</summary>
    private static int Count(string png, int half, Func<Color, bool> pick)
    {
        // The image is held in native memory that the garbage collector does not free, so it is
        // unloaded in the finally even if the predicate throws.
        Image img = Raylib.LoadImage(png);
        try
        {
            int n = 0, w = img.Width;
            // A half of -1 is the left, 1 the right and 0 the whole width. In a picture 1280 wide,
            // -1 reads columns 0 to 639 and 1 reads 640 to 1279, so no column is counted on both
            // sides.
            int x0 = half > 0 ? w / 2 : 0, x1 = half < 0 ? w / 2 : w;
            for (int y = 0; y < img.Height * 2 / 3; y++)
                for (int x = x0; x < x1; x++)
                    if (pick(Raylib.GetImageColor(img, x, y))) n++;
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Frames drawn before a capture.</summary>
    private const int Settle = 10;

    /// <summary>
    /// The four tests do not overlap, so a pixel counts for one colour at most: green needs G above
    /// 170, blue needs it at most 169, red needs it under 90, and yellow needs R above 210 where
    /// green needs it under 110. White text passes none of them, having too much of the channels
    /// that must be low.
    /// </summary>
    private static bool Green(Color c) => c.G > 170 && c.R < 110 && c.B < 110 && c.G - c.R > 100;
    private static bool Red(Color c) => c.R > 170 && c.G < 90 && c.B < 90;
    private static bool Blue(Color c) => c.B > 190 && c.R < 110 && c.G > 100 && c.G < 170;
    private static bool Yellow(Color c) => c.R > 210 && c.G > 170 && c.B < 110;

    private static Gate Gate(Prefab<Gate> template, float x, float z = 4f) => EngineObject.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);

    [Fact]
    public void A_gate_that_can_be_afforded_shows_green_and_one_that_cannot_red_with_its_lock()
    {
        // A machine without a display passes this test without drawing anything, so a pass there
        // says nothing about the picture.
        if (NoDisplay(output)) return;
        Gate? cheap = null, dear = null;
        using GameWindow v = GateView("en", 10, () =>
        {
            // With 10 coins the gate at 5 can be paid for and the one at 50 cannot, one on each
            // side of the view.
            cheap = Gate(GateTemplates.Skill(5, 10, GateTemplates.SingleWidth), -2.5f);
            dear = Gate(GateTemplates.Skill(50, 10, GateTemplates.SingleWidth), 2.5f);
        });
        string png = v.Capture("gates-green-red", Settle);
        int greenLeft = Count(png, -1, Green), redRight = Count(png, 1, Red);
        int greenRight = Count(png, 1, Green), redLeft = Count(png, -1, Red);
        output.WriteLine($"{png}: green {greenLeft} left / {greenRight} right, red {redLeft} left / {redRight} right");
        // Two conditions: a minimum area, so a nearly empty picture fails, and ten times the other
        // half, so a few stray pixels there are tolerated. With 4000 green on the left, 399 on the
        // right pass and 400 do not.
        Assert.True(greenLeft > 3000 && greenLeft > 10 * greenRight, "the affordable gate is green");
        Assert.True(redRight > 3000 && redRight > 10 * redLeft, "the unaffordable gate is red");
        Assert.True(dear!.lockIcon!.enabled);
        Assert.False(cheap!.lockIcon!.enabled);
    }

    [Fact]
    public void A_random_pair_stands_blue_on_the_left_and_yellow_on_the_right()
    {
        if (NoDisplay(output)) return;
        RandomGate? pair = null;
        using GameWindow v = GateView("en", 100, () =>
        {
            var anchor = new GameObject("Slot");
            anchor.transform.position = new Vector3(0f, 0f, 4f);
            pair = GateSlots.RandomPair(anchor.transform, -2.5f, 2.5f, [GateTemplates.Skill(10, 15), GateTemplates.Skin(20)]).GetComponent<RandomGate>();
        });
        // The pair gets its gates only after it has run for a while, so about a second of frames
        // goes by before gate2 is checked and the picture taken.
        v.Step(70);
        Assert.NotNull(pair!.gate2);
        string png = v.Capture("gates-pair-blue-yellow", Settle);
        int blueLeft = Count(png, -1, Blue), blueRight = Count(png, 1, Blue);
        int yellowLeft = Count(png, -1, Yellow), yellowRight = Count(png, 1, Yellow);
        output.WriteLine($"{png}: blue {blueLeft} left / {blueRight} right, yellow {yellowLeft} left / {yellowRight} right");
        Assert.True(blueLeft > 1500 && blueLeft > 4 * blueRight, "the left gate is blue");
        // Yellow has to outweigh the other half only two to one, against four to one for blue. For
        // example, 1600 on the right fails with 900 on the left.
        Assert.True(yellowRight > 1500 && yellowRight > 2 * yellowLeft, "the right gate is yellow");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void A_card_gate_shows_its_yellow_card_and_its_title_in_the_language(string language)
    {
        if (NoDisplay(output)) return;
        CardGate? card = null;
        using GameWindow v = GateView(language, 0, () => card = (CardGate)Gate(GateTemplates.Card(0, GateTemplates.SingleWidth), 0f));
        string png = v.Capture("gates-card-" + language, Settle);
        WorldText title = card!.cardTitle!.GetComponent<WorldText>()!;
        output.WriteLine($"{png}: title '{title.text}'");
        Assert.Equal(language == "ar", title.rightToLeft);
        Assert.Equal(language == "ar" ? "البطاقة الصفراء" : "YELLOW CARD", title.text);
        // The single gate stands at x = 0, across the middle of the picture, so both halves are
        // counted together.
        int yellow = Count(png, 0, Yellow);
        // White means all three channels above 235, which shows that the text was really drawn;
        // the comparison of title.text above looks only at the string.
        int white = Count(png, 0, c => c.R > 235 && c.G > 235 && c.B > 235);
        output.WriteLine($"{png}: yellow {yellow}, white {white}");
        Assert.True(yellow > 1500, "the yellow card shows");
        Assert.True(white > 300, "the title and price show in white");
    }
}
