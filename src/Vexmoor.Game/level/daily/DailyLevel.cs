using System.Globalization;

namespace Vexmoor;

/// <summary>
/// Makes the certified level of a day into a folder and gives the file's path, or null when no sub-seed of the
/// day passed. Runs off the frame loop.
/// </summary>
public delegate string? DailyMaker(DateOnly date, string folder);

/// <summary>
/// What a calendar day (UTC) makes of the daily level: the same seed and difficulty for every player that day,
/// gentle on Monday and hardest on Sunday.
/// </summary>
public static class DailyLevel
{
    public const string FOLDER = "daily";
    public const float MONDAY = 0.1f;
    public const float SUNDAY = 0.9f;

    public static int Seed(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    public static float Difficulty(DateOnly date)
    {
        int fromMonday = ((int)date.DayOfWeek + 6) % 7;
        return MathF.Round((MONDAY + (SUNDAY - MONDAY) * fromMonday / 6f) * 100f) / 100f;
    }

    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public static string FileName(DateOnly date) => "daily-" + Day(date) + ".json";

    /// <summary>The preference key of the player's best time on that day's level.</summary>
    public static string BestTimeKey(DateOnly date) => "DAILY_BEST_" + Day(date);

    private static string Day(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
