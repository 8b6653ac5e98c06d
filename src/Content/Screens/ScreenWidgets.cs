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
            float a = (90f + Random.Range(-spread, spread)) * MathF.PI / 180f;
            float s = Random.Range(minSpeed, maxSpeed);
            _velocity[i] = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s);
            _spin[i] = Random.Range(-360f, 360f);
            RectTransform rt = pieces[i].rectTransform;
            rt.anchoredPosition = new Vector2(Random.Range(-60f, 60f), Random.Range(-30f, 30f));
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
