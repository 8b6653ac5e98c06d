using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;

namespace Zandoria.Content.Screens;

/// <summary>Shows what the save file has to tell the player (a damaged save restored, progress not kept) for a few seconds.</summary>
public sealed class SaveNoticeLine : ScriptBehaviour
{
    public const float ShowSeconds = 8f;

    public Text? line;
    /// <summary>The backing of the line, shown with it.</summary>
    public GameObject? panel;
    private float _hideAt = float.NegativeInfinity;

    protected override void Start() => Check();

    protected override void Update() => Check();

    private void Check()
    {
        if (line is null) return;
        if (StorageService.TakeNotice() is string notice)
        {
            line.text = notice;
            _hideAt = Time.unscaledTime + ShowSeconds;
        }
        bool show = Time.unscaledTime < _hideAt;
        if (panel is not null && panel.activeSelf != show) panel.SetActive(show);
    }
}
