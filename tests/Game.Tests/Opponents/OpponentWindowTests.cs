/*
 * Plays one seeded run of level 1 in a real window and saves screenshots of the opponents at
 * chosen moments. The test places two defenders by hand, starts the run with a tap, then
 * alternates between stepping frames until a game condition holds and capturing the view. Its
 * stages share one session and one window, so they must follow the order in which the footballer
 * meets things on the road. The saved images are checked for size once the window has closed.
 */
using System.Numerics;
using Zandoria.Content.Opponents;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>Defenders and the crowd drawn in the window; the captures are kept with the test results.</summary>
public class OpponentWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_chasing_defender_a_protected_one_with_its_label_the_crowd_of_six_and_its_cheer_at_the_shot()
    {
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" to draw the opponents.");
            return;
        }
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        Transform start = StartRoad();
        SelfDamageOnTouch chaser = OpponentContent.Place(start, DefenderKind.Chaser, new Vector3(0.5f, 0f, -96f));
        SelfDamageOnTouch guard = OpponentContent.Place(start, DefenderKind.Lunger, new Vector3(3.2f, 0f, -40f), 60f);
        // A range of 2 is well below the 14 units at which this defender is captured, so its
        // picture is taken before he comes within that range.
        guard.GetComponent<BasicAI>()!.detectRange = 2f;

        var window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, VSync = false, FixedDelta = 1f / 60f, FollowFocus = false });
        Assert.Equal(WindowHost.ExitOk, window.Open(s.Runtime));
        string dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "opponents");
        Directory.CreateDirectory(dir);
        var shots = new List<string>();
        // Capturing also plays one frame, so each picture moves the game on by a sixtieth of a
        // second. The path is kept for the size check at the end.
        void Capture(string name)
        {
            string path = Path.Combine(dir, name);
            Assert.True(ScreenCapture.CaptureToPng(path), path);
            window.Step(1f / 60f);
            shots.Add(path);
        }
        // Running out of frames is not an error here: the loop just ends, so callers assert the
        // condition themselves where it matters. A condition that already holds costs no frame.
        void StepUntil(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) window.Step(1f / 60f);
        }
        try
        {
            // The window's runtime must read the session's scripted input, or the tap and the F3
            // presses below would not reach the game.
            InputSystem.For(s.Runtime).State.Source = s.Host.Input;
            BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
            window.Step(1f / 60f);
            s.Host.Input.Tap(s.ScreenCentre);
            // plenty of score, so the chaser's hit costs a point and nothing more
            window.Step(1f / 60f);
            Assert.True(s.Level.gameStart, s.WhyNotStarted(s.ScreenCentre));
            s.Score.AddScore(8);
            // coins enough for the gate pairs he runs through
            CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 200);

            BasicAI chase = chaser.GetComponent<BasicAI>()!;
            StepUntil(() => chase.isWalking && chase.targetOnRage && chaser.transform.position.Z - s.FootballerPosition.Z < 9f, 60 * 20);
            Assert.True(chase.targetOnRage);
            Capture("defender-chasing.png");
            // the debug view draws the circle of its detection range
            s.Host.Input.KeyTapWithinFrame(KeyCode.F3);
            window.Step(1f / 60f);
            window.Step(1f / 60f);
            Capture("defender-debug-range.png");
            // A second press switches the debug view off again, keeping it out of the later
            // captures.
            s.Host.Input.KeyTapWithinFrame(KeyCode.F3);
            window.Step(1f / 60f);

            StepUntil(() => guard.transform.position.Z - s.FootballerPosition.Z < 14f, 60 * 20);
            Assert.True(guard.health!.invincible);
            Capture("defender-protected-label.png");

            s.Score.AddSkillPoint(100, true);
            Assert.Equal(6, EngineObject.FindObjectsOfType<Crowd>().Length);
            for (int i = 0; i < 60 * 3; i++) window.Step(1f / 60f);
            Capture("crowd-of-six.png");

            StepUntil(() => shot.actionProcess, 60 * 90);
            Assert.True(shot.actionProcess, "reached the shot");
            for (int i = 0; i < 45; i++) window.Step(1f / 60f);
            Capture("crowd-cheer.png");
            Assert.All(EngineObject.FindObjectsOfType<Crowd>(), c => Assert.True(c.stop));
        }
        finally
        {
            window.Close();
        }
        // The 10,000-byte floor tells a drawn scene from an empty or truncated image without
        // comparing pixels.
        foreach (string path in shots)
        {
            Assert.True(new FileInfo(path).Length > 10_000, path);
            output.WriteLine("capture: " + path);
        }
    }

    private static Transform StartRoad()
    {
        foreach (RoadPart p in EngineObject.FindObjectsOfType<RoadPart>())
            if (p.isDefault) return p.transform;
        throw new InvalidOperationException("no first segment");
    }
}
