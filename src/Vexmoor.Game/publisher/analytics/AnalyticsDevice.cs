using System.Reflection;
using System.Runtime.InteropServices;

namespace Vexmoor.GameUtils;

/// <summary>
/// What analytics says about the machine and the build. Each value is a settable source so that the host
/// (or a test) can supply the platform's own answers; the defaults ask the runtime.
/// </summary>
public static class AnalyticsDevice
{
    public static Func<string> UniqueIdentifier { get; set; } = () => "";
    public static Func<string> Model { get; set; } = () => "Desktop " + RuntimeInformation.OSArchitecture;
    public static Func<string> OperatingSystem { get; set; } = () => RuntimeInformation.OSDescription;
    public static Func<int> MemoryMegabytes { get; set; } = DefaultMemory;
    public static Func<int> ProcessorCount { get; set; } = () => Environment.ProcessorCount;
    public static Func<int> ProcessorFrequencyMHz { get; set; } = () => 0;
    public static Func<string> ProcessorType { get; set; } = () => RuntimeInformation.ProcessArchitecture.ToString();
    public static Func<string> AppVersion { get; set; } = DefaultVersion;

    /// <summary>Asked once at start-up, off the main thread; an empty answer leaves the stored identifier alone.</summary>
    public static Func<Task<string>> RequestAdvertisingId { get; set; } = () => Task.FromResult(UniqueIdentifier());

    private static int DefaultMemory()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    private static string DefaultVersion()
    {
        Assembly assembly = Assembly.GetEntryAssembly() ?? typeof(AnalyticsDevice).Assembly;
        string? info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(info)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? info[..plus] : info;
    }
}
