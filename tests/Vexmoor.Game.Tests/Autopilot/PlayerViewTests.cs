using Vexmoor.App.Autopilot;

namespace Vexmoor.Tests.Autopilot;

/// <summary>The pilot's view of the screen, kept from one walk over the scene to the next.</summary>
[Collection("Game")]
public sealed class PlayerViewTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexmoor-view-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    // The menus, the end screen, and the balls fired and landing along the cannons' row; the novice's deaths,
    // rescue offers and swinging beams in the alley.
    [InlineData("Cannon Row", "expert")]
    [InlineData("Piston Alley", "novice")]
    public void TheKeptViewReadsEveryFrameAsAFreshWalkDoes(string name, string pilotName)
    {
        LevelData level = LevelLibrary.LoadAll().Single(l => l.Name == name);
        var settings = new SessionSettings
        {
            Seed = 3,
            Folder = _folder,
            Levels = [new ResourcesManager.MapList { map = LevelBuilder.Build(level), isCop = level.IsCop }],
            LevelFiles = [level],
        };
        using var session = new GameSession(settings);
        var pilot = new Pilot([level], new PilotOptions { Continue = false, Profile = PilotProfile.Named(pilotName)!, Seed = 3 });
        int changes = 0, withBalls = 0, withBeams = 0, lastTree = -1;

        while (session.Frame < 3600 && session.State is not (Game.States.Win or Game.States.Lose))
        {
            var fresh = new PlayerView();
            fresh.Capture(session.Runtime);
            session.Step(pilot);
            PlayerView kept = session.View;

            Assert.Equal((fresh.Camera, fresh.CameraYaw, fresh.Runner, fresh.RunnerYaw, fresh.LevelCaption, fresh.InGame),
                (kept.Camera, kept.CameraYaw, kept.Runner, kept.RunnerYaw, kept.LevelCaption, kept.InGame));
            Assert.Equal(fresh.Buttons, kept.Buttons);
            Assert.Equal(fresh.Units, kept.Units);
            Assert.Equal(fresh.Beams, kept.Beams);
            Assert.Equal(fresh.Balls, kept.Balls);
            if (session.Runtime.Scene.TreeVersion != lastTree) changes++;
            lastTree = session.Runtime.Scene.TreeVersion;
            if (kept.Balls.Count > 0) withBalls++;
            if (kept.Beams.Count > 0) withBeams++;
        }

        // The fixture is worth its frames: the tree changed often, and balls or beams were on screen.
        Assert.InRange(changes, 20, session.Frame / 2);
        Assert.True(withBalls + withBeams > 0, $"{withBalls} frames with balls, {withBeams} with beams");
    }
}
