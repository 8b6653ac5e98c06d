using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are pixels of the game view with y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game and the host react to.</summary>
public enum KeyCode
{
    None = 0,
    Space, Escape, Return, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>What a source reports for one frame.</summary>
public sealed class InputFrame
{
    public bool pointerPresent;
    public Vector2 pointer;          // pixels, y up
    public bool primaryDown;         // held now
    /// <summary>The primary button went down since the last frame, even if it is up again now.</summary>
    public bool primaryPressed;
    public readonly HashSet<KeyCode> keysDown = new();
    /// <summary>Keys that went down since the last frame, even if they are up again now.</summary>
    public readonly HashSet<KeyCode> keysPressed = new();
    public void Clear()
    {
        primaryPressed = false;
        keysDown.Clear();
        keysPressed.Clear();
    }
}

/// <summary>Where input comes from: the window (mouse as finger 0) or a script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state at the start of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Input state for the frame: presses and releases of the primary button (mouse button 0, or
/// finger 0), pointer position and movement, the first touch, the "Mouse X" axis and keys.
/// Read once at the start of every frame by <see cref="InputSystem"/>.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly HashSet<KeyCode> _prevKeys = new();
    private readonly HashSet<KeyCode> _keys = new();
    private bool _prevDown;
    private Vector2 _prevPointer;
    private bool _hadPointer;
    private bool _tapShown;

    public IInputSource? Source { get; set; }
    /// <summary>Multiplies the pointer's horizontal movement for the "Mouse X" axis.</summary>
    public float AxisSensitivity { get; set; } = 0.1f;

    public bool Down { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public Vector2 Pointer { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerPresent { get; private set; }
    public int TouchCount { get; private set; }
    public Touch FirstTouch { get; private set; }

    public void Poll()
    {
        _frame.pointerPresent = false;
        _frame.primaryDown = false;
        _frame.Clear();
        Source?.Poll(_frame);

        _prevKeys.Clear();
        foreach (KeyCode k in _keys) _prevKeys.Add(k);
        _keys.Clear();
        foreach (KeyCode k in _frame.keysDown) _keys.Add(k);
        // a key tapped between two frames is held for this one, so it reads as down, then up
        foreach (KeyCode k in _frame.keysPressed) _keys.Add(k);

        PointerPresent = _frame.pointerPresent;
        Vector2 p = _frame.pointerPresent ? _frame.pointer : _prevPointer;
        PointerDelta = _hadPointer && _frame.pointerPresent ? p - _prevPointer : Vector2.Zero;
        Pointer = p;
        _hadPointer = _frame.pointerPresent;
        _prevPointer = p;

        bool down = _frame.primaryDown;
        if (_tapShown)
        {
            // the quick tap shown as held last frame ends now, unless the button is down again
            _tapShown = false;
        }
        else if (!down && !_prevDown && _frame.primaryPressed)
        {
            // pressed and released between two frames: held for this frame, released on the next
            down = true;
            _tapShown = true;
        }
        Pressed = down && !_prevDown;
        Released = !down && _prevDown;
        Down = down;
        _prevDown = down;

        if (down || Released)
        {
            TouchCount = 1;
            FirstTouch = new Touch
            {
                fingerId = 0,
                position = p,
                deltaPosition = PointerDelta,
                phase = Pressed ? TouchPhase.Began : Released ? TouchPhase.Ended : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        else
        {
            TouchCount = 0;
            FirstTouch = default;
        }
    }

    public bool Key(KeyCode k) => _keys.Contains(k);
    public bool KeyDown(KeyCode k) => _keys.Contains(k) && !_prevKeys.Contains(k);
    public bool KeyUp(KeyCode k) => !_keys.Contains(k) && _prevKeys.Contains(k);
}

/// <summary>Reads input at the start of each frame (the first stage of the frame).</summary>
public sealed class InputSystem : EngineSystem
{
    private readonly List<Func<bool>> _backHandlers = new(8);

    public InputState State { get; } = new();
    public override int Order => -1000;
    protected internal override void BeginFrame()
    {
        State.Poll();
        // Escape is the desktop's back button: something on screen (an open dialog) takes it first.
        if (State.KeyDown(KeyCode.Escape) && !OfferBack() && Input.backButtonLeavesApp) Runtime.Quit();
    }

    /// <summary>
    /// Asks <paramref name="handler"/> first when the back action comes (latest added first); one
    /// that returns true has taken it, and the game is not left.
    /// </summary>
    public void AddBackHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IndexOfBackHandler(handler) < 0) _backHandlers.Add(handler);
    }

    public void RemoveBackHandler(Func<bool> handler)
    {
        int i = IndexOfBackHandler(handler);
        if (i >= 0) _backHandlers.RemoveAt(i);
    }

    // compared as delegates (the same method of the same object), without the list's own search,
    // which made the delegate type's comparer when an advert first took the back key in play
    private int IndexOfBackHandler(Func<bool>? handler)
    {
        for (int i = 0; i < _backHandlers.Count; i++)
            if (_backHandlers[i].Equals(handler)) return i;
        return -1;
    }

    private bool OfferBack()
    {
        for (int i = _backHandlers.Count - 1; i >= 0; i--)
        {
            try { if (Offer(_backHandlers[i])) return true; }
            catch (Exception e) { Debug.LogException(e); }
        }
        return false;
    }

    /// <summary>One back handler; with the allocation probe on, its bytes are charged to the handler's owner.</summary>
    private static bool Offer(Func<bool> handler)
    {
        AllocationProbe? probe = AllocationProbe.Active;
        if (probe is null) return handler();
        long from = probe.Begin();
        try { return handler(); }
        finally { probe.End(from, handler, "back"); }
    }

    public static InputSystem For(Runtime rt) => rt.GetOrAddSystem(static () => new InputSystem());
}

/// <summary>The game-facing input calls. Mouse button 0 and touch index 0 are the same finger.</summary>
public static class Input
{
    private static InputState S => InputSystem.For(Runtime.Current).State;

    public static bool GetMouseButtonDown(int button) => button == 0 && S.Pressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.Released;
    public static bool GetMouseButton(int button) => button == 0 && S.Down;
    /// <summary>Pointer position in pixels of the game view, y up (z is 0).</summary>
    public static Vector3 mousePosition => new(S.Pointer.X, S.Pointer.Y, 0f);
    public static Vector2 mouseDelta => S.PointerDelta;
    public static bool mousePresent => S.PointerPresent;
    public static int touchCount => S.TouchCount;
    public static bool touchSupported => false;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || S.TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
        return S.FirstTouch;
    }

    /// <summary>"Mouse X" is the pointer's horizontal movement this frame times the axis sensitivity.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => S.PointerDelta.X * S.AxisSensitivity,
        "Mouse Y" => S.PointerDelta.Y * S.AxisSensitivity,
        _ => throw new ArgumentException($"Input axis {axisName} is not set up", nameof(axisName)),
    };

    public static bool GetKey(KeyCode key) => S.Key(key);
    public static bool GetKeyDown(KeyCode key) => S.KeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.KeyUp(key);

    /// <summary>Whether the back action (Escape) leaves the game; set by the game at start.</summary>
    public static bool backButtonLeavesApp { get; set; }
}
