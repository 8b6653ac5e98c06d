/*
 * Draws a whole level 1 run in a real window and saves pictures of the run, the aim, the flight
 * and the ball at rest. A headless session supplies the game and the scripted taps, while the
 * window steps the session's runtime at a fixed 1/60 s, so the pictures come at set frames. The
 * checks cover the window opening and the picture files existing; what the pictures show is left
 * to the eye.
 */
using System.Numerics;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Ball;

public class ShotWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void In_the_window_the_goal_the_zones_the_arrow_and_the_shot_show()
    {
        // Without a display the test returns early and counts as passed, leaving a note in the
        // output.
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" to draw the shot.");
            return;
        }
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        Transform first = s.Track.currentParts[0].transform;
        // Ten score pickups 3 apart, from z = 4 to 31, stand in the runner's middle line so that
        // he arrives with energy for the shot.
        for (int i = 0; i < 10; i++) TrackPieces.ScorePickup(first, new Vector3(0f, 0f, 4f + i * 3f), 3);
        TrackPieces.CoinRow(first, new Vector3(0f, 0f, 36f), 5, 2f);
        Transform second = s.Track.currentParts[1].transform;
        TrackPieces.BallTarget(second, new Vector3(-3f, 0f, 45f));
        TrackPieces.CoinArc(second, new Vector3(2f, 0f, 38f), 5, 1.5f);

        var window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, VSync = false, FixedDelta = 1f / 60f, FollowFocus = false });
        Assert.Equal(WindowHost.ExitOk, window.Open(s.Runtime));
        string dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "ball");
        Directory.CreateDirectory(dir);
        var shots = new List<string>();
        // The picture is asked for first and one frame is then stepped to draw it, so each call
        // also moves the game on by a frame.
        void Capture(string name)
        {
            string path = Path.Combine(dir, name);
            ScreenCapture.CaptureToPng(path);
            window.Step(1f / 60f);
            shots.Add(path);
        }
        try
        {
            // Set after the window is opened, so that the game reads the session's scripted taps.
            InputSystem.For(s.Runtime).State.Source = s.Host.Input;
            BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
            window.Step(1f / 60f);
            s.Host.Input.Tap(s.ScreenCentre);
            // Allows a minute to reach the shot; the run picture is taken at frame 540, about nine
            // seconds in, and only if the shot has not begun by then.
            for (int i = 0; i < 60 * 60 && !shot.actionProcess; i++)
            {
                window.Step(1f / 60f);
                if (i == 60 * 9) Capture("ball-run.png");
            }
            for (int i = 0; i < 50; i++) window.Step(1f / 60f);
            Capture("ball-aim.png");
            s.Host.Input.Tap(s.ScreenCentre);
            for (int i = 0; i < 30; i++) window.Step(1f / 60f);
            Capture("ball-flight.png");
            for (int i = 0; i < 60 * 20 && !shot.actionEnded; i++) window.Step(1f / 60f);
            Capture("ball-rest.png");
        }
        finally
        {
            // Closed even when a step throws, so no window is left open for later tests.
            window.Close();
        }
        foreach (string path in shots)
        {
            Assert.True(File.Exists(path), path);
            output.WriteLine("capture: " + path);
        }
    }
}
