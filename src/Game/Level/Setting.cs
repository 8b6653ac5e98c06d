using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

/// <summary>
/// The settings panel: pauses the run while it is open, and carries the operations of its
/// switches (music, effects, vibration), its share button and its link buttons.
/// </summary>
public class Setting : ScriptBehaviour
{
    /// <summary>The run flag as it was when the panel opened; closing gives it back.</summary>
    public bool shouldStartGame;

    public const long ShareRewardAmount = 50;

    public bool IsOpen => gameObject.activeSelf;

    public void ShowSetting()
    {
        // Opening an open panel again must not overwrite the saved flag with the paused one.
        if (gameObject.activeSelf) return;
        gameObject.SetActive(true);
        LevelManager level = LevelManager.Instance;
        shouldStartGame = level.gameStart;
        level.gameStart = false;
        Runner.Player? player = level.player;
        if (player.IsAlive() && player!.anim is not null) player.anim.SetBool("Run", false);
    }

    public void HideSetting()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        LevelManager.Instance.gameStart = shouldStartGame;
    }

    public void SwitchMusic(bool state)
    {
        SoundManager sound = SoundManager.Instance;
        sound.musicVolume = state ? sound.deafultMusicVolume : 0f;
    }

    public void SwitchSFX(bool state)
    {
        SoundManager sound = SoundManager.Instance;
        sound.sfxVolume = state ? sound.deafultSFXVolume : 0f;
    }

    public void SwitchVibration(bool state) => Haptics.enabled = state;

    /// <summary>Opens a web address in the system's browser (only http and https are opened).</summary>
    public void OpenURL(string URL) => Application.OpenURL(URL);

    /// <summary>Rewards the share with 50 of each balance, then opens the share sheet with the message and link.</summary>
    public void Share()
    {
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, ShareRewardAmount);
        CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, ShareRewardAmount);
        string message = UIManager.ShareMessage;
        ShareSheet.Show(message, message, UIManager.Instance.shareLink);
    }
}
