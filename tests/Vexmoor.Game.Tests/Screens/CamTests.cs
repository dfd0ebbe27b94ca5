/*
 * Drives the game camera through a simulated world and reads back the rig's offset, the lens, the
 * colour grading and the time scale. Each test sets up a level or state, steps a set number of
 * frames or seconds and compares, so the expected numbers depend on how much time has been
 * stepped. StepSeconds counts real seconds, while the death look halves the time scale, so effects
 * timed in game seconds take twice as long there.
 */
using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.Tests.Screens;

public sealed class CamTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_build_puts_the_rig_at_the_level_offset_and_the_lens_where_the_side_wants_it(bool cop)
    {
        using var w = new ScreensWorld();
        w.GoToLevel(cop ? w.CopLevel : w.RiotLevel);
        Map map = w.Game.map!;
        Assert.Equal(cop, map.isCop);
        // A cop level uses its own offset with the lens at the rig's origin; a rioter level uses
        // the centred offset with the lens shifted inside the rig.
        Vector3 expected = cop ? map.copCameraOffset : map.centeredCameraOffset;
        AssertClose(expected, w.Cam.constraint!.TranslationOffset);
        AssertClose(cop ? Vector3.Zero : Cam.RIOT_CAMERA_POSITION, w.Cam.vxCamera!.Transform.LocalPosition);
        // The rig follows the player: after the constraints ran it sits at the player plus the offset.
        AssertClose(w.Scene.Player.Transform.Position + expected, w.Cam.constraint.Transform.Position);
    }

    [Fact]
    public void A_new_offset_replaces_one_still_on_its_way()
    {
        using var w = new ScreensWorld();
        Vector3 start = w.Cam.constraint!.TranslationOffset;
        w.Cam.SetOffset(new Vector3(0, 40, -40), 2f);
        w.StepSeconds(0.5f);
        Vector3 midway = w.Cam.constraint.TranslationOffset;
        // A quarter of the way through the two seconds, Y must have left its start without
        // reaching 40; otherwise the second call would not interrupt anything.
        Assert.True(midway.Y > start.Y + 1f && midway.Y < 40f, $"halfway there: {midway}");
        w.Cam.SetOffset(new Vector3(5, 6, -7), 0.5f);
        // Two seconds outlast both the new half-second move and the 1.5 s the first had left, so a
        // first move still running would pull the offset away from its goal.
        w.StepSeconds(2f);
        AssertClose(new Vector3(5, 6, -7), w.Cam.constraint.TranslationOffset);
    }

    [Fact]
    public void Reset_before_the_cameras_first_frame_moves_only_the_offset_and_the_lens()
    {
        // The first frame's level build resets the camera before the camera's own first frame has run.
        using var w = new ScreensWorld(start: false);
        // This value is a marker: if it is still 0.5 after the first frame, the early reset left
        // the time scale alone.
        w.Runtime.Time.TimeScale = 0.5f;
        w.Step();
        Assert.Equal(0.5f, w.Runtime.Time.TimeScale);
        AssertClose(w.Game.map!.centeredCameraOffset, w.Cam.constraint!.TranslationOffset);
        AssertClose(Cam.RIOT_CAMERA_POSITION, w.Cam.vxCamera!.Transform.LocalPosition);
        // From then on a reset restores the neutral look, time scale included.
        w.Cam.Reset(new Vector3(1, 2, 3));
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
    }

    [Theory]
    // runner yaw, camera tolerance, swings
    [InlineData(10f, 30f, false)]
    [InlineData(25f, 30f, false)]
    [InlineData(40f, 30f, true)]
    [InlineData(10f, 5f, true)]
    [InlineData(3f, 5f, false)]
    [InlineData(-10f, 30f, false)]
    [InlineData(-25f, 30f, false)]
    [InlineData(-40f, 30f, true)]
    [InlineData(-10f, 5f, true)]
    [InlineData(-3f, 5f, false)]
    public void Cop_swing_waits_until_the_runner_turns_past_the_tolerance(float yaw, float tolerance, bool swings)
    {
        using var w = new ScreensWorld(beforeFirstFrame: ScreensWorld.WithBareRunner);
        w.GoToLevel(w.CopLevel);
        w.Game.state = Game.States.Playing;
        // The camera's offset field is the tolerance in degrees: a yaw of 25 stays inside 30, 40
        // goes past it, and 10 goes past 5. The negative rows show that the size of the turn
        // counts, not its side.
        w.Cam.offset = tolerance;
        w.Step(5);
        Vector3 before = w.Cam.constraint!.TranslationOffset;
        w.Scene.Player.character!.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        w.Step(10);
        Vector3 after = w.Cam.constraint.TranslationOffset;
        // Ten frames need not finish the swing, so movement above 0.01 counts as one, and below it
        // is enough to have come nearer the goal.
        Assert.Equal(swings, Vector3.Distance(before, after) > 0.01f);
        if (swings)
        {
            // Towards the runner's heading at the swing distance.
            float rad = yaw * Cam.DEG_TO_RAD;
            // Here rotationSpeed serves as a distance: at a yaw of 40 degrees the goal lies 0.643
            // times it along X and 0.766 times it along Z.
            var goal = new Vector3(MathF.Sin(rad) * w.Cam.rotationSpeed, Map.cameraYCop, MathF.Cos(rad) * w.Cam.rotationSpeed);
            Assert.True(Vector3.Distance(after, goal) < Vector3.Distance(before, goal));
        }
    }

    [Theory]
    [InlineData("no-cam-offset", 5f)]
    [InlineData("harder", 30f)]
    public void The_no_offset_sample_narrows_the_tolerance_to_five_degrees(string sample, float tolerance)
    {
        // The sample is set before the first frame, so the tolerance can be read as soon as the
        // world is built.
        using var w = new ScreensWorld(beforeFirstFrame: x =>
        {
            ABTestingManagerOf(x).SetSample(ABTestingManagerOf(x).ConvertSample(sample, false));
        });
        Assert.Equal(tolerance, w.Cam.offset);
    }

    private static GameUtils.ABTestingManager ABTestingManagerOf(ScreensWorld x) => x.Scene.VxManager.abTestingManager!;

    [Fact]
    public void Rioter_levels_never_swing()
    {
        // No level is chosen here: the test relies on the world starting on a rioter level. The
        // 90-degree turn is past both tolerances used above, so only the level's side can hold the
        // camera still.
        using var w = new ScreensWorld(beforeFirstFrame: ScreensWorld.WithBareRunner);
        w.Game.state = Game.States.Playing;
        Vector3 before = w.Cam.constraint!.TranslationOffset;
        w.Scene.Player.character!.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        w.Step(30);
        AssertClose(before, w.Cam.constraint.TranslationOffset);
    }

    [Fact]
    public void Death_look_darkens_at_once_and_shows_the_caption_half_a_game_second_later()
    {
        using var w = new ScreensWorld();
        w.Game.state = Game.States.Playing;
        w.Cam.Wasted();
        Assert.Equal(0.5f, w.Runtime.Time.TimeScale);
        Assert.Equal(-50f, w.Cam.colorGrading!.Saturation);
        Assert.Equal(-3f, w.Cam.colorGrading.PostExposure);
        Assert.Equal(15f, w.Cam.colorGrading.Contrast);
        Assert.False(w.Cam.wastedText!.ActiveSelf);

        // 0.9 s of real time is 0.45 s of game time at half speed: still waiting.
        w.StepSeconds(0.9f);
        Assert.False(w.Cam.wastedText.ActiveSelf);
        // Contrast is still climbing from 15 to 30, as the half second of game time is not yet
        // over.
        Assert.InRange(w.Cam.colorGrading.Contrast, 20f, 29.99f);

        // That makes 1.1 s of real time, or 0.55 s of game time, just past the half-second wait.
        w.StepSeconds(0.2f);
        Assert.True(w.Cam.wastedText.ActiveSelf);
        Assert.Equal(-100f, w.Cam.colorGrading.Saturation);
        Assert.Equal(30f, w.Cam.colorGrading.Contrast);

        // The vignette settles over 0.25 s of game time (0.5 s real).
        w.StepSeconds(0.6f);
        Assert.InRange(w.Cam.vignette!.Intensity, 0.499f, 0.501f);
        Assert.InRange(w.Cam.vignette.Smoothness, 0.749f, 0.751f);
        Assert.Equal(0.5f, w.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Next_level_build_brings_back_the_neutral_look_even_with_the_caption_still_pending()
    {
        using var w = new ScreensWorld();
        w.Game.state = Game.States.Playing;
        w.Cam.Wasted();
        // Only 0.1 s of game time has passed, so the caption is still due when the game goes Home.
        w.StepSeconds(0.2f);
        w.Game.state = Game.States.Home;
        // Even at half speed this is a full second of game time, long enough for a caption that
        // was not cancelled to appear.
        w.StepSeconds(2f);
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        Assert.False(w.Cam.wastedText!.ActiveSelf);
        // Neutral saturation is 25, not 0, unlike the other values restored here.
        Assert.Equal(25f, w.Cam.colorGrading!.Saturation);
        Assert.Equal(0f, w.Cam.colorGrading.Contrast);
        Assert.Equal(0f, w.Cam.colorGrading.PostExposure);
        Assert.Equal(0f, w.Cam.vignette!.Intensity);
    }

    [Fact]
    public void Win_widens_the_lens_to_fifty_in_one_second()
    {
        using var w = new ScreensWorld();
        w.Game.state = Game.States.Playing;
        w.Game.Win();
        // The extra 0.05 s leaves room for the last frame of the one-second move.
        w.StepSeconds(1.05f);
        Assert.Equal(50f, w.Cam.vxCamera!.FieldOfView, 3);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
