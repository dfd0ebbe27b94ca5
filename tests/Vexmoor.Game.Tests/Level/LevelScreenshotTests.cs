using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Figures;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Level;

/// <summary>The packaged levels in a real window: roofs, danger and the finish read at a glance.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelScreenshotTests
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "vexmoor-tests");

    [WindowFact]
    public void TheLevelsShowRoofsDangerAndTheFinish()
    {
        Directory.CreateDirectory(Folder);
        string prefsFolder = Path.Combine(Folder, "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefsFolder);
        using var store = new PreferenceStore(Path.Combine(prefsFolder, "prefs.json"));
        using IDisposable storeScope = PreferenceStore.Use(store);
        using IDisposable randomScope = EngineRandom.Use(new EngineRandom(1));

        var runtime = new Runtime { RethrowCallbackErrors = true };
        VexmoorScene scene = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig(), levels = LevelLibrary.LoadMapList() });
        scene.ResourcesManager.templates = [.. scene.ResourcesManager.templates, .. LevelLibrary.Templates()];
        runtime.AddToScene(scene.Roots);
        var shots = new List<string>();
        using (var host = new WindowHost(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false }))
        {
            for (int i = 0; i < 5; i++) host.RunFrame();
            foreach (int level in new[] { 1, 3, 4, 5 })
            {
                scene.DataManager.SetInt(DataManager.LEVEL, level);
                scene.Game.state = Game.States.Lose;
                scene.Game.state = Game.States.Home;
                scene.Game.HideAllMenus();
                // From high behind the start, looking down the track.
                scene.Cam.Reset(new Vector3(14f, 34f, -22f));
                scene.Cam.Follow(scene.Game.map!.positions!.GetChild(scene.Game.map.positions.ChildCount / 3));
                for (int i = 0; i < 20; i++) host.RunFrame();
                string overview = Path.Combine(Folder, $"level{level}-overview.png");
                Shot(host, overview);
                shots.Add(overview);

                // The finish: line, car, wall lines, areas and floor tiles.
                scene.Cam.Follow(scene.Game.map.winLine!);
                scene.Cam.Reset(new Vector3(-12f, 22f, -26f));
                for (int i = 0; i < 20; i++) host.RunFrame();
                string finish = Path.Combine(Folder, $"level{level}-finish.png");
                Shot(host, finish);
                shots.Add(finish);
                scene.Cam.Follow(scene.Game.map.FindInChildren<EndingFloor>()!.Transform.GetChild(1));
                scene.Cam.Reset(new Vector3(0f, 9f, -9f));
                for (int i = 0; i < 20; i++) host.RunFrame();
                // Close-ups for the eye: a floor tile and a finish area with their numbers.
                Shot(host, Path.Combine(Folder, $"level{level}-tile.png"));
                scene.Cam.Follow(scene.Game.trash!.FindInChildren<EndArea>()!.Transform);
                for (int i = 0; i < 20; i++) host.RunFrame();
                Shot(host, Path.Combine(Folder, $"level{level}-area.png"));
            }
            // What the player sees: level 2 a moment after the start, from the game's own camera.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            scene.Game.state = Game.States.Lose;
            scene.Game.state = Game.States.Home;
            scene.Game.state = Game.States.Playing;
            for (int i = 0; i < 150; i++) host.RunFrame();
            string play = Path.Combine(Folder, "level2-play.png");
            Shot(host, play);
            shots.Add(play);
            runtime.Quit();
        }

        foreach (string shot in shots)
        {
            Raylib_cs.Image img = Rl.LoadImage(shot);
            try
            {
                Assert.True(Share(img, c => Near(c, 0xE6, 0xE0, 0xD4, 40)) > 0.02f, $"{shot}: light roofs");
                // Cop levels swing the camera behind the runner, so only rioter overviews are sure to hold a trap.
                if (shot.Contains("overview", StringComparison.Ordinal) && !shot.Contains("level5", StringComparison.Ordinal))
                    Assert.True(Share(img, c => c.R > 200 && c.G < 120 && c.B < 110) > 0.0005f, $"{shot}: red danger");
            }
            finally
            {
                Rl.UnloadImage(img);
            }
        }
        try { Directory.Delete(prefsFolder, recursive: true); } catch (IOException) { }
    }

    private static void Shot(WindowHost host, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.LastScreenshotOk, $"{path} was not written");
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) < tolerance && Math.Abs(c.G - g) < tolerance && Math.Abs(c.B - b) < tolerance;

    private static float Share(Raylib_cs.Image img, Func<Raylib_cs.Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                all++;
                if (test(Rl.GetImageColor(img, x, y))) hit++;
            }
        return (float)hit / all;
    }
}
