using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

/// <summary>
/// Gives the platform stand-ins their faces on screen: the screen fades and the share dialog,
/// on one overlay canvas above every game canvas (fades below the dialog). It comes with the
/// interface (the first <see cref="UiSystem.For"/> attaches it) and makes its canvas only when
/// something must show; the canvas survives scene loads, so a fade carries over a load. It runs
/// just before the interface's layout, so what it changes is laid out and drawn the same frame.
/// </summary>
public sealed class PlatformOverlaySystem : EngineSystem
{
    /// <summary>Above the game's canvases.</summary>
    public const int CanvasSortingOrder = 1000;

    private readonly Action<ShareRequest> _onShown;
    private readonly Func<bool> _onBack;
    private Canvas? _canvas;
    private FadeOverlay? _fades;
    private ShareDialog? _dialog;
    // The dialog of the last share without a picture, kept hidden between shares: building it made
    // a panel of objects and texts (about 11 KB) at every click of a share button. A share it does
    // not fit builds its own, kept in its place; one with a picture is built each time and let go.
    private ShareDialog? _kept;

    public override int Order => UiSystem.DrawOrder - 1;

    public PlatformOverlaySystem()
    {
        _onShown = OnShown;
        _onBack = ShareDialog.CloseTopmost;
        ShareSheet.Shown += _onShown;
    }

    public static PlatformOverlaySystem For(Runtime rt) => rt.GetSystem<PlatformOverlaySystem>() ?? Attach(rt);

    private static PlatformOverlaySystem Attach(Runtime rt)
    {
        PlatformOverlaySystem s = rt.AddSystem(new PlatformOverlaySystem());
        InputSystem.For(rt).AddBackHandler(s._onBack);
        // a request made before the interface existed gets its dialog at the next layout
        return s;
    }

    /// <summary>The overlay canvas, or null while nothing has needed it.</summary>
    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : null;
    public FadeOverlay? Fades => _fades.IsAlive() ? _fades : null;
    /// <summary>The open share dialog, or null.</summary>
    public ShareDialog? ShareDialog => _dialog.IsAlive() ? _dialog : null;

    private Canvas EnsureCanvas()
    {
        if (_canvas.IsAlive()) return _canvas!;
        _canvas = UiElements.CreateCanvas("Platform overlays", CanvasSortingOrder);
        EngineObject.DontDestroyOnLoad(_canvas.gameObject);
        return _canvas;
    }

    private FadeOverlay EnsureFades()
    {
        EnsureCanvas();
        if (!_fades.IsAlive())
        {
            RectTransform fades = UiElements.Create("Fades", _canvas!.transform);
            fades.Stretch();
            fades.transform.SetAsFirstSibling();
            _fades = fades.gameObject.AddComponent<FadeOverlay>();
        }
        return _fades!;
    }

    private void OnShown(ShareRequest r)
    {
        // the sheet is shared by every runtime in the process; only the running one answers
        if (!Runtime.HasCurrent || !ReferenceEquals(Runtime.Current, Runtime) || !Runtime.IsPlaying) return;
        Open(r);
    }

    private void Open(ShareRequest r)
    {
        if (_dialog.IsAlive()) Remove(_dialog!);
        ShareDialog d = (r.imagePath is null ? Kept(r) : null) ?? Build(r);
        d.transform.SetAsLastSibling();
        d.Open(r);
        _dialog = d;
    }

    /// <summary>
    /// Builds, hidden, the dialog of a share without a picture ahead of its first click, so that
    /// the click builds nothing; it is kept for every later share it fits. It is built at this
    /// frame's layout, after the fades' layer, so the overlay's objects come in the order they
    /// always did.
    /// </summary>
    public void PrepareShare(string? subject, string? text, string? link) => _prepare = ShareSheet.Prepare(subject, text, link);

    private ShareRequest? _prepare;

    private void BuildPrepared()
    {
        ShareRequest? r = _prepare;
        _prepare = null;
        if (r is null || Kept(r) is not null) return;
        Build(r).Hide();
    }

    private ShareDialog? Kept(ShareRequest r)
    {
        if (!_kept.IsAlive()) return _kept = null;
        if (_kept!.Fits(r)) return _kept;
        // out of date (other words, another language): built again in its place
        if (!ReferenceEquals(_kept, _dialog)) EngineObject.Destroy(_kept.gameObject);
        return _kept = null;
    }

    private ShareDialog Build(ShareRequest r)
    {
        ShareDialog d = ShareDialog.Build(EnsureCanvas().transform, r);
        if (r.imagePath is null) _kept = d;
        return d;
    }

    internal void Remove(ShareDialog d)
    {
        if (ReferenceEquals(_dialog, d)) _dialog = null;
        if (!d.IsAlive()) return;
        if (ReferenceEquals(d, _kept))
        {
            d.Hide();
            return;
        }
        // hidden now, gone at the end of the frame
        d.gameObject.SetActive(false);
        EngineObject.Destroy(d.gameObject);
    }

    protected internal override void AfterLateUpdate()
    {
        // the sheet may be closed or replaced by code that never touched the dialog
        ShareRequest? want = ShareSheet.Current;
        ShareDialog? open = _dialog.IsAlive() ? _dialog : null;
        if (open is not null && !ReferenceEquals(open.request, want)) Remove(open);
        else if (open is null) _dialog = null;
        if (want is not null && _dialog is null) Open(want);

        ScreenFadeSystem? fades = Runtime.GetSystem<ScreenFadeSystem>();
        if (fades is not null)
        {
            IReadOnlyList<ScreenFadeOverlay> overlays = fades.Overlays;
            // the layer is made with the first fade a scene readies (the game readies its fader with the
            // scene), not at its first showing, which built the layer in the frame the screen went dark
            if (_fades.IsAlive()) _fades!.Sync(overlays);
            else if (overlays.Count > 0) EnsureFades().Sync(overlays);
        }
        if (_prepare is not null) BuildPrepared();
    }

    protected internal override void Shutdown()
    {
        ShareSheet.Shown -= _onShown;
        Runtime.GetSystem<InputSystem>()?.RemoveBackHandler(_onBack);
        _dialog = null;
        _kept = null;
        _prepare = null;
        _fades = null;
        _canvas = null;
    }
}
