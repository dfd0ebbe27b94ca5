using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Look;

/// <summary>The backdrops' cars, watched over their longest cycle, as a player looking down on the streets would see them.</summary>
public sealed class TrafficTests
{
    // Two frames of the test world; the fastest car drives 12 m/s.
    private const int FRAMES = 2;
    private const float STEP = FRAMES * 0.02f, FASTEST = 12f;
    private const float LONGEST_CYCLE = 2f * (Streets.TO_Z - Streets.FROM_Z) / 8f;

    public static TheoryData<string> Sets() => [.. DecorSets.Names];

    [Theory]
    [MemberData(nameof(Sets))]
    public void Cars_come_into_view_and_leave_it_only_out_of_sight_and_never_drive_into_each_other_or_a_block(string name)
    {
        DecorSets.Family f = DecorSets.Families.Single(x => x.Name == name);
        using var world = new TestWorld();
        SceneObject set = DecorSets.Build(f);
        world.Runtime.AddToScene([set]);
        set.SetActive(true);
        world.Step();
        Transform[] cars = [.. set.FindInChildren<Traffic>()!.Object.FindAllInChildren<MeshRenderer>().Select(static r => r.Transform)];
        (Vector3 Lo, Vector3 Hi)[] blocks = [.. set.FindAllInChildren<MeshRenderer>(includeInactive: true)
            .Where(static p => p.Object.Name is not ("Ground" or "Sea" or "Streets" or "StreetMarks" or "StreetRamps" or "Car"))
            .Select(static p => (p.Transform.Position - (p.Transform.LossyScale / 2f), p.Transform.Position + (p.Transform.LossyScale / 2f)))];

        Vector3[] before = [.. cars.Select(static c => c.Position)];
        int turned = 0;
        for (float t = 0f; t < LONGEST_CYCLE; t += STEP)
        {
            world.Step(FRAMES);
            for (int i = 0; i < cars.Length; i++)
            {
                Vector3 was = before[i], now = cars[i].Position;
                bool seenBefore = Seen(was), seen = Seen(now);
                Vector3 flat = new(now.X - was.X, 0f, now.Z - was.Z);
                bool drivingOn = flat.Length() <= (FASTEST * STEP) + 0.01f && MathF.Abs(now.Y - was.Y) < 0.5f;
                if (drivingOn && seenBefore && seen)
                {
                    // Facing the way it goes, through the turns as well.
                    Vector3 forward = Vector3.Transform(Vector3.UnitZ, cars[i].Rotation);
                    Assert.True(Vector3.Dot(forward, Vector3.Normalize(flat)) > 0.98f, $"{name}: car {i} at {now} drives sideways");
                    if (MathF.Abs(forward.X) is > 0.1f and < 0.9f) turned++;
                }
                else if (!drivingOn)
                {
                    // A jump (gone, come, or round from one end to the other): only where nobody sees it.
                    Assert.True(!seenBefore || OutOfSight(was), $"{name}: car {i} vanished from {was} at {t:0.00} s");
                    Assert.True(!seen || OutOfSight(now), $"{name}: car {i} appeared at {now} at {t:0.00} s");
                }
                if (seen) Assert.False(blocks.Any(b => Footprint(cars[i]).Any(c => Touches(c, now.Y, b))), $"{name}: car {i} at {now} drives into a block");
            }
            for (int i = 0; i < cars.Length; i++)
            {
                if (!Seen(cars[i].Position)) continue;
                for (int j = i + 1; j < cars.Length; j++)
                {
                    if (!Seen(cars[j].Position) || Vector3.Distance(cars[i].Position, cars[j].Position) > Streets.CAR_LENGTH + 1f) continue;
                    Assert.False(Footprint(cars[i]).Any(a => Footprint(cars[j]).Any(b => Vector2.Distance(a, b) < Streets.CAR_WIDTH)),
                        $"{name}: cars {i} and {j} meet at {cars[i].Position} and {cars[j].Position} at {t:0.00} s");
                }
            }
            before = [.. cars.Select(static c => c.Position)];
        }
        // The cross streets' cars turn off and onto the avenues.
        Assert.True(turned > 100, $"{name}: {turned} car frames in a turn");
    }

    [Fact]
    public void Cars_drive_in_game_time_and_stand_still_when_the_game_is_frozen()
    {
        using var world = new TestWorld();
        SceneObject set = DecorSets.Build(DecorSets.Families[0]);
        world.Runtime.AddToScene([set]);
        set.SetActive(true);
        world.Step();
        Traffic traffic = set.FindInChildren<Traffic>()!;
        List<Transform> cars = [.. traffic.Object.FindAllInChildren<MeshRenderer>().Select(static r => r.Transform)];
        Assert.True(cars.Count >= 60, $"{cars.Count} cars");
        Assert.Equal(cars.Count, traffic.Count);
        Assert.Empty(set.FindAllInChildren<Collider>(includeInactive: true));

        Vector3[] before = [.. cars.Select(static c => c.Position)];
        world.Runtime.Time.TimeScale = 0.5f;
        world.StepSeconds(1f);
        // Half a second of game time: some 4 to 6 m on, for every car in view that went neither in nor out.
        float[] moved = [.. cars.Select((c, i) => Vector3.Distance(c.Position, before[i])).Where((_, i) => Seen(before[i]) && Seen(cars[i].Position))];
        Assert.True(moved.Count(static m => m is >= 3.5f and <= 6.5f) > moved.Length - 4, $"moved {string.Join(", ", moved.Select(static m => m.ToString("0.0")))} m");

        world.Runtime.Time.TimeScale = 0f;
        Vector3[] frozen = [.. cars.Select(static c => c.Position)];
        world.Step(10);
        Assert.Equal(frozen, cars.Select(static c => c.Position));
    }

    // Any of it above the street: a car 1.5 m tall.
    private static bool Seen(Vector3 p) => p.Y + 1.5f > DecorSets.GROUND_Y;

    // Where the avenues end, behind the first roof and past every finish.
    private static bool OutOfSight(Vector3 p) => p.Z <= Streets.FROM_Z + 0.5f || p.Z >= Streets.TO_Z - 0.5f;

    // A car seen from above as three discs along its length, as wide as it is.
    private static Vector2[] Footprint(Transform car)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, car.Rotation) * ((Streets.CAR_LENGTH - Streets.CAR_WIDTH) / 2f);
        Vector2 c = new(car.Position.X, car.Position.Z), d = new(forward.X, forward.Z);
        return [c - d, c, c + d];
    }

    private static bool Touches(Vector2 disc, float y, (Vector3 Lo, Vector3 Hi) box)
    {
        if (y + 1.5f <= box.Lo.Y || y >= box.Hi.Y) return false;
        Vector2 nearest = Vector2.Clamp(disc, new Vector2(box.Lo.X, box.Lo.Z), new Vector2(box.Hi.X, box.Hi.Z));
        return Vector2.Distance(nearest, disc) < Streets.CAR_WIDTH / 2f;
    }
}
