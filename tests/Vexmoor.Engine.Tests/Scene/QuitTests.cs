using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class QuitTests
{
    private sealed class Watcher : Component
    {
        public List<string> log = [];

        protected internal override void OnPause(bool paused) => log.Add(paused ? "pause" : "resume");

        protected internal override void OnQuit() => log.Add($"quit:{Runtime.IsQuitting}");

        protected internal override void OnDestroyed() => log.Add($"destroyed:{Runtime.IsQuitting}");
    }

    [Fact]
    public void PauseAndQuitReachEveryComponentBeforeTheSceneIsTornDown()
    {
        var host = new HeadlessHost();
        SceneObject root = host.Runtime.CreateObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        Watcher w = root.AddComponent<Watcher>();
        Watcher inactive = hidden.AddComponent<Watcher>();
        hidden.SetActive(false);
        host.Step();

        host.Runtime.Pause(true);
        host.Runtime.Pause(true);
        host.Runtime.Pause(false);
        host.Runtime.Quit();
        host.Step();

        Assert.Equal(["pause", "resume", "quit:False", "destroyed:True"], w.log);
        Assert.Equal(["pause", "resume", "quit:False", "destroyed:True"], inactive.log);
        Assert.Empty(host.Runtime.Scene.Roots);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASceneReplacement()
    {
        var host = new HeadlessHost();
        SceneObject kept = host.Runtime.CreateObject("services");
        kept.KeepAcrossLoads = true;
        SceneObject level = host.Runtime.CreateObject("level");
        var next = new SceneObject("next");
        host.Runtime.ReplaceScene(next);
        Assert.Equal([kept, next], host.Runtime.Scene.Roots);
        Assert.True(level.IsDestroyed);
    }
}
