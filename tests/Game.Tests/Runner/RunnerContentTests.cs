/*
 * Checks the runner content as a built set of objects and then in motion. Each test makes its own
 * RunnerScene, whose constructor has already run one frame, so first-frame set-up is over before
 * anything is asserted. The first test only inspects what was built; the other two call Start to
 * begin the run and let frames pass before they measure. The scene swaps static engine state, so
 * each test holds it with using.
 */
using System.Numerics;
using Zandoria.Content.Runner;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Physics;
using Zandoria.Engine.UI;
using Zandoria.Game.Runner;
using Camera = Zandoria.Engine.Rendering.Camera;

namespace Zandoria.Game.Tests.Runner;

public class RunnerContentTests
{
    [Fact]
    public void Build_puts_the_footballer_the_cameras_the_marker_and_the_rigs_in_the_scene()
    {
        using var s = new RunnerScene(new Vector3(0, 0, -150));
        RunnerRig rig = s.Rig;
        Player p = rig.Player;

        Assert.Equal("Player", p.tag);
        Assert.Equal(RunnerContent.PlayerLayer, p.gameObject.layer);
        Assert.Equal(new Vector3(0, 0, -150), p.transform.position);
        Assert.NotNull(p.agent);
        Assert.NotNull(p.mainCollider);
        Assert.NotNull(p.leaningControl);
        Assert.Equal(11, p.rigidbodys.Count);
        Assert.All(p.rigidbodys, rb =>
        {
            Assert.True(rb.isKinematic);
            Assert.Equal(RunnerContent.RagdollLayer, rb.gameObject.layer);
            Assert.NotNull(rb.GetComponent<Collider>());
        });
        Assert.True(p.GetComponent<Rigidbody>()!.isKinematic); // his own body, not part of the ragdoll
        Assert.DoesNotContain(p.GetComponent<Rigidbody>(), p.rigidbodys);
        Assert.True(p.anim!.HasParameter("Run") && p.anim.HasParameter("Tackle") && p.anim.HasParameter("GameSpeed"));

        // the skill widget floats over him, hidden until the run starts
        Assert.False(p.skillContainer!.activeSelf);
        Assert.Equal(RenderMode.WorldSpace, p.skillContainer.GetComponent<Canvas>()!.renderMode);
        Assert.True(p.skillText!.rightToLeft);
        Assert.Equal(ImageType.Filled, p.skillFill!.type);
        Assert.NotNull(p.skillBadge2);
        Assert.NotNull(p.skillBarText);
        Assert.NotNull(p.failSFX);
        Assert.NotNull(p.moveFX);

        // the main camera shows the main virtual camera; the jump camera waits at priority 0
        Camera main = Camera.main!;
        Assert.Equal("MainCamera", main.tag);
        Assert.Same(rig.MainCamera, main.GetComponent<CameraBrain>()!.ActiveCamera);
        Assert.Same(rig.JumpCamera, p.jumpCamera);
        Assert.Equal(0, rig.JumpCamera.priority);
        Assert.Equal(0f, main.transform.position.X, 3);
        Assert.Same(main.transform, rig.PathCenter.target);
        Assert.NotNull(rig.SkillCamera.GetComponent<CameraFollow_>());
        Assert.True(rig.VerticalFog.transform.position.Z > main.transform.position.Z + 50f);
        Assert.Equal(RunnerContent.MouseXSensitivity, InputSystem.For(s.F.Rt).State.AxisSensitivity);

        // the pass copies the template: a second footballer is a complete one
        Player second = EngineObject.Instantiate(RunnerContent.FootballerTemplate, new Vector3(0, 0, -140), Quaternion.Identity);
        // The copy gets a frame of its own before it is inspected, as the first footballer did in
        // the scene's constructor.
        s.Step();
        Assert.Equal(11, second.rigidbodys.Count);
        // The jump camera is shared by reference: the copy must point at the scene's one, neither
        // at a clone nor at null.
        Assert.Same(rig.JumpCamera, second.jumpCamera);
    }

    [Fact]
    public void The_camera_follows_him_down_the_pitch_and_the_fog_stays_ahead()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Wait(3f);
        Camera main = Camera.main!;
        Vector3 cam = main.transform.position;
        // This is how far he is ahead of the camera. The range allows the camera to trail by up to
        // 1.5 more than its offset, but to close in by only 0.5.
        Assert.InRange(s.Pos.Z - cam.Z, -RunnerContent.CameraOffset.Z - 0.5f, -RunnerContent.CameraOffset.Z + 1.5f);
        // Zero decimals: both heights are rounded to whole units before they are compared.
        Assert.Equal(RunnerContent.CameraOffset.Y, cam.Y, 0);
        // both touch lines in view at his depth
        Assert.InRange(main.WorldToViewportPoint(s.Pos + new Vector3(5f, 0f, 0f)).X, 0.5f, 1f);
        // Viewport X runs from 0 to 1 with 0.5 in the middle, so the right line must fall in the
        // right half and the left line in the left half.
        Assert.InRange(main.WorldToViewportPoint(s.Pos + new Vector3(-5f, 0f, 0f)).X, 0f, 0.5f);
        Assert.True(s.Rig.VerticalFog.transform.position.Z > s.Pos.Z + 50f);
        Assert.Equal(s.Pos.Z, s.Rig.SkillCamera.transform.position.Z, 2);
    }

    [Fact]
    public void Running_and_steering_frames_of_the_footballer_allocate_nothing()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Wait(1f);
        var from = new Vector2(270, 480);
        // The targets are absolute points: after the wait the finger goes 200 px right of the
        // press point, then to 100 px left of it. The 120 measured frames thus cover straight
        // running and steering both ways.
        s.Host.Input.Wait(60).Press(from).DragAlong(30, from + new Vector2(200, 0)).DragAlong(30, from - new Vector2(100, 0));
        s.Step(2);
        // The counter is per thread. It is read after the script is queued and two frames have
        // run, so what those allocate stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }
}
