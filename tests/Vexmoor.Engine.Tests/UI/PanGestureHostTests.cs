using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.UI;

/// <summary>The pan recogniser driven by the host's pointer, as the game's steering uses it.</summary>
public class PanGestureHostTests
{
    private static (HeadlessHost host, PanGesture pan, List<string> log) Make(float threshold = 0f)
    {
        var host = new HeadlessHost();
        var pan = new PanGesture(threshold);
        var log = new List<string>();
        pan.StateUpdated += g => log.Add($"{g.State} d={g.DeltaX},{g.DeltaY} D={g.DistanceX},{g.DistanceY} @{g.Position.X},{g.Position.Y}");
        GestureRecognizer.Of(host.Runtime).Add(pan);
        return (host, pan, log);
    }

    [Fact]
    public void A_pan_reports_began_executing_with_its_deltas_and_ended()
    {
        var (host, _, log) = Make();

        host.PointerDown(new(100, 200));
        host.Step();
        host.PointerMove(new(130, 180));
        host.Step();
        host.Step(); // a still frame reports nothing
        host.PointerMove(new(150, 180));
        host.Step();
        host.PointerUp(new(150, 180));
        host.Step();

        Assert.Equal(
        [
            "Began d=0,0 D=0,0 @100,200",
            "Executing d=30,-20 D=30,-20 @130,180",
            "Executing d=20,0 D=50,-20 @150,180",
            "Ended d=0,0 D=50,-20 @150,180",
        ], log);
    }

    [Fact]
    public void A_pan_restricted_to_an_element_starts_only_inside_it_and_is_not_blocked_by_the_ui()
    {
        var (host, pan, log) = Make();
        var canvas = UiFactory.Canvas("UI");
        var area = UiFactory.Stretched("LowerHalf", canvas.Transform);
        area.AnchorMax = new(1, 0.5f);
        // A button over the area: it takes the tap and the pan still sees the touch.
        var clicks = 0;
        UiFactory.Button("Over", area.Transform, "GO", new(400, 400), Color.Green, onClick: () => clicks++);
        host.Runtime.AddToScene(canvas.Object);
        pan.View = area;

        host.PointerDown(new(540, 400)); // upper half
        host.PointerUp(new(540, 420));
        host.Step();
        Assert.Empty(log);

        host.PointerDown(new(540, 1750)); // lower half, on the button
        host.PointerUp(new(540, 1750));
        host.Step();
        Assert.Equal(["Began", "Ended"], log.Select(l => l.Split(' ')[0]));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_removed_pan_stops_reporting_and_a_replacement_takes_over()
    {
        var (host, pan, log) = Make();
        var recogniser = GestureRecognizer.Of(host.Runtime);
        host.PointerDown(new(10, 10));
        host.Step();

        recogniser.Remove(pan);
        var next = new PanGesture();
        var nextLog = new List<GestureState>();
        next.StateUpdated += g => nextLog.Add(g.State);
        recogniser.Add(next);
        host.PointerMove(new(20, 10));
        host.PointerUp(new(20, 10));
        host.PointerDown(new(30, 30));
        host.PointerUp(new(30, 30));
        host.Step();

        Assert.Single(log);
        Assert.Equal([GestureState.Began, GestureState.Ended], nextLog);
        Assert.Empty(recogniser.Touches);
    }
}
