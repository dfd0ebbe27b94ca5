using System.Reflection;

namespace Vexmoor.Engine.Platform;

/// <summary>The application's name and version as reported to services and shown in settings.</summary>
public static class AppInfo
{
    public const string ProductName = "Vexmoor";

    private static string? _version;

    /// <summary>
    /// The version of the running game: the informational version of the entry assembly when that is one
    /// of ours (without the build's "+commit" suffix), else the engine's. The host may set it explicitly.
    /// </summary>
    public static string Version
    {
        get => _version ??= VersionOf(GameAssembly());
        set => _version = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    internal static string VersionOf(Assembly assembly)
    {
        string? info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static Assembly GameAssembly()
    {
        var entry = Assembly.GetEntryAssembly();
        return entry?.GetName().Name?.StartsWith(ProductName, StringComparison.Ordinal) == true ? entry : typeof(AppInfo).Assembly;
    }
}
