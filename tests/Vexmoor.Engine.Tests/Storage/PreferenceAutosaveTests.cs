using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Storage;

namespace Vexmoor.Engine.Tests.Storage;

public class PreferenceAutosaveTests
{
    private static int Saved(string path, string key) => new PreferenceStore(path).GetInt(key, -1);

    [Fact]
    public void SavesAfterTheIntervalOfRealTimeEvenWhenFrozen()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path) { AutosaveInterval = 2f };
        var host = new HeadlessHost(frameTime: 0.25f);
        Assert.Same(PreferenceAutosave.Attach(host.Runtime, store), PreferenceAutosave.Attach(host.Runtime));
        host.Runtime.Time.TimeScale = 0f;

        store.SetInt("COIN1", 8);
        host.Step(7);
        Assert.Equal(-1, Saved(path, "COIN1"));
        host.Step(1);
        Assert.Equal(8, Saved(path, "COIN1"));
    }

    [Fact]
    public void SavesAtOnceOnPauseAndOnQuit()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path) { AutosaveInterval = 1000f };
        var host = new HeadlessHost();
        PreferenceAutosave.Attach(host.Runtime, store);

        store.SetInt("LEVEL1", 2);
        host.Step();
        host.Runtime.Pause(true);
        Assert.Equal(2, Saved(path, "LEVEL1"));

        host.Runtime.Pause(false);
        store.SetInt("LEVEL1", 3);
        host.Runtime.Quit();
        Assert.Equal(3, Saved(path, "LEVEL1"));
    }
}
