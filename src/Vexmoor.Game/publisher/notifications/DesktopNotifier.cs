using System.Diagnostics;
using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Shows notifications through the desktop's notify-send when the machine has it; otherwise they only go to
/// the log. The program is started with an argument list, never through a shell, so a title or text from the
/// configuration is passed as it is and cannot run anything.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The desktop notification layer starts the notifier program")]
public sealed class DesktopNotifier : INotificationPresenter
{
    public const string PROGRAM = "notify-send";

    private readonly string? _program;

    public DesktopNotifier(string? program = null)
    {
        _program = program ?? FindOnPath(PROGRAM);
    }

    public bool Available => _program is not null;

    public void Show(ScheduledNotification notification)
    {
        Log.Info("[Notifications] " + notification.title + ": " + notification.text);
        if (_program is null)
        {
            Log.Once(LogLevel.Info, "notify-none", "[Notifications] no desktop notifications on this machine (" + PROGRAM + " not found)");
            return;
        }
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in Arguments(notification)) start.ArgumentList.Add(a);
        using Process? process = Process.Start(start);
        // The program returns at once; its exit is not waited for.
    }

    /// <summary>The program's arguments: options first, then "--" so a title starting with a dash stays a title.</summary>
    public static List<string> Arguments(ScheduledNotification n)
    {
        var args = new List<string> { "--app-name=Vexmoor", "--urgency=normal" };
        if (!string.IsNullOrEmpty(n.group)) args.Add("--category=" + n.group);
        args.Add("--");
        args.Add(n.title);
        args.Add(n.text);
        return args;
    }

    /// <summary>The full path of an executable file named <paramref name="name"/> in a PATH folder, or null.</summary>
    public static string? FindOnPath(string name, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative PATH entry would pick a program from wherever the game was started.
            if (!Path.IsPathRooted(dir)) continue;
            string candidate = Path.Combine(dir, name);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
