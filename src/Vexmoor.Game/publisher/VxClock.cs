namespace Vexmoor.GameUtils;

/// <summary>
/// Calendar time for the publisher's bookkeeping only (first-launch stamp, analytics records). Game rules never
/// read it: they run on the engine's game time. Tests install a fixed provider.
/// </summary>
public static class VxClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static long UnixMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();
}
