using Zandoria.Engine.Core;
using Zandoria.Engine.Services;

namespace Zandoria.Game.Services;

/// <summary>
/// Invites the player back: once per run it registers the reminder channel and schedules a reminder
/// for one day later that repeats every <see cref="repeatDays"/> days, with a title and a text drawn
/// from the two lists. Scheduling on the channel replaces the reminder of the last run, so there is
/// only ever one.
/// </summary>
public class AndroidNotifications : ScriptBehaviour
{
    public const string ChannelId = "0";
    public const string IntentData = "{\"title\": \"Notification 1\", \"data\": \"200\"}";

    public static AndroidNotifications? instance;

    public int repeatDays = 2;
    public string[] titleVariations = [];
    public string[] textVariations = [];

    /// <summary>The id the service gave this run's reminder.</summary>
    public int notificationId { get; private set; }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        NotificationService service = NotificationService.For(Runtime.Current);
        service.RegisterNotificationChannel(new NotificationChannel(ChannelId, "Lets Play", "Lets Play again", NotificationImportance.Default));

        LocalNotification notification = Build();
        int id = service.SendNotification(notification, ChannelId);
        notificationId = id;
        switch (service.CheckScheduledNotificationStatus(id))
        {
            case NotificationStatus.Unknown:
                notificationId = service.SendNotification(notification, ChannelId);
                break;
            case NotificationStatus.Scheduled:
                service.CancelAllDisplayedNotifications();
                service.UpdateScheduledNotification(id, notification, ChannelId);
                break;
            case NotificationStatus.Delivered:
                service.CancelNotification(id);
                break;
        }
    }

    /// <summary>The reminder: a random title and text, due one day from now, repeating every <see cref="repeatDays"/> days.</summary>
    public LocalNotification Build() => new()
    {
        Title = Pick(titleVariations),
        Text = Pick(textVariations),
        FireTime = LocalClock.Now.AddDays(1),
        RepeatInterval = TimeSpan.FromDays(repeatDays),
        SmallIcon = "icon_0",
        LargeIcon = "icon_00",
        IntentData = IntentData,
        ShouldAutoCancel = true,
    };

    // An empty list gives an empty line rather than stopping the start-up.
    private static string Pick(string[] list) => list.Length == 0 ? "" : list[Random.Range(0, list.Length)];
}

/// <summary>The reminder texts of the other mobile platform; nothing reads them on the desktop.</summary>
public class IOSNotifications : ScriptBehaviour
{
    public string[] titleVariations = [];
    public string[] textVariations = [];
}
