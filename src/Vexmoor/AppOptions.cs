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

    /// <summary>True when the level was asked for on the command line (it then replaces the stored one).</summary>
    public bool LevelGiven { get; init; }

    /// <summary>Runs the renderer's test scene instead of the game.</summary>
    public bool TestScene { get; init; }

    /// <summary>The seed asked for with --seed; null when none was.</summary>
    public int? Seed { get; init; }

    /// <summary>The seed this run uses: --seed, else one drawn for this run (logged and reported, so it can be repeated).</summary>
    public int RunSeed => Seed ?? _drawnSeed;

    private readonly int _drawnSeed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    public string DataDir { get; init; } = DefaultDataDir();

    public string? Screenshot { get; init; }

    public string? Report { get; init; }

    public Uri? AnalyticsUrl { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 1170;

    /// <summary>The size came from --windowed; otherwise the last run's window size is used.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Smooth edges in the window (--smooth-edges).</summary>
    public bool SmoothEdges { get; init; }

    public const int DEFAULT_HEADLESS_FRAMES = 600;

    public const float HEADLESS_FRAME_TIME = 1f / 60f;

    /// <summary>The engine's data folder: where preferences and the log live unless told otherwise.</summary>
    public static string DefaultDataDir() => Engine.Storage.DataPaths.DefaultRoot();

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

        return Headless ? DEFAULT_HEADLESS_FRAMES : null;
    }
}
