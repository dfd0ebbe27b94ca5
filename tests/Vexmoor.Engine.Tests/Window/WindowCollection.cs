namespace Vexmoor.Engine.Tests.Window;

/// <summary>Tests that open a real window: one at a time, since a process has one Raylib window.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A fact that needs a display; skipped (and says so) when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is unset (run under xvfb-run, as scripts/test.sh does)";
        }
    }
}
