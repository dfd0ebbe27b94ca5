using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.App;

/// <summary>A run in a real window while a second window takes the keyboard focus and gives it back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FocusTests
{
    [WindowFact]
    public void Another_window_taking_the_focus_holds_the_run_until_the_focus_comes_back()
    {
        using var w = new GameWindow(1, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() }));
        using var focus = new XFocus();
        focus.ToWindow("Vexmoor");
        w.Frames(40);
        w.Scene.Screens.home.bPlay!.Click();
        w.Frames(30);
        Assert.Equal(Game.States.Playing, w.Scene.Game.state);
        Transform runner = w.Scene.Player.character!.Transform;

        focus.ToOtherWindow();
        w.Frames(5);
        Assert.True(w.Runtime.IsPaused, "the game noticed the focus leave");
        Vector3 held = runner.Position;
        w.Frames(120);
        Assert.Equal(held, runner.Position);
        Assert.Equal(Game.States.Playing, w.Scene.Game.state);

        focus.ToWindow("Vexmoor");
        w.Frames(30);
        Assert.False(w.Runtime.IsPaused);
        Assert.True(Vector3.Distance(held, runner.Position) > 0.5f, "the runner goes on once the focus is back");
    }
}
