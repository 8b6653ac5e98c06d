/*
 * Plays the full game scene in a real window and judges it by its pixels as well as its state.
 * Each test opens its own GameWindow, scripts keys, steps frames to the moment of interest,
 * captures it, and then counts colours inside rectangles taken from the interface layout or
 * projected through the camera. Rectangles use view coordinates with y upwards, which
 * GameWindow.Count flips for the image. Capture grabs the frame just drawn and then plays one
 * more, so positions read after it are one frame newer than the picture. Without a display the
 * tests return early.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zandoria.Content.Ball;
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using Color = Raylib_cs.Color;
using Rect = Zandoria.Engine.Platform.Rect;

namespace Zandoria.Game.Tests.Polish;

/// <summary>
/// The game as a player sees it, in a real window: captures of the steered footballer at the
/// track's edge, the tackle, a hit, the shot's framing and prompt, and the goal's confetti, each
/// checked in its pixels. The captures stay in the artefacts folder.
/// </summary>
public class PolishWindowTests(ITestOutputHelper output)
{
    private static Player Footballer => LevelManager.Instance.player!;
    private static Camera Cam => Camera.main!;

    /// <summary>
    /// Weighted brightness below 90 of 255. A grey of 80 counts as dark, while pure green comes to
    /// about 150 and does not.
    /// </summary>
    private static bool Dark(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f < 90f;
    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    /// <summary>
    /// Uses the pixel counter as a loop: the callback accepts every pixel, so the count is the
    /// number visited while the sum builds up on the side. Neutral grey gives 0 and (200, 100, 100)
    /// gives 100. A rectangle wholly outside the image visits no pixel and gives 0 instead of
    /// dividing by zero.
    /// </summary>
    private static float MeanRedOverGreen(string png, Rect r)
    {
        long sum = 0;
        int n = GameWindow.Count(png, r, c => { sum += c.R - c.G; return true; });
        return n == 0 ? 0f : sum / (float)n;
    }

    private static void StartWithSpace(GameWindow w)
    {
        w.Input.Key(KeyCode.Space);
        Assert.True(w.StepUntil(() => LevelManager.Instance.gameStart, 10), "Space started the run");
    }

    /// <summary>
    /// One tall and one wide view, since how much of the track fits sideways depends on the
    /// window's proportions.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 600)]
    public void Steered_to_the_track_edge_the_footballer_and_his_badge_stay_in_view(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(1, width, height);
        StartWithSpace(w);
        w.Step(20);
        w.Input.KeyDown(KeyCode.A);
        // A second and a half with the key held is time enough to reach the edge, and the capture
        // is taken before release so that he is still pressed against it.
        w.Step(90);
        string png = w.Capture($"polish-edge-{width}x{height}");
        w.Input.KeyUp(KeyCode.A);

        Vector3 at = Footballer.transform.position;
        // Guards the checks below: were he still near the middle, staying in view would prove
        // nothing.
        Assert.True(at.X < -4f, $"steered to the edge: {at}");
        Vector3 feet = Cam.WorldToScreenPoint(at);
        Vector3 head = Cam.WorldToScreenPoint(at + new Vector3(0f, 1.8f, 0f));
        Rect badge = Footballer.GetComponentInChildren<Canvas>()!.transform.Find("Bar")!.GetComponent<RectTransform>()!.screenRect;
        output.WriteLine($"{png}: view {Screen.width}x{Screen.height}, feet {feet}, head {head}, badge bar {badge}");
        Assert.InRange(feet.X, 0f, Screen.width);
        Assert.InRange(head.X, 0f, Screen.width);
        Assert.True(badge.xMin >= 0f && badge.xMax <= Screen.width, $"the badge inside the view: {badge}");
        // the badge's navy bar is drawn where it is laid out
        int navy = GameWindow.Count(png, badge, c => c.R < 60 && c.G < 70 && c.B > 40 && c.B < 110);
        // Laid out inside the view is not the same as drawn, so navy pixels must also fill over
        // 30% of the bar's area.
        Assert.True(navy > badge.width * badge.height * 0.3f, $"the badge's bar shows ({navy} px)");
    }

    [Fact]
    public void The_start_panel_shows_the_keys_once_the_keyboard_was_used()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(3);
        GameObject drag = GameObject.Find("Drag Hint")!;
        Assert.True(drag.activeInHierarchy);
        // Shift counts as using the keyboard but does not start the run as Space does, so the
        // start panel stays up and can change its hint.
        w.Input.Key(KeyCode.LeftShift);
        w.Step(3);
        Assert.False(LevelManager.Instance.gameStart);
        GameObject keys = GameObject.Find("Keys Hint")!;
        Assert.True(keys.activeInHierarchy);
        Assert.False(drag.activeInHierarchy);
        w.Step(20);
        string png = w.Capture("polish-start-keys");
        Rect line = keys.GetComponent<RectTransform>()!.screenRect;
        int white = GameWindow.Count(png, line, White);
        output.WriteLine($"{png}: keys line {line}, white {white}");
        Assert.True(white > 150, $"the keys line is drawn ({white})");
    }

    [Fact]
    public void The_debug_view_text_sits_clear_of_the_counters()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(1);
        w.Input.Key(KeyCode.F3);
        w.Step(5);
        string png = w.Capture("polish-debug-view");
        // Here top is measured downwards from the upper edge, while the interface rectangles
        // measure upwards. The next line converts it: height - top - box height leaves just the
        // bottom margin as the box's lower edge.
        int top = Screen.height - DebugViewLayout.TextBoxHeight - DebugViewLayout.BottomMargin;
        Rect box = new(8, Screen.height - top - DebugViewLayout.TextBoxHeight, 250, DebugViewLayout.TextBoxHeight);
        foreach (string name in (ReadOnlySpan<string>)["In-Game Coins", "Coins", "Version"])
        {
            Rect counter = GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so boxes that merely share an edge pass.
            bool overlap = counter.xMin < box.xMax && counter.xMax > box.xMin && counter.yMin < box.yMax && counter.yMax > box.yMin;
            Assert.False(overlap, $"{name} {counter} overlaps the debug text {box}");
        }
        // the box's white text is drawn there
        int white = GameWindow.Count(png, box, White);
        output.WriteLine($"{png}: debug box {box}, white {white}");
        Assert.True(white > 100, $"the debug text shows ({white})");
    }

    [Fact]
    public void A_tackle_slides_low_and_a_hit_flashes_the_view_red()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(1);
        StartWithSpace(w);
        w.Step(30);
        Transform headBone = Footballer.transform.Find("Body 0")!.GetComponent<Zandoria.Engine.Animation.HumanoidRig>()!.Bone(Zandoria.Engine.Animation.HumanoidBone.Head)!;
        // Measured relative to the footballer's own position, so only the change of pose counts
        // and not the height of the ground.
        float standing = headBone.position.Y - Footballer.transform.position.Y;
        string run = w.Capture("polish-run");
        w.Input.Key(KeyCode.S);
        w.Step(12);
        string slide = w.Capture("polish-tackle");
        // Taken 13 frames after the key, counting the one that Capture plays; the slide must still
        // be under way by then.
        float sliding = headBone.position.Y - Footballer.transform.position.Y;
        output.WriteLine($"head {standing:F2} -> {sliding:F2}; {run}, {slide}");
        Assert.True(Footballer.isTackleing);
        Assert.True(sliding < standing * 0.6f, $"the head drops in the slide ({standing} -> {sliding})");

        // a hit (with score to lose) flashes the whole view red for a moment
        w.Step(130); // past the tackle's immunity
        // With 3 points the hit costs one and leaves 2, so he runs on and the flash can be seen
        // without the run being lost.
        ScoreManager.Instance.score = 3;
        // In the 540 by 960 view this covers x from 162 to 378 and y from 288 to 480, a patch in
        // the middle of the view.
        Rect middle = new(Screen.width * 0.3f, Screen.height * 0.3f, Screen.width * 0.4f, Screen.height * 0.2f);
        string before = w.Capture("polish-before-hit");
        Footballer.Hit(false);
        // The flash has to be drawn before it can be captured, because Capture takes the frame
        // already on screen.
        w.Step(1);
        string hit = w.Capture("polish-hit");
        float redBefore = MeanRedOverGreen(before, middle), redAfter = MeanRedOverGreen(hit, middle);
        output.WriteLine($"mean red over green in the middle: {redBefore:F1} -> {redAfter:F1}");
        Assert.Equal(2f, ScoreManager.Instance.score);
        // Compares a rise and not an absolute level, since the scene has a red balance of its own
        // before the hit.
        Assert.True(redAfter - redBefore > 50f, $"the hit flashed ({redBefore} -> {redAfter})");
        w.Step(30);
        // Half a second later the flash must have faded out completely, not just become faint.
        Assert.Equal(0f, EngineObject.FindObjectOfType<HitFlash>()!.Alpha);
    }

    [Fact]
    public void At_the_shot_the_goal_sits_clear_of_the_counters_the_prompt_reads_and_the_confetti_falls_small_at_the_goal()
    {
        if (GameWindow.NoDisplay(output)) return;
        using var w = new GameWindow(1);
        // energy enough to carry the ball into the net
        Transform first = LevelGenerator.Instance.currentParts[0].transform;
        // Lays ten pickups in a line along the first segment, from 4 to 31 units in steps of 3,
        // directly in his path.
        for (int i = 0; i < 10; i++) Zandoria.Content.Track.TrackPieces.ScorePickup(first, new Vector3(0f, 0f, 4f + i * 3f), 3);
        StartWithSpace(w);
        // the same keys as the keyboard-only level: a little each way, then back near the middle
        w.Step(60);
        float x0 = Footballer.transform.position.X;
        // The script holds the key for 20 frames, and the 24 steps that follow play it out with a
        // few to spare before the next key goes down.
        w.Input.KeyDown(KeyCode.A).Wait(20).KeyUp(KeyCode.A);
        w.Step(24);
        w.Input.KeyDown(KeyCode.RightArrow).Wait(20).KeyUp(KeyCode.RightArrow);
        w.Step(40);
        // Corrects the drift left by the two swerves. Each round presses the key that leads back
        // for 5 frames and then lets him settle; it ends within 0.4 of the starting line or after
        // 12 rounds.
        for (int n = 0; n < 12 && MathF.Abs(Footballer.transform.position.X - x0) > 0.4f; n++)
        {
            KeyCode key = Footballer.transform.position.X > x0 ? KeyCode.A : KeyCode.D;
            w.Input.KeyDown(key).Wait(5).KeyUp(key);
            w.Step(24);
        }
        BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
        // Allows up to 90 seconds of game time. The message reports position, score and the lose
        // panel, since losing on the way is another reason for not arriving.
        Assert.True(w.StepUntil(() => shot.actionProcess, 60 * 90), $"reached the shooting spot (footballer at {Footballer.transform.position}, score {ScoreManager.Instance.score}, lost {UIManager.Instance.losePanel!.activeSelf})");
        w.Step(60);
        string png = w.Capture("polish-shot");

        // the goal: both posts from foot to crossbar under every counter, dot and bar of the interface
        Transform final = LevelGenerator.Instance.currentParts[^1].transform;
        // With y pointing up, the smallest lower edge among the visible elements is the line the
        // goal must stay under. Elements that are missing or inactive do not count.
        float lowestHud = float.MaxValue;
        foreach (string name in (ReadOnlySpan<string>)["In-Game Coins", "Coins", "Level Progress", "Energy Bar", "Settings Button", "Retry Button"])
        {
            GameObject? o = GameObject.Find(name);
            if (o is null || !o.activeInHierarchy) continue;
            lowestHud = MathF.Min(lowestHud, o.GetComponent<RectTransform>()!.screenRect.yMin);
        }
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The posts are given in the final segment's own space, so they are taken to the world
            // and then to the screen. The sign of side picks the left or right post.
            Vector3 top = Cam.WorldToScreenPoint(final.TransformPoint(new Vector3(side * FinalSegment.GoalHalfWidth, FinalSegment.GoalHeight, FinalSegment.GoalLineZ)));
            Vector3 foot = Cam.WorldToScreenPoint(final.TransformPoint(new Vector3(side * FinalSegment.GoalHalfWidth, 0f, FinalSegment.GoalLineZ)));
            output.WriteLine($"post {side}: foot {foot}, top {top}; lowest interface edge {lowestHud}");
            Assert.True(top.Y < lowestHud, $"the post's top ({top.Y}) under the interface ({lowestHud})");
            Assert.InRange(top.X, 0f, Screen.width);
            // A strip 8 pixels wide centred on the post, at least 2 pixels high so that the area
            // cannot collapse.
            Rect post = new(top.X - 4f, foot.Y, 8f, MathF.Max(2f, top.Y - foot.Y));
            int white = GameWindow.Count(png, post, c => c.R > 180 && c.G > 180 && c.B > 180);
            // Asks for more than one bright pixel per row on average: a strip 200 pixels high
            // needs over 200 of its 1600. Something covering much of the post would bring the
            // count down.
            Assert.True(white > post.height, $"the post is drawn and not covered ({white} white px in {post})");
        }

        // the prompt: white letters on a dark backing, whatever lies behind
        GameObject prompt = GameObject.Find("Tap to shoot")!;
        Rect text = prompt.GetComponent<RectTransform>()!.screenRect;
        int letters = GameWindow.Count(png, text, White);
        int dark = GameWindow.Count(png, text, Dark);
        int all = (int)(text.width * text.height);
        output.WriteLine($"prompt {text}: white {letters}, dark {dark} of {all}");
        Assert.True(letters > all * 0.05f, $"the prompt's letters show ({letters})");
        // Letters and backing together must fill over three quarters of the box. The rest is left
        // for the blended edges of the letters, which are neither white nor dark.
        Assert.True(letters + dark > all * 0.75f, $"everything around the letters is dark ({letters} + {dark} of {all})");

        // no confetti before the ball is in
        ParticleSystem confetti = GameObject.Find("Goal confetti")!.GetComponent<ParticleSystem>()!;
        GoalConfetti watch = EngineObject.FindObjectOfType<GoalConfetti>()!;
        w.Input.Key(KeyCode.Space);
        w.Step(10);
        // Ten frames after the shot the ball is still on its way, so a piece here would mean the
        // confetti answers the kick and not the goal.
        Assert.Equal(0, confetti.particleCount);
        Assert.True(w.StepUntil(() => watch.Burst, 60 * 6), "the ball went in");
        // Ties the burst to the ball's place: it must be past the goal line, with half a unit of
        // tolerance.
        Assert.True(BallAdvanced.Instance.transform.position.Z > final.TransformPoint(new Vector3(0, 0, FinalSegment.GoalLineZ)).Z - 0.5f);
        w.Step(12);
        string rain = w.Capture("polish-confetti");
        Assert.True(confetti.particleCount > 150, $"many pieces ({confetti.particleCount})");
        // a piece's size on screen, at the goal's distance: small beside the 540-pixel-wide view
        Vector3 mid = final.TransformPoint(new Vector3(0f, FinalSegment.GoalHeight, FinalSegment.GoalLineZ));
        // Projects two points one unit apart at the goal to learn the scale at that distance. At
        // 30 pixels per unit, a piece of size 0.2 would be 6 pixels across, inside the 1 to 12
        // allowed below.
        float pixelsPerUnit = Cam.WorldToScreenPoint(mid + Vector3.UnitX).X - Cam.WorldToScreenPoint(mid).X;
        float piece = confetti.maxSize * pixelsPerUnit;
        // the pieces are drawn over and around the goal
        Vector3 left = Cam.WorldToScreenPoint(final.TransformPoint(new Vector3(-FinalSegment.GoalHalfWidth - 1f, 0f, FinalSegment.GoalLineZ)));
        // The search area reaches one unit beyond each post and three above the crossbar, because
        // the pieces spread out around the goal.
        Vector3 right = Cam.WorldToScreenPoint(final.TransformPoint(new Vector3(FinalSegment.GoalHalfWidth + 1f, FinalSegment.GoalHeight + 3f, FinalSegment.GoalLineZ)));
        Rect around = new(left.X, left.Y, right.X - left.X, right.Y - left.Y);
        // Accepts strong reds, blues, yellows and purples. Each test needs one channel high and
        // another low, which keeps out white posts and grey surfaces.
        int colourful = GameWindow.Count(rain, around, c => (c.R > 200 && c.G < 110 && c.B < 110) || (c.B > 200 && c.R < 110 && c.G < 170) || (c.R > 200 && c.G > 170 && c.B < 100) || (c.R > 150 && c.B > 200 && c.G < 140));
        output.WriteLine($"{rain}: {confetti.particleCount} pieces, a piece {piece:F1} px across; confetti-coloured pixels around the goal {around}: {colourful}");
        Assert.True(colourful > 40, $"confetti shows at the goal ({colourful})");
        Assert.InRange(piece, 1f, 12f);
    }
}
