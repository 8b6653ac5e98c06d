using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Input;

/// <summary>What the player touched last: the mouse (the finger), the keyboard or a gamepad.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Turns the keyboard and a gamepad into the one finger the game reads, so every reader sees a
/// press, a drag or a swipe and never a key: held steer keys (or the stick) press a virtual finger
/// and drag it sideways; the tap keys press and release it; the tackle keys swipe it down. While
/// the virtual finger is idle the wrapped source (the mouse, or a script) passes through unchanged.
/// </summary>
public sealed class DeviceFinger : IInputSource
{
    /// <summary>Pixels per second the finger travels at full steer; a quick sideways drag.</summary>
    public const float SteerSpeed = 900f;
    /// <summary>How long the finger stays down after the steer keys let go, so quick left-right changes stay one drag (not a double tap).</summary>
    public const float SteerLinger = 0.25f;
    /// <summary>The tackle swipe: this many frames of this many pixels down, past the vertical swipe threshold.</summary>
    public const int SwipeFrames = 2;
    public const float SwipeStep = 130f;
    public const float StickDeadZone = 0.25f;

    public static readonly KeyCode[] LeftKeys = { KeyCode.A, KeyCode.LeftArrow };
    public static readonly KeyCode[] RightKeys = { KeyCode.D, KeyCode.RightArrow };
    public static readonly KeyCode[] TapKeys = { KeyCode.Space, KeyCode.Return };
    public static readonly KeyCode[] TackleKeys = { KeyCode.S, KeyCode.DownArrow };

    private enum Mode { Idle, Held, Swipe }
    private enum Pending { None, Press, Swipe }

    private readonly IInputSource _inner;
    private readonly IGamepadSource? _pad;
    private GamepadState _padState;
    private Mode _mode;
    private Pending _pending;
    private bool _down;
    private Vector2 _pos;
    private float _linger;
    private int _swipeLeft;
    private bool _tapWas, _tackleWas;
    private bool _innerWasDown;
    private Vector2 _innerLast;
    private bool _innerHadPointer;

    public DeviceFinger(IInputSource inner, IGamepadSource? pad = null)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _pad = pad;
    }

    public IInputSource Inner => _inner;
    /// <summary>
    /// Whether keys and the pad drive the finger; a game turns it on while its scene wants them
    /// (other scenes may read the same keys for their own ends). Off, the wrapped source passes
    /// through untouched.
    /// </summary>
    public bool enabled { get; set; }
    public InputDevice LastUsed { get; private set; }
    /// <summary>True while the keys or the pad hold the finger.</summary>
    public bool Active => _mode != Mode.Idle || _pending != Pending.None;

    /// <summary>The device last used in <paramref name="rt"/>'s input (the pointer when no keys are mapped).</summary>
    public static InputDevice LastUsedIn(Runtime rt) =>
        InputSystem.For(rt).State.Source is DeviceFinger f ? f.LastUsed : InputDevice.Pointer;

    /// <summary>Where a virtual press lands: the middle of the view, clear of the counters and buttons.</summary>
    public static Vector2 RestPoint => new(Screen.width * 0.5f, Screen.height * 0.42f);

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        if (!enabled)
        {
            Reset();
            return;
        }
        _padState = default;
        _pad?.Poll(ref _padState);
        GamepadState pad = _padState;
        bool anyKey = frame.keysDown.Count > 0 || frame.keysPressed.Count > 0;
        if (pad.connected && pad.start) frame.keysDown.Add(KeyCode.Escape);

        float stick = pad.connected ? DeadZone(pad.leftStick.X) : 0f;
        bool keyLeft = AnyHeld(frame, LeftKeys), keyRight = AnyHeld(frame, RightKeys);
        bool keyTap = AnyHeld(frame, TapKeys), keyTackle = AnyHeld(frame, TackleKeys);
        bool padTap = pad.connected && pad.faceDown, padTackle = pad.connected && pad.faceRight;
        float steer = Math.Clamp((keyRight ? 1f : 0f) - (keyLeft ? 1f : 0f) + stick, -1f, 1f);
        bool tap = keyTap || padTap, tackle = keyTackle || padTackle;
        bool tapEdge = tap && !_tapWas, tackleEdge = tackle && !_tackleWas;
        _tapWas = tap;
        _tackleWas = tackle;

        NoteDevice(frame, anyKey,
            stick != 0f || padTap || padTackle || (pad.connected && pad.start));

        if (tackleEdge) _pending = Pending.Swipe;
        else if (tapEdge && _pending == Pending.None) _pending = Pending.Press;

        if (Step(steer, tap)) Emit(frame);
    }

    /// <summary>Advances the virtual finger one frame; false when it is idle and the wrapped source speaks.</summary>
    private bool Step(float steer, bool tapHeld)
    {
        float dt = Math.Clamp(Time.unscaledDeltaTime, 0f, 0.1f);
        if (_mode == Mode.Swipe)
        {
            if (_swipeLeft > 0)
            {
                _pos.Y -= SwipeStep;
                _swipeLeft--;
                return true;
            }
            return Release();
        }
        if (_pending != Pending.None)
        {
            // a new press needs the finger up for a frame first, as a lifted finger would be
            if (_down) return Release();
            _mode = _pending == Pending.Swipe ? Mode.Swipe : Mode.Held;
            _swipeLeft = SwipeFrames;
            _pending = Pending.None;
            _linger = steer != 0f ? SteerLinger : 0f;
            return PressAtRest();
        }
        if (steer != 0f)
        {
            _linger = SteerLinger;
            if (!_down)
            {
                _mode = Mode.Held;
                return PressAtRest(); // the press frame does not move: a finger lands before it drags
            }
            _pos.X += steer * SteerSpeed * dt;
            return true;
        }
        if (!_down) return false;
        if (tapHeld) return true;
        _linger -= dt;
        if (_linger > 0f) return true;
        return Release();
    }

    /// <summary>Lets go of everything (the finger, pending presses, edges) without a word to the game.</summary>
    private void Reset()
    {
        _mode = Mode.Idle;
        _pending = Pending.None;
        _down = false;
        _linger = 0f;
        _swipeLeft = 0;
        _tapWas = _tackleWas = false;
    }

    /// <summary>Turns the mapping on or off for <paramref name="rt"/>'s input, when it goes through a device finger.</summary>
    public static void Enable(Runtime rt, bool on)
    {
        if (InputSystem.For(rt).State.Source is DeviceFinger f) f.enabled = on;
    }

    private bool PressAtRest()
    {
        _pos = RestPoint;
        _down = true;
        return true;
    }

    /// <summary>The finger lifts where it is; the next idle frame hands back to the wrapped source.</summary>
    private bool Release()
    {
        _down = false;
        _mode = Mode.Idle;
        _linger = 0f;
        return true;
    }

    private void Emit(InputFrame frame)
    {
        frame.pointerPresent = true;
        frame.pointer = _pos;
        frame.primaryDown = _down;
        // the virtual finger speaks for this frame: a quick click of the mouse does not slip in
        frame.primaryPressed = false;
    }

    private void NoteDevice(InputFrame frame, bool keyboard, bool gamepad)
    {
        bool pressed = (frame.primaryDown && !_innerWasDown) || frame.primaryPressed;
        bool moved = frame.pointerPresent && _innerHadPointer && Vector2.DistanceSquared(frame.pointer, _innerLast) >= 16f;
        _innerWasDown = frame.primaryDown;
        _innerHadPointer = frame.pointerPresent;
        if (frame.pointerPresent) _innerLast = frame.pointer;
        if (keyboard) LastUsed = InputDevice.Keyboard;
        else if (gamepad) LastUsed = InputDevice.Gamepad;
        else if (pressed || moved) LastUsed = InputDevice.Pointer;
    }

    private static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (!float.IsFinite(v) || a < StickDeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>Held now, or pressed and let go since the last frame (a quick tap still counts).</summary>
    private static bool AnyHeld(InputFrame frame, KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (frame.keysDown.Contains(keys[i]) || frame.keysPressed.Contains(keys[i])) return true;
        return false;
    }
}
