/*
 * Plays one session through the window, once in English and once in Arabic, and checks both the
 * game's state and the pixels of captured images. Language, level, ad settings and a due reminder
 * are written to storage first, because the window's start reads them. The steps then build on
 * each other: the toast is closed, the banner is checked against the buttons, a win is doubled by
 * a video, and the next level is lost and revived. The pixel checks count colours inside a
 * rectangle, using the loose colour tests below.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content.Screens;
using Zandoria.Content.Services;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Screens;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rect = Zandoria.Engine.Platform.Rect;
using static Zandoria.Game.Tests.GameWindow;

namespace Zandoria.Game.Tests.Services;

/// <summary>
/// The services in a real window (under a virtual X server), on a real save file: a reminder that
/// fell due shows as a toast at the start, the banner under the screens, the doubled claim by a
/// watched video saved, and a revive by video; captures of the toast, the banner and the rewarded
/// card in both languages are kept in the test output's artefacts folder.
/// </summary>
public class ServicesWindowTests(ITestOutputHelper output)
{
    /// <summary>The test screens' game scene over the storage the test opened, the reminders started first.</summary>
    private static GameWindow Open() => new(rt =>
    {
        // Delivery comes before the screens load, the same order the launcher keeps.
        NotificationService.For(rt).Start();
        LoadScreensScene(rt);
    }, resetState: false);

    /// <summary>
    /// Passes when more than the given share of the rectangle's pixels satisfy the colour test: a
    /// 200 by 50 area with share 0.4 needs over 4000. The count goes to the test output first, so
    /// it can be read after a failure.
    /// </summary>
    private void AtLeast(string png, Rect r, float share, Func<Color, bool> pick, string what)
    {
        int n = Count(png, r, pick);
        output.WriteLine($"{Path.GetFileName(png)}: {what} {n} of {(int)(r.width * r.height)} pixels");
        Assert.True(n > r.width * r.height * share, $"{what} shows ({n})");
    }

    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;
    /// <summary>
    /// Blue must lead red by more than 15 and the colour must be dark: (20, 30, 60) passes, while
    /// the near grey (50, 50, 60) does not.
    /// </summary>
    private static bool Navy(Color c) => c.B > c.R + 15 && c.R < 60 && c.G < 70;
    private static bool Green(Color c) => c.G > 150 && c.R < 120 && c.B < 120;

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void Reminder_banner_doubled_claim_and_revive_by_video_in_the_window(string language)
    {
        // Without a display the test ends here, before storage or process state is touched.
        if (NoDisplay(output)) return;
        using var folder = new TempFolder();
        ScreensFixture.ResetProcessState();
        // Has to precede the settings and the schedule written below, so that they land in the
        // temporary folder.
        StorageService.Open(folder.Path);
        try
        {
            LocalizationManager.SetLanguage(language);
            // The level the session starts on; the win further down must raise it to 3.
            StoredSettings.SetFloat(LevelManager.LevelNumberKey, 2);
            AdService.DefaultSettings = AdSettings.Default with { LoadLatency = 0.3f };
            // the reminder the last start scheduled, due an hour ago
            var schedule = new NotificationSchedule { NextId = 2 };
            // The channel's id must match the reminder's ChannelId below. NextId is 2 because id 1
            // is already taken by that reminder.
            schedule.Channels.Add(new NotificationChannel("0", "Lets Play", "Lets Play again", NotificationImportance.Default));
            schedule.Notifications.Add(new ScheduledNotification
            {
                Id = 1,
                ChannelId = "0",
                Notification = new LocalNotification
                {
                    Title = ServicesContent.Lines(ServicesContent.TitleTerm, "")[0],
                    Text = ServicesContent.Lines(ServicesContent.TextTerm, "")[1],
                    FireTime = DateTime.Now.AddHours(-1),
                    RepeatInterval = TimeSpan.FromDays(2),
                    ShouldAutoCancel = true,
                },
            });
            // Saved before the window opens, since the service loads the schedule and delivers
            // from it during that start.
            SaveStore.Save(NotificationService.SaveKey, schedule);

            using GameWindow w = Open();
            UIManager ui = GameScreens.Last!.UI;
            w.Seconds(1f);
            Toast toast = Assert.Single(Toasts.For(w.Rt).Open);
            string toastPng = w.Capture("services-toast-" + language);
            AtLeast(toastPng, toast.rect.screenRect, 0.4f, White, "the reminder toast's card");
            w.Click(toast.gameObject);
            Assert.Empty(Toasts.For(w.Rt).Open);

            AdService ads = AdService.For(w.Rt);
            GameObject banner = ads.BannerOnScreen!;
            Assert.NotNull(banner);
            string bannerPng = w.Capture("services-banner-" + language);
            Rect strip = UiElements.RectOf(banner).screenRect;
            AtLeast(bannerPng, strip, 0.4f, Navy, "the banner strip");
            // under every button of the screens, whichever panel is up
            foreach (Button b in ui.GetComponentsInChildren<Button>(true))
            {
                Rect r = UiElements.RectOf(b.gameObject).screenRect;
                // Comparisons are strict, so a button that only touches the strip's edge does not
                // count as covered. Inactive panels are included in the loop, as their buttons may
                // be shown later.
                bool overlaps = r.xMin < strip.xMax && r.xMax > strip.xMin && r.yMin < strip.yMax && r.yMax > strip.yMin;
                Assert.False(overlaps, $"the banner covers '{b.name}'");
            }

            // a won level, doubled by a watched video
            ScoreManager.Instance.coinCount = 25;
            ScoreManager.Instance.CalculateScore();
            ui.startPanel!.SetActive(false);
            LevelManager.Instance.gameStart = false;
            ui.winPanel!.SetActive(true);
            w.Seconds(0.5f);
            w.Click(ui.claimPanel!.transform.Find("Claim Video Button")!.gameObject);
            Assert.True(w.StepUntil(() => ads.Card is not null, 60), "the video opens");
            AdCard card = ads.Card!;
            w.Seconds(2f);
            string cardPng = w.Capture("services-rewarded-" + language);
            AtLeast(cardPng, new Rect(0, 0, Engine.Platform.Screen.width, Engine.Platform.Screen.height), 0.5f, Navy, "the rewarded card");
            AtLeast(cardPng, UiElements.RectOf(card.countdown.transform.parent!.gameObject).screenRect, 0.4f, Green, "the countdown ring");
            Assert.Equal("3", card.countdown.text);
            // Together with the 2 seconds before the capture this makes 5.2, the same wait the
            // revive below uses, after which the video has earned its reward.
            w.Seconds(3.2f);
            w.Click(card.closeButton.gameObject);
            w.Seconds(3.5f);
            // Read from the save file, not from memory: the 25 coins doubled, on a balance that
            // began empty.
            Assert.Equal(50, SaveStore.Load(CurrencyManager.SaveKey, new Currency()).InGame);
            Assert.Equal(3f, LevelManager.Instance.currentLevel);

            // a lost level, revived by a watched video
            ui = GameScreens.Last!.UI;
            ui.StartLevel();
            w.Seconds(1f);
            Zandoria.Game.Runner.Player p = LevelManager.Instance.player!;
            p.Lose();
            w.Seconds(2f);
            w.Click(ui.losePanel!.transform.Find("Body")!.Find("Revive Video Button")!.gameObject);
            Assert.True(w.StepUntil(() => ads.Card is not null, 60), "the video opens");
            w.Seconds(5.2f);
            // Checked while the card is still open, so the revive comes from watching long enough
            // and not from closing the card.
            Assert.False(p.isDead);
            w.Click(ads.Card!.closeButton.gameObject);
            w.Seconds(2f);
            Assert.False(ui.losePanel.activeSelf);
            Assert.Null(ads.Card);
        }
        finally
        {
            // By now the window is disposed, as its using ends with the try block. Storage closes
            // next, and the temporary folder is deleted last, when the method returns.
            StorageService.Close();
            ScreensFixture.ResetProcessState();
        }
    }
}
