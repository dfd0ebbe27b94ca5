using System.Globalization;
using System.Text.Json;
using Vexmoor.Engine;
using Vexmoor.Engine.Storage;
using Vexmoor.Engine.Resources;

namespace Vexmoor.GameUtils;

/// <summary>A notification channel, as the phone's notification settings would list it.</summary>
[Serializable]
public sealed class NotificationChannel
{
    public const int IMPORTANCE_NONE = 0;
    public const int IMPORTANCE_LOW = 2;
    public const int IMPORTANCE_DEFAULT = 3;
    public const int IMPORTANCE_HIGH = 4;

    public string id = "";
    public string name = "";
    public string description = "";
    public int importance = IMPORTANCE_DEFAULT;
    public bool canBypassDnd;
    public bool canShowBadge;
    public bool enableLights;
    public bool enableVibration;
    public string lockScreenVisibility = "private";
    public long[]? vibrationPattern;
}

/// <summary>One scheduled notification.</summary>
[Serializable]
public sealed class ScheduledNotification
{
    public int id;
    public string channel = "";
    public string title = "";
    public string text = "";
    /// <summary>Local date and time with its offset, as the device would show it.</summary>
    public DateTimeOffset fireTime;
    /// <summary>Minutes between repeats; null fires once.</summary>
    public int? repeatMinutes;
    public int? badge;
    /// <summary>RGBA in [0, 1]; null keeps the system's colour.</summary>
    public float[]? accentColor;
    public string? smallIcon;
    public string? largeIcon;
    public string group = "";
    public string style = "default";
}

/// <summary>Shows a notification on the desktop.</summary>
public interface INotificationPresenter
{
    void Show(ScheduledNotification notification);
}

/// <summary>
/// Our own local-notification service: channels and scheduled notifications kept in a file in the user's data
/// folder (rewritten whole through a temporary file, so a crash leaves the old or the new list), shown on the
/// desktop when they come due while the game runs. Reminders that came due while the game was closed are
/// past: one-shot ones are dropped and repeating ones move on to their next time, without being shown late.
/// </summary>
public sealed class LocalNotifications
{
    public const string FILE_NAME = "notifications.json";

    /// <summary>Past this many, the oldest scheduled notifications make room (every start-up schedules the set again).</summary>
    public const int MAX_SCHEDULED = 64;

    private static readonly JsonSerializerOptions _json = GameJson.Prepared(new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });

    private readonly INotificationPresenter _presenter;
    private readonly TimeProvider _clock;
    private Stored _stored = new();
    private int _batches;
    private bool _unsaved;

    internal sealed class Stored
    {
        public int version = 1;
        public int nextId = 1;
        public List<NotificationChannel> channels = [];
        public List<ScheduledNotification> scheduled = [];
    }

    public LocalNotifications(string filePath, INotificationPresenter presenter, TimeProvider clock)
    {
        FilePath = filePath;
        _presenter = presenter;
        _clock = clock;
        Load();
        SkipMissed();
    }

    /// <summary>The notification file beside a game's preferences (its data folder).</summary>
    public static string FileBeside(PreferenceStore preferences)
    {
        string? folder = Path.GetDirectoryName(preferences.FilePath);
        return Path.Combine(string.IsNullOrEmpty(folder) ? DataPaths.Root : folder, FILE_NAME);
    }

    public string FilePath { get; }

    public IReadOnlyList<NotificationChannel> Channels => _stored.channels;

    public IReadOnlyList<ScheduledNotification> Scheduled => _stored.scheduled;

    /// <summary>Until disposed, changes are written once, at the end, instead of at each (a start registers the
    /// channel and schedules every reminder at once).</summary>
    public IDisposable Batch()
    {
        _batches++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(LocalNotifications owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--owner._batches == 0 && owner._unsaved) owner.Save();
        }
    }

    /// <summary>Adds the channel or replaces the one with the same identifier.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        _stored.channels.RemoveAll(c => c.id == channel.id);
        _stored.channels.Add(channel);
        Save();
    }

    /// <summary>Schedules the notification on its channel and returns its identifier.</summary>
    public int Send(ScheduledNotification notification)
    {
        if (_stored.channels.All(c => c.id != notification.channel))
            Log.Warning("[Notifications] unknown channel " + notification.channel + ": registering it first is expected");
        notification.id = _stored.nextId++;
        _stored.scheduled.Add(notification);
        if (_stored.scheduled.Count > MAX_SCHEDULED)
            _stored.scheduled.RemoveRange(0, _stored.scheduled.Count - MAX_SCHEDULED);
        Save();
        return notification.id;
    }

    /// <summary>Shows every notification whose time has come; repeating ones move on to their next time.</summary>
    public int DeliverDue()
    {
        DateTimeOffset now = _clock.GetUtcNow();
        int shown = 0;
        foreach (ScheduledNotification n in _stored.scheduled.ToArray())
        {
            if (n.fireTime > now) continue;
            shown++;
            try
            {
                _presenter.Show(n);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.WarnOnce("notify-show", "[Notifications] could not show a notification: " + e.Message);
            }
            if (!Advance(n, now)) _stored.scheduled.Remove(n);
        }
        if (shown > 0) Save();
        return shown;
    }

    private void SkipMissed()
    {
        DateTimeOffset now = _clock.GetUtcNow();
        int before = _stored.scheduled.Count;
        _stored.scheduled.RemoveAll(n => n.fireTime <= now && !Advance(n, now));
        if (before != _stored.scheduled.Count)
        {
            Log.Info("[Notifications] " + (before - _stored.scheduled.Count).ToString(CultureInfo.InvariantCulture) + " reminder(s) came due while the game was closed");
            Save();
        }
    }

    /// <summary>Moves a repeating notification to its first time after <paramref name="now"/>; false for a one-shot one.</summary>
    private static bool Advance(ScheduledNotification n, DateTimeOffset now)
    {
        if (n.repeatMinutes is not { } minutes || minutes <= 0) return false;
        long step = minutes;
        long missed = (long)Math.Floor((now - n.fireTime).TotalMinutes / step) + 1;
        n.fireTime = n.fireTime.AddMinutes(missed * step);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The notification store keeps its schedule in a file")]
    private void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        string problem;
        try
        {
            Stored? stored = JsonSerializer.Deserialize<Stored>(DataFile.ReadText(FilePath), _json);
            if (Problem(stored) is not { } p)
            {
                _stored = stored!;
                return;
            }
            problem = p;
        }
        catch (JsonException e)
        {
            problem = JsonProblem.Describe(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        _stored = new Stored();
        if (Directory.Exists(FilePath))
        {
            Log.WarnOnce("notify-aside", "[Notifications] " + FilePath + " is a folder; reminders will not be kept");
            return;
        }
        string? aside = DataFile.SetAside(FilePath, ".damaged-", out string? failure);
        Log.Error("[Notifications] " + FilePath + " could not be read (" + problem + "); " +
                  (aside is not null ? "set aside as " + aside : "could not set it aside (" + failure + ")") + ", starting with no reminders");
    }

    /// <summary>What makes a parsed file unusable (nulls where the service needs values), or null.</summary>
    private static string? Problem(Stored? stored)
    {
        if (stored is null) return "the file holds null";
        if (stored.channels is null || stored.scheduled is null) return "\"channels\" or \"scheduled\" is null";
        if (stored.channels.Any(c => c is null || c.id is null || c.name is null || c.description is null || c.lockScreenVisibility is null))
            return "a channel is null or lacks a name";
        if (stored.scheduled.Any(n => n is null || n.channel is null || n.title is null || n.text is null || n.group is null || n.style is null))
            return "a scheduled notification is null or lacks its text";
        return null;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The notification store keeps its schedule in a file")]
    private void Save()
    {
        _unsaved = _batches > 0;
        if (_unsaved || Directory.Exists(FilePath)) return;
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = FilePath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(temp, JsonSerializer.Serialize(_stored, _json));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("notify-save", "[Notifications] could not write " + FilePath + ": " + e.Message);
        }
    }
}
