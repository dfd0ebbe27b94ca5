using System.Runtime.InteropServices;

namespace Vexmoor.Bench.Budgets;

/// <summary>The processor time the calling thread has used: what its work cost, however busy the machine is.</summary>
internal static partial class ThreadClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds() => ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : double.NaN;
}
