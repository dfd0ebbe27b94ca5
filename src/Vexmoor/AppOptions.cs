namespace Vexmoor.App;

/// <summary>The command line, parsed and checked.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run; null runs until the window closes (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds to run: game seconds headless, real seconds in a window.</summary>
    public float? Seconds { get; init; }

    public int Level { get; init; } = 1;

    public int? Seed { get; init; }

    public string DataDir { get; init; } = DefaultDataDir();

    public string? Screenshot { get; init; }

    public string? Report { get; init; }

    public Uri? AnalyticsUrl { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 1170;

    public const int DefaultHeadlessFrames = 600;

    public const float HeadlessFrameTime = 1f / 60f;

    public static string DefaultDataDir() => Vexmoor.Engine.Storage.DataPaths.DefaultRoot();

    /// <summary>Frames a run lasts, or null for "until closed".</summary>
    public int? FrameLimit(float frameTime)
    {
        if (Frames is { } f)
        {
            return f;
        }

        if (Seconds is { } s && Headless)
        {
            return (int)MathF.Ceiling((s / frameTime) - 1e-4f);
        }

        return Headless ? DefaultHeadlessFrames : null;
    }
}
