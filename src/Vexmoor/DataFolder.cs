using Vexmoor.Engine;
using Vexmoor.Engine.Storage;

namespace Vexmoor.App;

/// <summary>
/// The run's data folder, set up once per run of the executable: the folder itself, the preferences every
/// service of the run reads (notifications and window memory sit beside them), and, for a run that owns the
/// process, the log (the previous run's kept as vexmoor.log.1; it stays open until the process ends, for the
/// top level's last word) and the device identifier's folder. A run that
/// does not own the process (tests) touches nothing process-wide, so it never writes the user's own folder.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    private DataFolder(string path) => Store = new PreferenceStore(Path.Combine(path, DataPaths.PreferencesFileName));

    /// <summary>The run's preferences: the game's runtime is given them, and its notifications sit beside them.</summary>
    public PreferenceStore Store { get; }

    /// <summary>Sets the folder up; null (with one line on <paramref name="errors"/>) when it cannot be used.</summary>
    public static DataFolder? Open(string path, bool processWide, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot use the data folder '{path}': {e.Message}");
            return null;
        }

        if (processWide)
        {
            DataPaths.Override(path);
            // Once per run: a second call would move this run's fresh log over the previous run's.
            Log.ToFile(DataPaths.LogFile);
            RunFolders.RemoveStale();
        }
        return new DataFolder(path);
    }

    public void Dispose() => Store.Dispose();
}
