/*
 * Checks the decoration that LevelBuilder puts on a map, first as plain geometry and then in a
 * running world. The theory loads one level file at a time, builds its Map and compares the props
 * under the RoofProps.GROUP and RoofProps.PATROL objects with the level's buildings and route
 * points. The fact moves one HudWorld from a riot level to a cop level and back, reading
 * RenderWorld after each move; the order matters, because the first visit supplies the colours
 * that the last one must restore.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Resources;
using Vexmoor.Tests.Hud;

namespace Vexmoor.Tests.Look;

/// <summary>Roof props stand on roof edges clear of the route and are only drawn; cop levels wear their night and barriers.</summary>
public sealed class RoofPropTests
{
    public static TheoryData<string> LevelFiles() => DecorSetTests.LevelFiles();

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Props_stand_on_a_roof_clear_of_the_route_with_nothing_to_touch(string file)
    {
        LevelData level = LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));
        Map map = LevelBuilder.Build(level);
        // Only direct children of the groups count as props, and the total is compared with the
        // number of buildings: that is one per roof on average, not proof that each roof has one.
        List<Transform> props = [.. Groups(map).SelectMany(static g => Enumerable.Range(0, g.ChildCount).Select(g.GetChild))];
        Assert.True(props.Count >= level.Buildings.Count, $"{file}: {props.Count} props on {level.Buildings.Count} roofs");
        foreach (Transform group in Groups(map))
        {
            Assert.Empty(group.Object.FindAllInChildren<Collider>(includeInactive: true));
            Assert.Empty(group.Object.FindAllInChildren<Unit>(includeInactive: true));
        }

        Vector3[] route = [level.PlayerStart.Position, .. level.CopStarts.Select(static s => s.Position), .. level.Waypoints, .. level.AiSpots];
        foreach (Transform prop in props)
        {
            Vector3 at = prop.LocalPosition;
            // The building's Position.Y is its underside, so the roof lies at Position.Y + Size.Y.
            // On a roof 10 m wide centred at x = 0, a prop must stay within 4.5 m of the middle.
            // Local positions are compared with level coordinates directly, so the groups must add
            // no offset.
            Assert.Contains(level.Buildings, b =>
                MathF.Abs(at.Y - (b.Position.Y + b.Size.Y)) < 0.01f
                && MathF.Abs(at.X - b.Position.X) < (b.Size.X / 2f) - 0.5f
                && MathF.Abs(at.Z - b.Position.Z) < (b.Size.Z / 2f) - 0.5f);
            foreach (Vector3 p in route)
            {
                float across = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z));
                // Distance is measured on the ground plane; a route point 6 m or more above or
                // below the prop does not count.
                Assert.False(across < RoofProps.ROUTE_CLEARANCE && MathF.Abs(at.Y - p.Y) < 6f, $"{file}: a {prop.Object.Name} {across:0.0} m from the route at {p}");
            }
        }
        Assert.Equal(level.IsCop, map.Object.GetChildObjectByName(RoofProps.PATROL) is not null);
    }

    [Fact]
    public void A_cop_level_brings_a_night_sky_and_flashing_barriers_and_a_rioter_level_after_it_its_own_backdrop()
    {
        using var w = new HudWorld();
        RenderWorld render = RenderWorld.Of(w.Runtime);
        w.GoToLevel(w.RiotLevel);
        Color day = render.SkyTopColor;
        Color dayAmbient = render.AmbientColor;
        Assert.Null(w.Game.map!.Object.GetChildObjectByName(RoofProps.PATROL));

        w.GoToLevel(w.CopLevel);
        SideLook look = w.Game.map!.Get<SideLook>()!;
        Assert.True(look.IsNight);
        Assert.Equal(look.skyTop, render.SkyTopColor);
        Assert.Equal(look.skyHorizon, render.FogColor);
        SceneObject patrol = w.Game.map.Object.GetChildObjectByName(RoofProps.PATROL)!;
        Assert.True(patrol.ActiveInHierarchy);
        Blink lamps = patrol.FindInChildren<Blink>()!;
        Color lit = lamps.first!.Material!.Color;
        // One period must end on a different colour, so it is the time between switches, not a
        // full cycle.
        w.StepSeconds(lamps.period);
        Assert.NotEqual(lit, lamps.first.Material!.Color);

        // The same backdrop, rioter again: the night goes with the cop level.
        w.GoToLevel(w.RiotLevel);
        Assert.Equal(day, render.SkyTopColor);
        Assert.Equal(dayAmbient, render.AmbientColor);
    }

    /// <summary>
    /// A level without one of the groups yields a null, which OfType drops.
    /// </summary>
    private static IEnumerable<Transform> Groups(Map map) =>
        new[] { RoofProps.GROUP, RoofProps.PATROL }.Select(n => map.Object.GetChildObjectByName(n)?.Transform).OfType<Transform>();
}
