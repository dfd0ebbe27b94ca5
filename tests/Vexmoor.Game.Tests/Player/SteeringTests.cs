/*
 * Checks how finger, key and pan input turn into the runner's heading, dash, speed lines and
 * camera view. A typical test gets a flat-roof scene already in play, sends pointer events in
 * screen pixels, steps the world so they are handled, and then reads the runner, the stick and the
 * lens. Others call the runner's press, move and release methods directly, which leaves the
 * pointer out of the result. Drags on the stick are measured in ring radii, so the expected values
 * do not depend on the ring's size. Each scene is created and disposed within the test that uses
 * it.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Players;

public sealed class SteeringTests
{
    // The headless screen is 1080 × 2340 pixels; the canvas is 2688 units high.
    private static readonly Vector2 Touch = new(540f, 1600f);

    /// <summary>
    /// Half the ring's width is in canvas units; the scale factor turns it into the pixels that
    /// pointer events use. It reads the current size, so a ring resized later needs a new call.
    /// </summary>
    private static float RadiusPixels(RunnerScene s) => s.Stick.background!.Size.X / 2f * s.Stick.canvas!.ScaleFactor;

    /// <summary>
    /// Bonuses go through Start because they must be granted before the level is built again. The
    /// step after Play lets a frame run in play before any input arrives. The caller owns the scene
    /// and must dispose of it.
    /// </summary>
    private static RunnerScene Playing(bool isCop = false, params Game.Bonus[] bonuses)
    {
        var s = RunnerScene.Start(RunnerScene.FlatRoof, isCop, bonuses: bonuses);
        s.Play();
        s.Step();
        return s;
    }

    [Fact]
    public void ATouchThatDoesNotMoveHeadsAlongWorldForwardWhateverTheCamera()
    {
        using RunnerScene s = Playing();
        // The yaw of 120 would show up in the heading if a touch without movement were turned by
        // the camera.
        s.Cam.Transform.Rotation = Rotations.Euler(35f, 120f, 0f);
        // Gives a heading other than 0, so the 0 asserted below must come from the touch. The dash
        // is read after this call, which leaves just the touch's own 0.035 to measure.
        s.Runner.Move(75f);
        float dashing = s.Runner.dashing;
        s.Pointer.Down(Touch);
        s.Step();
        Assert.Equal(0f, s.Runner.GetRotation());
        Assert.Equal(dashing + 0.035f, s.Runner.dashing, 4);
        Assert.True(s.Stick.background!.Object.ActiveSelf);
        // The ring appears centred under the finger.
        Assert.True(Vector2.Distance(Touch, s.Stick.background.ScreenPosition) < 1f);
    }

    /// <summary>
    /// The expected heading is the camera's yaw plus atan2(stickX, stickY). With yaw 180 and the
    /// stick at (1, 0) that is 180 + 90 = 270, the same as -90; (0.3, 0.5) under yaw 0 gives 30.96.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(0f, -1f, 0f, -90f)]
    [InlineData(90f, 0f, 1f, 90f)]
    [InlineData(90f, 1f, 0f, 180f)]
    [InlineData(180f, 1f, 0f, -90f)]
    [InlineData(45f, 0f, 1f, 45f)]
    [InlineData(-90f, 0f, -1f, 90f)]
    // Diagonals: the tilt would bend these further sideways if it turned the stick.
    [InlineData(0f, 0.6f, 0.6f, 45f)]
    [InlineData(90f, -0.6f, 0.6f, 45f)]
    [InlineData(0f, 0.3f, 0.5f, 30.96f)]
    public void TheStickDirectionIsTurnedByTheCameraIntoAWorldHeading(float cameraYaw, float stickX, float stickY, float heading)
    {
        using RunnerScene s = Playing();
        // A camera looking down on the runner: the tilt must not change the heading.
        s.Cam.Transform.Rotation = Rotations.Euler(40f, cameraYaw, 0f);
        float r = RadiusPixels(s);
        // Down gets its own step so that the ring is centred on the touch before the drag is
        // measured from it. The factor 0.8 keeps each drag inside one radius, where the ring does
        // not slide and the direction keeps its length.
        s.Pointer.Down(Touch);
        s.Step();
        // Screen y grows downwards: pushing the stick up moves the finger to a smaller y.
        s.Pointer.Move(Touch + new Vector2(stickX * 0.8f * r, -stickY * 0.8f * r));
        s.Step();
        float got = s.Runner.GetRotation();
        // DeltaAngle compares around the circle, so 270 and -90 count as equal.
        Assert.True(MathF.Abs(MathX.DeltaAngle(got, heading)) < 0.5f, $"heading {got}, expected {heading}");
        Assert.True(Vector2.Distance(new Vector2(stickX, stickY) * 0.8f, s.Stick.Direction) < 1e-3f, $"direction {s.Stick.Direction}");
    }

    [Theory]
    // keys held (left, right, up, down) → the heading a drag the same way gives
    [InlineData(false, true, false, false, 90f)]
    [InlineData(true, false, false, false, -90f)]
    [InlineData(false, false, true, false, 0f)]
    [InlineData(false, true, true, false, 45f)]
    [InlineData(true, false, false, true, -135f)]
    public void SteeringKeysTurnTheRunnerAsADragDoesAndLettingGoLiftsTheFinger(bool left, bool right, bool up, bool down, float heading)
    {
        // Both runs below use this one direction, so a difference between them can come only from
        // how the finger is driven.
        Vector2 direction = Engine.Input.StickPointer.Direction(left, right, up, down, Vector2.Zero);
        float dragged;
        using (RunnerScene s = Playing())
        {
            // The same finger by hand: down on the anchor, then out the way the keys point.
            s.Cam.Transform.Rotation = Rotations.Euler(40f, 0f, 0f);
            var screen = new Vector2(s.World.Runtime.ScreenWidth, s.World.Runtime.ScreenHeight);
            Vector2 anchor = Engine.Input.StickPointer.Anchor * screen;
            s.Pointer.Down(anchor);
            // Reach is multiplied by the screen's width on both axes, so the drag is equally long
            // in every direction on a tall screen. Y is negated because screen y grows downwards.
            s.Pointer.Move(anchor + (new Vector2(direction.X, -direction.Y) * Engine.Input.StickPointer.Reach * screen.X));
            s.Step(3);
            dragged = s.Runner.GetRotation();
        }

        using (RunnerScene s = Playing())
        {
            s.Cam.Transform.Rotation = Rotations.Euler(40f, 0f, 0f);
            // One instance serves the whole run, since it remembers between frames whether its
            // finger is down.
            var keys = new Engine.Input.StickPointer();
            var screen = new Vector2(s.World.Runtime.ScreenWidth, s.World.Runtime.ScreenHeight);
            float dashing = s.Runner.dashing;
            for (int i = 0; i < 3; i++)
            {
                // Fed before each step, so that the frame sees the pointer as the keys leave it.
                // Three rounds match the three steps of the drag above.
                keys.Feed(s.World.Runtime.Pointer, direction, screen);
                s.Step();
            }
            float got = s.Runner.GetRotation();
            Assert.True(MathF.Abs(MathX.DeltaAngle(got, dragged)) < 0.5f, $"keys give {got}, the drag {dragged}");
            // The ring slides after a finger far out, which bends a diagonal a little.
            Assert.True(MathF.Abs(MathX.DeltaAngle(got, heading)) < 10f, $"heading {got}, expected about {heading}");
            Assert.True(s.Runner.dashing > dashing, "holding a key dashes as a held finger does");
            Assert.True(s.Stick.background!.Object.ActiveSelf);

            // A zero direction means that no key is held, which lifts the finger; the ring goes
            // once the next frame has handled it.
            keys.Feed(s.World.Runtime.Pointer, Vector2.Zero, screen);
            s.Step();
            Assert.False(s.Stick.background.Object.ActiveSelf);
            Assert.False(keys.IsDown);
        }
    }

    [Theory]
    // a stick inside the dead zone adds nothing; keys and a stick together stay at most one long
    [InlineData(0.2f, 0f, false, 0f, 0f)]
    [InlineData(0.6f, 0f, false, 0.6f, 0f)]
    [InlineData(1f, 0f, true, 0.7071f, 0.7071f)]
    public void TheStickAddsItsTiltBeyondTheDeadZone(float x, float y, bool up, float dx, float dy)
    {
        // For the last case the stick (1, 0) and the up key (0, 1) add up to (1, 1), which is
        // scaled back to length 1: (0.7071, 0.7071). A tilt of 0.6 comes through unchanged, so the
        // dead zone is a cut-off and is not subtracted.
        Vector2 d = Engine.Input.StickPointer.Direction(false, false, up, false, new Vector2(x, y));
        Assert.True(Vector2.Distance(new Vector2(dx, dy), d) < 1e-3f, $"direction {d}");
    }

    [Fact]
    public void InsideTheDeadZoneTheInputIsNoneAndTheHeadingIsForward()
    {
        using RunnerScene s = Playing();
        float r = RadiusPixels(s);
        s.Pointer.Down(Touch);
        s.Step();
        // Steers to 90 first, so that the later 0 proves a return into the dead zone resets the
        // heading.
        s.Pointer.Move(Touch + new Vector2(0.5f * r, 0f));
        s.Step();
        Assert.Equal(90f, s.Runner.GetRotation(), 1);
        s.Pointer.Move(Touch + new Vector2(s.Stick.deadZone * 0.5f * r, 0f));
        s.Step();
        Assert.Equal(Vector2.Zero, s.Stick.input);
        Assert.Equal(0f, s.Runner.GetRotation());
        Assert.Equal(Vector2.Zero, s.Stick.handle!.AnchoredPosition);
    }

    [Fact]
    public void AFingerTwoAndAHalfRadiiOutSlidesTheRingOneAndAHalfRadiiAfterIt()
    {
        using RunnerScene s = Playing();
        // The slide is the finger's distance less this threshold, in radii: 2.5 - 1 = 1.5. Another
        // threshold would change the expected figure.
        Assert.Equal(1f, s.Stick.moveThreshold);
        float r = RadiusPixels(s);
        s.Pointer.Down(Touch);
        s.Step();
        Vector2 before = s.Stick.background!.ScreenPosition;
        s.Pointer.Move(Touch + new Vector2(2.5f * r, 0f));
        s.Step();
        Vector2 slid = s.Stick.background.ScreenPosition - before;
        Assert.Equal(1.5f * r, slid.X, 1);
        Assert.Equal(0f, slid.Y, 1);
        Assert.Equal(1f, s.Stick.input.Length(), 4);
        Assert.Equal(90f, s.Runner.GetRotation(), 1);
        // The knob sits on the ring's edge, on the finger's side.
        Assert.True(Vector2.Distance(new Vector2(s.Stick.background.Size.X / 2f, 0f), s.Stick.handle!.AnchoredPosition) < 0.01f);
    }

    [Fact]
    public void LiftingTheFingerHidesTheRingAndTheMarkerAndDrainsTheDash()
    {
        using RunnerScene s = Playing();
        float r = RadiusPixels(s);
        // Shown by hand, so that finding it hidden after the release means something.
        s.Marker.Object.SetActive(true);
        s.Pointer.Down(Touch);
        s.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Moves a little every frame, up to (0.5, -0.6) radii, about 0.78 long, so the ring
            // stays put. The press and the ten moves add 0.035 each, 0.385 in all.
            s.Pointer.Move(Touch + new Vector2(0.05f * i * r, -0.6f * r));
            s.Step();
        }
        Assert.Equal(11 * 0.035f, s.Runner.dashing, 3);
        Assert.InRange(s.Lens.FieldOfView, 60.1f, 79.9f);
        s.Step(150);
        Assert.True(s.Runner.wind!.EmissionRate > 14f);
        s.Pointer.Up(Touch + new Vector2(0.5f * r, -0.6f * r));
        s.Step();
        Assert.False(s.Stick.background!.Object.ActiveSelf);
        Assert.False(s.Marker.Object.ActiveSelf);
        s.Step(25);
        Assert.Equal(0f, s.Runner.dashing, 3);
        // The view takes longer to settle than the dash: it is checked at 60 only 51 frames after
        // the release.
        s.Step(25);
        Assert.Equal(60f, s.Lens.FieldOfView, 3);
    }

    [Fact]
    public void ACollapsedRingGivesNoInputInsteadOfAnUndefinedHeading()
    {
        using RunnerScene s = Playing();
        // A ring of no size has radius 0, and dividing the finger's offset by that would give
        // infinity or NaN.
        s.Stick.background!.SizeDelta = Vector2.Zero;
        s.Runner.Move(40f);
        s.Pointer.Down(Touch);
        s.Step();
        s.Pointer.Move(Touch + new Vector2(60f, -30f));
        s.Step(3);
        Assert.Equal(Vector2.Zero, s.Stick.input);
        Assert.True(float.IsFinite(s.Runner.GetRotation()));
        // A heading that is not a number would spread into the position as the runner moves, hence
        // the three steps before this check.
        Assert.True(float.IsFinite(s.Runner.Transform.Position.X));
    }

    public enum Moment { Home, Dead }

    [Theory]
    [InlineData(Moment.Home)]
    [InlineData(Moment.Dead)]
    public void PressAndReleaseOutsidePlayOrAfterDeathLeaveTheDashAndTheEffectsAlone(Moment when)
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        // Home needs no preparation, because Start leaves the game in that state.
        if (when == Moment.Dead)
        {
            s.Play();
            s.Step(5);
            s.Runner.Die();
        }
        s.Runner.Move(30f);
        s.Runner.Move(30f);
        // Read after both moves, so the exact comparison at the end catches any later gain or
        // drain.
        float dashing = s.Runner.dashing;
        s.Runner.PressPan();
        s.Step(30);
        Assert.Equal(0f, s.Runner.wind!.EmissionRate);
        s.Runner.ReleasePan();
        s.Step(60);
        Assert.Equal(dashing, s.Runner.dashing);
        Assert.Equal(30f, s.Runner.GetRotation());
        Assert.Equal(0f, s.Runner.wind.EmissionRate);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheViewStaysOnTheCopSideAndHoldsEightyForAGiant(bool isCop, bool giant)
    {
        using RunnerScene s = giant ? Playing(isCop, Game.Bonus.Giant) : Playing(isCop);
        float start = s.Lens.FieldOfView;
        Assert.Equal(giant ? 80f : 60f, start);
        for (int i = 0; i < 20; i++)
        {
            s.Runner.Move(10f);
            s.Step(3);
            Assert.Equal(start, s.Lens.FieldOfView);
        }
        // 70 is neither resting value, so it tells the two cases apart: the release puts a giant's
        // view back to 80 at once but leaves the cop's where it is. Both then ease down to 60.
        s.Lens.FieldOfView = 70f;
        s.Runner.ReleasePan();
        Assert.Equal(giant ? 80f : 70f, s.Lens.FieldOfView);
        s.Step(25);
        Assert.InRange(s.Lens.FieldOfView, 60.1f, 79f);
        s.Step(26);
        Assert.Equal(60f, s.Lens.FieldOfView, 3);
    }

    [Fact]
    public void ATouchOutsideTheStickOnlyStartsAndStopsTheEffects()
    {
        using RunnerScene s = Playing();
        // The stick covers only the lower half of the screen here.
        RectTransform area = s.Stick.Get<RectTransform>()!;
        area.AnchorMax = new Vector2(1f, 0.5f);
        s.Runner.Move(20f);
        float dashing = s.Runner.dashing;
        // Screen y grows downwards, so 300 of 2340 lies in the upper half, outside the stick but
        // still within reach of the pan.
        Vector2 top = new(540f, 300f);
        s.Pointer.Down(top);
        s.Step();
        s.Pointer.Move(top + new Vector2(200f, 40f));
        s.Step(100);
        Assert.Equal(20f, s.Runner.GetRotation());
        Assert.Equal(dashing, s.Runner.dashing);
        Assert.True(s.Runner.wind!.EmissionRate > 5f, "the pan's begin should fade the speed lines in");
        s.Pointer.Up(top + new Vector2(200f, 40f));
        s.Step(30);
        Assert.Equal(0f, s.Runner.dashing);
    }

    [Fact]
    public void ThePanReachesEveryMovableInOrderWithMovesScaledToTheDesignHeight()
    {
        using RunnerScene s = Playing();
        RecordingMovable probe = new SceneObject("Probe", s.Game.Transform).AddComponent<RecordingMovable>();
        // The probe joined after the scene was built; going back to Home makes the controller
        // gather its movables again, as the assertion below confirms.
        s.Game.state = States.Home;
        s.Step();
        Assert.Contains(probe, s.Pan.movables);
        // Pixels per design unit, about 0.87. A move of 10 * k pixels is therefore reported as 10.
        float k = 2340f / 2688f;
        s.Pointer.Down(new Vector2(100f, 100f));
        s.Step();
        s.Pointer.Move(new Vector2(100f + (10f * k), 100f + (20f * k)));
        s.Step();
        // Lifted exactly where the last move ended, so the release adds no further delta to the
        // list.
        s.Pointer.Up(new Vector2(100f + (10f * k), 100f + (20f * k)));
        s.Step();
        // The order is part of the check: each plain call comes before its twin that takes the
        // gesture. Y is reported as +20 for a downward move, so the pan does not flip it.
        Assert.Equal(
        [
            "down", "down(pan)",
            "distance 10 20", "delta 10 20", "delta(pan) 10 20", "deltaX 10", "deltaX(pan) 10", "deltaY 20", "deltaY(pan) 20",
            "up", "up(pan)",
        ], probe.calls);
    }

    private sealed class RecordingMovable : Movable
    {
        public readonly List<string> calls = [];

        /// <summary>
        /// Rounding hides the float error left by scaling to pixels and back, and the invariant
        /// culture keeps the text the same on every machine.
        /// </summary>
        private static string F(float v) => MathF.Round(v, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

        public override void GesturePanDown() => calls.Add("down");

        public override void GesturePanDown(PanGesture gesture) => calls.Add("down(pan)");

        public override void GesturePanUp() => calls.Add("up");

        public override void GesturePanUp(PanGesture gesture) => calls.Add("up(pan)");

        public override void GesturePanDistance(float distanceX, float distanceY) => calls.Add($"distance {F(distanceX)} {F(distanceY)}");

        public override void GesturePanDelta(float x, float y) => calls.Add($"delta {F(x)} {F(y)}");

        public override void GesturePanDelta(float x, float y, PanGesture gesture) => calls.Add($"delta(pan) {F(x)} {F(y)}");

        public override void GesturePanDeltaX(float x) => calls.Add($"deltaX {F(x)}");

        public override void GesturePanDeltaX(float x, PanGesture gesture) => calls.Add($"deltaX(pan) {F(x)}");

        public override void GesturePanDeltaY(float y) => calls.Add($"deltaY {F(y)}");

        public override void GesturePanDeltaY(float y, PanGesture gesture) => calls.Add($"deltaY(pan) {F(y)}");
    }
}
