using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Pool;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Content.Screens;

/// <summary>
/// A burst of small pictures over the interface (confetti falling, hearts rising), played each time
/// its object is shown. The pieces come from the pool while the burst plays and go back when it
/// ends; a running burst allocates nothing.
/// </summary>
public sealed class UiBurst : ScriptBehaviour
{
    public const string PiecePool = "Burst Piece";

    /// <summary>One interface picture, the piece every burst is made of.</summary>
    public static readonly Prefab Piece = new("Burst Piece", go =>
    {
        Image img = go.AddComponent<Image>();
        img.raycastTarget = false;
    });

    public int count = 20;
    public Sprite? sprite;
    public Color[] palette = [Color.white];
    /// <summary>Size of the largest pieces, canvas units; they vary down to 0.7 of it.</summary>
    public float size = 30f;
    /// <summary>Canvas units per second squared; positive pulls the pieces down, negative up.</summary>
    public float gravity = 900f;
    public float minSpeed = 500f, maxSpeed = 1100f;
    /// <summary>Spread of the launch directions around straight up, degrees.</summary>
    public float spread = 70f;
    public float lifetime = 2.2f;
    public bool loop;

    private Image?[] _pieces = [];
    private Vector2[] _velocity = [];
    private float[] _spin = [];
    private float _age;
    private bool _playing;

    /// <summary>The pieces of the burst now playing (none when it is over).</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pieces.Length; i++) if (_pieces[i] is not null) n++;
            return n;
        }
    }

    protected override void OnEnable() => Launch();

    // Hidden mid-burst, the pieces stay with it (switched off with it) and play again when it shows.

    private void Launch()
    {
        if (_pieces.Length != count)
        {
            Release();
            _pieces = new Image?[count];
            _velocity = new Vector2[count];
            _spin = new float[count];
        }
        _age = 0f;
        _playing = true;
        for (int i = 0; i < count; i++)
        {
            Image? piece = _pieces[i] ??= Take(i);
            if (piece is null) continue;
            float a = (90f + Random.Looks.Range(-spread, spread)) * MathF.PI / 180f;
            float s = Random.Looks.Range(minSpeed, maxSpeed);
            _velocity[i] = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s);
            _spin[i] = Random.Looks.Range(-360f, 360f);
            piece.rectTransform.anchoredPosition = new Vector2(Random.Looks.Range(-60f, 60f), Random.Looks.Range(-30f, 30f));
            piece.alpha = 1f;
        }
    }

    /// <summary>A piece from the pool (or, with no pool in the scene, a new one), dressed as piece <paramref name="i"/> of this burst.</summary>
    private Image? Take(int i)
    {
        ObjectPooler? pooler = ObjectPooler.Current;
        GameObject? go = pooler is not null && pooler.poolDictionary.ContainsKey(PiecePool)
            ? pooler.GetFromPool(PiecePool, transform.position, Quaternion.Identity)
            : Instantiate(Piece, transform);
        if (go is null) return null;
        go.transform.SetParent(transform, false);
        go.transform.localScale = Vector3.One;
        Image img = go.GetComponent<Image>()!;
        RectTransform rt = img.rectTransform;
        rt.ForceUpdate();
        float s = size * (0.7f + 0.6f * (i % 5) / 4f);
        rt.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, sprite == Sprites.RoundedRect ? s * 0.55f : s));
        img.sprite = sprite;
        img.color = palette.Length > 0 ? palette[i % palette.Length] : Color.white;
        return img;
    }

    private void Release()
    {
        _playing = false;
        for (int i = 0; i < _pieces.Length; i++)
        {
            Image? piece = _pieces[i];
            _pieces[i] = null;
            if (piece.IsAlive()) ObjectPooler.Discard(piece!.gameObject);
        }
    }

    protected override void Update()
    {
        if (!_playing) return;
        float dt = Time.unscaledDeltaTime;
        _age += dt;
        if (_age > lifetime)
        {
            if (loop) Launch();
            else Release();
            return;
        }
        float fade = Mathf.Clamp01((lifetime - _age) / 0.5f);
        for (int i = 0; i < _pieces.Length; i++)
        {
            Image? piece = _pieces[i];
            if (piece is null) continue;
            _velocity[i].Y -= gravity * dt;
            _velocity[i] *= 1f - 0.6f * dt;
            RectTransform rt = piece.rectTransform;
            rt.anchoredPosition += _velocity[i] * dt;
            piece.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin[i] * _age * MathF.PI / 180f);
            piece.alpha = fade;
        }
    }
}

/// <summary>
/// The desktop's back key and window on the game screens. Escape (the back action) closes the
/// topmost panel: the share sheet (the interface's own dialog takes it first), then the settings;
/// during a run it opens the settings, which pauses it; on the start panel it leaves the game; on
/// the lose and win panels it does nothing. Losing the window's focus during a run pauses it the
/// same way.
/// </summary>
public sealed class DesktopControls : ScriptBehaviour
{
    public UIManager? ui;
    public Setting? settings;

    private bool _wasFocused = true;
    private Func<bool>? _onBack;

    protected override void OnEnable()
    {
        _onBack ??= OnBack;
        InputSystem.For(Runtime.Current).AddBackHandler(_onBack);
        // the game's screens are up: the keys and a pad play as the finger
        DeviceFinger.Enable(Runtime.Current, true);
    }

    protected override void OnDisable()
    {
        if (Runtime.HasCurrent) DeviceFinger.Enable(Runtime.Current, false);
        if (_onBack is not null && Runtime.HasCurrent) Runtime.Current.GetSystem<InputSystem>()?.RemoveBackHandler(_onBack);
    }

    private bool StartPanelWaits =>
        ui is not null && !LevelManager.Instance.gameStart && ui.startPanel.IsAlive() && ui.startPanel!.activeSelf;

    /// <summary>True when the back action was used here; false lets it go on (to the share dialog, or out of the game).</summary>
    private bool OnBack()
    {
        if (settings is null || !this.IsAlive()) return false;
        if (ShareSheet.IsOpen) return false;
        if (settings.gameObject.activeSelf)
        {
            settings.HideSetting();
            return true;
        }
        if (LevelManager.Instance.gameStart)
        {
            settings.ShowSetting();
            return true;
        }
        return !StartPanelWaits;
    }

    protected override void Update()
    {
        if (ui is null || settings is null) return;
        bool focused = Application.isFocused;
        if (_wasFocused && !focused && LevelManager.Instance.gameStart && !settings.gameObject.activeSelf) settings.ShowSetting();
        _wasFocused = focused;
        // Nothing else takes the back action on the waiting start panel: then it leaves the game.
        Input.backButtonLeavesApp = StartPanelWaits && !settings.gameObject.activeSelf;
    }
}

/// <summary>Keeps the energy bar's fill at the run's energy.</summary>
public sealed class EnergyFill : ScriptBehaviour
{
    public Image? fill;

    protected override void Update()
    {
        if (fill is not null) fill.fillAmount = ScoreManager.Instance.energy;
    }
}

/// <summary>Keeps an effect in the 3D view a few units in front of the main camera.</summary>
public sealed class AheadOfCamera : ScriptBehaviour
{
    public float distance = 6f;

    protected override void LateUpdate()
    {
        Camera? cam = Camera.main;
        if (cam is null) return;
        Transform c = cam.transform;
        transform.position = c.position + c.forward * distance;
    }
}
