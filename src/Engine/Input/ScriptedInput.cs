using System.Numerics;

namespace Zandoria.Engine.Input;

/// <summary>
/// Input played from a script, one step per frame: press at a point, drag along points,
/// release, hold keys. Tests and the autoplay bot drive the game through it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // room for a few gestures queued at once: the autoplay bot queues them in play
    private readonly Queue<Step> _steps = new(64);
    private Vector2 _pointer;
    private bool _down;
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();

    private readonly record struct Step(Vector2? Pointer, bool? Down, KeyCode Key, bool KeyHeld, bool Quick = false);

    public Vector2 Pointer => _pointer;
    public bool IsDown => _down;
    /// <summary>Frames still queued.</summary>
    public int Pending => _steps.Count;

    /// <summary>Moves the pointer without pressing, this frame.</summary>
    public ScriptedInput MoveTo(Vector2 p) => Enqueue(new Step(p, null, KeyCode.None, false));

    /// <summary>Presses the primary button at <paramref name="p"/> on the next frame.</summary>
    public ScriptedInput Press(Vector2 p) => Enqueue(new Step(p, true, KeyCode.None, false));

    /// <summary>Releases on the next frame, where the pointer is.</summary>
    public ScriptedInput Release() => Enqueue(new Step(null, false, KeyCode.None, false));

    /// <summary>Keeps the state unchanged for <paramref name="frames"/> frames.</summary>
    public ScriptedInput Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Enqueue(new Step(null, null, KeyCode.None, false));
        return this;
    }

    /// <summary>Moves the held pointer along straight lines through <paramref name="points"/>, <paramref name="framesPerSegment"/> frames each.</summary>
    public ScriptedInput DragAlong(int framesPerSegment, params ReadOnlySpan<Vector2> points)
    {
        Vector2 from = _steps.Count > 0 ? LastPointer() : _pointer;
        foreach (Vector2 to in points)
        {
            for (int i = 1; i <= framesPerSegment; i++) Enqueue(new Step(Vector2.Lerp(from, to, i / (float)framesPerSegment), null, KeyCode.None, false));
            from = to;
        }
        return this;
    }

    /// <summary>A click at <paramref name="p"/> pressed and released between two frames, as on a slow frame.</summary>
    public ScriptedInput TapWithinFrame(Vector2 p) => Enqueue(new Step(p, null, KeyCode.None, false, Quick: true));

    /// <summary>A key pressed and released between two frames.</summary>
    public ScriptedInput KeyTapWithinFrame(KeyCode key) => Enqueue(new Step(null, null, key, false, Quick: true));

    /// <summary>Press, hold for a frame, release.</summary>
    public ScriptedInput Tap(Vector2 p) => Press(p).Wait().Release();

    /// <summary>Press at <paramref name="from"/>, drag to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public ScriptedInput Swipe(Vector2 from, Vector2 to, int frames = 6) => Press(from).DragAlong(frames, to).Release();

    /// <summary>Holds a key down for one frame.</summary>
    public ScriptedInput Key(KeyCode key) => Enqueue(new Step(null, null, key, false));

    /// <summary>Holds a key down until <see cref="KeyUp"/>.</summary>
    public ScriptedInput KeyDown(KeyCode key) => Enqueue(new Step(null, null, key, true));

    public ScriptedInput KeyUp(KeyCode key)
    {
        _steps.Enqueue(new Step(null, null, key, false));
        _releaseKeys.Enqueue(key);
        return this;
    }

    private readonly Queue<KeyCode> _releaseKeys = new();

    private Vector2 LastPointer()
    {
        Vector2 p = _pointer;
        foreach (Step s in _steps) if (s.Pointer is { } sp) p = sp;
        return p;
    }

    private ScriptedInput Enqueue(Step s)
    {
        _steps.Enqueue(s);
        return this;
    }

    public void Poll(InputFrame frame)
    {
        _tapped.Clear();
        if (_steps.TryDequeue(out Step s))
        {
            if (s.Pointer is { } p) _pointer = p;
            if (s.Quick)
            {
                if (s.Key != KeyCode.None) frame.keysPressed.Add(s.Key);
                else frame.primaryPressed = true;
                s = s with { Key = KeyCode.None };
            }
            if (s.Down is { } d) _down = d;
            if (s.Key != KeyCode.None)
            {
                if (s.KeyHeld) _held.Add(s.Key);
                else if (_releaseKeys.Count > 0 && _releaseKeys.Peek() == s.Key && _held.Contains(s.Key))
                {
                    _releaseKeys.Dequeue();
                    _held.Remove(s.Key);
                }
                else _tapped.Add(s.Key);
            }
        }
        frame.pointerPresent = true;
        frame.pointer = _pointer;
        frame.primaryDown = _down;
        foreach (KeyCode k in _held) frame.keysDown.Add(k);
        foreach (KeyCode k in _tapped) frame.keysDown.Add(k);
    }
}
