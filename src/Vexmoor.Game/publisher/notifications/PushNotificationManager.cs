using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Schedules the publisher's configured reminders at every start-up, counted from that moment, on the
/// "default" channel of our local-notification layer. Earlier runs' reminders are left alone.
/// </summary>
public class PushNotificationManager : BaseManager
{
    public const string CHANNEL_ID = "default";
    public const string CHANNEL_NAME = "Default";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    public const string LARGE_ICON = "icon";

    /// <summary>Red accent of a badged notification.</summary>
    public static readonly Color BADGE_COLOR = new(1f, 0f, 0f, 1f);

    // Due reminders are looked for once a real second, not every frame.
    private const float CHECK_INTERVAL = 1f;

    private float _sinceCheck;

    private LocalNotifications Service => (services ?? GameServices.Running).Notifications;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The channel and every reminder, written to the file once.
        using IDisposable batch = Service.Batch();
        Service.RegisterChannel(new NotificationChannel
        {
            id = CHANNEL_ID,
            name = CHANNEL_NAME,
            description = CHANNEL_DESCRIPTION,
            importance = NotificationChannel.IMPORTANCE_DEFAULT,
            canBypassDnd = false,
            canShowBadge = true,
            enableLights = false,
            enableVibration = true,
            lockScreenVisibility = "private",
            vibrationPattern = null,
        });
        SendPushNotificationsAuto();
    }

    protected override void OnFrame()
    {
        _sinceCheck += Time.UnscaledDeltaTime;
        if (_sinceCheck < CHECK_INTERVAL) return;
        _sinceCheck = 0f;
        Service.DeliverDue();
    }

    /// <summary>Schedules every configured reminder, in configuration order.</summary>
    public void SendPushNotificationsAuto()
    {
        VxConfig config = VxManager.instance?.Config ?? new VxConfig();
        foreach (VxConfig.Notification n in config.NotificationsAuto)
            SendNotification(n.key, n.title, n.message, n.minutes, false, false, n.optionBadge, n.numberBadge, n.repeats, false, "", "");
    }

    /// <summary>
    /// Schedules one notification <paramref name="minutes"/> from now, repeating at that interval when asked.
    /// The key, alert, sound, foreground and thread options mean nothing on this platform.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The parameter list matches the notification call callers already make")]
    public void SendNotification(string key, string title, string message, int minutes, bool oAlert, bool oSound, bool oBadge,
        int numberBadge, bool repeats, bool ShowInForeground, string category, string threadIosOnly)
    {
        var notification = new ScheduledNotification
        {
            channel = CHANNEL_ID,
            fireTime = VxClock.Provider.GetLocalNow().AddMinutes(minutes),
            title = title,
            text = message,
            smallIcon = null,
            largeIcon = LARGE_ICON,
            group = category,
            style = "default",
        };
        if (oBadge)
        {
            notification.badge = numberBadge;
            notification.accentColor = [BADGE_COLOR.R, BADGE_COLOR.G, BADGE_COLOR.B, BADGE_COLOR.A];
        }
        // A zero interval would repeat without end at one instant.
        if (repeats && minutes > 0) notification.repeatMinutes = minutes;
        Service.Send(notification);
    }
}
