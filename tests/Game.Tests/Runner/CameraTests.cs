/*
 * Drives the camera scripts frame by frame and compares the resulting poses with positions worked
 * out by hand: two followers, a waypoint path, a controller with timed moves, an x lock on a
 * virtual camera and a component that holds a rotation. xUnit makes a new instance of the class
 * for each test, so fixture and level manager are fresh every time. Tests usually run a frame
 * after set-up, so that the scripts can take their starting offset or pose, and change the scene
 * after that.
 */
using System.Numerics;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is ready when the level
    /// object is made.
    /// </summary>
    private readonly GameFixture _f = new();
    private readonly LevelManager _level;

    public CameraTests() => _level = new GameObject("level").AddComponent<LevelManager>();

    public void Dispose() => _f.Dispose();

    private static GameObject At(string name, Vector3 p)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return go;
    }

    [Fact]
    public void A_follower_keeps_its_first_frame_offset_only_while_the_run_is_on()
    {
        GameObject target = At("target", new Vector3(0, 0, 0));
        CameraFollow follow = At("cam", new Vector3(1, 5, -8)).AddComponent<CameraFollow>();
        follow.target = target;
        // This frame fixes the offset at (1, 5, -8), camera minus target, even though the run has
        // not started.
        _f.Frames(1);
        target.transform.position = new Vector3(2, 0, 10);
        _f.Frames(1);
        Assert.Equal(new Vector3(1, 5, -8), follow.transform.position);

        _level.gameStart = true;
        _f.Frames(1);
        // The target at (2, 0, 10) plus the offset (1, 5, -8) gives (3, 5, 2).
        Assert.Equal(new Vector3(3, 5, 2), follow.transform.position);

        follow.stopFollow = true;
        target.transform.position = new Vector3(2, 0, 20);
        _f.Frames(1);
        Assert.Equal(new Vector3(3, 5, 2), follow.transform.position);

        // a new target: the offset is taken afresh and following resumes
        GameObject other = At("other", new Vector3(0, 0, 0));
        // The offset is taken inside this call: camera (3, 5, 2) minus the new target at the
        // origin. The move to (0, 1, 1) then gives (3, 6, 3); an offset taken in the next frame
        // would leave the camera where it is.
        follow.ChangeTarget(other);
        Assert.False(follow.stopFollow);
        other.transform.position = new Vector3(0, 1, 1);
        _f.Frames(1);
        Assert.Equal(new Vector3(3, 6, 3), follow.transform.position);
    }

    /// <summary>
    /// The limit applies to target plus offset, not to the target alone: 1 + 2 = 3 passes, while 3
    /// + 2 = 5 is cut to 4.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 4f)]
    [InlineData(-10f, 0f, -4f)]
    [InlineData(1f, 2f, 3f)]
    [InlineData(3f, 2f, 4f)]
    public void The_clamped_follower_keeps_its_x_within_4_of_the_centre(float targetX, float offsetX, float expectedX)
    {
        GameObject target = At("target", Vector3.Zero);
        CameraFollow_ follow = At("rig", new Vector3(offsetX, 1, -2)).AddComponent<CameraFollow_>();
        follow.target = target;
        _level.gameStart = true;
        _f.Frames(1);
        target.transform.position = new Vector3(targetX, 0, 30);
        _f.Frames(1);
        Assert.Equal(new Vector3(expectedX, 1, 28), follow.transform.position);
    }

    [Fact]
    public void The_path_runs_through_the_markers_by_z_whatever_their_scene_order()
    {
        var creatorGo = At("path", new Vector3(0, 2, 5));
        CameraPath path = creatorGo.AddComponent<CameraPath>();
        creatorGo.AddComponent<CameraPathCreator>();
        var segment = At("segment", Vector3.Zero);
        // The markers are out of order on purpose, and c and d share z = 20 to show that equal
        // ones keep their scene order.
        foreach ((float z, float roll, string name) in new[] { (30f, 3f, "a"), (10f, 1f, "b"), (20f, 2f, "c"), (20f, 4f, "d") })
        {
            var m = At(name, new Vector3(1, 4, z));
            m.transform.SetParent(segment.transform, true);
            // The 99s must not survive: the path takes its position from the marker's transform
            // and keeps just the roll.
            m.AddComponent<CameraPoint>().waypoint = new Waypoint(new Vector3(99, 99, 99), roll);
        }
        _f.Frames(1);

        Assert.Equal([1f, 2f, 4f, 3f], path.waypoints.Select(w => w.roll));
        // Waypoints are relative to the path object at (0, 2, 5): z 10, 20, 20, 30 become 5, 15,
        // 15, 25, and y 4 becomes 2.
        Assert.Equal([5f, 15f, 15f, 25f], path.waypoints.Select(w => w.position.Z));
        Assert.All(path.waypoints, w => Assert.Equal(new Vector3(1, 2, w.position.Z), w.position));
        CameraPathCreator creator = creatorGo.GetComponent<CameraPathCreator>()!;
        Assert.Equal(["b", "c", "d", "a"], creator.cameraPoints.Select(p => p.name));
        Assert.All(creator.cameraPoints, p => Assert.Same(creatorGo.transform, p.transform.parent));
        // The markers now hang under the path object but have kept their world positions.
        Assert.Equal(new Vector3(1, 4, 30), GameObject.Find("a")!.transform.position);
    }

    [Fact]
    public void A_move_of_no_time_lands_at_once_and_notifies_0_3_s_later()
    {
        CameraController c = At("cam", Vector3.Zero).AddComponent<CameraController>();
        var done = new List<Vector3>();
        c.cameraMovementFinished += done.Add;
        _f.Frames(1);
        c.MoveCamera(new Vector3(0, 10, 5), new Vector3(30, 0, 0), 0f, 1f);
        _f.Frames(1);
        Assert.Equal(new Vector3(0, 10, 5), c.transform.position);
        // At 60 frames a second 0.3 s is 18 frames. 17 have passed after this step, so no notice
        // is due yet; the three below go past it.
        _f.Frames(16);
        Assert.Empty(done);
        _f.Frames(3);
        Assert.Equal([new Vector3(0, 10, 5)], done);
    }

    [Fact]
    public void Reset_cancels_a_running_move_and_returns_to_the_start_pose()
    {
        CameraController c = At("cam", new Vector3(0, 6, -10)).AddComponent<CameraController>();
        _f.Frames(1);
        Assert.Equal(new Vector3(0, 6, -10), CameraController.DEFAULT_POSITION);
        c.MoveCamera(new Vector3(0, 20, 40), new Vector3(60, 0, 0), 2f, 2f);
        _f.Frames(60);
        Vector3 half = c.transform.position;
        // One second of the two has passed. Half way from z -10 to 40 is 15, and the range leaves
        // room for easing.
        Assert.InRange(half.Z, 10f, 20f);
        float pitch = c.transform.eulerAngles.X;
        Assert.True(pitch > 20f);

        c.ResetCamera();
        // the turn back over "8 s" starts from where it is each frame: it closes most of the gap
        // in the first half second, where an even turn would have done a sixteenth
        _f.Frames(30);
        Assert.InRange(c.transform.eulerAngles.X, pitch * 0.1f, pitch * 0.6f);
        _f.Frames(13);
        Assert.Equal(new Vector3(0, 6, -10), c.transform.position);
        // Two seconds are longer than the one second the cancelled move had left, so it would have
        // shown itself by now.
        _f.Frames(120);
        Assert.Equal(new Vector3(0, 6, -10), c.transform.position); // the cancelled move never came back
    }

    [Fact]
    public void The_lock_pins_the_virtual_cameras_x_after_its_body_stage()
    {
        GameObject target = At("target", new Vector3(3, 0, 0));
        VirtualCamera v = At("vcam", Vector3.Zero).AddComponent<VirtualCamera>();
        v.follow = target.transform;
        v.followOffset = new Vector3(1, 4, -6);
        // Without damping the camera reaches its follow offset within the frame, which makes exact
        // comparison possible.
        v.damping = Vector3.Zero;
        LockCameraZ lockX = v.gameObject.AddComponent<LockCameraZ>();
        Assert.Equal(10f, lockX.m_xPosition);
        _f.Frames(1);
        // Following alone would give x = 3 + 1 = 4; the lock replaces it with 10 and leaves y and
        // z to the follow offset.
        Assert.Equal(new Vector3(10, 4, -6), v.State.position);
        lockX.m_xPosition = 0f;
        target.transform.position = new Vector3(-2, 0, 20);
        _f.Frames(1);
        // Here x would be -2 + 1 = -1 and is pinned to 0, while z still follows: 20 - 6 = 14.
        Assert.Equal(new Vector3(0, 4, 14), v.State.position);
    }

    [Fact]
    public void A_child_keeps_its_first_frame_rotation_while_its_parent_turns_and_a_root_object_is_left_alone()
    {
        GameObject parent = At("parent", Vector3.Zero);
        GameObject child = At("child", Vector3.Zero);
        child.transform.SetParent(parent.transform, true);
        child.transform.rotation = Quaternion.Euler(0, 30, 0);
        child.AddComponent<DisableRotation>();
        GameObject loose = At("loose", Vector3.Zero);
        loose.AddComponent<DisableRotation>();
        _f.Frames(1);
        parent.transform.rotation = Quaternion.Euler(0, 90, 40);
        loose.transform.rotation = Quaternion.Euler(0, 45, 0);
        _f.Frames(1);
        // For unit quaternions a dot product near 1 means nearly the same rotation; this bound
        // allows less than two degrees. A child that turned with its parent would fall well short
        // of it.
        Assert.True(Quaternion.Dot(child.transform.rotation, Quaternion.Euler(0, 30, 0)) > 0.9999f);
        Assert.True(Quaternion.Dot(loose.transform.rotation, Quaternion.Euler(0, 45, 0)) > 0.9999f);
    }
}
