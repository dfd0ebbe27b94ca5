using System.Numerics;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.UI;

/// <summary>The pan's state machine fed with raw pointer samples (the host-level flow is in UiSystemTests).</summary>
public class PanGestureStateTests
{
    private static (PanGesture pan, List<string> log) Make(float threshold)
    {
        var pan = new PanGesture(threshold);
        var log = new List<string>();
        pan.StateUpdated += g => log.Add($"{g.State} d={g.Delta.X},{g.Delta.Y} D={g.Distance.X},{g.Distance.Y}");
        return (pan, log);
    }

    [Fact]
    public void Threshold_holds_the_pan_back_until_the_pointer_travelled_far_enough()
    {
        var (pan, log) = Make(20);

        pan.PointerDown(0, new(100, 100));
        pan.PointerMove(0, new(110, 100));
        Assert.Equal(GestureState.Possible, pan.State);
        Assert.Empty(log);

        pan.PointerMove(0, new(112, 116)); // 20 from the start
        pan.PointerMove(0, new(115, 110));
        pan.PointerUp(0, new(115, 110));

        Assert.Equal(
            ["Began d=2,16 D=12,16", "Executing d=3,-6 D=15,10", "Ended d=0,0 D=15,10"],
            log);
    }

    [Fact]
    public void A_touch_that_never_passes_the_threshold_fails()
    {
        var (pan, log) = Make(50);

        pan.PointerDown(0, new(0, 0));
        pan.PointerMove(0, new(10, 0));
        pan.PointerUp(0, new(10, 0));

        Assert.Equal(["Failed d=0,0 D=10,0"], log);
    }

    [Fact]
    public void Lifting_after_an_unreported_move_reports_that_move_before_the_end()
    {
        var (pan, log) = Make(0);

        pan.PointerDown(3, new(50, 50));
        pan.PointerUp(3, new(80, 20));

        Assert.Equal(["Began d=0,0 D=0,0", "Executing d=30,-30 D=30,-30", "Ended d=0,0 D=30,-30"], log);
    }

    [Fact]
    public void A_second_finger_and_touches_outside_the_view_are_ignored()
    {
        var (pan, log) = Make(0);
        pan.PointerDown(1, new(800, 10), insideView: false);
        Assert.False(pan.IsTracking);

        pan.PointerDown(2, new(100, 10));
        pan.PointerDown(5, new(200, 10));
        pan.PointerMove(5, new(300, 10));
        pan.PointerUp(5, new(300, 10));
        Assert.True(pan.IsTracking);

        pan.PointerMove(2, new(110, 10));
        Assert.Equal(["Began d=0,0 D=0,0", "Executing d=10,0 D=10,0"], log);
    }

    [Fact]
    public void Switching_off_ends_a_running_pan_and_ignores_later_touches()
    {
        var (pan, log) = Make(0);
        pan.PointerDown(0, new(0, 0));
        pan.PointerMove(0, new(5, 0));

        pan.Enabled = false;
        pan.PointerDown(1, new(0, 0));

        Assert.Equal(GestureState.Ended, pan.State);
        Assert.Equal(3, log.Count);
        Assert.False(pan.IsTracking);
    }
}
