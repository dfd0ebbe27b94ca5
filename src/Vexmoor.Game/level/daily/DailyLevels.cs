using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmoor.Engine;
using Vexmoor.Engine.Storage;

namespace Vexmoor;

/// <summary>
/// Gets today's daily level ready in the background: read from the folder's cache when it is there and
/// certified, else made by the <see cref="DailyMaker"/> on a worker thread. The frame loop only asks whether it
/// is ready; it never waits. The day comes from the clock the game has when asked, so a replaced clock counts.
/// Once today's is ready, the <paramref name="ahead"/> maker (when given) makes tomorrow's into the cache, so a
/// player who comes back tomorrow finds it there.
/// </summary>
public sealed class DailyLevels(DailyMaker maker, string folder, Func<TimeProvider> clock, DailyMaker? ahead = null)
{
    private Task<LevelData?>? _job;
    private DateOnly _jobDate;
    private Task _ahead = Task.CompletedTask;
    private DateOnly _aheadDate;

    public string Folder { get; } = folder;

    /// <summary>The day the level being prepared (or ready) is for.</summary>
    public DateOnly Date => _jobDate;

    /// <summary>Starts preparing today's level unless it is already prepared or on its way.</summary>
    public void Prepare()
    {
        DateOnly today = DailyLevel.Today(clock());
        if (_job is not null && _jobDate == today && !_job.IsFaulted) return;
        _jobDate = today;
        // Made ahead yesterday and still on its way: today's waits for it rather than making it a second time.
        Task before = _aheadDate == today ? _ahead : Task.CompletedTask;
        _job = before.ContinueWith(_ => Load(today, maker), TaskScheduler.Default);
        if (ahead is null) return;
        DateOnly tomorrow = today.AddDays(1);
        _aheadDate = tomorrow;
        _ahead = _job.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is not null) MakeAhead(tomorrow, ahead);
        }, TaskScheduler.Default);
    }

    public bool IsReady => _job is { IsCompletedSuccessfully: true, Result: not null };

    /// <summary>True when today's level could not be made; the button stays away until the next day.</summary>
    public bool Failed => _job is { IsCompleted: true } && !IsReady;

    public LevelData? Level => IsReady ? _job!.Result : null;

    /// <summary>Waits for tomorrow's level to be made ahead: for tests and tools, never the frame loop.</summary>
    public void WaitAhead() => _ahead.GetAwaiter().GetResult();

    /// <summary>Waits for the job: for tests and tools, never the frame loop.</summary>
    public LevelData? Wait()
    {
        try
        {
            return _job?.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException)
        {
            return null;
        }
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static bool CertifiedHere(string levelJson) =>
        JsonNode.Parse(levelJson, documentOptions: Lenient)?["certificate"] is { } c
        && c["certified"]?.GetValueKind() == JsonValueKind.True
        && c["generator"]?.GetValueKind() == JsonValueKind.Number
        && (int)c["generator"]! == LevelGenerator.VERSION;

    // A level made ahead that fails is made again on its day.
    private void MakeAhead(DateOnly date, DailyMaker make)
    {
        try
        {
            Load(date, make);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException or InvalidOperationException)
        {
        }
    }

    private LevelData? Load(DateOnly date, DailyMaker make)
    {
        try
        {
            string name = DailyLevel.FileName(date);
            string cached = Path.Combine(Folder, name);
            if (DataFile.Exists(cached))
            {
                try
                {
                    string text = LevelFile.ReadText(cached, name);
                    LevelData level = LevelFile.Parse(text, name);
                    // Every player gets the day's level of this game's generator: one an older game made is made again.
                    if (CertifiedHere(text)) return level;
                    Log.Info("[Daily] " + name + " was not certified by this generator: making the level again");
                }
                catch (LevelFormatException e)
                {
                    // A damaged cache is made again rather than trusted.
                    Log.Warning("[Daily] " + e.Message + ": making the level again");
                }
            }
            DataPaths.EnsureFolder(Folder);
            string? made;
            // Making a level plays hundreds of hidden certification games; their lines are not the player's to read.
            using (Log.Silence()) made = make(date, Folder);
            return made is not null ? LevelFile.Load(made) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException or InvalidOperationException)
        {
            Log.Warning("[Daily] no daily level for " + DailyLevel.FileName(date) + ": " + e.Message);
            throw;
        }
    }
}
