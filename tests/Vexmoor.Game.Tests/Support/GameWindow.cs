using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.Storage;

namespace Vexmoor.Tests.Support;

/// <summary>
/// The game in a real window for one test: a preference file of its own and seeded randomness while it lasts,
/// a runtime holding the scene <c>build</c> makes, then the window host (the game's portrait size unless asked
/// otherwise) with the UI drawn over the scene. Disposing quits the runtime, closes the window and removes the
/// preference file; the screenshots stay, to be checked and looked at.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>Where the window tests keep their screenshots.</summary>
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "vexmoor-tests");

    private readonly string _prefs;
    private readonly PreferenceStore _store;
    private readonly IDisposable _current;
    private readonly UiDrawer? _ui;

    public GameWindow(uint seed, Func<Runtime, VexmoorScene> build, bool ui = true, int width = 540, int height = 1170)
    {
        Directory.CreateDirectory(Folder);
        _prefs = Path.Combine(Folder, "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_prefs);
        _store = new PreferenceStore(Path.Combine(_prefs, "prefs.json"));
        Runtime = new Runtime { RethrowCallbackErrors = true, Preferences = _store, Random = new EngineRandom(seed) };
        _current = Runtime.MakeCurrent();
        Scene = build(Runtime);
        Host = Open(Runtime, width, height);
        if (ui)
        {
            _ui = new UiDrawer();
            Host.AddOverlay(_ui);
        }
    }

    public Runtime Runtime { get; }

    public VexmoorScene Scene { get; }

    public WindowHost Host { get; }

    /// <summary>A window host as the tests run it: uncapped, fixed 1/60 s frames, no sound.</summary>
    public static WindowHost Open(Runtime runtime, int width = 540, int height = 1170) =>
        new(runtime, new WindowOptions { Width = width, Height = height, FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false });

    /// <summary>Draws the next frame into <paramref name="path"/> (an older file removed first) and checks it was written.</summary>
    public static void Shot(WindowHost host, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.LastScreenshotOk, $"{path} was not written");
    }

    public void Shot(string path) => Shot(Host, path);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Dispose()
    {
        Runtime.Quit();
        _ui?.Dispose();
        Host.Dispose();
        _current.Dispose();
        _store.Dispose();
        try { Directory.Delete(_prefs, recursive: true); } catch (IOException) { }
    }
}
