using System.Text.Json.Nodes;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine;

namespace Vexmoor.Tests.Autopilot;

/// <summary>One level played from code with a profile and a seed, and what the run reports of it.</summary>
[Collection("Game")]
public sealed class AutoplayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexmoor-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ALevelFileIsPlayedInTheCallersFolderAndTheNoviceReplaysItsSeedExactly()
    {
        LevelData first = LevelLibrary.LoadAll()[0];

        LevelResult expert = Autoplay.PlayLevel(first, PilotProfile.Expert, 1, _folder);
        LevelResult novice = Autoplay.PlayLevel(first, PilotProfile.Novice, 2, Path.Combine(_folder, "novice"));
        LevelResult again = Autoplay.PlayLevel(first, PilotProfile.Novice, 2, Path.Combine(_folder, "again"));

        Assert.Equal(("win", "expert", 0), (expert.outcome, expert.profile, expert.exceptions));
        Assert.InRange(expert.playSeconds, 15, 60);
        Assert.Equal("novice", novice.profile);
        Assert.Equal((novice.outcome, novice.stateHash, novice.playSeconds), (again.outcome, again.stateHash, again.playSeconds));
        // The novice's hand and eye play a different game from the expert's on the same level.
        Assert.NotEqual(expert.frames, novice.frames);
        Assert.True(File.Exists(Path.Combine(_folder, "prefs.json")));
    }

    [Fact]
    public void LevelsPlayedSideBySideEndAsTheyDoAlone()
    {
        (int Level, PilotProfile Profile)[] runs = [(1, PilotProfile.Expert), (2, PilotProfile.Novice), (5, PilotProfile.Expert)];
        // A fresh folder each: a folder played in before keeps that game's progress.
        string Folder(string way, int i) => Path.Combine(_folder, way + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string[] alone = [.. runs.Select((r, i) => Autoplay.PlayLevel(r.Level, r.Profile, 3, Folder("alone", i)).stateHash)];

        string[] together = new string[runs.Length];
        Parallel.For(0, runs.Length, i => together[i] = Autoplay.PlayLevel(runs[i].Level, runs[i].Profile, 3, Folder("together", i)).stateHash);

        Assert.Equal(alone, together);
    }

    [Fact]
    public void ATrapDeathIsPutDownToThePieceTouchedFarFromItsCentre()
    {
        // A bar 8 m wide across the start roof, its end on the runner's straight line, 3.5 m from its centre.
        JsonNode level = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetFolder(), "levels", "01-first-roofs.json")))!;
        level["pieces"] = JsonNode.Parse("""[{"type": "obstacle", "position": [3.5, 10, 15], "size": [8, 1.2, 1]}]""");
        LevelData bar = LevelFile.Parse(level.ToJsonString(), "bar.json");

        var settings = new SessionSettings
        {
            Seed = 1,
            Folder = _folder,
            Levels = [new ResourcesManager.MapList { map = LevelBuilder.Build(bar), isCop = false }],
            LevelFiles = [bar],
        };
        LevelResult run = LevelRun.Play(settings, new StraightAhead(), maxPlaySeconds: 20f);

        Assert.Equal("lose", run.outcome);
        Assert.Equal(new Dictionary<string, int> { ["trap:obstacle"] = 1 }, run.deathsByCause);
    }

    private static string AssetFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        }
        throw new DirectoryNotFoundException("assets");
    }

    /// <summary>Presses Play, says no to the rescue, and otherwise holds the stick straight up the screen.</summary>
    private sealed class StraightAhead : IInputSource
    {
        private readonly Finger _finger = new();

        public void Frame(PlayerView view, int frame, List<PointerEvent> events)
        {
            if (_finger.FinishTap(frame, events)) return;
            if (view.Find(ButtonRole.RescueNo) is { } no) _finger.Tap(no, frame, events);
            else if (view.InGame && !_finger.IsDown) _finger.Press(view.Screen * new System.Numerics.Vector2(0.5f, 0.72f), events);
            else if (view.InGame) _finger.Drag(view.Screen * new System.Numerics.Vector2(0.5f, 0.6f) + new System.Numerics.Vector2(frame % 2, 0f), events);
            else if (frame >= _finger.QuietUntil && view.Find(ButtonRole.Play) is { } play) _finger.Tap(play, frame, events);
        }
    }
}
