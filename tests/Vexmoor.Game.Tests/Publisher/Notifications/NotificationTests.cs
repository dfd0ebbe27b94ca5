/*
 * Drives the local notification service, its file and the start-up reminders with a hand-set clock
 * and a presenter that records instead of displaying. StartGame installs the service before the
 * manager enters the scene, because start-up schedules the configured reminders through it.
 * Opening another service on the same path plays the part of a later run that reads what the first
 * one wrote. Tests move the clock, then step the world or call DeliverDue, and look at what was
 * shown and what stays scheduled. A second class checks the arguments and the program lookup of
 * the desktop notifier.
 */
using System.Text.Json.Nodes;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Testing;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Notifications;

/// <summary>A calendar clock that moves only when told, in UTC.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>
    /// Fixed to UTC, so local times taken from this clock do not vary with the machine's zone.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

internal sealed class RecordingPresenter : INotificationPresenter
{
    /// <summary>
    /// Kept in order of delivery and never cleared, so its count is the total for the whole test.
    /// </summary>
    public List<ScheduledNotification> Shown { get; } = [];

    public void Show(ScheduledNotification notification) => Shown.Add(notification);
}

public sealed class NotificationTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world, clock and presenter
    /// start fresh every time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly ManualClock _clock = new(Start);
    private readonly RecordingPresenter _presenter = new();
    /// <summary>
    /// The game gets the same clock that OpenService hands to the service, so moving it once moves
    /// both.
    /// </summary>
    public NotificationTests() => _world.Services.Clock = _clock;

    private string FilePath => Path.Combine(_world.Folder, LocalNotifications.FILE_NAME);

    /// <summary>
    /// Installs the service as well as returning it. A second call replaces the installed one with
    /// an instance that has only the file to go by.
    /// </summary>
    private LocalNotifications OpenService() => _world.Services.Notifications = new LocalNotifications(FilePath, _presenter, _clock);

    /// <summary>
    /// Key, title and text all come from the minutes: 60 gives "k60", "Title 60" and "Text 60". Two
    /// reminders with equal minutes would therefore share a key.
    /// </summary>
    private static VxConfig.Notification Reminder(int minutes, bool repeats, bool badge = false, int number = 0) =>
        new() { key = "k" + minutes, title = "Title " + minutes, message = "Text " + minutes, minutes = minutes, repeats = repeats, optionBadge = badge, numberBadge = number };

    /// <summary>
    /// The configuration is set before the root joins the scene, and the single step lets start-up
    /// run, so the returned service already holds the schedule.
    /// </summary>
    private LocalNotifications StartGame(params VxConfig.Notification[] reminders)
    {
        LocalNotifications service = OpenService();
        var root = new SceneObject("VxManager");
        root.AddComponent<VxManager>().vxConfig = new VxConfig { NotificationsAuto = reminders };
        new SceneObject("Push", root.Transform).AddComponent<PushNotificationManager>();
        _world.Runtime.AddToScene(root);
        _world.Step();
        return service;
    }

    [Fact]
    public void No_configured_reminder_registers_the_channel_and_schedules_nothing()
    {
        LocalNotifications service = StartGame();

        NotificationChannel channel = Assert.Single(service.Channels);
        Assert.Equal(("default", "Default", "Generic notifications", 3), (channel.id, channel.name, channel.description, channel.importance));
        Assert.Equal((false, true, false, true, "private"), (channel.canBypassDnd, channel.canShowBadge, channel.enableLights, channel.enableVibration, channel.lockScreenVisibility));
        Assert.Null(channel.vibrationPattern);
        Assert.Empty(service.Scheduled);
        // The file exists although nothing was scheduled: registering the channel is enough to
        // save it, with an empty list.
        Assert.Empty(JsonNode.Parse(File.ReadAllText(FilePath))!["scheduled"]!.AsArray());
    }

    [Fact]
    public void A_daily_reminder_fires_a_day_after_start_up_and_then_every_day()
    {
        LocalNotifications service = StartGame(Reminder(1440, repeats: true));
        ScheduledNotification n = Assert.Single(service.Scheduled);
        Assert.Equal(Start.AddDays(1), n.fireTime);
        Assert.Equal(1440, n.repeatMinutes);
        Assert.Equal(("Title 1440", "Text 1440", "default", "icon"), (n.title, n.text, n.channel, n.largeIcon));

        // The calendar clock decides what is due; the stepped seconds only give the game time to
        // look. One minute early, nothing may appear.
        _clock.Now = Start.AddDays(1).AddMinutes(-1);
        _world.StepSeconds(1.5f);
        Assert.Empty(_presenter.Shown);

        _clock.Now = Start.AddDays(1);
        _world.StepSeconds(1.5f);
        Assert.Single(_presenter.Shown);
        Assert.Equal(Start.AddDays(2), Assert.Single(service.Scheduled).fireTime);

        // Delivered an hour late, the reminder is next due at day 3 sharp, not day 3 plus an hour:
        // repeats count from the planned time, so lateness does not add up.
        _clock.Now = Start.AddDays(2).AddHours(1);
        _world.StepSeconds(1.5f);
        Assert.Equal(2, _presenter.Shown.Count);
        Assert.Equal(Start.AddDays(3), service.Scheduled[0].fireTime);
    }

    /// <summary>
    /// The first case sets a number of 5 without the badge flag and expects null, so the flag
    /// decides and not the number.
    /// </summary>
    [Theory]
    [InlineData(false, 5, null)]
    [InlineData(true, 3, 3)]
    public void Only_a_badged_reminder_carries_a_badge_number_and_the_red_accent(bool badge, int number, int? expected)
    {
        LocalNotifications service = StartGame(Reminder(60, repeats: false, badge, number));
        ScheduledNotification n = Assert.Single(service.Scheduled);
        Assert.Equal(expected, n.badge);
        Assert.Equal(badge ? [1f, 0f, 0f, 1f] : null, n.accentColor);
        Assert.Null(n.repeatMinutes);
    }

    [Fact]
    public void Reminders_are_kept_across_runs_and_those_missed_while_closed_are_not_shown_late()
    {
        StartGame(Reminder(60, repeats: false), Reminder(1440, repeats: true));

        // Two days later, a new run reads the file.
        _clock.Now = Start.AddDays(2).AddMinutes(30);
        LocalNotifications later = OpenService();

        ScheduledNotification daily = Assert.Single(later.Scheduled);
        Assert.Equal(Start.AddDays(3), daily.fireTime);
        later.DeliverDue();
        Assert.Empty(_presenter.Shown);
    }

    // Each with what its one line must say: the fault in plain words, never the parser's runtime type names.
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{ \"scheduled\": [ {", "not valid JSON at line 1, column 19, in \"scheduled[0]\": Expected depth to be zero at the end of the JSON payload)" },
        { "{ \"channels\": null }", "\"channels\" or \"scheduled\" is null" },
        { "{ \"channels\": 5 }", "\"channels\" holds the wrong kind of value at line 1, column 16)" },
        { "{ \"scheduled\": [ { \"fireTime\": \"soon\" } ] }", "\"scheduled[0].fireTime\" holds the wrong kind of value" },
        { "{ \"scheduled\": [null] }", "null" },
        { "{ \"channels\": [ { \"id\": null } ] }", "a channel is null or lacks a name" },
        { "{ \"scheduled\": [ { \"title\": null } ] }", "null" },
        { "null", "the file holds null" },
        { "\u001f\u008b garbage", "not valid JSON at line 1, column 1" },
    };

    /// <summary>
    /// Columns count from 1 and can point just past the text: the first case is 18 characters long
    /// and is reported at column 19. The cases cover broken JSON as well as valid JSON holding
    /// nulls or wrong kinds.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_under_a_new_number_and_the_service_starts_empty(string contents, string said)
    {
        // Number 1 is taken, so the new damaged file must become number 2 and leave the earlier
        // one untouched.
        File.WriteAllText(FilePath + ".damaged-1", "an earlier damaged file");
        File.WriteAllText(FilePath, contents);
        using LogCapture log = Log.Capture();

        LocalNotifications service = OpenService();

        Assert.Empty(service.Scheduled);
        Assert.Equal("an earlier damaged file", File.ReadAllText(FilePath + ".damaged-1"));
        Assert.Equal(contents, File.ReadAllText(FilePath + ".damaged-2"));
        string line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", line, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", line, StringComparison.Ordinal);
        // With the damaged file moved away the path is free again: registering a channel writes a
        // new file, which another service can read.
        service.RegisterChannel(new NotificationChannel { id = "default" });
        Assert.Single(new LocalNotifications(FilePath, _presenter, _clock).Channels);
    }

    [Theory]
    [InlineData(OddFiles.Pipe)]
    [InlineData(OddFiles.ZeroLink)]
    [InlineData(OddFiles.Oversize)]
    public void A_file_that_is_not_a_small_regular_file_is_set_aside_unread(string kind)
    {
        // When Make returns false, the test ends here without checking anything.
        if (!OddFiles.Make(kind, FilePath, Engine.Storage.DataFile.DefaultLimit)) return;
        using LogCapture log = Log.Capture();

        LocalNotifications service = OpenService();

        Assert.Empty(service.Scheduled);
        // Only existence is checked, since opening a pipe to read could wait for a writer that
        // never comes.
        Assert.True(File.Exists(FilePath + ".damaged-1"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_said_once_and_left_alone()
    {
        // A folder at this path can be neither read as a file nor overwritten by a save. Opening,
        // registering and sending all meet it, yet together they may log just one entry of any
        // level.
        Directory.CreateDirectory(FilePath);
        using LogCapture log = Log.Capture();

        LocalNotifications service = OpenService();
        service.RegisterChannel(new NotificationChannel { id = "default" });
        service.Send(new ScheduledNotification { channel = "default", title = "t", fireTime = Start.AddDays(1) });

        Assert.Single(log.Entries);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void Every_start_up_schedules_the_set_again_within_a_bound()
    {
        LocalNotifications service = OpenService();
        // Ten more than the limit are sent, all due at the same time. The oldest give way, so t0
        // to t9 are gone and t10 comes first.
        for (int i = 0; i < LocalNotifications.MAX_SCHEDULED + 10; i++)
            service.Send(new ScheduledNotification { channel = "default", title = "t" + i, fireTime = Start.AddDays(1) });
        Assert.Equal(LocalNotifications.MAX_SCHEDULED, service.Scheduled.Count);
        Assert.Equal("t10", service.Scheduled[0].title);
    }

    public void Dispose()
    {
        _world.Dispose();
    }
}

public sealed class DesktopNotifierTests
{
    [Fact]
    public void Texts_from_the_configuration_are_single_arguments_after_the_options()
    {
        // The title starts like an option, which is why "--" must come before it to end the
        // options. Quotes and shell characters stay as they are, because each text is one list
        // item and not part of a command line.
        var n = new ScheduledNotification { title = "--help; rm -rf ~", text = "$(reboot) `id` \"quoted\"" };
        List<string> args = DesktopNotifier.Arguments(n);
        Assert.Equal(["--app-name=Vexmoor", "--urgency=normal", "--", "--help; rm -rf ~", "$(reboot) `id` \"quoted\""], args);
    }

    [Fact]
    public void The_program_is_looked_for_only_in_absolute_path_folders()
    {
        // Unix file modes cannot be set on Windows, where SetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-notify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string program = Path.Combine(dir, "notify-send");
            File.WriteAllText(program, "#!/bin/sh\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            // A relative entry is passed over and the search goes on to the next. The same folder
            // written as a relative path finds nothing, though the program is there and
            // executable.
            Assert.Equal(program, DesktopNotifier.FindOnPath("notify-send", "relative/bin" + Path.PathSeparator + dir));
            Assert.Null(DesktopNotifier.FindOnPath("notify-send", Path.GetRelativePath(Environment.CurrentDirectory, dir)));
            // Without its execute bits the file no longer counts as the program, even in an
            // absolute folder.
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Null(DesktopNotifier.FindOnPath("notify-send", dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
