using System.Text.Json;
using Vexmoor.App.Autopilot;

namespace Vexmoor.Tests.Autopilot;

/// <summary>The headless pipeline end to end on the first (short) level: play, report, record, replay, soak, fuzz.</summary>
public sealed class AutopilotRunTests
{
    private static readonly SessionSettings FirstLevel = new() { Level = 1, Seed = 1 };

    [Fact]
    public void TheAutopilotWinsTheFirstLevelAndTheReportSaysHow()
    {
        (object report, bool ok) = Modes.Autopilot(1, 1, [1], new PilotOptions(), Game.Bonus.None, null, TextWriter.Null);

        Assert.True(ok);
        using JsonDocument json = JsonDocument.Parse(JsonSerializer.Serialize(report, report.GetType()));
        JsonElement run = Assert.Single(json.RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal(1, run.GetProperty("level").GetInt32());
        Assert.Equal(1, run.GetProperty("seed").GetInt32());
        Assert.Equal("rioter", run.GetProperty("side").GetString());
        Assert.Equal("win", run.GetProperty("outcome").GetString());
        // The first level is about 140 m of run: well over ten seconds, well under a minute at running speed.
        Assert.InRange(run.GetProperty("playSeconds").GetDouble(), 15, 60);
        Assert.Empty(run.GetProperty("deathsByCause").EnumerateObject());
        Assert.InRange(run.GetProperty("frames").GetInt32(), 900, 4000);
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.True(run.GetProperty("wallSeconds").GetDouble() > 0);
        // It ended past the level's finish line.
        LevelData file = LevelLibrary.LoadAll()[0];
        Assert.True(run.GetProperty("finalPosition")[2].GetSingle() >= file.Finish.Position.Z - 1f);
        Assert.Matches("^[0-9a-f]{16}$", run.GetProperty("stateHash").GetString());
    }

    [Fact]
    public void AReplayOfARecordedRunEndsTheSameWay()
    {
        var recording = new InputRecording();
        LevelResult played = LevelRun.Play(FirstLevel, new Pilot(Modes.LevelFiles, new PilotOptions { Continue = false }), recording);
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-replay-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            recording.Save(path);
            (object report, bool same) = Modes.Replay(InputRecording.Load(path), TextWriter.Null);

            Assert.True(same);
            LevelResult replayed = ((ReplayReport)report).run!;
            Assert.Equal(played.outcome, replayed.outcome);
            Assert.Equal(played.finalPosition, replayed.finalPosition);
            Assert.Equal(played.stateHash, replayed.stateHash);
            Assert.Contains(recording.events, e => e[1] == 1f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AReplayThatGoesElsewhereIsReportedAsDifferent()
    {
        var recording = new InputRecording();
        LevelRun.Play(FirstLevel, new Pilot(Modes.LevelFiles, new PilotOptions { Continue = false }), recording);
        // Drop the steering: the runner now runs straight and the end must differ.
        recording.events.RemoveAll(e => e[1] == 1f);

        (_, bool same) = Modes.Replay(recording, TextWriter.Null);

        Assert.False(same);
    }

    [Theory]
    [InlineData("""{"version":1,"frameTimes":[0.016],"events":[[0,0,10]]}""")]
    [InlineData("""{"version":1,"frameTimes":[0.016],"events":[[5,0,10,10]]}""")]
    [InlineData("""{"version":1,"frameTimes":[0.016],"events":[[0,7,10,10]]}""")]
    [InlineData("""{"version":1,"frameTimes":[-1],"events":[]}""")]
    [InlineData("""{"version":1,"width":100000,"frameTimes":[],"events":[]}""")]
    [InlineData("""{"version":9,"frameTimes":[],"events":[]}""")]
    [InlineData("""{"version":1,"bonus":"Wings","frameTimes":[],"events":[]}""")]
    [InlineData("""{"version":1,"bonus":"3","frameTimes":[],"events":[]}""")]
    [InlineData("""{"version":1,"bonus":"Count","frameTimes":[],"events":[]}""")]
    public void AMalformedRecordingIsRefusedWithItsFileName(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-bad-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            InvalidDataException e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ABonusGrantedToTheRunIsOnWhenPlayStartsAndTheLevelSeesIt()
    {
        using var session = new GameSession(FirstLevel with { Bonus = Game.Bonus.LessCops });
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = false });
        while (session.State != Game.States.Playing && session.Frame < 3000) session.Step(pilot);
        session.Step(pilot);

        Assert.True(session.Scene.Game.GetBonus(Game.Bonus.LessCops));
        Assert.False(session.Scene.Game.GetBonus(Game.Bonus.Giant));
        // Fewer cops: the level's extra cops are put away as play starts.
        Assert.False(session.Scene.Game.map!.policeSup!.ActiveSelf);
    }

    [Fact]
    public void ASoakOfThreeLevelsPlaysThemThroughAndLeavesNoLevelBehind()
    {
        (object report, bool ok) = Modes.Soak(3, 1, 1, new PilotOptions(), TextWriter.Null);

        var soak = (SoakReport)report;
        Assert.True(ok, $"stuck {soak.stuck}, exceptions {soak.exceptions}, not destroyed {soak.notDestroyed}, reachable {string.Join(", ", soak.reachable)}, early losses {string.Join(", ", soak.earlyLosses)}");
        Assert.Equal("expert", soak.profile);
        // The expert wins the first three levels on this seed, each a real run of play with the finger on the stick.
        Assert.Equal([1, 2, 3], soak.levels.Select(l => l.level));
        Assert.All(soak.levels, l =>
        {
            Assert.Equal("win", l.outcome);
            Assert.InRange(l.playSeconds, 20, 60);
            Assert.True(l.inputs > 100);
            Assert.True(l.managedBytes > 0 && l.processBytes > 0);
            Assert.Equal(0, l.levelsAlive);
        });
        Assert.Equal(0, soak.leakedLevels);
    }

    [Fact]
    public void ARetryTappedUnderAnInterstitialIsOneLossNotThree()
    {
        using var session = new GameSession(FirstLevel);
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = true, SkipAfterLosses = 2 });
        // Long enough on Home for the interstitial to come due; a game's first request shows none, so Play goes straight in.
        while (session.Frame < 40 * 60) session.Step(null);
        while (session.State != Game.States.Playing && session.Frame < 50 * 60) session.Step(pilot);
        session.Scene.Game.Lose();
        bool covered = false;
        while (session.State != Game.States.Playing && session.Frame < 90 * 60)
        {
            session.Step(pilot);
            covered |= session.View.Buttons.Any(b => b.Name == "PlayNow");
        }
        Assert.True(covered, "the Retry tap brought up an interstitial");
        Assert.Equal(Game.States.Playing, session.State);

        // One loss in a row: the retried level is played, not skipped once Skip shows (after 5 s).
        int retried = session.Frame;
        while (session.Frame < retried + 8 * 60 && session.State == Game.States.Playing) session.Step(pilot);
        Assert.Equal(0, pilot.GaveUp);
    }

    [Theory]
    [InlineData("lose", 1.7, true)]
    [InlineData("lose", 2.99, true)]
    [InlineData("lose", 3.0, false)]
    [InlineData("win", 1.0, false)]
    [InlineData("gave up", 0.5, false)]
    public void ASoakLevelLostSoonAfterItsStartIsCaught(string outcome, double playSeconds, bool caught)
    {
        SoakLevel[] levels =
        [
            new() { index = 1, outcome = "win", playSeconds = 30 },
            new() { index = 2, outcome = outcome, playSeconds = playSeconds },
        ];

        Assert.Equal(caught ? [2] : [], Soaking.EarlyLosses(levels));
    }

    [Fact]
    public void FuzzingForAMinuteThrowsNothingAndAlwaysFindsItsWayHome()
    {
        (object report, bool ok) = Modes.Fuzz(60f, 1, 3, TextWriter.Null);

        var fuzz = (FuzzReport)report;
        Assert.True(ok, $"stuck {fuzz.stuck}, exceptions {fuzz.exceptions}: {string.Join("; ", fuzz.exceptionMessages)}");
        Assert.True(fuzz.presses > 0 && fuzz.buttonTaps > 0);
        Assert.All(fuzz.checks, c => Assert.True(c.reachedHome));
    }

    [Fact]
    public void EveryReportAndLineSaysWhichProfilePlayed()
    {
        var output = new StringWriter();

        (object report, _) = Modes.Autopilot(1, 1, [2], new PilotOptions { Profile = PilotProfile.Novice }, Game.Bonus.None, null, output);

        using JsonDocument json = JsonDocument.Parse(JsonSerializer.Serialize(report, report.GetType()));
        Assert.Equal("novice", json.RootElement.GetProperty("profile").GetString());
        Assert.Equal("novice", json.RootElement.GetProperty("runs")[0].GetProperty("profile").GetString());
        Assert.All(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Contains("novice", line));
    }

    [Fact]
    public void AnUnknownProfileIsAUsageErrorThatNamesTheOption()
    {
        var errors = new StringWriter();

        Assert.Equal(2, Vexmoor.App.Program.Run(["--autopilot", "--pilot", "nobody"], TextWriter.Null, errors));
        Assert.Contains("--pilot 'nobody'", errors.ToString());
    }

    [Theory]
    [InlineData("1-6", 1, 6)]
    [InlineData("3", 3, 3)]
    [InlineData("6-1", null, null)]
    [InlineData("0-2", null, null)]
    [InlineData("a-b", null, null)]
    [InlineData("1-2-3", null, null)]
    public void LevelRangesParse(string text, int? from, int? to)
    {
        (int, int)? r = AutopilotCommand.ParseRange(text);
        Assert.Equal(from is null ? null : (from.Value, to!.Value), r);
    }
}
