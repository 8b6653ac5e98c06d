/*
 * Drives virtual cameras, the brain that picks and blends between them, camera paths, extensions
 * and haptic shake. Most tests place virtual cameras, step whole frames and then read the pose of
 * the main camera's object, which is what the brain puts on screen; a change of priority or target
 * shows up in the frame after it. Tests that check a pose rather than a blend set the default
 * blend time to zero. The path tests mostly query a path directly and need no frames.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Made by the field initialiser, before the constructor body runs, because the game objects
    /// created there need a current runtime to belong to.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 3 });
    private readonly CameraBrain _brain;
    private readonly Camera _camera;

    public CameraTests()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The default step of 0.1 s makes frame counts easy to read as time: five frames are half a
    /// second.
    /// </summary>
    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _rt.Frame(dt);
    }

    /// <summary>
    /// These cameras become enabled in the order they are made, and that order decides between
    /// equal priorities.
    /// </summary>
    private static VirtualCamera Vcam(string name, Vector3 at, int priority, float fov = 60f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        VirtualCamera v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = fov;
        return v;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the brain's transform, not a virtual camera's, so blends, extension corrections and
    /// shake are included.
    /// </summary>
    private Vector3 Shown => _brain.transform.position;

    [Fact]
    public void Highest_priority_is_live_and_ties_go_to_the_camera_enabled_last()
    {
        _brain.defaultBlendTime = 0f;
        VirtualCamera a = Vcam("a", new Vector3(1, 0, 0), 10);
        VirtualCamera b = Vcam("b", new Vector3(2, 0, 0), 20);
        VirtualCamera c = Vcam("c", new Vector3(3, 0, 0), 20);
        Run(1);
        Assert.Same(c, _brain.ActiveCamera);
        Near(new Vector3(3, 0, 0), Shown);
        Assert.True(c.IsLive);
        Assert.False(b.IsLive);

        b.enabled = false;
        b.enabled = true; // re-enabled: now the newest of the two at 20
        Run(1);
        Assert.Same(b, _brain.ActiveCamera);

        b.gameObject.SetActive(false);
        c.enabled = false;
        Run(1);
        Assert.Same(a, _brain.ActiveCamera);
        Near(new Vector3(1, 0, 0), Shown);

        c.enabled = true;
        // Enabling makes c the newest camera, but priority is compared first: 5 loses to a's 10,
        // and recency counts only in a tie.
        c.priority = 5;
        Run(1);
        Assert.Same(a, _brain.ActiveCamera);
    }

    [Theory]
    [InlineData(1f, Ease.Linear, 0.25f)]
    [InlineData(1f, Ease.InOutSine, 0.1464466f)] // (1 - cos(π/4)) / 2
    [InlineData(0.5f, Ease.InOutSine, 0.5f)]     // the default time: at 0.25 s the ease is halfway
    public void A_blend_runs_from_the_old_camera_to_the_new_one(float blendTime, Ease ease, float wAtQuarterSecond)
    {
        // With a one-second linear blend, a quarter of a second gives weight 0.25, so x is 2.5 and
        // the field of view 40 + 40 × 0.25 = 50. InOutSine over the same second gives only about
        // 0.146, so x is near 1.46.
        _brain.defaultBlendTime = blendTime;
        _brain.blendEase = ease;
        VirtualCamera a = Vcam("a", new Vector3(0, 0, 0), 10, fov: 40f);
        VirtualCamera b = Vcam("b", new Vector3(10, 0, 0), 5, fov: 80f);
        // The first camera to go live is shown outright; there is no earlier view to blend from,
        // even with a blend time set.
        Run(1);
        Near(Vector3.Zero, Shown);
        Assert.Equal(40f, _camera.fieldOfView);

        b.priority = 20;
        Run(1); // the switch frame shows the start of the blend
        Assert.True(_brain.IsBlending);
        Assert.Same(b, _brain.ActiveCamera);
        Near(Vector3.Zero, Shown);
        Run(1, 0.25f);
        Near(new Vector3(10 * wAtQuarterSecond, 0, 0), Shown, 1e-3f);
        Assert.Equal(40f + 40f * wAtQuarterSecond, _camera.fieldOfView, 2);
        // Enough 0.05 s frames to cover the rest of the blend: 15 when it lasts one second, 5 when
        // it lasts half a second.
        Run((int)MathF.Ceiling((blendTime - 0.25f) / 0.05f), 0.05f);
        Assert.False(_brain.IsBlending);
        Near(new Vector3(10, 0, 0), Shown);
        Assert.Equal(80f, _camera.fieldOfView);
    }

    [Fact]
    public void A_blend_time_of_zero_cuts_and_a_camera_can_ask_for_its_own()
    {
        VirtualCamera a = Vcam("a", Vector3.Zero, 10);
        VirtualCamera b = Vcam("b", new Vector3(10, 0, 0), 5);
        // The incoming camera's own time wins over the brain's default. Camera a leaves its time
        // unset, so the way back to it uses the default.
        b.blendInTime = 0f;
        Run(1);
        b.priority = 20;
        Run(1);
        Assert.False(_brain.IsBlending);
        Near(new Vector3(10, 0, 0), Shown);
        // back to a with the brain's default 0.5 s
        a.priority = 30;
        Run(1);
        Assert.True(_brain.IsBlending);
        Run(1, 0.25f);
        Near(new Vector3(5, 0, 0), Shown, 1e-3f);
    }

    [Fact]
    public void Switching_mid_blend_continues_from_what_is_on_screen()
    {
        _brain.blendEase = Ease.Linear;
        _brain.defaultBlendTime = 1f;
        VirtualCamera a = Vcam("a", Vector3.Zero, 10);
        VirtualCamera b = Vcam("b", new Vector3(10, 0, 0), 5);
        VirtualCamera c = Vcam("c", new Vector3(0, 10, 0), 1);
        Run(1);
        b.priority = 20;
        Run(1);
        Run(5); // half way: (5, 0, 0)
        Near(new Vector3(5, 0, 0), Shown, 1e-3f);
        c.priority = 30;
        Run(1);
        Near(new Vector3(5, 0, 0), Shown, 1e-3f); // no jump
        Run(5);
        // Halfway from (5, 0, 0) to (0, 10, 0). The interrupted blend does not run on underneath:
        // if it did, it would have reached b at x = 10 by now and the halfway point would have x =
        // 5.
        Near(new Vector3(2.5f, 5, 0), Shown, 1e-3f);
    }

    [Fact]
    public void Follow_damping_converges_per_axis_and_a_zero_axis_follows_rigidly()
    {
        _brain.defaultBlendTime = 0f;
        var target = new GameObject("target");
        VirtualCamera v = Vcam("v", Vector3.Zero, 10);
        v.follow = target.transform;
        v.followOffset = new Vector3(0, 2, -5);
        v.damping = new Vector3(0.5f, 0f, 0.5f);
        Run(1);
        Near(new Vector3(0, 2, -5), Shown); // the first frame places the camera without damping

        target.transform.position = new Vector3(10, 3, 4);
        Run(1);
        // The share of the gap that remains after 0.1 s with a damping of 0.5: e^-0.2, about 0.82.
        // So x covers 1.81 of its 10 units and z closes 0.73 of its 4, while y, with zero damping,
        // is at 5 at once.
        float left = MathF.Exp(-0.1f / 0.5f);
        Near(new Vector3(10 - 10 * left, 5, -1 - 4 * left), Shown, 1e-3f);
        // Five more seconds are ten damping times, which leaves under 0.001 of the 10-unit gap,
        // inside the tolerance.
        Run(50);
        Near(new Vector3(10, 5, -1), Shown, 1e-3f);
        Near(new Vector3(10, 5, -1), v.transform.position, 1e-3f);
    }

    [Fact]
    public void Look_at_aims_at_the_target_and_the_target_offset_turns_with_it()
    {
        _brain.defaultBlendTime = 0f;
        var target = new GameObject("target");
        target.transform.rotation = Quaternion.Euler(0, 90, 0); // facing +x
        VirtualCamera v = Vcam("v", Vector3.Zero, 10);
        v.follow = target.transform;
        v.lookAt = target.transform;
        v.followOffset = new Vector3(0, 0, -5);
        // In target space the offset turns with the target: five units behind something that faces
        // +x is (-5, 0, 0), not (0, 0, -5).
        v.offsetSpace = OffsetSpace.Target;
        v.damping = Vector3.Zero;
        Run(1);
        Near(new Vector3(-5, 0, 0), Shown);
        Near(Vector3.UnitX, _brain.transform.forward);
    }

    /// <summary>
    /// Waypoints are given relative to the path's object, so the position passed here shifts the
    /// whole path.
    /// </summary>
    private static CameraPath Path(Vector3 at, params Waypoint[] points)
    {
        var go = new GameObject("path");
        go.transform.position = at;
        CameraPath p = go.AddComponent<CameraPath>();
        p.waypoints = points;
        return p;
    }

    [Theory]
    [InlineData(0.25f, PathUnits.Normalized, 0f, 0f, 5f, 15f)]
    [InlineData(15f, PathUnits.Distance, 5f, 0f, 10f, 15f)]
    [InlineData(0.5f, PathUnits.Normalized, 0f, 0f, 10f, 30f)]
    [InlineData(-3f, PathUnits.Distance, 0f, 0f, 0f, 0f)]   // clamped to the ends
    [InlineData(1.5f, PathUnits.Normalized, 10f, 0f, 10f, 0f)]
    public void A_path_is_evaluated_by_distance_or_normalised_position(float pos, PathUnits units, float x, float y, float z, float roll)
    {
        // Two legs of 10 units at right angles, with a roll of 0, 30 and 0 degrees at the corners.
        // Normalised 0.25 is 5 units along, the middle of the first leg, where the roll is 15.
        // Being open, the path clamps 1.5 to its last waypoint.
        CameraPath p = Path(new Vector3(100, 0, 0), new Waypoint(new Vector3(0, 0, 0)), new Waypoint(new Vector3(0, 0, 10), 30f), new Waypoint(new Vector3(10, 0, 10)));
        Assert.Equal(20f, p.PathLength, 4);
        Near(new Vector3(100 + x, y, z), p.EvaluatePosition(pos, units));
        Assert.Equal(roll, p.EvaluateRoll(pos, units), 3);
    }

    [Fact]
    public void Waypoint_order_loops_and_nearest_points_follow_the_path()
    {
        var w0 = new Waypoint(new Vector3(0, 0, 0));
        var w1 = new Waypoint(new Vector3(0, 0, 10));
        var w2 = new Waypoint(new Vector3(10, 0, 10));
        CameraPath p = Path(Vector3.Zero, w0, w1, w2);
        CameraPath reversed = Path(Vector3.Zero, w2, w1, w0);
        Near(new Vector3(0, 0, 5), p.EvaluatePosition(5f, PathUnits.Distance));
        Near(new Vector3(5, 0, 10), reversed.EvaluatePosition(5f, PathUnits.Distance));
        Near(Vector3.UnitZ, p.EvaluateTangent(0.1f));

        // The nearest point is (3, 0, 10) on the second leg: 10 units for the first leg plus 3
        // gives 13, or 13 / 20 = 0.65 when normalised.
        Assert.Equal(13f, p.FindClosestPosition(new Vector3(3, 5, 12), PathUnits.Distance), 3);
        Assert.Equal(0.65f, p.FindClosestPosition(new Vector3(3, 5, 12)), 3);

        p.looped = true;
        // Looping adds a closing leg from the last waypoint back to the first, the diagonal √(10²
        // + 10²), about 14.14.
        Assert.Equal(20f + MathF.Sqrt(200f), p.PathLength, 3);
        Near(new Vector3(0, 0, 5), p.EvaluatePosition(p.PathLength + 5f, PathUnits.Distance)); // wraps

        // a changed waypoint is seen after invalidating; moving the path's object is seen at once
        p.looped = false;
        p.waypoints[2].position = new Vector3(0, 0, 20);
        // Leg lengths are cached, so a waypoint edited in place needs this call. The path is then
        // a straight 20 units along z, and 0.75 of it is z = 15.
        p.InvalidateDistanceCache();
        Near(new Vector3(0, 0, 15), p.EvaluatePosition(0.75f));
        p.transform.position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 15), p.EvaluatePosition(0.75f));
    }

    [Fact]
    public void A_smooth_path_passes_through_its_waypoints()
    {
        var pts = new[] { new Waypoint(Vector3.Zero), new Waypoint(new Vector3(5, 0, 10)), new Waypoint(new Vector3(0, 0, 20)) };
        CameraPath p = Path(Vector3.Zero, pts);
        p.smooth = true;
        // A curve through the three points cannot be shorter than the two equal straight lines
        // joining them, about 22.36 in total; the small slack is for rounding.
        Assert.True(p.PathLength > Vector3.Distance(pts[0].position, pts[1].position) * 2f - 1e-3f);
        float at1 = p.FindClosestPosition(pts[1].position, PathUnits.Distance);
        Near(pts[1].position, p.EvaluatePosition(at1, PathUnits.Distance), 1e-3f);
        Near(pts[2].position, p.EvaluatePosition(1f), 1e-4f);
    }

    [Fact]
    public void A_dolly_camera_rides_its_track_to_the_point_nearest_the_target()
    {
        _brain.defaultBlendTime = 0f;
        CameraPath p = Path(Vector3.Zero, new Waypoint(new Vector3(0, 5, 0)), new Waypoint(new Vector3(0, 5, 100)));
        var target = new GameObject("runner");
        VirtualCamera v = Vcam("dolly", Vector3.Zero, 10);
        v.path = p;
        v.follow = target.transform;
        v.lookAt = target.transform;
        v.autoDolly = true;
        v.damping = Vector3.Zero;
        target.transform.position = new Vector3(3, 0, 40);
        Run(1);
        Near(new Vector3(0, 5, 40), Shown);
        // With auto dolly the camera writes back where it stands on the track: 40 of 100 units,
        // stored as the normalised 0.4.
        Assert.Equal(0.4f, v.pathPosition, 4);
        target.transform.position = new Vector3(-2, 0, 70);
        Run(1);
        Near(new Vector3(0, 5, 70), Shown);
        // From (0, 5, 70) the runner lies at (-2, -5, 0) relative to the camera; a dot product
        // above 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(_brain.transform.forward, Vector3.Normalize(new Vector3(-2, -5, 0))) > 0.999f);
    }

    private sealed class Recorder : CameraExtension
    {
        public readonly List<CameraStage> stages = new();
        /// <summary>
        /// NaN stands for no lock, because any ordinary number, zero included, is a usable x. It
        /// never equals itself, so it has to be tested with IsNaN.
        /// </summary>
        public float lockX = float.NaN;

        public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            stages.Add(stage);
            // The state comes by reference, so writing to it here changes the pose that the camera
            // goes on to show.
            if (stage == CameraStage.Body && !float.IsNaN(lockX)) state.position.X = lockX;
        }
    }

    [Fact]
    public void Extensions_are_called_after_each_stage_and_their_corrections_are_shown()
    {
        _brain.defaultBlendTime = 0f;
        var go = new GameObject("v");
        // Added before the camera component on purpose: the camera must find its extensions
        // whatever the order on the object.
        Recorder early = go.AddComponent<Recorder>(); // before the camera on its object
        VirtualCamera v = go.AddComponent<VirtualCamera>();
        var target = new GameObject("target");
        target.transform.position = new Vector3(7, 0, 0);
        v.follow = target.transform;
        v.followOffset = new Vector3(0, 1, -4);
        v.damping = new Vector3(0.3f, 0.3f, 0.3f);
        early.lockX = 0f;
        Run(2);
        // Two frames, each reporting the four stages in the same order, give eight entries.
        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize, CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, early.stages);
        Near(new Vector3(0, 1, -4), Shown);

        early.enabled = false;
        Run(1);
        // The count stays at eight, which shows that a disabled extension is no longer called.
        Assert.Equal(8, early.stages.Count);
        Assert.True(Shown.X > 0.5f); // damped towards x = 7 again
    }

    [Fact]
    public void A_haptic_request_shakes_the_real_camera_briefly()
    {
        // The sink is static and outlives this test, so the old one is put back in the finally
        // block; otherwise haptic requests in later tests would go on shaking cameras.
        IHapticsSink old = Haptics.Sink;
        Haptics.Sink = new CameraShakeHaptics();
        Haptics.enabled = true;
        try
        {
            _brain.defaultBlendTime = 0f;
            Vcam("v", new Vector3(1, 2, 3), 10).damping = Vector3.Zero;
            Run(1);
            Near(new Vector3(1, 2, 3), Shown);
            Haptics.HeavyImpact();
            // Any single frame of a shake may pass close to the rest position, so the largest
            // offset over ten frames is what gets checked.
            float widest = 0f;
            for (int i = 0; i < 10; i++)
            {
                _rt.Frame(1f / 60f);
                widest = MathF.Max(widest, Vector3.Distance(Shown, new Vector3(1, 2, 3)));
            }
            Assert.InRange(widest, 0.02f, 0.3f);
            Run(4, 0.1f);
            // Compared exactly, without a tolerance: once the shake ends it must leave no offset
            // behind.
            Assert.Equal(new Vector3(1, 2, 3), Shown);
            Assert.False(CameraSystem.Current.IsShaking);
        }
        finally
        {
            Haptics.Sink = old;
        }
    }
}
