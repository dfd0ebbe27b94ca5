using Vexmoor.Engine;

namespace Vexmoor.App;

/// <summary>
/// The temporary folders headless runs (autopilot, soak, fuzz, replay) keep their own preferences in, one per
/// game, removed when the game ends. A killed run leaves its folder; the next start removes those over an hour old
/// (younger ones may belong to a run going on beside it).
/// </summary>
internal static class RunFolders
{
    public const string PREFIX = "vexmoor-run-";

    public static readonly TimeSpan StaleAge = TimeSpan.FromHours(1);

    public static string Parent => Path.GetTempPath();

    public static string NewPath() => Path.Combine(Parent, PREFIX + Guid.NewGuid().ToString("N"));

    /// <summary>Removes the run folders in <paramref name="parent"/> (default: the temporary folder) last written before <paramref name="now"/> minus an hour.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Folder ages are calendar time, as the file system writes them")]
    public static int RemoveStale(string? parent = null, DateTime? now = null)
    {
        DateTime cutoff = (now ?? DateTime.UtcNow) - StaleAge;
        int removed = 0;
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(parent ?? Parent, PREFIX + "*"))
            {
                try
                {
                    if (Directory.GetLastWriteTimeUtc(dir) >= cutoff) continue;
                    Directory.Delete(dir, recursive: true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.WarnOnce("run-folder:" + dir, $"[Runs] could not remove the old run folder {dir}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("run-folders", $"[Runs] could not look for old run folders: {e.Message}");
        }
        if (removed > 0) Log.Info($"[Runs] removed {removed} run folder(s) left by killed runs");
        return removed;
    }
}
