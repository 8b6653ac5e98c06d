/*
 * Checks what the settings panel stores, how it pauses a run, and what Escape, a lost window
 * focus, sharing and the link buttons do. The tests build a ScreensFixture, act through clicks,
 * keys or direct calls, and then read the level, the panel and static state such as Haptics, Input
 * and ShareSheet. Keys and focus changes are acted on in stepped frames, so a Step stands between
 * them and the assertions. The rule behind the pausing tests is that opening the panel clears
 * gameStart and closing it gives back the value it found.
 */
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// The argument true includes inactive objects, because the switches are also looked up while
    /// the panel is closed. Single throws when no switch or more than one has the name.
    /// </summary>
    private static SwitchHandler Switch(ScreensFixture f, string name) =>
        f.Screens.Setting.GetComponentsInChildren<SwitchHandler>(true).Single(s => s.gameObject.name == name);

    [Fact]
    public void Switches_are_remembered_across_runs_and_re_applied_on_load()
    {
        // Declared outside both fixtures, so the folder outlives them. The first fixture is
        // disposed before the second opens the same data.
        using var data = new TempFolder();
        using (var f = new ScreensFixture(dataFolder: data.Path))
        {
            f.Click(f.Screens.SettingsButton);
            Assert.True(f.Screens.Setting.gameObject.activeSelf);
            f.Click(Switch(f, GameScreens.MusicSwitchName));
            f.Click(Switch(f, GameScreens.VibrationSwitchName));
            Assert.Equal(0f, SoundManager.Instance.musicVolume);
            Assert.False(Haptics.enabled);
            // The default passed here is true, so false can only come from a stored value.
            Assert.False(SaveStore.Load(GameScreens.MusicSwitchName, true));
        }

        // A new process: a second store on the same file, a new sound player at full volume.
        using (var f = new ScreensFixture(dataFolder: data.Path))
        {
            SwitchHandler music = Switch(f, GameScreens.MusicSwitchName);
            // The panel has not been opened in this run, yet the switch already has its off state,
            // off picture and knob position. Restoring therefore must not depend on the panel
            // being shown.
            Assert.False(f.Screens.Setting.gameObject.activeSelf);
            Assert.False(music.switchOn);
            Assert.Same(music.offSpriteBG, music.switchBtnBG!.sprite);
            Assert.True(music.switchBtn!.transform.localPosition.X < 0f, $"knob at {music.switchBtn.transform.localPosition} anchored {music.switchBtn.rectTransform.anchoredPosition}");
            Assert.Equal(0f, SoundManager.Instance.musicVolume);
            Assert.Equal(0f, SoundManager.Instance.MusicSource!.volume);
            Assert.False(Haptics.enabled);
            // The effects switch was not touched in the first run, so it shows that an unsaved
            // switch starts on, at full volume.
            SwitchHandler effects = Switch(f, GameScreens.EffectsSwitchName);
            Assert.True(effects.switchOn);
            Assert.Equal(1f, SoundManager.Instance.sfxVolume);

            // On again: the default music volume, from the next frame on the playing source.
            SoundManager.Instance.deafultMusicVolume = 0.7f;
            // The panel has to be open for a click to reach the switch.
            f.Click(f.Screens.SettingsButton);
            f.Click(music);
            Assert.True(music.switchOn);
            Assert.Equal(0.7f, SoundManager.Instance.MusicSource!.volume);
            // Here the default is false, the reverse of the first run's check, so true proves that
            // the second click was saved as well.
            Assert.True(SaveStore.Load(GameScreens.MusicSwitchName, false));
        }
    }

    [Fact]
    public void The_panel_pauses_the_run_and_gives_back_the_flag_it_found()
    {
        using var f = new ScreensFixture();
        Setting setting = f.Screens.Setting;

        // Before the first tap: opening and closing must not start the run.
        setting.ShowSetting();
        // The flag was false before the panel opened, so false is also what closing hands back;
        // setting it to true on close would start the run behind the start panel.
        Assert.False(f.Level.gameStart);
        setting.HideSetting();
        Assert.False(f.Level.gameStart);
        Assert.True(f.UI.startPanel!.activeSelf);

        // StartLevel sets gameStart, so this time the panel has a true flag to remember.
        f.UI.StartLevel();
        setting.ShowSetting();
        Assert.True(setting.gameObject.activeSelf);
        Assert.False(f.Level.gameStart);
        Assert.False(f.Level.player!.anim!.GetBool("Run"));
        // A second call while the panel is open must not store the flag again: it is false by now,
        // and closing would then leave the run stopped.
        setting.ShowSetting();
        setting.HideSetting();
        Assert.False(setting.gameObject.activeSelf);
        Assert.True(f.Level.gameStart);
    }

    [Fact]
    public void Escape_pauses_the_run_closes_the_topmost_panel_and_leaves_only_from_the_start_panel()
    {
        using var f = new ScreensFixture();
        Setting setting = f.Screens.Setting;
        // The flag is true only while the start panel waits with nothing over it, and it is
        // brought up to date in the frames. The settings panel turns it off here, and so does a
        // started run further down.
        Assert.True(Input.backButtonLeavesApp);
        f.Screens.SettingsButton.Press();
        f.Host.Step(1 + ScreensFixture.PressFrames);
        Assert.False(Input.backButtonLeavesApp);
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(2);
        Assert.False(f.Rt.QuitRequested);
        Assert.False(setting.gameObject.activeSelf);

        // With a run going and no panel open, Escape opens the settings instead of closing
        // something.
        f.UI.StartLevel();
        f.Host.Step();
        Assert.False(Input.backButtonLeavesApp);
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(2);
        Assert.True(setting.gameObject.activeSelf);
        Assert.False(f.Level.gameStart);

        // The share dialog over the settings closes first.
        setting.Share();
        f.Host.Step();
        Assert.True(ShareDialog.IsOpen);
        // One press takes away one layer: this one closes the dialog and its sheet and leaves the
        // settings open, the next closes the settings and lets the run go on.
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(2);
        Assert.False(ShareSheet.IsOpen);
        Assert.False(ShareDialog.IsOpen);
        Assert.True(setting.gameObject.activeSelf);
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(2);
        Assert.False(setting.gameObject.activeSelf);
        Assert.True(f.Level.gameStart);
        Assert.False(f.Rt.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_waiting_start_panel_leaves_the_game_and_on_the_lose_panel_does_nothing()
    {
        using (var f = new ScreensFixture())
        {
            // Only the panels are swapped and no loss is played, since the visible panel is what
            // decides here.
            f.UI.startPanel!.SetActive(false);
            f.UI.losePanel!.SetActive(true);
            f.Host.Step();
            f.Host.Input.Key(KeyCode.Escape);
            f.Host.Step(2);
            Assert.False(f.Rt.QuitRequested);
            Assert.False(f.Screens.Setting.gameObject.activeSelf);
        }
        // A new fixture, because the first one no longer shows its start panel.
        using (var f = new ScreensFixture())
        {
            f.Host.Input.Key(KeyCode.Escape);
            f.Host.Step();
            Assert.True(f.Rt.QuitRequested);
        }
    }

    [Fact]
    public void Losing_the_window_focus_during_a_run_pauses_it_through_the_settings()
    {
        using var f = new ScreensFixture();
        // Before the first tap there is no run to pause, so the loss of focus must leave the panel
        // closed.
        Application.isFocused = false;
        f.Host.Step(2);
        Assert.False(f.Screens.Setting.gameObject.activeSelf);
        // Focus is given back before the run starts, so that the later loss is a new change and
        // not a state carried over.
        Application.isFocused = true;
        f.UI.StartLevel();
        f.Host.Step();
        Application.isFocused = false;
        f.Host.Step(2);
        Assert.True(f.Screens.Setting.gameObject.activeSelf);
        Assert.False(f.Level.gameStart);
        // isFocused is static, so this also leaves it true for the tests that follow.
        Application.isFocused = true;
        f.Host.Step(2);
        // Back in focus the game waits for the player to close the panel.
        Assert.True(f.Screens.Setting.gameObject.activeSelf);
    }

    [Fact]
    public void Share_pays_fifty_of_each_every_time_and_opens_the_sheet_without_a_picture()
    {
        using var f = new ScreensFixture();
        // Two shares of 50 make 100 in each balance. The sheet is closed in between so that the
        // second share opens a new request.
        f.Screens.Setting.Share();
        ShareSheet.Close();
        f.Screens.Setting.Share();
        Assert.Equal(100, f.Balance.coins);
        Assert.Equal(100, f.Balance.InGame);
        ShareRequest r = ShareSheet.Current!;
        Assert.Equal(UIManager.DefaultShareMessage, r.subject);
        Assert.Equal(UIManager.DefaultShareMessage, r.text);
        Assert.Equal(Zandoria.Content.Links.Share, r.link);
        Assert.Null(r.imagePath);

        // The dialog is read only after a frame, and its copy button must put the request's whole
        // message on the clipboard. The cast needs the in-memory clipboard and throws with another
        // one.
        f.Host.Step();
        f.Click(ShareDialog.Current!.copyButton);
        Assert.Equal(r.message, ((MemoryClipboard)ShareSheet.Clipboard).Text);
    }

    [Fact]
    public void The_link_buttons_open_their_addresses()
    {
        using var f = new ScreensFixture();
        f.Click(f.Screens.SettingsButton);
        Transform body = f.Screens.Setting.transform.Find("Body")!;
        f.Click(body.Find("Privacy Button")!);
        f.Click(body.Find("Terms Button")!);
        // The order counts: the privacy address was clicked first. AbsoluteUri is the normalised
        // form, so the constants have to be written that way too.
        Assert.Equal([Zandoria.Content.Links.PrivacyPolicy, Zandoria.Content.Links.TermsOfUse], f.Urls.Opened.Select(u => u.AbsoluteUri));
    }
}
