namespace Vexmoor.Engine.Storage;

/// <summary>
/// Where the game keeps the player's files: preferences, the log, the device identifier.
/// Defaults to the platform's per-user data folder; the command line can point it elsewhere.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Making the data folder is this class")]
public static class DataPaths
{
    public const string FolderName = "Vexmoor";
    public const string PreferencesFileName = "prefs.json";
    public const string LogFileName = "vexmoor.log";
    public const string DeviceIdFileName = "device-id";

    private static string? _override;

    /// <summary>The data folder in use (not necessarily created yet; see <see cref="EnsureRoot"/>).</summary>
    public static string Root => _override ?? DefaultRoot();

    public static bool IsOverridden => _override is not null;

    /// <summary>Uses <paramref name="folder"/> as the data folder from now on; null goes back to the default.</summary>
    public static void Override(string? folder)
    {
        _override = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
    }

    public static string PreferencesFile => Path.Combine(Root, PreferencesFileName);

    public static string LogFile => Path.Combine(Root, LogFileName);

    public static string DeviceIdFile => Path.Combine(Root, DeviceIdFileName);

    /// <summary>Creates the data folder when it is missing and returns it.</summary>
    public static string EnsureRoot() => EnsureFolder(Root);

    /// <summary>Creates a folder of the data folder (a cache's, say) when it is missing and returns it.</summary>
    public static string EnsureFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The per-user default, from the environment as the platform defines it.</summary>
    public static string DefaultRoot() => DefaultRoot(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
        Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.UserProfile));

    internal static string DefaultRoot(Func<string, string?> env, bool windows, string baseFolder)
    {
        if (windows)
            return Path.Combine(baseFolder, FolderName);

        // XDG says a relative value is invalid and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);

        string home = env("HOME") is { Length: > 0 } h ? h : baseFolder;
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
