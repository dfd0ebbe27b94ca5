/*
 * Checks the arrows that point to civilians off screen, first as plain geometry and then in a
 * running cop level. The geometry tests feed screen points to UIArrows.Place, let UIArrows.Settle
 * spread the resulting poses, and test the outcome for overlaps. The scene tests use a Fixture
 * that adds its own units to a level before Play, places them relative to the camera, steps the
 * world and reads the arrow list. They also cover what happens to the arrows when a unit dies, the
 * player dies or the level changes.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Hud;

public sealed class ArrowPlacementTests
{
    /// <summary>
    /// Here 2400 pixels of height map to 2688 canvas units, 1.12 per pixel, so the half size is
    /// 604.8 by 1344. Place runs from the centre towards the point until it meets the nearer
    /// border: 100 right and 1000 up becomes 134.4 and 1344. Angles count counter-clockwise from
    /// straight up, so right is -90 and left is 90.
    /// </summary>
    private const float W = 1080f, H = 2400f, CX = W / 2f, CY = H / 2f;

    // Screen points in pixels (y down) with their depth; the arrow in canvas units (y up) from the centre.
    [Theory]
    [InlineData(CX, CY - 5000f, 10f, 0f, 1344f, 0f)]
    [InlineData(CX + 5000f, CY, 10f, 604.8f, 0f, -90f)]
    [InlineData(CX - 5000f, CY, 10f, -604.8f, 0f, 90f)]
    [InlineData(CX, CY + 5000f, 10f, 0f, -1344f, 180f)]
    [InlineData(CX + 1000f, CY - 1000f, 10f, 604.8f, 604.8f, -45f)]
    [InlineData(CX + 100f, CY - 1000f, 10f, 134.4f, 1344f, -5.7106f)]
    // Behind the camera the projected point is mirrored back.
    [InlineData(CX + 1000f, CY - 1000f, -10f, -604.8f, -604.8f, 135f)]
    [InlineData(CX, CY + 5000f, -10f, 0f, 1344f, 0f)]
    public void On_a_1080_by_2400_screen_the_arrow_sits_on_the_border_towards_the_point(
        float sx, float sy, float depth, float x, float y, float degrees)
    {
        (Vector2 p, float angle) = UIArrows.Place(new Vector3(sx, sy, depth), W, H);
        // Positions are compared to one decimal, as they come from float scaling; the angle goes
        // through DeltaDegrees so that -180 and 180 count as equal.
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(0f, DeltaDegrees(degrees, angle), 2);
    }

    /// <summary>
    /// The cases fit 5 divided by the distance, held between 0.5 and 1.5: 5 gives 1, 2 would give
    /// 2.5 and is cut to 1.5, 20 would give 0.25 and is raised to 0.5. Distances 10/3 and 10 lie
    /// exactly on the limits, and 0 must give the upper one.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(2f, 1.5f)]
    [InlineData(20f, 0.5f)]
    [InlineData(10f / 3f, 1.5f)]
    [InlineData(10f, 0.5f)]
    [InlineData(0f, 1.5f)]
    public void The_arrow_grows_as_the_civilian_comes_closer(float distance, float scale) =>
        Assert.Equal(scale, UIArrows.ScaleFactor(distance), 4);

    /// <summary>
    /// The points come in pairs and the boxes in fours, and the test splits the flat arrays by
    /// those sizes. An incomplete last group would be dropped by the integer division without an
    /// error.
    /// </summary>
    public static TheoryData<string, float[], float[], bool> Crowds() => new()
    {
        // screen points as x, y pairs in pixels (y down), all far off screen; the arrows start on one spot or near it;
        // then the boxes of units in view as min x, min y, max x, max y in canvas units from the centre (y up);
        // then whether they all fit round the border at their own sizes
        { "five civilians far up and to the right", [CX + 900f, -4000f, CX + 910f, -4000f, CX + 920f, -4000f, CX + 905f, -3990f, CX + 915f, -4010f], [], true },
        { "three beyond the top-right corner", [W + 3000f, -3000f, W + 3010f, -3000f, W + 3000f, -2990f], [], true },
        { "two to the left, one below, one above", [-3000f, CY, -3000f, CY + 20f, CX, H + 4000f, CX, -4000f], [], true },
        { "four round the bottom-left corner", [-2000f, H + 2000f, -2100f, H + 1900f, -1900f, H + 2100f, -2000f, H + 1950f], [], true },
        { "two up and a little right, a cop standing at the top edge where they would land", [CX + 300f, -4000f, CX + 310f, -4000f], [-20f, 1050f, 180f, 1344f], true },
        { "one to the left, the runner close to the left edge", [-3000f, CY], [-604.8f, -150f, -450f, 200f], true },
        { "four round the bottom-left corner, a civilian in the corner and one up the side", [-2000f, H + 2000f, -2100f, H + 1900f, -1900f, H + 2100f, -2000f, H + 1950f], [-604.8f, -1344f, -380f, -1080f, -604.8f, -900f, -500f, -700f], true },
        { "two either side of the top-left corner and one to the right", [CX - 1000f, CY - 2300f, CX + 3000f, CY, CX - 1000f, CY - 2150f], [], true },
        { "thirty all round the border", AllRound(30), [], true },
        { "sixteen all round the border", AllRound(16), [], true },
        { "twenty-four all round the border, the runner at the right edge and a cop at the top", AllRound(24), [450f, -200f, 604.8f, 150f, -100f, 1100f, 100f, 1344f], true },
        { "sixty all round the border: more than fit at their sizes", AllRound(60), [], false },
        { "two hundred all round the border, the runner at the right edge", AllRound(200), [450f, -200f, 604.8f, 150f], false },
    };

    // Points far off screen in every direction, a little off the axes.
    private static float[] AllRound(int count) =>
        [.. Enumerable.Range(0, count).SelectMany(i =>
        {
            // The shift of 0.3 of a step keeps points off the axes: with 16 points the first lies
            // at 6.75 degrees and the others follow 22.5 degrees apart. The sine is subtracted
            // below because screen y runs down.
            float a = (2f * MathF.PI * (i + 0.3f)) / count;
            return new[] { CX + (5000f * MathF.Cos(a)), CY - (5000f * MathF.Sin(a)) };
        })];

    /// <summary>
    /// Runs Place for each point and Settle once for the whole crowd, then checks three rules on
    /// the result: heads stay inside the screen, cover no unit box, and keep their distance from
    /// one another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void Arrows_keep_apart_off_the_units_in_view_and_their_heads_inside_the_screen(string crowd, float[] points, float[] boxes, bool fit)
    {
        // Half the canvas in its own units: 1080 and 2400 times 0.56 give 604.8 and 1344, the
        // limits used in the box data.
        var half = new Vector2(W, H) * (1344f / H);
        var poses = new UIArrows.ArrowPose[points.Length / 2];
        for (int i = 0; i < poses.Length; i++)
        {
            (Vector2 p, float degrees) = UIArrows.Place(new Vector3(points[2 * i], points[(2 * i) + 1], 10f), W, H, half);
            // Scales cycle through 1.5, 1.25, 1, 0.75 and 0.5, the range ScaleFactor gives, so
            // that large and small arrows meet in one crowd.
            poses[i] = new UIArrows.ArrowPose(p, degrees, 1.5f - (0.25f * (i % 5)));
        }
        // The sizes are taken before Settle changes the poses in place. Sorting both lists makes
        // the comparison independent of the order in which the poses end up.
        float[] sizes = [.. poses.Select(static p => p.Scale).Order()];
        UIArrows.UnitBox[] units = [.. Enumerable.Range(0, boxes.Length / 4).Select(i => new UIArrows.UnitBox(new Vector2(boxes[4 * i], boxes[(4 * i) + 1]), new Vector2(boxes[(4 * i) + 2], boxes[(4 * i) + 3])))];
        UIArrows.Settle(poses, half, units);

        // Arrows that fit keep their sizes; a crowd that does not shrinks as one, so the nearer still look nearer.
        float[] settled = [.. poses.Select(static p => p.Scale).Order()];
        // The ratio of the smallest sizes stands for the whole crowd, and the loop below holds
        // each other size to it. When the crowd fits, the ratio must be exactly 1, with no
        // rounding allowed.
        float shrink = settled[0] / sizes[0];
        Assert.True(fit ? shrink == 1f : shrink < 1f, $"{crowd}: sizes scaled by {shrink}");
        for (int i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i] * shrink, settled[i], 4);

        foreach (UIArrows.ArrowPose pose in poses)
        {
            (Vector2 tip, Vector2 left, Vector2 right) = UIArrows.HeadPoints(pose);
            foreach (Vector2 corner in new[] { tip, left, right })
                Assert.True(MathF.Abs(corner.X) <= half.X - UIArrows.EDGE_GAP + 0.01f && MathF.Abs(corner.Y) <= half.Y - UIArrows.EDGE_GAP + 0.01f,
                    $"{crowd}: a head corner at {corner} is off the screen");
            // The head is tested by its bounding rectangle, which is larger than the triangle, so
            // this is stricter than testing the triangle itself.
            Vector2 lo = Vector2.Min(tip, Vector2.Min(left, right)), hi = Vector2.Max(tip, Vector2.Max(left, right));
            foreach (UIArrows.UnitBox unit in units)
                Assert.False(unit.Overlaps(lo, hi), $"{crowd}: an arrow at {pose.Position} covers the unit at {unit.Min} to {unit.Max}");
        }
        for (int i = 0; i < poses.Length; i++)
        {
            for (int j = i + 1; j < poses.Length; j++)
            {
                // Two heads overlap only when their centres are closer than the wider head.
                float apart = Vector2.Distance(poses[i].Position, poses[j].Position);
                // The wider of the two heads sets the distance: scales 1.5 and 0.5 need 0.72 × 1.5
                // = 1.08 times ARROW_SIZE.
                float need = 0.72f * UIArrows.ARROW_SIZE * MathF.Max(poses[i].Scale, poses[j].Scale);
                Assert.True(apart >= need, $"{crowd}: two arrows {apart:0} apart, {need:0} needed");
            }
        }
    }

    /// <summary>
    /// Signed shortest difference from b to a, between -180 and 180. For 179 and -179 the raw 358
    /// becomes -2, so angles on either side of the half turn compare as close.
    /// </summary>
    internal static float DeltaDegrees(float a, float b)
    {
        // The remainder keeps the sign of the difference, so it can lie anywhere between -360 and
        // 360 and needs a correction on both sides.
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Arrows in a cop level: one per civilian, on the border of the real canvas, in its colour.</summary>
public sealed class ArrowSceneTests
{
    /// <summary>
    /// Owns a HudWorld in a cop level that is already being played, with the test's own units in
    /// it. Dispose ends that world, so tests hold the fixture in a using.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int units)
        {
            W = new HudWorld();
            W.Runtime.ScreenWidth = 1080;
            W.Runtime.ScreenHeight = 2400;
            W.GoToLevel(W.CopLevel);
            // The units have to be in the map before Play, because the arrows are handed out then.
            // A unit added later would not be in the list that Of searches.
            Add(units);
            Map.aIAmount = 10;
            W.Play();
            W.Step(5);
        }

        /// <summary>Units of the test in the level on Home, far below it: a cop, then civilians.</summary>
        public void Add(int units)
        {
            for (int i = 0; i < units; i++)
            {
                // The map is the parent, so the units belong to this level and leave with it.
                // Units still refers to them after a level change until the test clears it.
                var o = new SceneObject("TestUnit" + i, W.Game.map!.Transform);
                o.Transform.Position = new Vector3(0f, -500f, 0f);
                Bot b = o.AddComponent<Bot>();
                // Index 0 is the cop, so n units bring n - 1 civilians and the civilian indexes
                // start at 1. A second call appends, so the indexes restart only if Units is
                // cleared first.
                b.type = i == 0 ? Unit.UnitTypes.Cop : Unit.UnitTypes.Civilian;
                Units.Add(b);
            }
        }

        public HudWorld W { get; }

        public List<Bot> Units { get; } = [];

        public UIArrows Arrows => W.Arrows;

        public Camera Lens => W.Scene.Cam.vxCamera!;

        /// <summary>
        /// Read from the live canvas, so the limits in the tests follow its real size instead of
        /// fixed numbers.
        /// </summary>
        public Vector2 Half => Arrows.FindInParents<Canvas>()!.Size / 2f;

        /// <summary>
        /// Places a unit relative to the camera as it stands at the time of the call; a negative
        /// forward puts it behind, a negative right to the left. A step is needed before the arrows
        /// reflect the new place.
        /// </summary>
        public void Put(int unit, float forward, float right, float up = 0f)
        {
            Transform cam = Lens.Transform;
            Units[unit].Transform.Position = cam.Position + (cam.Forward * forward) + (cam.Right * right) + (cam.Up * up);
        }

        /// <summary>
        /// Single throws unless exactly one entry belongs to the unit, so a lookup also proves that
        /// the civilian has one arrow and no duplicate. Asking for the cop, unit 0, would throw.
        /// </summary>
        public UIArrows.Indicator Of(int unit) => Arrows.arrowList!.Single(e => e.bot == Units[unit]);

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void One_arrow_per_civilian_alive_at_the_start_and_none_for_cops()
    {
        using var f = new Fixture(4);
        // Four units are one cop and three civilians. The level can have civilians of its own, so
        // the total is compared with the map's living bots instead of a fixed number.
        Assert.Equal(3, f.Arrows.arrowList!.Count(e => f.Units.Contains(e.bot)));
        int civilians = f.W.Game.map!.GetBotsAlive().Count(b => b.type == Unit.UnitTypes.Civilian);
        Assert.Equal(civilians, f.Arrows.arrowList!.Count);
        Assert.All(f.Arrows.arrowList, e => Assert.Equal(UIArrows.INDICATOR_NAME, e.arrow.Name));
        Assert.DoesNotContain(f.Arrows.arrowList, e => e.bot == f.Units[0]);
    }

    [Fact]
    public void A_civilian_far_right_gets_a_right_edge_arrow_in_its_colour_and_one_in_view_none()
    {
        using var f = new Fixture(3);
        // At 20 ahead and 400 to the right the civilian is about 87 degrees off the view
        // direction, while unit 2 stands straight ahead and needs no arrow.
        f.Put(1, 20f, 400f);
        f.Put(2, 20f, 0f);
        f.W.Step();
        UIArrows.Indicator right = f.Of(1);
        Assert.True(right.arrow.ActiveSelf);
        // Its tip just inside the right edge.
        Assert.InRange(right.arrow.Transform.LocalPosition.X, f.Half.X - UIArrows.EDGE_GAP - (0.1f * UIArrows.ARROW_SIZE), f.Half.X);
        Assert.InRange(MathF.Abs(right.arrow.Transform.LocalPosition.Y), 0f, 60f);
        // -90 turns the upward arrow to the right. The few degrees allowed here, like the 60 units
        // of height above, leave room for the camera moving during the step.
        Assert.InRange(ArrowPlacementTests.DeltaDegrees(-90f, right.arrow.Transform.LocalEulerAngles.Z), -3f, 3f);
        Assert.Equal(f.Units[1].color, right.image!.Color);
        Assert.NotEqual(Color.White, right.image.Color);
        Assert.False(f.Of(2).arrow.ActiveSelf);
    }

    [Fact]
    public void An_arrow_moves_along_the_border_off_a_unit_standing_in_view_where_it_would_sit()
    {
        using var f = new Fixture(3);
        f.Put(1, 20f, 400f);
        f.W.Step();
        // The height without an obstacle is kept as the reference. It must lie near the middle, or
        // the shift measured later would not show that the second civilian caused it.
        float alone = f.Of(1).arrow.Transform.LocalPosition.Y;
        // A second civilian in view at the right edge, level with the first one's arrow.
        f.Put(2, 20f, 4.9f, -0.9f);
        f.W.Step();
        Assert.False(f.Of(2).arrow.ActiveSelf);
        Vector3 moved = f.Of(1).arrow.Transform.LocalPosition;
        Assert.InRange(MathF.Abs(alone), 0f, 60f);
        Assert.True(MathF.Abs(moved.Y - alone) > 100f, $"the arrow stayed at {moved} over the unit in view");
        // The arrow may slide up or down but has to stay at the right edge, so its x range is tied
        // to the border.
        Assert.InRange(moved.X, f.Half.X - UIArrows.EDGE_GAP - (0.5f * UIArrows.ARROW_SIZE), f.Half.X);
    }

    [Fact]
    public void A_civilian_behind_the_camera_and_to_its_right_is_still_shown_to_the_right()
    {
        using var f = new Fixture(2);
        // A point behind the camera projects mirrored, so without the correction in Place this
        // civilian, 30 to the right, would be shown on the left.
        f.Put(1, -20f, 30f);
        f.W.Step();
        Transform arrow = f.Of(1).arrow.Transform;
        Assert.True(arrow.Object.ActiveSelf);
        Assert.True(arrow.LocalPosition.X > 0f, "the arrow points to the side where the civilian is");
    }

    [Fact]
    public void The_arrow_shrinks_with_distance_and_hides_when_its_civilian_dies()
    {
        using var f = new Fixture(2);
        // The civilian is level with the camera, far to the side and well beyond distance 10,
        // where the scale rests at its lower limit of 0.5.
        f.Put(1, 0f, 300f);
        f.W.Step();
        Assert.Equal(0.5f, f.Of(1).arrow.Transform.LocalScale.X, 3);
        // The runner comes within 2 units; the camera follows only after the frame's arrows are placed.
        f.W.Runner.Get<Rigidbody>()!.Position = f.Units[1].Transform.Position + new Vector3(0f, 0f, 2f);
        f.W.Step();
        Assert.True(f.Of(1).arrow.ActiveSelf);
        // Scale follows the distance to the runner: 5 divided by about 2 would be 2.5 and is cut
        // to 1.5.
        Assert.Equal(1.5f, f.Of(1).arrow.Transform.LocalScale.X, 3);
        f.Units[1].Die();
        f.W.Step();
        Assert.False(f.Of(1).arrow.ActiveSelf);
    }

    [Fact]
    public void While_the_player_is_dead_the_arrows_keep_their_place()
    {
        using var f = new Fixture(2);
        f.Put(1, 20f, 400f);
        f.W.Step();
        Vector3 before = f.Of(1).arrow.Transform.LocalPosition;
        f.W.Runner.Die();
        // The civilian jumps to the opposite side, so an arrow that was still updated would land
        // at the left edge. Exact equality shows that it was not touched.
        f.Put(1, 20f, -400f);
        f.W.Step();
        Assert.Equal(before, f.Of(1).arrow.Transform.LocalPosition);
        Assert.True(f.Of(1).arrow.ActiveSelf);
    }

    [Fact]
    public void A_cop_level_left_for_a_rioter_level_is_collected()
    {
        using var f = new Fixture(3);
        // Only a weak reference comes back, so the test itself does not keep the level alive.
        // Playing a rioter level next is what has to make the game and the arrows let go of it.
        WeakReference copLevel = PlayWithArrowsShown(f);
        f.W.GoToLevel(f.W.RiotLevel);
        f.W.Play();
        f.W.Step(5);
        // The first collection can leave objects waiting for their finalizers; after those have
        // run, the second one takes what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(copLevel.IsAlive, "something still holds the cop level's objects");
    }

    // Kept apart so that no local of the test holds the cop level.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayWithArrowsShown(Fixture f)
    {
        f.Put(1, 20f, 400f);
        f.Put(2, 20f, 0f);
        f.W.Step();
        Assert.True(f.Of(1).arrow.ActiveSelf);
        // These bots are children of the map, so a list that kept them would hold the whole level
        // and fail the test for the wrong reason.
        f.Units.Clear();
        return new WeakReference(f.W.Game.map);
    }

    [Fact]
    public void A_new_level_drops_the_old_arrows_and_a_rioter_level_has_none()
    {
        using var f = new Fixture(3);
        // Copied before the change of level, because the arrow list itself is null afterwards.
        List<SceneObject> old = [.. f.Arrows.arrowList!.Select(e => e.arrow)];
        f.W.GoToLevel(f.W.RiotLevel);
        f.W.Play();
        f.W.Step();
        Assert.Null(f.Arrows.arrowList);
        Assert.All(f.Arrows.FindAllInChildren<Image>(includeInactive: true), a => Assert.False(a.Object.ActiveInHierarchy));
        Assert.All(old, a => Assert.False(a.ActiveSelf && a.ActiveInHierarchy));
    }

    [Fact]
    public void Arrows_are_kept_between_levels_and_made_only_for_civilians_beyond_any_level_before()
    {
        using var f = new Fixture(3);
        // The count covers the level's own civilians plus the test's two. At this point there are
        // as many arrow objects as list entries, so later growth shows up in ChildCount.
        int first = f.Arrows.arrowList!.Count;
        HashSet<SceneObject> made = [.. f.Arrows.arrowList.Select(e => e.arrow)];
        Assert.Equal(first, f.Arrows.Transform.ChildCount);

        // The level again without the test's two civilians: two arrows fewer, none of them new, the spare ones hidden.
        f.Units.Clear();
        f.W.GoToLevel(f.W.CopLevel);
        f.W.Play();
        f.W.Step();
        Assert.Equal(first - 2, f.Arrows.arrowList!.Count);
        Assert.All(f.Arrows.arrowList, e => Assert.Contains(e.arrow, made));
        // The list shrinks but the children do not: the two spare arrows stay under the HUD for a
        // later level.
        Assert.Equal(first, f.Arrows.Transform.ChildCount);
        Assert.All(made.Where(a => !f.Arrows.arrowList.Any(e => e.arrow == a)), a => Assert.False(a.ActiveSelf));

        // Then with five civilians of the test's, three more than any Play before: three arrows are made.
        f.W.GoToLevel(f.W.CopLevel);
        // Six units are one cop and five civilians: first - 2 from the level plus 5 makes first +
        // 3. The existing arrows cover the first part and three new ones are needed.
        f.Add(6);
        f.W.Play();
        Assert.Equal(first + 3, f.Arrows.arrowList!.Count);
        Assert.Equal(first + 3, f.Arrows.Transform.ChildCount);
        // No arrow may serve two civilians, which equal counts alone would not show.
        Assert.Equal(first + 3, f.Arrows.arrowList.Select(e => e.arrow).Distinct().Count());
    }
}
