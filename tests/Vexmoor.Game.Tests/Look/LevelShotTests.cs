using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Figures;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Look;

/// <summary>
/// Every packaged level in a real window, at its start (home screen) and a few seconds into the run, saved as
/// PNGs to look at: level-NN-start.png and level-NN-run.png in $VEXMOOR_SHOTS (default: the temp folder's
/// vexmoor-look). The checks only catch a blank or one-colour world; the pictures are for the eye.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelShotTests
{
    private const int HOME_FRAMES = 40;
    private const int RUN_FRAMES = 480;

    public static string Folder =>
        Environment.GetEnvironmentVariable("VEXMOOR_SHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "vexmoor-look");

    [WindowFact]
    public void Every_level_at_its_start_and_in_the_run()
    {
        Directory.CreateDirectory(Folder);
        string prefsFolder = Path.Combine(Folder, "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefsFolder);
        using var store = new PreferenceStore(Path.Combine(prefsFolder, "prefs.json"));
        using IDisposable storeScope = PreferenceStore.Use(store);
        using IDisposable randomScope = EngineRandom.Use(new EngineRandom(1));

        // The level's own start point (the runner's hook may not be wired to it in every branch yet).
        Func<Map, Transform?>? startingPos = RunnerLinks.startingPos;
        RunnerLinks.startingPos = static m => m.GetStartingPos();
        var runtime = new Runtime { RethrowCallbackErrors = true };
        VexmoorScene scene = VexmoorScene.Build(runtime, new SceneSettings { vxConfig = new VxConfig(), levels = LevelLibrary.LoadMapList() });
        int count = scene.ResourcesManager.mapList.Length;
        var shots = new List<string>();
        using (var host = new WindowHost(runtime, new WindowOptions { Width = 540, Height = 1170, FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false }))
        using (var ui = new UiDrawer())
        {
            host.AddOverlay(ui);
            // $VEXMOOR_SHOTS_FROM skips the levels before it, to look again at a few (past the last: effects only).
            int first = int.TryParse(Environment.GetEnvironmentVariable("VEXMOOR_SHOTS_FROM"), out int f) ? Math.Clamp(f, 1, count + 1) : 1;
            for (int level = first; level <= count; level++)
            {
                scene.DataManager.SetInt(DataManager.LEVEL, level);
                if (level > first) Rebuild(scene);
                for (int i = 0; i < HOME_FRAMES; i++) host.RunFrame();
                Assert.Equal(Game.States.Home, scene.Game.state);
                shots.Add(Shot(host, $"level-{level:00}-start.png"));

                Play(host, scene);
                for (int i = 0; i < RUN_FRAMES && scene.Game.state == Game.States.Playing; i++) host.RunFrame();
                shots.Add(Shot(host, $"level-{level:00}-run.png"));
            }
            // The effects four at a time in front of the runner on the home screen of level 1, a moment after they spawn.
            scene.DataManager.SetInt(DataManager.LEVEL, 1);
            Rebuild(scene);
            for (int i = 0; i < HOME_FRAMES; i++) host.RunFrame();
            scene.Screens.home.Object.SetActive(false);
            System.Numerics.Vector3 at = scene.Player.Transform.Position;
            for (int group = 0; group * 4 < GameEffects.EffectNames.Count; group++)
            {
                for (int i = group * 4; i < Math.Min(GameEffects.EffectNames.Count, group * 4 + 4); i++)
                {
                    SceneObject template = scene.ResourcesManager.GetTemplate(GameEffects.EffectNames[i])!;
                    var offset = new System.Numerics.Vector3(-3.3f + 2.2f * (i % 4), 0f, 5f + 2f * (i % 2));
                    runtime.Clone(template, at + offset, System.Numerics.Quaternion.Identity, scene.Game.trash!.Transform);
                }
                for (int i = 0; i < 9; i++) host.RunFrame();
                shots.Add(Shot(host, $"effects-{group + 1}.png"));
                for (int i = 0; i < 180; i++) host.RunFrame();
            }
            // A win and a death on the first roofs of level 1, a moment after each.
            foreach (bool win in new[] { true, false })
            {
                Rebuild(scene);
                for (int i = 0; i < HOME_FRAMES; i++) host.RunFrame();
                Play(host, scene);
                for (int i = 0; i < 90; i++) host.RunFrame();
                if (win) scene.Game.Win();
                else scene.Player.character!.Die();
                for (int i = 0; i < (win ? 30 : 6); i++) host.RunFrame();
                shots.Add(Shot(host, win ? "win.png" : "death.png"));
            }
            runtime.Quit();
        }

        RunnerLinks.startingPos = startingPos;
        foreach (string shot in shots)
            WithImage(shot, img => Assert.True(Distinct(img) > 12, $"{Path.GetFileName(shot)} shows hardly anything"));
        try { Directory.Delete(prefsFolder, recursive: true); } catch (IOException) { }
    }

    // Home again on the stored level, through a state that is not Home (Home to Home changes nothing).
    private static void Rebuild(VexmoorScene scene)
    {
        scene.Game.state = Game.States.Lose;
        scene.Game.state = Game.States.Home;
    }

    // Play, or, when the bonus offer stands in its place, its "no thanks" once it has faded in.
    private static void Play(WindowHost host, VexmoorScene scene)
    {
        MenuHome home = scene.Screens.home;
        if (home.bPlay!.Object.ActiveSelf)
        {
            home.bPlay.Click();
            return;
        }
        for (int i = 0; i < 600 && home.bonuses?.bNo is { Object.ActiveSelf: false }; i++) host.RunFrame();
        home.bonuses?.bNo?.Click();
    }

    private static string Shot(WindowHost host, string name)
    {
        string path = Path.Combine(Folder, name);
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.LastScreenshotOk, name + " was not written");
        return path;
    }

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        Raylib_cs.Image img = Rl.LoadImage(path);
        try { check(img); }
        finally { Rl.UnloadImage(img); }
    }

    private static int Distinct(Raylib_cs.Image img)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 16)
            for (int x = 0; x < img.Width; x += 16)
            {
                Raylib_cs.Color c = Rl.GetImageColor(img, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return seen.Count;
    }
}
