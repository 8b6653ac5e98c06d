using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Content.Screens;

/// <summary>Fades a panel in and scales its body up each time it is shown.</summary>
public sealed class PanelPop : ScriptBehaviour
{
    public const float Seconds = 0.25f;

    public CanvasGroup? group;
    /// <summary>The part that grows (the white card); the dim behind it only fades.</summary>
    public Transform? body;
    public float fromScale = 0.86f;

    protected override void OnEnable()
    {
        if (group is not null)
        {
            Tweens.Kill(group);
            group.alpha = 0f;
            group.FadeTo(1f, Seconds).SetUnscaledTime().SetTarget(group);
        }
        if (body is not null)
        {
            body.KillTweens();
            body.localScale = new Vector3(fromScale, fromScale, 1f);
            body.ScaleTo(new Vector3(1f, 1f, 1f), Seconds).SetEase(Ease.OutBack).SetUnscaledTime();
        }
    }

    protected override void OnDisable()
    {
        // Shown again later, it starts from the beginning; hidden, it must not be left half faded.
        if (group is not null)
        {
            Tweens.Kill(group);
            group.alpha = 1f;
        }
        if (body is not null)
        {
            body.KillTweens();
            body.localScale = Vector3.One;
        }
    }
}

/// <summary>
/// A burst of small pictures over the interface (confetti falling, hearts rising), played each time
/// its object is shown. The pieces are made once; a running burst allocates nothing.
/// </summary>
public sealed class UiBurst : ScriptBehaviour
{
    public Image[] pieces = [];
    /// <summary>Canvas units per second squared; positive pulls the pieces down, negative up.</summary>
    public float gravity = 900f;
    public float minSpeed = 500f, maxSpeed = 1100f;
    /// <summary>Spread of the launch directions around straight up, degrees.</summary>
    public float spread = 70f;
    public float lifetime = 2.2f;
    public bool loop;

    private Vector2[] _velocity = [];
    private float[] _spin = [];
    private float _age;

    protected override void OnEnable() => Launch();

    private void Launch()
    {
        if (_velocity.Length != pieces.Length)
        {
            _velocity = new Vector2[pieces.Length];
            _spin = new float[pieces.Length];
        }
        _age = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            float a = (90f + Random.Looks.Range(-spread, spread)) * MathF.PI / 180f;
            float s = Random.Looks.Range(minSpeed, maxSpeed);
            _velocity[i] = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s);
            _spin[i] = Random.Looks.Range(-360f, 360f);
            RectTransform rt = pieces[i].rectTransform;
            rt.anchoredPosition = new Vector2(Random.Looks.Range(-60f, 60f), Random.Looks.Range(-30f, 30f));
            pieces[i].alpha = 1f;
        }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _age += dt;
        if (_age > lifetime)
        {
            if (loop) Launch();
            return;
        }
        float fade = Mathf.Clamp01((lifetime - _age) / 0.5f);
        for (int i = 0; i < pieces.Length; i++)
        {
            _velocity[i].Y -= gravity * dt;
            _velocity[i] *= 1f - 0.6f * dt;
            RectTransform rt = pieces[i].rectTransform;
            rt.anchoredPosition += _velocity[i] * dt;
            Transform t = pieces[i].transform;
            t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin[i] * _age * MathF.PI / 180f);
            pieces[i].alpha = fade;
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
    }

    protected override void OnDisable()
    {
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

/// <summary>A gentle breathing scale, for hints that wait for a tap.</summary>
public sealed class Pulse : ScriptBehaviour
{
    public float amount = 0.06f;
    public float period = 1.1f;

    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        float s = 1f + amount * MathF.Sin(_t * MathF.PI * 2f / period);
        transform.localScale = new Vector3(s, s, 1f);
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
