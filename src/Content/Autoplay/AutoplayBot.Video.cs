using Zandoria.Engine.Core;
using Zandoria.Engine.Services;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Content.Autoplay;

/// <summary>On a loss the bot first asks for the revive video, watches it to the end and closes it, as a player would; only when it does not revive him does he retry.</summary>
public sealed partial class AutoplayBot
{
    private enum VideoStep { Idle, WaitPanel, Pressed, Watching, Done }

    /// <summary>How long the bot waits for the lose panel, and for a card after pressing the button.</summary>
    private const float VideoPanelWait = 4f, VideoCardWait = 1f;

    private VideoStep _videoStep;
    private float _videoTime;
    /// <summary>What the video came to this level: "" (no loss), "revived", "not ready", "closed".</summary>
    private string _videoOutcome = "";

    private void ResetVideo()
    {
        _videoStep = VideoStep.Idle;
        _videoTime = 0f;
        _videoOutcome = "";
    }

    /// <summary>Called while the run is lost; true while the revive video is under way, so the loss is not final yet. One video per level.</summary>
    private bool WatchVideoBeforeRetry()
    {
        if (_videoStep == VideoStep.Done) return false;
        _videoTime += Time.unscaledDeltaTime;
        AdService ads = AdService.For(Runtime.Current);
        switch (_videoStep)
        {
            case VideoStep.Idle:
                _videoStep = VideoStep.WaitPanel;
                _videoTime = 0f;
                return true;
            case VideoStep.WaitPanel:
            {
                Button? button = FindButton(UIManager.Instance.losePanel, "Revive Video Button");
                if (button is null)
                {
                    if (_videoTime < VideoPanelWait) return true;
                    _videoStep = VideoStep.Done;
                    return false;
                }
                if (Busy) return true;
                ReleaseIfDown();
                _input.Tap(UiElements.RectOf(button.gameObject).screenRect.center);
                _videoStep = VideoStep.Pressed;
                _videoTime = 0f;
                return true;
            }
            case VideoStep.Pressed:
                if (ads.Card is not null)
                {
                    _videoStep = VideoStep.Watching;
                    return true;
                }
                if (_videoTime < VideoCardWait) return true;
                _videoOutcome = "not ready";
                _videoStep = VideoStep.Done;
                return false;
            case VideoStep.Watching:
            {
                AdCard? card = ads.Card;
                if (card is null)
                {
                    _videoStep = VideoStep.Done;
                    if (_videoOutcome.Length == 0) _videoOutcome = "closed";
                    return false;
                }
                if (!card.completed || Busy || _videoOutcome.Length > 0) return true;
                // watched to the end: the reward has revived him; close the card
                _input.Tap(UiElements.RectOf(card.closeButton.gameObject).screenRect.center);
                _videoOutcome = "revived";
                return true;
            }
        }
        return false;
    }
}
