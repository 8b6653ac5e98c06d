using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// Random input for finding crashes and stalls: taps, held drags, swipes, double taps, a pointer
/// off the view (absent, or present at impossible places), Escape, and taps on whatever buttons
/// are on screen, mixed with pauses. It draws from its own generator, so the game's random source
/// is untouched and a seed gives the same gestures every time.
/// Escape is offered to the screens' back handlers but never leaves the game: the run lasts the
/// frames asked for.
/// </summary>
public sealed class MonkeyInput : IInputSource
{
    private readonly RandomSource _rng;
    private readonly Queue<Step> _steps = new(64);
    private readonly List<Button> _buttons = new(16);
    private Vector2 _pointer = new(270, 480);
    private bool _present = true;
    private bool _down;

    private readonly record struct Step(Vector2 Pointer, bool Present, bool Down, KeyCode Key);

    public MonkeyInput(int seed) => _rng = new RandomSource(seed ^ 0x5EED1E5);

    /// <summary>Gestures begun so far.</summary>
    public int Gestures { get; private set; }

    public void Poll(InputFrame frame)
    {
        Input.Input.backButtonLeavesApp = false;
        if (_steps.Count == 0) Plan();
        Step s = _steps.Dequeue();
        _pointer = s.Pointer;
        _present = s.Present;
        _down = s.Down;
        frame.pointerPresent = _present;
        frame.pointer = _pointer;
        frame.primaryDown = _down;
        if (s.Key != KeyCode.None) frame.keysDown.Add(s.Key);
    }

    private float W => Math.Max(1, Screen.width);
    private float H => Math.Max(1, Screen.height);

    private Vector2 AnyPoint() => new(_rng.Range(0f, W - 1f), _rng.Range(1f, H));

    private void Plan()
    {
        Gestures++;
        int kind = _rng.Range(0, 100);
        if (kind < 18) Tap(AnyPoint());
        else if (kind < 40) Drag(AnyPoint(), hard: false);
        else if (kind < 52) Drag(AnyPoint(), hard: true);
        else if (kind < 62) Swipe();
        else if (kind < 70) { Vector2 p = AnyPoint(); Tap(p); Hold(p, false, _rng.Range(1, 12)); Tap(p + Jitter(6f)); }
        else if (kind < 74) OffView();
        else if (kind < 79) Key(KeyCode.Escape);
        else if (kind < 95) TapButton();
        else Hold(_pointer, false, _rng.Range(1, 90));
    }

    private Vector2 Jitter(float r) => new(_rng.Range(-r, r), _rng.Range(-r, r));

    private void Add(Vector2 p, bool present, bool down, KeyCode key = KeyCode.None) => _steps.Enqueue(new Step(p, present, down, key));

    private void Hold(Vector2 p, bool down, int frames)
    {
        for (int i = 0; i < frames; i++) Add(p, true, down);
    }

    private void Tap(Vector2 p)
    {
        Add(p, true, false);
        Hold(p, true, _rng.Range(1, 4));
        Add(p, true, false);
    }

    /// <summary>A held drag wandering across the view; a hard one swings to an edge and stays there.</summary>
    private void Drag(Vector2 from, bool hard)
    {
        Add(from, true, false);
        Add(from, true, true);
        Vector2 p = from;
        int legs = _rng.Range(1, 5);
        for (int leg = 0; leg < legs; leg++)
        {
            Vector2 to = hard
                ? new Vector2(_rng.Value() < 0.5f ? _rng.Range(-W * 0.5f, 0f) : _rng.Range(W, W * 1.5f), p.Y + _rng.Range(-40f, 40f))
                : AnyPoint();
            int frames = _rng.Range(hard ? 2 : 5, hard ? 12 : 60);
            for (int i = 1; i <= frames; i++) Add(Vector2.Lerp(p, to, i / (float)frames), true, true);
            p = to;
            if (hard) Hold(p, true, _rng.Range(5, 120));
        }
        Add(p, true, false);
    }

    private void Swipe()
    {
        Vector2 from = AnyPoint();
        Vector2 dir = _rng.Range(0, 4) switch { 0 => new(0, -1), 1 => new(0, 1), 2 => new(-1, 0), _ => new(1, 0) };
        Vector2 to = from + dir * _rng.Range(80f, H * 0.6f);
        Add(from, true, false);
        Add(from, true, true);
        int frames = _rng.Range(2, 8);
        for (int i = 1; i <= frames; i++) Add(Vector2.Lerp(from, to, i / (float)frames), true, true);
        Add(to, true, false);
    }

    /// <summary>The pointer leaves the view: gone (as in the window), or reported far outside it, sometimes pressed.</summary>
    private void OffView()
    {
        bool down = _rng.Value() < 0.5f;
        Vector2 far = _rng.Range(0, 4) switch
        {
            0 => new Vector2(-_rng.Range(1f, 5000f), _rng.Range(-H, 2f * H)),
            1 => new Vector2(W + _rng.Range(0f, 5000f), _rng.Range(-H, 2f * H)),
            2 => new Vector2(_rng.Range(-W, 2f * W), -_rng.Range(0f, 5000f)),
            _ => new Vector2(_rng.Range(-W, 2f * W), H + _rng.Range(1f, 5000f)),
        };
        bool present = _rng.Value() < 0.5f;
        int frames = _rng.Range(1, 30);
        for (int i = 0; i < frames; i++) Add(far, present, down);
        Add(far, present, false);
    }

    private void Key(KeyCode key)
    {
        Add(_pointer, _present, false, key);
        Add(_pointer, _present, false);
    }

    /// <summary>A tap on one of the buttons a tap can reach now (any random tap when there is none).</summary>
    private void TapButton()
    {
        _buttons.Clear();
        if (Runtime.HasCurrent)
        {
            UiSystem ui = UiSystem.For(Runtime.Current);
            foreach (Button b in Runtime.Current.FindObjectsOfType<Button>(false))
            {
                if (!b.gameObject.activeInHierarchy || !b.IsInteractable()) continue;
                // buttons under an open panel or a cover are out of reach, as for a finger
                Graphic? hit = ui.Raycast(UiElements.RectOf(b.gameObject).screenRect.center);
                if (hit is not null && hit.transform.IsChildOf(b.transform)) _buttons.Add(b);
            }
        }
        if (_buttons.Count == 0)
        {
            Tap(AnyPoint());
            return;
        }
        // a stable order, so the same seed picks the same button
        _buttons.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        Rect r = UiElements.RectOf(_buttons[_rng.Range(0, _buttons.Count)].gameObject).screenRect;
        Tap(r.center);
    }
}

/// <summary>What a random-input run found.</summary>
public readonly record struct MonkeyReport(int frames, int seed, int exceptions, int nonFiniteFrames, int stalledScenes)
{
    public bool Clean => exceptions == 0 && nonFiniteFrames == 0 && stalledScenes == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"monkey: {frames} frames, seed {seed}: {exceptions} exceptions, {nonFiniteFrames} non-finite frames, {stalledScenes} stalled scenes");
}

/// <summary>
/// Watches a random-input run at the end of every frame: whether any object's pose is not a
/// number, and whether the scene has sat unchanged (the same scene, the camera still, the same
/// buttons on screen) for over <see cref="StallSeconds"/> of game time.
/// </summary>
public sealed class MonkeyWatch : EngineSystem
{
    public const float StallSeconds = 60f;

    private readonly int _seed;
    private readonly int _exceptionsBefore;
    private int _frames;
    private int _nonFiniteFrames;
    private int _stalls;
    private ulong _signature;
    private double _unchangedSince;
    private bool _stallCounted;
    private bool _loggedNonFinite;

    public MonkeyWatch(int seed, int exceptionsBefore)
    {
        _seed = seed;
        _exceptionsBefore = exceptionsBefore;
    }

    public override int Order => 10_000;

    public MonkeyReport Report => new(_frames, _seed, Runtime.ExceptionsCaught - _exceptionsBefore, _nonFiniteFrames, _stalls);

    public static MonkeyWatch Attach(Runtime rt, int seed) => rt.GetOrAddSystem(() => new MonkeyWatch(seed, rt.ExceptionsCaught));

    protected internal override void EndOfFrame()
    {
        _frames++;
        if (FindNonFinite() is { } bad)
        {
            _nonFiniteFrames++;
            if (!_loggedNonFinite)
            {
                _loggedNonFinite = true;
                Log.Write(LogLevel.Error, $"monkey: frame {Runtime.FrameCount}: '{bad.name}' has a pose that is not a number");
            }
        }
        // the stall check looks twice a second of frames: finding the buttons walks every object
        if (_frames % 30 != 0) return;
        ulong sig = Signature();
        double now = Runtime.time.timeAsDouble;
        if (sig != _signature)
        {
            _signature = sig;
            _unchangedSince = now;
            _stallCounted = false;
        }
        else if (!_stallCounted && now - _unchangedSince > StallSeconds)
        {
            _stallCounted = true;
            _stalls++;
            Log.Write(LogLevel.Error, $"monkey: frame {Runtime.FrameCount}: scene '{Runtime.ActiveScene.name}' unchanged for {StallSeconds:0} s (buttons: {ButtonNames()})");
        }
    }

    /// <summary>The first object whose local pose is not finite: any such pose makes every world pose below it not finite.</summary>
    private GameObject? FindNonFinite()
    {
        IReadOnlyList<GameObject> objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsAlive()) continue;
            Transform t = go.transform;
            Vector3 p = t.localPosition;
            Quaternion q = t.localRotation;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
                && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))) return go;
        }
        return null;
    }

    private string ButtonNames()
    {
        var names = new List<string>();
        foreach (Button b in Runtime.FindObjectsOfType<Button>(false))
            if (b.gameObject.activeInHierarchy && b.IsInteractable())
            {
                Vector2 c = UiElements.RectOf(b.gameObject).screenRect.center;
                // what a tap on its middle would meet: a cover over the buttons shows here
                names.Add(b.name + " (a tap meets " + (UiSystem.For(Runtime).Raycast(c)?.gameObject.name ?? "nothing") + ")");
            }
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private ulong Signature()
    {
        var h = new StateHasher();
        h.Add(Runtime.ActiveScene.handle);
        Camera? cam = Camera.main;
        if (cam is not null)
        {
            Vector3 p = cam.transform.position;
            // centimetres: a camera at rest jitters in the last bits
            h.Add((int)MathF.Round(p.X * 100f));
            h.Add((int)MathF.Round(p.Y * 100f));
            h.Add((int)MathF.Round(p.Z * 100f));
        }
        foreach (Button b in Runtime.FindObjectsOfType<Button>(false))
            if (b.gameObject.activeInHierarchy && b.IsInteractable()) h.Add(b.InstanceId);
        return h.Value;
    }
}
