using Vexmoor.Engine.Platform;

namespace Vexmoor.GameUtils;

/// <summary>
/// What analytics says about the machine and the build: the engine's device information, each value behind a
/// settable source so a test can supply its own answers.
/// </summary>
public static class AnalyticsDevice
{
    public static Func<string> UniqueIdentifier { get; set; } = () => DeviceInfo.UniqueIdentifier;
    public static Func<string> Model { get; set; } = () => DeviceInfo.Model;
    public static Func<string> OperatingSystem { get; set; } = () => DeviceInfo.OperatingSystem;
    public static Func<int> MemoryMegabytes { get; set; } = () => DeviceInfo.MemoryMegabytes;
    public static Func<int> ProcessorCount { get; set; } = () => DeviceInfo.ProcessorCount;
    public static Func<int> ProcessorFrequencyMHz { get; set; } = () => DeviceInfo.ProcessorFrequencyMHz;
    public static Func<string> ProcessorType { get; set; } = () => DeviceInfo.ProcessorType;
    public static Func<string> AppVersion { get; set; } = () => AppInfo.Version;

    /// <summary>
    /// Asked once at start-up, off the main thread; an empty answer leaves the stored identifier alone. A desktop
    /// has no advertising identifier of its own: the device's identifier stands in for it.
    /// </summary>
    public static Func<Task<string>> RequestAdvertisingId { get; set; } = () => Task.FromResult(DeviceInfo.UniqueIdentifier);
}
