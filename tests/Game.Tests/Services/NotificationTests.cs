/*
 * Checks how reminders are scheduled, saved and delivered by simulating game starts against a
 * clock the tests set. Each start is a ServicesScene told to start its services, so reminders
 * already due are delivered before the scene is built. The store in StoredSettings outlives the
 * scene, which is how one start's schedule reaches the next. The first class builds a scene
 * holding the AndroidNotifications component; the second uses an empty scene and calls the service
 * directly. Clock and store are static, so both must be set before a scene is made.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Game.Services;
using Zandoria.Game.Tests.Screens;

namespace Zandoria.Game.Tests.Services;

public class NotificationTests : IDisposable
{
    private static readonly DateTime Day1At10 = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);
    private DateTime _now = Day1At10;

    public NotificationTests()
    {
        // xUnit makes a new instance of the class for each test, so each test begins with an empty
        // schedule.
        StoredSettings.Store = new MemoryStore();
        // The lambda reads the field at every call, so assigning _now later moves the game's time
        // without setting the source again.
        LocalClock.Source = () => _now;
    }

    /// <summary>
    /// The source is static and would otherwise keep this instance's frozen time for tests that run
    /// later.
    /// </summary>
    public void Dispose() => LocalClock.Source = static () => DateTime.Now;

    private static void Reminder()
    {
        var go = new GameObject("Notifications");
        AndroidNotifications n = go.AddComponent<AndroidNotifications>();
        // With a single title the choice is fixed and tests can compare it exactly; the two texts
        // leave it open, so tests accept either.
        n.titleVariations = ["Come back"];
        n.textVariations = ["The pitch is waiting", "Score again"];
    }

    /// <summary>One start of the game at <see cref="_now"/>, as the launcher does it.</summary>
    private ServicesScene Start() => new(Reminder, startServices: true);

    /// <summary>
    /// Reads the schedule back from the store rather than from a live service, so it also works
    /// after the scene is disposed. With nothing saved it gives an empty schedule.
    /// </summary>
    private static NotificationSchedule Saved() => SaveStore.Load(NotificationService.SaveKey, new NotificationSchedule());

    [Fact]
    public void A_start_at_ten_schedules_the_reminder_for_ten_the_next_day_repeating_every_two_days()
    {
        // The scene is disposed at the end of this block, so the checks below see only what was
        // saved.
        using (ServicesScene s = Start())
        {
            Assert.Equal(1, AndroidNotifications.instance!.notificationId);
            Assert.Equal(NotificationStatus.Scheduled, NotificationService.For(s.Rt).CheckScheduledNotificationStatus(1));
        }
        NotificationSchedule saved = Saved();
        NotificationChannel channel = Assert.Single(saved.Channels);
        Assert.Equal(new NotificationChannel("0", "Lets Play", "Lets Play again", NotificationImportance.Default), channel);
        // Pins the number behind the enum member as well, so renumbering the enum fails here even
        // though the comparison above would still pass.
        Assert.Equal(3, (int)channel.Importance);
        ScheduledNotification r = Assert.Single(saved.Notifications);
        Assert.Equal("0", r.ChannelId);
        Assert.Equal(NotificationStatus.Scheduled, r.Status);
        // DateTime equality compares ticks and ignores Kind, so this value without a kind matches
        // the local time derived from Day1At10.
        Assert.Equal(new DateTime(2026, 3, 11, 10, 0, 0), r.Notification.FireTime);
        Assert.Equal(TimeSpan.FromDays(2), r.Notification.RepeatInterval);
        Assert.Equal("{\"title\": \"Notification 1\", \"data\": \"200\"}", r.Notification.IntentData);
        Assert.Equal(("icon_0", "icon_00", true), (r.Notification.SmallIcon, r.Notification.LargeIcon, r.Notification.ShouldAutoCancel));
        Assert.Equal("Come back", r.Notification.Title);
        Assert.Contains(r.Notification.Text, (string[])["The pitch is waiting", "Score again"]);
    }

    [Fact]
    public void Thirty_starts_leave_one_reminder_due_a_day_after_the_last()
    {
        for (int day = 0; day < 30; day++)
        {
            // Starts are 7 hours apart, less than the one-day delay, so the pending reminder never
            // falls due and each start replaces it.
            _now = Day1At10.AddHours(7 * day);
            using ServicesScene s = Start();
        }
        ScheduledNotification r = Assert.Single(Saved().Notifications);
        // After the loop _now is still the last start's time, 29 * 7 = 203 hours after Day1At10,
        // and the reminder is due 24 hours after that.
        Assert.Equal(_now.AddDays(1), r.Notification.FireTime);
        // Ids are not reused: each of the 30 starts takes a new one, although a single reminder
        // remains.
        Assert.Equal(30, r.Id);
        Assert.Single(Saved().Channels);
    }

    [Fact]
    public void A_start_with_the_reminder_due_shows_it_as_a_toast_and_marks_it_delivered()
    {
        using (Start()) { }
        // The first start set the reminder for 10:00 on 11 March; this one comes at 12:00 that
        // day, two hours late.
        _now = Day1At10.AddDays(1).AddHours(2);
        using ServicesScene s = Start();
        NotificationService service = NotificationService.For(s.Rt);
        (ScheduledNotification delivered, Toast toast) = Assert.Single(service.Delivered);
        Assert.Equal(NotificationStatus.Delivered, delivered.Status);
        // The delivery time is that of the start which showed the reminder, not the 10:00 it was
        // due.
        Assert.Equal(_now, delivered.DeliveredAt);
        Assert.Equal("Come back", toast.title.text);
        Assert.Contains(toast.text.text, (string[])["The pitch is waiting", "Score again"]);
        Assert.Same(toast, Assert.Single(Toasts.For(s.Rt).Open));
        // the start then schedules the next one in its place; the toast stays until tapped
        ScheduledNotification next = Assert.Single(Saved().Notifications);
        Assert.Equal(_now.AddDays(1), next.Notification.FireTime);
        // Ten seconds are 600 host steps, enough to show that the toast does not close with time.
        s.Seconds(10f);
        Assert.True(toast.IsAlive());
        // Goes through the input at the toast's place on screen, so hit testing is covered too;
        // the steps after it let the tap take effect.
        s.Host.Input.Tap(Engine.UI.UiElements.RectOf(toast.gameObject).screenRect.center);
        s.Host.Step(4);
        Assert.False(toast.IsAlive());
        Assert.Empty(Toasts.For(s.Rt).Open);
    }

    [Fact]
    public void No_start_no_reminder_before_its_time()
    {
        using (Start()) { }
        // One minute early, at 09:59 on 11 March, to check the near side of the due time.
        _now = Day1At10.AddDays(1).AddMinutes(-1);
        using ServicesScene s = Start();
        Assert.Empty(NotificationService.For(s.Rt).Delivered);
        Assert.Empty(Toasts.For(s.Rt).Open);
    }
}

/// <summary>The notification service alone: delivery, repeats, cancelling, what it answers.</summary>
public class NotificationServiceTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 5, 1, 9, 30, 0);
    private DateTime _now = T0;

    public NotificationServiceTests()
    {
        StoredSettings.Store = new MemoryStore();
        LocalClock.Source = () => _now;
    }

    public void Dispose() => LocalClock.Source = static () => DateTime.Now;

    private static readonly NotificationChannel Channel = new("c", "Channel", "About", NotificationImportance.High);

    /// <summary>Runs one start of a bare runtime at <paramref name="at"/> and hands its service to <paramref name="act"/>.</summary>
    private void Run(DateTime at, Action<NotificationService, ServicesScene> act)
    {
        // Must come before the scene is made, because its constructor starts the service and that
        // is when due reminders are picked.
        _now = at;
        // The empty builder adds no component that schedules reminders, so the schedule holds only
        // what the tests put there.
        using var s = new ServicesScene(static () => { }, startServices: true);
        act(NotificationService.For(s.Rt), s);
    }

    [Fact]
    public void A_repeating_reminder_is_delivered_again_one_interval_after_its_time_and_missed_repeats_come_once()
    {
        // Lives outside the lambdas because the id from the first run is needed in the later ones.
        int id = 0;
        Run(T0, (n, _) =>
        {
            n.RegisterNotificationChannel(Channel);
            id = n.SendNotification(new LocalNotification { Title = "t", Text = "x", FireTime = T0.AddDays(1), RepeatInterval = TimeSpan.FromDays(2) }, "c");
        });
        // (start time, delivered at this start, next fire time after it)
        (double days, bool delivered, double nextDays)[] starts =
        [
            (0.5, false, 1), (1.1, true, 3), (2.9, false, 3), (3.0, true, 5), (12, true, 13),
        ];
        // Runs share one store, so the rows depend on their order. Due at day 1 and repeating
        // every 2, the reminder moves to 3 when delivered at 1.1. At exactly 3.0 it counts as due
        // and moves to 5. At day 12 the times 5, 7, 9 and 11 have passed, yet one delivery is made
        // and the next is 13, the first time still ahead.
        foreach ((double days, bool delivered, double nextDays) in starts)
        {
            Run(T0.AddDays(days), (n, s) =>
            {
                Assert.Equal(delivered ? 1 : 0, n.Delivered.Count);
                ScheduledNotification r = Assert.Single(n.Notifications);
                Assert.Equal(T0.AddDays(nextDays), r.Notification.FireTime);
                // The status stays Delivered for this run even though the fire time has already
                // moved to the next repeat.
                if (delivered) Assert.Equal(NotificationStatus.Delivered, n.CheckScheduledNotificationStatus(id));
            });
        }
    }

    [Fact]
    public void A_one_off_reminder_is_delivered_once_and_a_tap_removes_it()
    {
        Run(T0, (n, _) =>
        {
            n.RegisterNotificationChannel(Channel);
            n.SendNotification(new LocalNotification { Title = "once", FireTime = T0.AddHours(1), ShouldAutoCancel = true }, "c");
        });
        Run(T0.AddHours(2), (n, s) =>
        {
            (ScheduledNotification r, Toast toast) = Assert.Single(n.Delivered);
            // A delivered one-off is still known to the service until it is tapped; the tap then
            // makes its id Unknown.
            Assert.Equal(NotificationStatus.Delivered, n.CheckScheduledNotificationStatus(r.Id));
            toast.Tap();
            Assert.Equal(NotificationStatus.Unknown, n.CheckScheduledNotificationStatus(r.Id));
        });
        // A new start finds nothing left to deliver, as the removal was saved.
        Run(T0.AddHours(3), (n, _) => Assert.Empty(n.Delivered));
    }

    /// <summary>Counts the saves of the schedule and passes everything to a memory store.</summary>
    private sealed class CountingStore : IStore
    {
        private readonly MemoryStore _inner = new();
        public int ScheduleSaves;
        public bool TryGet(string key, out StoredValue value) => _inner.TryGet(key, out value);
        public void Set(string key, StoredValue value) => _inner.Set(key, value);
        public bool Has(string key) => _inner.Has(key);
        public void Delete(string key) => _inner.Delete(key);
        public void DeleteAllSettings() => _inner.DeleteAllSettings();
        public bool TryGetObject(string key, out string json) => _inner.TryGetObject(key, out json);
        /// <summary>
        /// Objects can be written as a string or as UTF-8 bytes; both ways are counted, so the
        /// total holds whichever one a save takes.
        /// </summary>
        public void SetObject(string key, string json) { Count(key); _inner.SetObject(key, json); }
        public void SetObjectUtf8(string key, ReadOnlySpan<byte> utf8Json) { Count(key); _inner.SetObjectUtf8(key, utf8Json); }
        public void DeleteObject(string key) => _inner.DeleteObject(key);
        public void DeleteAllObjects() => _inner.DeleteAllObjects();
        public KeyValuePair<string, StoredValue>[] AllSettings() => _inner.AllSettings();
        public KeyValuePair<string, string>[] AllObjects() => _inner.AllObjects();
        /// <summary>
        /// Writes under other keys are passed on but not counted.
        /// </summary>
        private void Count(string key) { if (key == NotificationService.SaveKey) ScheduleSaves++; }
    }

    [Fact]
    public void What_changes_nothing_writes_nothing()
    {
        var store = new CountingStore();
        // Replaces the constructor's store before the run, so saves made while the service starts
        // would be counted as well.
        StoredSettings.Store = store;
        Run(T0, (n, _) =>
        {
            var one = new LocalNotification { Title = "a", FireTime = T0.AddDays(1) };
            n.RegisterNotificationChannel(Channel);
            // Exactly one save also shows that starting with an empty schedule wrote nothing.
            Assert.Equal(1, store.ScheduleSaves);
            // the same channel and the same reminder again: no writes
            n.RegisterNotificationChannel(Channel with { });
            int id = n.SendNotification(one, "c");
            Assert.Equal(2, store.ScheduleSaves);
            // Returns true because the id exists, even though the equal copy leads to no save.
            Assert.True(n.UpdateScheduledNotification(id, one with { }, "c"));
            Assert.Equal(2, store.ScheduleSaves);
            // a changed channel or reminder is saved
            n.RegisterNotificationChannel(Channel with { Name = "Renamed" });
            Assert.True(n.UpdateScheduledNotification(id, one with { Title = "b" }, "c"));
            // Two saves more than before: one for the renamed channel, one for the new title.
            Assert.Equal(4, store.ScheduleSaves);
        });
        Assert.Equal("b", Assert.Single(SaveStore.Load(NotificationService.SaveKey, new NotificationSchedule()).Notifications).Notification.Title);
        Assert.Equal("Renamed", Assert.Single(SaveStore.Load(NotificationService.SaveKey, new NotificationSchedule()).Channels).Name);
    }

    [Fact]
    public void Answers_for_ids_channels_and_cancels()
    {
        Run(T0, (n, _) =>
        {
            var one = new LocalNotification { Title = "a", FireTime = T0.AddDays(1) };
            // An unregistered channel gives -1 instead of an id, and the reason goes to the log,
            // which ServicesScene has pointed at a memory sink.
            Assert.Equal(-1, n.SendNotification(one, "c"));
            Assert.Contains(Assert.IsType<MemoryLogSink>(Log.Sinks[0]).Messages, m => m.Contains("channel 'c' is not registered"));
            n.RegisterNotificationChannel(Channel);
            n.RegisterNotificationChannel(Channel with { Name = "Renamed" });
            // Registering an id again replaces the channel rather than adding a second one.
            Assert.Equal("Renamed", Assert.Single(n.Channels).Name);
            int a = n.SendNotification(one, "c");
            n.RegisterNotificationChannel(Channel with { Id = "d" });
            int b = n.SendNotification(one with { Title = "b" }, "d");
            // The -1 of a failed send is answered apart from an id that was never given out, such
            // as 99.
            Assert.Equal(NotificationStatus.Unavailable, n.CheckScheduledNotificationStatus(-1));
            Assert.Equal(NotificationStatus.Unknown, n.CheckScheduledNotificationStatus(99));
            Assert.True(n.UpdateScheduledNotification(a, one with { Title = "a2" }, "c"));
            Assert.False(n.UpdateScheduledNotification(99, one, "c"));
            n.CancelNotification(b);
            Assert.Equal(NotificationStatus.Unknown, n.CheckScheduledNotificationStatus(b));
            // Also shows that the failed update of 99 added nothing and that cancelling b left a
            // alone.
            Assert.Equal("a2", Assert.Single(n.Notifications).Notification.Title);
        });
    }

    [Fact]
    public void Cancelling_the_displayed_ones_removes_delivered_one_offs_and_keeps_repeats_scheduled()
    {
        Run(T0, (n, _) =>
        {
            n.RegisterNotificationChannel(Channel);
            n.RegisterNotificationChannel(Channel with { Id = "r" });
            n.SendNotification(new LocalNotification { Title = "once", FireTime = T0.AddHours(1) }, "c");
            // Uses a channel of its own, so both reminders can stand side by side and fall due at
            // the same start.
            n.SendNotification(new LocalNotification { Title = "again", FireTime = T0.AddHours(1), RepeatInterval = TimeSpan.FromDays(1) }, "r");
        });
        Run(T0.AddHours(2), (n, _) =>
        {
            Assert.Equal(2, n.Delivered.Count);
            n.CancelAllDisplayedNotifications();
            ScheduledNotification left = Assert.Single(n.Notifications);
            // The repeating one survives because it has a next time, and its status goes from
            // Delivered back to Scheduled.
            Assert.Equal(("again", NotificationStatus.Scheduled), (left.Notification.Title, left.Status));
        });
    }

    [Fact]
    public void A_damaged_schedule_starts_empty_and_the_game_goes_on()
    {
        // Written straight to the store, so the service meets text it cannot parse when the run
        // starts.
        StoredSettings.Store.SetObject(NotificationService.SaveKey, "{ not json");
        Run(T0, (n, _) =>
        {
            Assert.Empty(n.Notifications);
            n.RegisterNotificationChannel(Channel);
            // A positive id shows that the service still accepts reminders after the failed load.
            Assert.True(n.SendNotification(new LocalNotification { FireTime = T0 }, "c") > 0);
        });
    }
}
