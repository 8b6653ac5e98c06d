using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// The hash of the game state a recording checks: every live object's pose to the bit, the clock,
/// the frame count and the play random source's state, plus what the game adds through
/// <see cref="GamePart"/> (balances, score, level). Taken at the end of a frame.
/// </summary>
public static class StateHash
{
    public delegate void Part(ref StateHasher h);

    /// <summary>The game's own part of the state; set once by the game's content.</summary>
    public static Part? GamePart { get; set; }

    public static ulong Compute(Runtime rt)
    {
        var h = new StateHasher();
        h.Add(rt.FrameCount);
        h.Add(rt.time.timeAsDouble);
        h.Add(rt.random.State);
        IReadOnlyList<GameObject> objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsAlive() || !go.activeInHierarchy) continue;
            Transform t = go.transform;
            h.Add(t.localPosition);
            h.Add(t.localRotation);
        }
        GamePart?.Invoke(ref h);
        return h.Value;
    }
}

/// <summary>Hashes the state once a second of real (frame) time, at the end of the frame.</summary>
internal abstract class SecondHashSystem : EngineSystem
{
    private double _next = 1.0;
    public override int Order => 20_000;

    protected internal override void EndOfFrame()
    {
        double now = Runtime.time.unscaledTimeAsDouble;
        if (now + 1e-9 < _next) return;
        while (_next <= now + 1e-9) _next += 1.0;
        OnSecond(Runtime.FrameCount, StateHash.Compute(Runtime));
    }

    protected abstract void OnSecond(int frame, ulong hash);
}

/// <summary>
/// Records a run: every frame's length to the bit and what the input source reported, the view
/// whenever it changes, the window's focus, and the state hash once a second. It sits in front
/// of the runtime's input source and passes everything through unchanged.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly Runtime _rt;
    private readonly IInputSource? _inner;
    private readonly RecordingWriter _writer;
    private RecordedView _view;
    private bool _hasView;

    private InputRecorder(Runtime rt, IInputSource? inner, RecordingWriter writer)
    {
        _rt = rt;
        _inner = inner;
        _writer = writer;
    }

    public int Frames => _writer.Frames;

    /// <summary>Starts recording <paramref name="rt"/> into <paramref name="output"/>, behind its current input source.</summary>
    public static InputRecorder Start(Runtime rt, Stream output, RecordingHeader header)
    {
        InputState state = InputSystem.For(rt).State;
        var rec = new InputRecorder(rt, state.Source, new RecordingWriter(output, header));
        state.Source = rec;
        rt.AddSystem(new HashWriter(rec));
        return rec;
    }

    internal static RecordedView CurrentView()
    {
        Rect s = Screen.safeArea;
        return new RecordedView(Screen.width, Screen.height, Screen.dpi, s.x, s.y, s.width, s.height);
    }

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        RecordedView v = CurrentView();
        if (!_hasView || v != _view)
        {
            _view = v;
            _hasView = true;
            _writer.View(v);
        }
        _writer.Frame(_rt.time.unscaledDeltaTime, frame, Application.isFocused, Input.Input.backButtonLeavesApp);
    }

    /// <summary>Writes the end of the recording and closes it.</summary>
    public void Dispose() => _writer.Dispose();

    private sealed class HashWriter(InputRecorder rec) : SecondHashSystem
    {
        protected override void OnSecond(int frame, ulong hash) => rec._writer.Hash(frame, hash);
    }
}

/// <summary>What a replay came to: frames played, hashes compared, and the first that differed.</summary>
public readonly record struct ReplayReport(int frames, int recordedFrames, int hashesChecked, int? firstDifferentFrame, int? lastMatchingFrame)
{
    public bool Identical => firstDifferentFrame is null && frames == recordedFrames;

    public override string ToString() => firstDifferentFrame is { } f
        ? $"replay: frame {f} differs from the recording (the state matched last at frame {(lastMatchingFrame is { } m ? m.ToString() : "none")}; {hashesChecked} hashes checked)"
        : frames < recordedFrames
            ? $"replay: stopped after {frames} of {recordedFrames} frames; {hashesChecked} hashes matched"
            : $"replay: {frames} frames identical to the recording ({hashesChecked} hashes checked)";
}

/// <summary>
/// Plays a recording back: the host asks <see cref="TryNextFrame"/> for each frame's length, the
/// runtime's input comes from the recorded frames (the view and focus too), and at the end of each
/// frame the state hash is compared with the recorded one where there is one.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly Runtime _rt;
    private readonly RecordingReader _reader;
    private RecordedFrame _frame = new();
    private bool _ready;
    private int _played, _checked;
    private int? _firstDifferent, _lastMatch;
    private ulong _expected, _actual;

    private ReplayInput(Runtime rt, RecordingReader reader)
    {
        _rt = rt;
        _reader = reader;
    }

    public RecordingReader Reader => _reader;
    public ReplayReport Report => new(_played, _reader.FrameCount, _checked, _firstDifferent, _lastMatch);
    /// <summary>The hashes at the first difference (replayed, recorded).</summary>
    public (ulong replayed, ulong recorded) Difference => (_actual, _expected);

    public static ReplayInput Start(Runtime rt, RecordingReader reader)
    {
        var r = new ReplayInput(rt, reader);
        InputSystem.For(rt).State.Source = r;
        rt.AddSystem(new HashChecker(r));
        return r;
    }

    /// <summary>Applies the view changes due before the next frame and gives its length; false when the recording is over.</summary>
    public bool TryNextFrame(out float length)
    {
        while (_reader.Peek() == RecordKind.View) Apply(_reader.ReadView());
        while (_reader.Peek() == RecordKind.Hash) _reader.ReadHash(); // a hash with no frame before it: nothing to compare
        if (_reader.Peek() != RecordKind.Frame)
        {
            length = 0f;
            return false;
        }
        _reader.ReadFrame(ref _frame);
        _ready = true;
        length = _frame.length;
        Application.isFocused = _frame.focused;
        return true;
    }

    private static void Apply(in RecordedView v)
    {
        if (v.width != Screen.width || v.height != Screen.height || v.dpi != Screen.dpi) Screen.SetViewSize(v.width, v.height, v.dpi);
        Screen.safeArea = new Rect(v.safeX, v.safeY, v.safeW, v.safeH);
    }

    public void Poll(InputFrame frame)
    {
        if (!_ready) return; // a frame the recording does not hold: no input
        _ready = false;
        _played++;
        frame.pointerPresent = _frame.pointerPresent;
        frame.pointer = _frame.pointer;
        frame.primaryDown = _frame.primaryDown;
        frame.primaryPressed = _frame.primaryPressed;
        foreach (KeyCode k in _frame.keysDown) frame.keysDown.Add(k);
        foreach (KeyCode k in _frame.keysPressed) frame.keysPressed.Add(k);
        // the recorded focus holds for the frame, whatever the window says
        Application.isFocused = _frame.focused;
        Input.Input.backButtonLeavesApp = _frame.backLeaves;
    }

    private void Check()
    {
        if (!_reader.TryPeekHash(out int frame, out ulong expected) || frame != _rt.FrameCount) return;
        _reader.ReadHash();
        ulong actual = StateHash.Compute(_rt);
        _checked++;
        if (actual == expected)
        {
            if (_firstDifferent is null) _lastMatch = frame;
            return;
        }
        if (_firstDifferent is not null) return;
        _firstDifferent = frame;
        _expected = expected;
        _actual = actual;
        Log.Write(LogLevel.Error, $"replay: the state at frame {frame} differs from the recording (hash {actual:x16}, recorded {expected:x16})");
    }

    private sealed class HashChecker(ReplayInput r) : EngineSystem
    {
        public override int Order => 20_000;
        protected internal override void EndOfFrame() => r.Check();
    }
}
