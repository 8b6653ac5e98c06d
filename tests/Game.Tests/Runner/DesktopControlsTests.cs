/*
 * Checks that keys and a gamepad, turned into a simulated finger by Host.Finger, act on the game
 * as pointer input does. Each test builds its own scene, switches that finger on unless its being
 * off is the point, feeds keys or a pad state, steps whole frames and reads the footballer, the
 * ball or the InputSystem state. Key scripts are queued ahead and played by the steps, while a pad
 * state stays until the test assigns the next one. The steering test takes its expected value from
 * DraggedX, which plays the same travel as a plain drag in a scene of its own.
 */
using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Game.Ball;
using Zandoria.Game.Tests.Ball;

namespace Zandoria.Game.Tests.Runner;

/// <summary>The keyboard and the pad reach the game as the finger: drags, taps and swipes.</summary>
public class DesktopControlsTests
{
    /// <summary>
    /// Frames of steady travel, shared by the drag and the held control because the test compares
    /// where the two end.
    /// </summary>
    private const int Frames = 40;

    /// <summary>Where he ends after a plain finger drag at the keys' pace (15 px a frame at 60 frames a second).</summary>
    private static float DraggedX(int side)
    {
        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        s.Start();
        s.Step();
        // The drag starts at the simulated finger's own rest point and moves a sixtieth of
        // SteerSpeed a frame, so it follows the path a held key should produce. At 15 px a frame,
        // 40 frames make 600 px.
        Vector2 at = DeviceFinger.RestPoint;
        float perFrame = DeviceFinger.SteerSpeed / 60f;
        s.Host.Input.Press(at).DragAlong(Frames, at + new Vector2(side * perFrame * Frames, 0)).Release();
        // The 2 extra frames leave room for the press and the release around the travel.
        s.Step(Frames + 2);
        return s.Pos.X;
    }

    /// <summary>
    /// Apart from the stick rows, the names must be KeyCode members, because the test parses them.
    /// The number is the side: -1 left, 1 right.
    /// </summary>
    public static TheoryData<string, int> SteerCases => new()
    {
        { "A", -1 }, { "LeftArrow", -1 }, { "D", 1 }, { "RightArrow", 1 }, { "stick left", -1 }, { "stick right", 1 },
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void Held_steer_keys_and_the_stick_steer_him_as_far_as_the_same_drag(string control, int side)
    {
        float dragged = DraggedX(side);
        // Multiplying by side makes one check serve both directions: -1 × -4 is 4. Without this
        // check, two runs that both failed to move would compare as equal below.
        Assert.True(side * dragged > 3f, $"the drag moved him to {dragged}");

        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        s.Start();
        s.Step();
        bool stick = control.StartsWith("stick", StringComparison.Ordinal);
        KeyCode key = stick ? KeyCode.None : Enum.Parse<KeyCode>(control);
        if (stick) s.Host.Pad.State = new GamepadState { connected = true, leftStick = new Vector2(side, 0f) };
        else s.Host.Input.KeyDown(key);
        // one frame to land the finger, then Frames frames of travel
        s.Step(Frames + 1);
        // The pad stays connected with its stick centred, so this is a release and not an
        // unplugged pad.
        if (stick) s.Host.Pad.State = new GamepadState { connected = true };
        else s.Host.Input.KeyUp(key);
        // With the Frames + 1 above, this makes the same Frames + 2 steps as in DraggedX. The
        // finger is still down at this point, so autoMove is false although the control has been
        // let go.
        s.Step(1);
        Assert.Equal(dragged, s.Pos.X, 3);
        Assert.False(s.Player.autoMove);
        Assert.Equal(stick ? InputDevice.Gamepad : InputDevice.Keyboard, s.Host.Finger.LastUsed);

        // let go: the finger lifts after a moment and he runs straight on
        s.Wait(0.5f);
        Assert.True(s.Player.autoMove);
        // The delay before the finger lifts adds no travel.
        Assert.Equal(dragged, s.Pos.X, 3);
    }

    [Fact]
    public void Quick_changes_of_steer_keys_stay_one_drag_and_never_make_a_tap()
    {
        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        s.Start();
        s.Step();
        int presses = 0;
        // A is held for 10 frames, then comes a gap of 3, then D for 10. The gap is shorter than
        // the delay before the finger lifts, so D has to carry on the drag that A began.
        s.Host.Input.KeyDown(KeyCode.A).Wait(10).KeyUp(KeyCode.A).Wait(3).KeyDown(KeyCode.D).Wait(10).KeyUp(KeyCode.D);
        // 30 frames outlast the 23 scripted ones, so a late second press would be counted too.
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            if (InputSystem.For(s.F.Rt).State.Pressed) presses++;
        }
        Assert.Equal(1, presses);
    }

    public static TheoryData<string> TapControls => new() { "Space", "Return", "pad", "quick Space" };

    [Theory]
    [MemberData(nameof(TapControls))]
    public void Two_quick_taps_of_Space_Enter_or_the_face_button_make_the_double_tap_that_shoots(string control)
    {
        using var s = new BallScene();
        s.Host.Finger.enabled = true;
        s.Score.shootPoints = 5;
        GameObject target = s.Enemy("Enemy keeper", new Vector3(2, 0, 30));
        for (int i = 0; i < 2; i++)
        {
            if (control == "pad")
            {
                s.Host.Pad.State = new GamepadState { connected = true, faceDown = true };
                s.Step(2);
                s.Host.Pad.State = new GamepadState { connected = true };
                // 2 frames held and 6 released make the same 8 frames a pass as the key taps
                // below, so the two taps are equally close together.
                s.Step(6);
            }
            else if (control == "quick Space")
            {
                // pressed and let go between two frames
                s.Host.Input.KeyTapWithinFrame(KeyCode.Space);
                s.Step(8);
            }
            else
            {
                s.Host.Input.Key(Enum.Parse<KeyCode>(control)).Key(Enum.Parse<KeyCode>(control));
                s.Step(8);
            }
        }
        Assert.True(s.Ball.isTargetingEnemy, "shot");
        // The aim lies 7 units beyond the keeper: for one standing at z 30 that is z 37.
        Assert.Equal(target.transform.position + 7f * Vector3.forward, s.Ball.target);
    }

    public static TheoryData<string> TackleControls => new() { "S", "DownArrow", "pad" };

    [Theory]
    [MemberData(nameof(TackleControls))]
    public void S_Down_or_the_other_face_button_swipe_down_and_tackle(string control)
    {
        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        s.Start();
        s.Step();
        // Kept to show that the swipe goes straight down and does not steer him.
        float x = s.Pos.X;
        if (control == "pad")
        {
            s.Host.Pad.State = new GamepadState { connected = true, faceRight = true };
            s.Step(1);
            s.Host.Pad.State = new GamepadState { connected = true };
        }
        else s.Host.Input.Key(Enum.Parse<KeyCode>(control));
        s.Step(5);
        Assert.True(s.Player.isTackleing);
        Assert.Equal(x, s.Pos.X, 3);
        // the finger is up again: a later tackle after the immunity works the same way
        Assert.False(InputSystem.For(s.F.Rt).State.Down);
    }

    [Fact]
    public void The_pad_start_button_is_the_back_action_and_a_missing_pad_does_nothing()
    {
        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        int backs = 0;
        InputSystem.For(s.F.Rt).AddBackHandler(() => { backs++; return true; });
        // buttons of a pad that is not connected are ignored
        s.Host.Pad.State = new GamepadState { connected = false, start = true, faceDown = true, leftStick = Vector2.UnitX };
        s.Step(3);
        Assert.Equal(0, backs);
        Assert.False(s.Level.gameStart);
        Assert.Equal(InputDevice.Pointer, s.Host.Finger.LastUsed);

        s.Host.Pad.State = new GamepadState { connected = true, start = true };
        s.Step(3);
        // The button is held for 3 frames yet counts once: the press triggers the action, not the
        // held state.
        Assert.Equal(1, backs);
        Assert.Equal(InputDevice.Gamepad, s.Host.Finger.LastUsed);

        // the mouse taken up again makes the pointer the last device
        s.Host.Pad.State = default;
        s.Host.Input.Tap(new Vector2(100, 100));
        s.Step(3);
        Assert.Equal(InputDevice.Pointer, s.Host.Finger.LastUsed);
    }

    [Fact]
    public void Switched_off_the_keys_and_pad_leave_the_pointer_alone()
    {
        using var s = new RunnerScene();
        // The scene starts with the finger off, which is why the other tests enable it first.
        Assert.False(s.Host.Finger.enabled);
        s.Start();
        s.Step();
        var at = new Vector2(12f, 34f);
        s.Host.Input.MoveTo(at);
        s.Host.Pad.State = new GamepadState { connected = true, faceDown = true, leftStick = Vector2.UnitX };
        s.Host.Input.Key(KeyCode.S).Key(KeyCode.D).Key(KeyCode.Space);
        for (int i = 0; i < 4; i++)
        {
            s.Step();
            InputState state = InputSystem.For(s.F.Rt).State;
            Assert.False(state.Down);
            Assert.Equal(at, state.Pointer);
        }
        Assert.False(s.Player.isTackleing);
        Assert.True(s.Player.autoMove);
    }

    [Fact]
    public void A_small_stick_drift_inside_the_dead_zone_does_not_steer()
    {
        using var s = new RunnerScene();
        s.Host.Finger.enabled = true;
        s.Start();
        s.Step();
        // This vector is about 0.22 long (the root of 0.04 + 0.01), which must still count as a
        // stick at rest.
        s.Host.Pad.State = new GamepadState { connected = true, leftStick = new Vector2(0.2f, 0.1f) };
        s.Step(30);
        Assert.True(s.Player.autoMove);
        Assert.Equal(0f, s.Pos.X, 3);
        Assert.False(InputSystem.For(s.F.Rt).State.Down);
    }
}
