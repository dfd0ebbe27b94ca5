using System.Numerics;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;

namespace Vexmoor.Tests.Level;

/// <summary>The packaged levels in a real window: roofs, danger and the finish read at a glance.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelScreenshotTests
{
    private static readonly string Folder = GameWindow.Folder;

    [WindowFact]
    public void TheLevelsShowRoofsDangerAndTheFinish()
    {
        var shots = new List<string>();
        using (var w = new GameWindow(1, static rt =>
        {
            VexmoorScene built = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig(), levels = LevelLibrary.LoadMapList() });
            built.ResourcesManager.templates = [.. built.ResourcesManager.templates, .. LevelLibrary.Templates()];
            rt.AddToScene(built.Roots);
            return built;
        }, ui: false))
        {
            VexmoorScene scene = w.Scene;
            w.Frames(5);
            foreach (int level in new[] { 1, 3, 4, 5 })
            {
                scene.DataManager.SetInt(DataManager.LEVEL, level);
                scene.Game.state = Game.States.Lose;
                scene.Game.state = Game.States.Home;
                scene.Game.HideAllMenus();
                // From high behind the start, looking down the track.
                scene.Cam.Reset(new Vector3(14f, 34f, -22f));
                scene.Cam.Follow(scene.Game.map!.positions!.GetChild(scene.Game.map.positions.ChildCount / 3));
                w.Frames(20);
                string overview = Path.Combine(Folder, $"level{level}-overview.png");
                w.Shot(overview);
                shots.Add(overview);

                // The finish: line, car, wall lines, areas and floor tiles.
                scene.Cam.Follow(scene.Game.map.winLine!);
                scene.Cam.Reset(new Vector3(-12f, 22f, -26f));
                w.Frames(20);
                string finish = Path.Combine(Folder, $"level{level}-finish.png");
                w.Shot(finish);
                shots.Add(finish);
                scene.Cam.Follow(scene.Game.map.FindInChildren<EndingFloor>()!.Transform.GetChild(1));
                scene.Cam.Reset(new Vector3(0f, 9f, -9f));
                w.Frames(20);
                // Close-ups for the eye: a floor tile and a finish area with their numbers.
                w.Shot(Path.Combine(Folder, $"level{level}-tile.png"));
                scene.Cam.Follow(scene.Game.trash!.FindInChildren<EndArea>()!.Transform);
                w.Frames(20);
                w.Shot(Path.Combine(Folder, $"level{level}-area.png"));
            }
            // What the player sees: level 2 a moment after the start, from the game's own camera.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            scene.Game.state = Game.States.Lose;
            scene.Game.state = Game.States.Home;
            scene.Game.state = Game.States.Playing;
            w.Frames(150);
            string play = Path.Combine(Folder, "level2-play.png");
            w.Shot(play);
            shots.Add(play);
        }

        foreach (string shot in shots)
        {
            WithImage(shot, img =>
            {
                Assert.True(Share(img, LightRoof) > 0.02f, $"{shot}: light roofs");
                // Cop levels swing the camera behind the runner, so only rioter overviews are sure to hold a trap.
                if (shot.Contains("overview", StringComparison.Ordinal) && !shot.Contains("level5", StringComparison.Ordinal))
                    Assert.True(Share(img, c => c.R > 200 && c.G < 120 && c.B < 110) > 0.0005f, $"{shot}: red danger");
            });
        }
    }

    // Light grey: warm in daylight, a little blue under a cop level's night sky, never as blue as the sky itself.
    private static bool LightRoof(Raylib_cs.Color c) =>
        Math.Min(c.R, Math.Min(c.G, c.B)) > 170 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 40 && c.B - c.R < 25;
}
