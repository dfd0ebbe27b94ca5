using Vexmoor.App;

namespace Vexmoor.Tests.App;

public sealed class StartupClockTests
{
    [Fact]
    public void Work_marked_from_another_thread_is_noted_beside_the_starts_own_steps_not_counted_among_them()
    {
        var clock = new StartupClock();
        clock.Mark("window");
        var beside = new Thread(() => clock.Mark("scene added"));
        beside.Start();
        beside.Join();
        clock.Mark("first frame");

        string line = clock.Describe(1, beforeMain: 0.05);

        string[] steps = [.. System.Text.RegularExpressions.Regex.Matches(line, @"(?:: |; )([a-z ]+) [0-9.]+ s \(compiling").Select(m => m.Groups[1].Value)];
        Assert.Equal(["runtime start", "window", "first frame"], steps);
        Assert.Matches(@"\(beside them: scene added at 0\.[0-9]{3} s, its thread compiling [0-9.]+ s\)$", line);
        Assert.InRange(StartupClock.SecondsIn(line), 0.05, 10);
    }
}
