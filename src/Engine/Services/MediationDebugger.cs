/*
 * Builds an on-screen panel that prints the ad service's settings and units as plain text. Build
 * creates the widgets, ties the panel to one service and hands closing to the overlay; Describe
 * turns the service's current values into the text, and Refresh puts that text in the body. The
 * class has no update hook of its own, so the listing changes only when a caller runs Refresh.
 */
using System.Numerics;
using System.Text;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Services;

/// <summary>The ad service's debugger: a small panel listing every ad unit with its format, state, counts and last error.</summary>
public sealed class MediationDebugger : Behaviour
{
    private AdService _service = null!;
    private float _sinceRefresh;
    public Text body { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;

    /// <summary>
    /// Use this rather than adding the component directly: the service and body are set here, and
    /// Refresh dereferences both.
    /// </summary>
    internal static MediationDebugger Build(Transform parent, AdService service, AdOverlay overlay)
    {
        Image panel = ServiceUi.Box(parent, "Mediation debugger", Sprites.Panel, Color.white);
        panel.raycastTarget = true;
        panel.rectTransform.At(ServiceUi.Middle, Vector2.Zero, new Vector2(960f, 1100f));
        MediationDebugger d = panel.gameObject.AddComponent<MediationDebugger>();
        d._service = service;
        Text title = ServiceUi.Label(panel.transform, "Title", "ADS", 56, Sprites.Ink);
        title.rectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(860f, 80f));
        d.body = ServiceUi.Label(panel.transform, "Units", "", 32, Sprites.Ink, TextAnchor.UpperLeft);
        d.body.rightToLeft = false;
        d.body.resizeTextForBestFit = false;
        d.body.rectTransform.Stretch(50, 170, 50, 130);
        d.closeButton = ServiceUi.TextButton(panel.transform, "Close Button", Sprites.ButtonSecondary, ServiceUi.Term("ads.close", "CLOSE"), 40, out _);
        d.closeButton.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 110f));
        d.closeButton.onClick.AddListener(overlay.CloseDebugger);
        // Forced because the half-second wait has not yet built up, which would leave the body
        // blank at first.
        d.Refresh(force: true);
        return d;
    }

    /// <summary>What the panel lists, one block per unit.</summary>
    public static string Describe(AdService s)
    {
        var b = new StringBuilder();
        b.Append("SDK key: ").Append(string.IsNullOrEmpty(s.SdkKey) ? "(none)" : s.SdkKey)
         .Append(s.IsInitialized ? ", initialised" : ", not initialised").Append('\n');
        AdSettings o = s.Settings;
        // Invariant formatting keeps the decimal point in every culture, so a rate of 0.756 prints
        // as 0.76. With ads off, the load figures are left out.
        b.Append(o.Off ? "Ads: off" : FormattableString.Invariant($"Fill {o.FillRate:0.##}, latency {o.LoadLatency:0.##} s, failures: {o.FailureCode}")).Append("\n\n");
        if (s.Units.Count == 0) b.Append("No ad units yet.");
        foreach (AdUnit u in s.Units)
        {
            b.Append(u.Format).Append("  ").Append(u.Id).Append('\n');
            b.Append("  ").Append(u.State);
            if (u.Format == AdFormat.Banner) b.Append(u.Visible ? ", shown" : ", hidden");
            b.Append(FormattableString.Invariant($", loads {u.Loads}, fills {u.Fills}, shows {u.Shows}")).Append('\n');
            if (u.LastError is { } e) b.Append("  last error: ").Append(e.Code).Append(" (").Append(e.Message).Append(")\n");
        }
        return b.ToString();
    }

    internal void Refresh(bool force = false)
    {
        // Adds one frame's time per call, so call it once per frame. Unscaled time keeps it
        // running when game time is paused. With 0.2 s frames the third call reaches 0.6 and
        // rewrites the text; the surplus is dropped.
        _sinceRefresh += Time.unscaledDeltaTime;
        if (!force && _sinceRefresh < 0.5f) return;
        _sinceRefresh = 0f;
        body.text = Describe(_service);
    }
}
