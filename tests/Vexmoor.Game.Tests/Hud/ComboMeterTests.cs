/*
 * Tests the combo meter and the near-miss detector that feeds it. Tests of the meter call
 * FillMeter and step time to watch the pop-up text, the streak and its fade. Tests of the detector
 * call its trigger handlers directly or move a real obstacle through its sphere. A step shows only
 * after the world has advanced, so a frame or more passes between an action and its check.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Hud;

public sealed class ComboMeterTests
{
    /// <summary>
    /// Returns a level in play, rioter by default, because the detector is awake there and not in
    /// cop levels. The caller disposes of the world.
    /// </summary>
    private static HudWorld Playing(bool cop = false)
    {
        var w = new HudWorld();
        w.GoToLevel(cop ? w.CopLevel : w.RiotLevel);
        w.Play();
        return w;
    }

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(2, 4f)]
    [InlineData(3, 4f)]
    [InlineData(5, 5f)]
    [InlineData(10, 8f)]
    public void The_kth_step_of_a_streak_pops_xk_up_to_its_scale(int steps, float scale)
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        for (int i = 0; i < steps; i++)
        {
            // The step count follows the number of calls and not the amount: ten calls with 0.5
            // give x10. The pause lets each call show on its own, and a new one restarts the
            // pop-up.
            m.FillMeter(ComboMeter.Causes.Obstacle, 0.5f);
            w.StepSeconds(0.1f);
        }
        Assert.Equal(ComboMeter.Caption(steps, explain: steps == 1), m.comboText!.Text);
        Assert.Equal(steps, m.comboMultiplier);
        // Grows from zero over 1.5 s, then snaps back to zero.
        w.StepSeconds(1.5f - 0.1f - 0.06f);
        Assert.InRange(m.comboText.Transform.LocalScale.X, scale * 0.98f, scale);
        // Crosses the 1.5 s mark. Alpha is back at 1 although the text had faded, ready for the
        // next pop-up.
        w.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, m.comboText.Transform.LocalScale);
        Assert.Equal(1f, m.comboText.Alpha);
    }

    [Fact]
    public void The_first_pop_of_a_level_says_what_it_counts_and_the_next_ones_only_count()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        string[] seen = new string[3];
        for (int i = 0; i < 3; i++)
        {
            m.FillMeter(ComboMeter.Causes.Obstacle, 0.5f);
            w.StepSeconds(0.1f);
            seen[i] = m.comboText!.Text;
        }
        Assert.Equal(["x1\nNEAR MISS", "x2", "x3"], seen);

        // Loading a level again makes its first step explain itself once more, even if it is the
        // same level.
        w.GoToLevel(w.RiotLevel);
        w.Play();
        m.FillMeter(ComboMeter.Causes.Obstacle, 0.5f);
        w.StepSeconds(0.1f);
        Assert.Equal("x1\nNEAR MISS", m.comboText!.Text);
    }

    [Fact]
    public void The_text_takes_the_ramp_colour_and_fades_over_the_second_half()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        // An amount of 0 is still a step, so the number and the colour depend on how many steps
        // were made.
        m.FillMeter(ComboMeter.Causes.Cop, 0f);
        w.Step();
        Assert.Equal(m.fillerColors.Evaluate(0f) with { A = 1f }, m.comboText!.Color);
        // At about 0.6 s the fade has not begun, as half of 1.5 s is 0.75; the next 0.5 s leads to
        // about 1.1 s, inside the fade. The outline must fade along, or it would remain around a
        // vanishing text.
        w.StepSeconds(0.6f);
        Assert.Equal(1f, m.comboText.Alpha);
        w.StepSeconds(0.5f);
        Assert.InRange(m.comboText.Alpha, 0.01f, 0.99f);
        Assert.Equal(m.comboText.Alpha, m.comboText.OutlineColor.A);

        for (int i = 0; i < 5; i++)
        {
            m.FillMeter(ComboMeter.Causes.Cop, 0f);
            w.Step();
        }
        // From x5 on the ramp's end colour.
        Assert.Equal("x6", m.comboText.Text);
        Assert.Equal(m.fillerColors.Evaluate(1f), m.comboText.Color);
    }

    [Fact]
    public void A_step_while_the_text_is_animating_restarts_it_from_zero_with_the_new_number()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.StepSeconds(1f);
        // One second in, the text is partly faded, so the full alpha and tiny scale below can only
        // come from a restart.
        Assert.InRange(m.comboText!.Alpha, 0.1f, 0.9f);
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.Step();
        Assert.Equal("x2", m.comboText.Text);
        Assert.InRange(m.comboText.Transform.LocalScale.X, 0f, 0.5f);
        Assert.Equal(1f, m.comboText.Alpha);
    }

    [Fact]
    public void A_streak_ends_after_more_than_three_seconds_without_a_step()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.Step();
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        // The wait counts from the second step: 2.9 s is still within the limit and 0.2 s more
        // passes it. The multiplier then rests at 1, while newValue, the count of steps, returns
        // to 0.
        w.StepSeconds(2.9f);
        Assert.True(m.IsStreakRunning);
        Assert.Equal(2, m.comboMultiplier);

        w.StepSeconds(0.2f);
        Assert.False(m.IsStreakRunning);
        Assert.Equal(1, m.comboMultiplier);
        Assert.Equal(0f, m.newValue);
        w.StepSeconds(0.6f);
        Assert.Equal(0f, m.background!.Alpha);

        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.Step();
        // No explanation this time, since the level has already shown its first pop-up.
        AssertPopsUp(w, m, "x1");
    }

    [Fact]
    public void A_step_during_the_fade_stops_it_and_starts_at_x1()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        // The streak ends at 3 s, so at 3.2 s the background is partly faded. The new step must
        // cancel that fade, otherwise alpha would be 0 half a second later.
        w.StepSeconds(3.2f);
        Assert.InRange(m.background!.Alpha, 0.01f, 0.99f);
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.StepSeconds(0.5f);
        Assert.Equal(1f, m.background.Alpha);
        AssertPopsUp(w, m, "x1");
    }

    [Fact]
    public void A_level_reset_ends_the_streak_at_once()
    {
        using HudWorld w = Playing();
        ComboMeter m = w.Meter;
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.Step();
        w.GoToLevel(w.RiotLevel);
        // Checked without stepping, because the reset takes effect at once and runs no fade.
        Assert.Equal(0f, m.background!.Alpha);
        Assert.Equal(1, m.comboMultiplier);
        m.FillMeter(ComboMeter.Causes.Obstacle, 1f);
        w.Step();
        AssertPopsUp(w, m, ComboMeter.Caption(1, explain: true));
    }

    [Fact]
    public void Two_near_misses_in_one_frame_are_two_steps()
    {
        using HudWorld w = Playing();
        Collider a = Obstacle(w, "Obstacle", new Vector3(50f, 0f, 0f));
        Collider b = Obstacle(w, "Cop", new Vector3(60f, 0f, 0f));
        ComboCollider d = w.Detector;
        ITriggerHandler h = d;
        // The handlers are called by hand so that both exits fall between the same two frames,
        // which moving bodies could not guarantee. Both must count, and neither may remain in
        // dodgeObjects.
        h.OnTriggerEnter(a);
        h.OnTriggerEnter(b);
        w.Step();
        h.OnTriggerExit(a);
        h.OnTriggerExit(b);
        w.Step();
        Assert.Equal("x2", w.Meter.comboText!.Text);
        Assert.Empty(d.dodgeObjects);
    }

    [Fact]
    public void Only_cops_and_obstacles_count_and_only_after_entering()
    {
        using HudWorld w = Playing();
        ITriggerHandler h = w.Detector;
        Collider wall = Obstacle(w, "Untagged", new Vector3(50f, 0f, 0f));
        Collider cop = Obstacle(w, "Cop", new Vector3(60f, 0f, 0f));
        // The wall has the wrong tag and the cop never entered, so neither exit is a near miss.
        h.OnTriggerEnter(wall);
        h.OnTriggerExit(wall);
        h.OnTriggerExit(cop);
        w.Step();
        Assert.Equal(0f, w.Meter.newValue);
    }

    [Fact]
    public void A_level_reset_discards_a_near_miss_still_inside_the_sphere()
    {
        using HudWorld w = Playing();
        Collider cop = Obstacle(w, "Cop", new Vector3(50f, 0f, 0f));
        ITriggerHandler h = w.Detector;
        h.OnTriggerEnter(cop);
        w.GoToLevel(w.RiotLevel);
        w.Play();
        // The exit arrives in the new play for an entry from the old one. The reset has to forget
        // that entry, or the level would begin with a step nobody earned.
        h.OnTriggerExit(cop);
        w.Step();
        Assert.Equal(0f, w.Meter.newValue);
        Assert.False(w.Meter.IsStreakRunning);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void An_obstacle_passing_through_the_sphere_counts_in_rioter_levels_only(bool cop, float steps)
    {
        using HudWorld w = Playing(cop);
        Assert.Equal(!cop, w.Detector.Object.ActiveInHierarchy);
        // The path is measured in radii, so it still crosses the sphere if its size changes.
        float radius = w.Detector.Get<SphereCollider>()!.Radius;
        Collider box = Obstacle(w, "Obstacle", w.Detector.Transform.Position + new Vector3(-3f * radius, 0f, 0f), kinematic: true);
        // Sideways just behind the running runner, through its sphere and out the other side, without touching
        // the runner itself (an obstacle that does is lethal).
        for (int i = 0; i <= 60; i++)
        {
            // Runs from -3 to +3 radii in steps of 0.1, starting and ending outside the sphere.
            // The place is worked out anew from the detector each time because the runner keeps
            // moving.
            box.Transform.Position = w.Detector.Transform.Position + new Vector3((-3f + (i * 0.1f)) * radius, 0f, -0.7f * radius);
            w.Step();
        }
        Assert.Equal(steps, w.Meter.newValue);
    }

    [Fact]
    public void The_detector_sleeps_at_home_and_wakes_in_rioter_play()
    {
        using var w = new HudWorld();
        w.GoToLevel(w.RiotLevel);
        Assert.False(w.Detector.Object.ActiveSelf);
        w.Play();
        Assert.True(w.Detector.Object.ActiveSelf);
        // WillLose must not put the detector to sleep; in a cop level it stays off even during
        // play.
        w.Game.state = States.WillLose;
        Assert.True(w.Detector.Object.ActiveSelf);
        w.GoToLevel(w.CopLevel);
        w.Play();
        Assert.False(w.Detector.Object.ActiveSelf);
    }

    [Fact]
    public void A_long_jump_is_a_step_and_boosts_the_runner()
    {
        using HudWorld w = Playing();
        // The boost must be absent beforehand, or finding it afterwards would prove nothing.
        Assert.False(w.Runner.CheckBlur());
        w.Meter.FillMeter(ComboMeter.Causes.BigJump, 0.7f);
        w.Step();
        AssertPopsUp(w, w.Meter, ComboMeter.Caption(1, explain: true));
        // Every step pays a short speed boost.
        Assert.True(w.Runner.CheckBlur());
    }

    // The label rests at scale 0 with the last number it showed, so only its pop-up proves the step.
    private static void AssertPopsUp(HudWorld w, ComboMeter m, string text)
    {
        // Steps once itself, so a caller may check straight after FillMeter. It has to run within
        // the 1.5 s of the pop-up, as the scale is 0 again after that.
        w.Step();
        Assert.Equal(text, m.comboText!.Text);
        Assert.True(m.comboText.Transform.LocalScale.X > 0f, "the multiplier pops up");
    }

    private static Collider Obstacle(HudWorld w, string tag, Vector3 at, bool kinematic = false)
    {
        var o = new SceneObject(tag + "Thing") { Tag = tag };
        o.Transform.Position = at;
        // A kinematic body is moved by the test alone and not by gravity or collisions, which the
        // path through the sphere relies on.
        if (kinematic) o.AddComponent<Rigidbody>().IsKinematic = true;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.6f);
        // Tag, place and collider are set before the object joins the scene, so it enters
        // complete.
        w.Runtime.AddToScene([o]);
        return c;
    }
}
