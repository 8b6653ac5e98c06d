using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Services;

/// <summary>Where a scheduled notification stands. The numbers are the service's own scale.</summary>
public enum NotificationStatus { Unavailable = -1, Unknown = 0, Scheduled = 1, Delivered = 2 }

/// <summary>How strongly a channel's notifications ask for attention (none 0, low 2, default 3, high 4).</summary>
public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

/// <summary>A channel notifications are sent on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>A notification as the game builds it.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    /// <summary>Local date and time it falls due.</summary>
    public DateTime FireTime { get; init; }
    /// <summary>Time between repeats; null for one that does not repeat.</summary>
    public TimeSpan? RepeatInterval { get; init; }
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    /// <summary>Data handed back when the notification opens the game, kept as given.</summary>
    public string IntentData { get; init; } = "";
    /// <summary>Tapping it removes it.</summary>
    public bool ShouldAutoCancel { get; init; }
}

/// <summary>One notification of the schedule, as kept in the save file.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public LocalNotification Notification { get; set; } = new();
    public NotificationStatus Status { get; set; } = NotificationStatus.Scheduled;
    /// <summary>When it was last delivered, if ever.</summary>
    public DateTime? DeliveredAt { get; set; }
}

/// <summary>The saved schedule: channels, notifications and the next id.</summary>
public sealed class NotificationSchedule
{
    public int NextId { get; set; } = 1;
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<ScheduledNotification> Notifications { get; set; } = new();
}

/// <summary>The device's local date and time; tests set <see cref="Source"/>.</summary>
public static class LocalClock
{
    public static Func<DateTime> Source { get; set; } = static () => DateTime.Now;
    public static DateTime Now => Source();
}

/// <summary>
/// The game's local notification service, made for the desktop: channels and scheduled
/// notifications are kept in the save file (saved object <see cref="SaveKey"/>). A desktop game
/// cannot wake the player, so a notification whose time has come while the game was closed is
/// delivered when the service starts, as a toast (title and text, tap to close), and marked
/// delivered; a repeating one falls due again one interval after its last time. Sending on a
/// channel replaces what was scheduled on that channel before, so a reminder scheduled at every
/// start stays one reminder.
/// </summary>
public sealed class NotificationService : EngineSystem
{
    public const string SaveKey = "Notifications";

    private NotificationSchedule _schedule = new();
    private bool _started;

    public static NotificationService For(Runtime rt) => rt.GetOrAddSystem(static () => new NotificationService());
    public static NotificationService Current => For(Runtime.Current);

    /// <summary>The toasts of notifications delivered by this run, oldest first.</summary>
    public List<(ScheduledNotification Notification, Toast Toast)> Delivered { get; } = new();

    public IReadOnlyList<NotificationChannel> Channels { get { Start(); return _schedule.Channels; } }
    public IReadOnlyList<ScheduledNotification> Notifications { get { Start(); return _schedule.Notifications; } }

    /// <summary>Reads the schedule and delivers what fell due while the game was closed (once per run).</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        _schedule = SaveStore.Load(SaveKey, new NotificationSchedule());
        _schedule.Channels ??= new();
        _schedule.Notifications ??= new();
        _schedule.Notifications.RemoveAll(static n => n is null || n.Notification is null);
        DeliverDue();
    }

    protected internal override void AfterUpdate() => Start();

    private void Save() => SaveStore.Save(SaveKey, _schedule);

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Start();
        int i = _schedule.Channels.FindIndex(c => c.Id == channel.Id);
        // the game registers its channel at every start: the same channel again writes nothing
        if (i >= 0 && _schedule.Channels[i] == channel) return;
        if (i >= 0) _schedule.Channels[i] = channel;
        else _schedule.Channels.Add(channel);
        Save();
    }

    /// <summary>Schedules <paramref name="n"/> on <paramref name="channelId"/> and returns its id; −1 (with a warning) when the channel is not registered.</summary>
    public int SendNotification(LocalNotification n, string channelId)
    {
        ArgumentNullException.ThrowIfNull(n);
        Start();
        if (!_schedule.Channels.Exists(c => c.Id == channelId))
        {
            Debug.LogWarning($"Notification not scheduled: channel '{channelId}' is not registered");
            return -1;
        }
        // one reminder per channel: what was scheduled there before is replaced
        _schedule.Notifications.RemoveAll(s => s.ChannelId == channelId);
        int id = _schedule.NextId++;
        _schedule.Notifications.Add(new ScheduledNotification { Id = id, ChannelId = channelId, Notification = n });
        Save();
        return id;
    }

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        Start();
        if (id <= 0) return NotificationStatus.Unavailable;
        ScheduledNotification? s = Find(id);
        return s?.Status ?? NotificationStatus.Unknown;
    }

    public void CancelNotification(int id)
    {
        Start();
        if (_schedule.Notifications.RemoveAll(s => s.Id == id) > 0) Save();
    }

    /// <summary>
    /// Clears the delivered notifications: one that does not repeat is removed, a repeating one
    /// stays scheduled for its next time. A toast already on screen stays until it is tapped.
    /// </summary>
    public void CancelAllDisplayedNotifications()
    {
        Start();
        bool changed = false;
        for (int i = _schedule.Notifications.Count - 1; i >= 0; i--)
        {
            ScheduledNotification s = _schedule.Notifications[i];
            if (s.Status != NotificationStatus.Delivered) continue;
            changed = true;
            if (Interval(s.Notification) is null) _schedule.Notifications.RemoveAt(i);
            else s.Status = NotificationStatus.Scheduled;
        }
        if (changed) Save();
    }

    /// <summary>Replaces the notification of <paramref name="id"/>; false when there is none.</summary>
    public bool UpdateScheduledNotification(int id, LocalNotification n, string channelId)
    {
        ArgumentNullException.ThrowIfNull(n);
        Start();
        ScheduledNotification? s = Find(id);
        if (s is null) return false;
        // the start updates the reminder it has just sent: the same one again writes nothing
        if (s.Notification == n && s.ChannelId == channelId && s.Status == NotificationStatus.Scheduled) return true;
        s.Notification = n;
        s.ChannelId = channelId;
        s.Status = NotificationStatus.Scheduled;
        Save();
        return true;
    }

    private ScheduledNotification? Find(int id)
    {
        foreach (ScheduledNotification s in _schedule.Notifications)
            if (s.Id == id) return s;
        return null;
    }

    private void DeliverDue()
    {
        DateTime now = LocalClock.Now;
        bool changed = false;
        foreach (ScheduledNotification s in _schedule.Notifications.ToArray())
        {
            LocalNotification n = s.Notification;
            TimeSpan? every = Interval(n);
            bool due = n.FireTime <= now && (s.Status == NotificationStatus.Scheduled || every is not null);
            if (!due) continue;
            changed = true;
            s.Status = NotificationStatus.Delivered;
            s.DeliveredAt = now;
            if (every is TimeSpan step)
            {
                // missed repeats are not delivered one by one: the next time still to come
                long behind = (now - n.FireTime).Ticks / step.Ticks + 1;
                s.Notification = n with { FireTime = n.FireTime + TimeSpan.FromTicks(step.Ticks * behind) };
            }
            ScheduledNotification shown = s;
            Toast toast = Toasts.For(Runtime).Show(n.Title, n.Text, 0f, tapped => OnToastClosed(shown, tapped));
            Delivered.Add((s, toast));
        }
        if (changed) Save();
    }

    private void OnToastClosed(ScheduledNotification s, bool tapped)
    {
        if (!tapped || !s.Notification.ShouldAutoCancel || s.Status != NotificationStatus.Delivered) return;
        if (!_schedule.Notifications.Contains(s)) return;
        if (Interval(s.Notification) is null) _schedule.Notifications.Remove(s);
        else s.Status = NotificationStatus.Scheduled;
        Save();
    }

    /// <summary>The repeat interval; null for one that does not repeat (a zero or negative interval counts as none).</summary>
    private static TimeSpan? Interval(LocalNotification n) => n.RepeatInterval is { Ticks: > 0 } r ? r : null;
}
