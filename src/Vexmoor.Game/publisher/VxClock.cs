namespace Vexmoor.GameUtils;

/// <summary>
/// Calendar time for the publisher's bookkeeping only (first-launch stamp, analytics records). Game rules never
/// read it: they run on the engine's game time. Each game has its own (<see cref="GameServices.Clock"/>), which
/// tests replace.
/// </summary>
public static class VxClock
{
    public static TimeProvider Provider => GameServices.Current?.Clock ?? TimeProvider.System;

    public static long UnixMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();
}
