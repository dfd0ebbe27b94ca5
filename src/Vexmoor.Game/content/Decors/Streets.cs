using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The streets at the foot of a backdrop: an avenue down each side of the rooftop run, cross streets between the
/// rows of blocks, lane marks, and the cars that drive them. Asphalt and marks are one mesh each; every car
/// shares one mesh, so the whole street level is a handful of instanced draws.
/// </summary>
public static class Streets
{
    /// <summary>Centre of the avenue on either side of the run: between its buildings (|x| up to 9) and the first blocks.</summary>
    public const float AVENUE_X = 11.5f;
    public const float AVENUE_WIDTH = 4.6f;
    public const float CROSS_WIDTH = 3.2f;

    /// <summary>Where the avenues run, along +Z: from behind the first roof to past every level's finish.</summary>
    public const float FROM_Z = -60f;
    public const float TO_Z = 260f;

    /// <summary>The car's footprint: across, and along the way it drives.</summary>
    public const float CAR_WIDTH = 1.8f;
    public const float CAR_LENGTH = 4f;

    private const float LIFT = 0.05f;
    private const float LANE_OFFSET = 1.15f;
    private const int CARS_PER_LANE = 12;
    // Room a car of a cross street has to itself: two to a block's length, one on the harbour's short streets.
    private const float CROSS_CAR_ROOM = 26f;

    public static readonly Color Asphalt = Color.FromHex("#6B7079");
    public static readonly Color Marks = Color.FromHex("#E9E4D8");
    public static readonly Color CarGlass = Color.FromHex("#33485E");
    public static readonly Color RampMouth = Color.FromHex("#4A4F58");

    /// <summary>Car bodies: a few city colours, taxis among them.</summary>
    public static readonly Color[] CarColors =
    [
        Color.FromHex("#F4F4F0"), Color.FromHex("#E8372B"), Color.FromHex("#FFC93C"),
        Color.FromHex("#3FA7D6"), Color.FromHex("#8C96A3"), Color.FromHex("#37C55A"),
    ];

    private static readonly Lazy<Mesh> s_car = new(BuildCar);

    /// <summary>The car everyone drives: a body and wheels, then a glass cabin, 1.8 × 1.5 × 4 m, standing on its origin.</summary>
    public static Mesh Car => s_car.Value;

    /// <summary>
    /// Where a backdrop's streets run: cross streets at <paramref name="CrossZ"/> from the avenues outward, to
    /// <paramref name="LeftX"/> on the −X side and <paramref name="RightX"/> on the other; only those short of
    /// <paramref name="TrafficToZ"/> carry cars.
    /// </summary>
    public sealed record Plan(float[] CrossZ, float LeftX, float RightX, float TrafficToZ);

    /// <summary>A lane: where its cars set off, the way they drive, and how far before they come round to its start.</summary>
    public readonly record struct Lane(Vector3 Start, Vector3 Direction, float Length);

    /// <summary>Lays the streets of <paramref name="plan"/> and their traffic under <paramref name="set"/>.</summary>
    public static void Build(Transform set, Plan plan, uint seed)
    {
        IReadOnlyList<float> crossZ = plan.CrossZ;
        var asphalt = new MeshBuilder();
        var marks = new MeshBuilder();
        float y = DecorSets.GROUND_Y + LIFT;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * AVENUE_X, outerX = side < 0 ? plan.LeftX : plan.RightX;
            Flat(asphalt, new Vector2(x, (FROM_Z + TO_Z) / 2f), new Vector2(AVENUE_WIDTH, TO_Z - FROM_Z), y);
            // A dashed line down the middle of each avenue.
            for (float z = FROM_Z; z < TO_Z; z += 6f) Flat(marks, new Vector2(x, z + 1.5f), new Vector2(0.18f, 3f), y + 0.01f);
            foreach (float z in crossZ)
            {
                float inner = AVENUE_X + (AVENUE_WIDTH / 2f);
                Flat(asphalt, new Vector2(side * (inner + outerX) / 2f, z), new Vector2(outerX - inner, CROSS_WIDTH), y);
                // A zebra crossing where the cross street meets the avenue.
                for (int k = 0; k < 5; k++)
                    Flat(marks, new Vector2(side * (inner + 0.9f), z - 1.2f + (k * 0.6f)), new Vector2(1.4f, 0.3f), y + 0.01f);
            }
        }
        // Where the cross streets' cars go down under the street and come up again, a darker mouth.
        var ramps = new MeshBuilder();
        foreach (CrossStreet street in CrossStreets(plan))
            Flat(ramps, new Vector2(street.FarEnd.X - (MathF.Sign(street.FarEnd.X) * RAMP / 2f), street.FarEnd.Z), new Vector2(RAMP, CROSS_WIDTH - 0.4f), y + 0.01f);
        Part(set, "Streets", asphalt.Build("Streets"), Asphalt);
        Part(set, "StreetMarks", marks.Build("StreetMarks"), Marks);
        Part(set, "StreetRamps", ramps.Build("StreetRamps"), RampMouth);
        Traffic(set, plan, seed);
    }

    /// <summary>
    /// The four avenue lanes (right-hand traffic), then the stretch of each cross street that carries cars, one-way
    /// down its middle, every other street outward, from the end of the turn off the avenue to the street's far end.
    /// </summary>
    public static IEnumerable<Lane> Lanes(Plan plan)
    {
        foreach (Lane avenue in Avenues()) yield return avenue;
        foreach (CrossStreet street in CrossStreets(plan))
        {
            Route r = street.Route;
            yield return street.Outward
                ? new Lane(r.At(r.FirstLength + r.TurnLength).Position, r.Second, r.SecondLength)
                : new Lane(r.Start, r.First, r.FirstLength);
        }
    }

    // Down the avenue on either side, the −X side first: its +Z lane, then its −Z lane.
    private static IEnumerable<Lane> Avenues()
    {
        float y = DecorSets.GROUND_Y + LIFT;
        for (int side = -1; side <= 1; side += 2)
        {
            yield return new Lane(new Vector3((side * AVENUE_X) + LANE_OFFSET, y, FROM_Z), Vector3.UnitZ, TO_Z - FROM_Z);
            yield return new Lane(new Vector3((side * AVENUE_X) - LANE_OFFSET, y, TO_Z), -Vector3.UnitZ, TO_Z - FROM_Z);
        }
    }

    /// <summary>
    /// A cross street's traffic, on the side of <paramref name="Kerb"/>, the avenue lane by its kerb: its cars turn
    /// right off that lane and drive out to the street's far end, or come in from there and turn right onto it, at
    /// <paramref name="Meets"/> metres down the lane. Its whole way is <paramref name="Route"/>; the street ends at
    /// <paramref name="FarEnd"/>, in the middle of its end.
    /// </summary>
    private readonly record struct CrossStreet(Lane Kerb, float Meets, bool Outward, Route Route, int Cars, Vector3 FarEnd);

    // A right turn tight enough to keep off the corner blocks, which stand up to 1.5 m from the street's middle.
    private const float TURN = 2f;
    private const float RAMP = 6f;

    // The lane by the blocks on that side of the run.
    private static Lane KerbLane(int side) => Avenues().Single(l => MathF.Sign(l.Start.X) == side && MathF.Abs(l.Start.X) > AVENUE_X);

    private static IEnumerable<CrossStreet> CrossStreets(Plan plan)
    {
        float kerb = AVENUE_X + (AVENUE_WIDTH / 2f) + (CAR_LENGTH / 2f);
        for (int row = 0; row < plan.CrossZ.Length; row++)
        {
            float z = plan.CrossZ[row];
            // The finish plazas stand on the streets beyond this.
            if (z + (CAR_WIDTH / 2f) >= plan.TrafficToZ) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                Lane lane = KerbLane(side);
                float meets = Vector3.Dot(new Vector3(lane.Start.X, lane.Start.Y, z) - lane.Start, lane.Direction);
                Vector3 at = lane.Start + (lane.Direction * meets), outward = new(side, 0f, 0f);
                float end = (side < 0 ? plan.LeftX : plan.RightX) - (CAR_LENGTH / 2f);
                float street = end - MathF.Abs(at.X) - TURN;
                bool isOut = (row & 1) == (side > 0 ? 1 : 0);
                // The street's far end may be in view, through the haze: the cars go down under the street there.
                Route route = isOut
                    ? new Route(lane.Start, lane.Direction, meets - TURN, TURN, outward, street, RampOut: RAMP)
                    : new Route(at + (outward * (TURN + street)), -outward, street, TURN, lane.Direction, lane.Length - meets - TURN, RampIn: RAMP);
                yield return new CrossStreet(lane, meets, isOut, route, Math.Max(1, (int)((end - kerb) / CROSS_CAR_ROOM)),
                    at + (outward * (TURN + street + (CAR_LENGTH / 2f))));
            }
        }
    }

    private static void Traffic(Transform set, Plan plan, uint seed)
    {
        var obj = new SceneObject("Traffic", set);
        Traffic traffic = obj.AddComponent<Traffic>();
        int lane = 0;
        // The gaps between each kerb-side lane's cars, for the cross streets' cars to drive in, and the lane's speed.
        var kerbGaps = new Dictionary<Lane, (float Speed, List<Gap> Gaps)>();
        foreach (Lane l in Avenues())
        {
            uint h = LaneHash(seed, lane++);
            float speed = 8f + (h % 5);
            float spacing = l.Length / CARS_PER_LANE;
            var along = new float[CARS_PER_LANE];
            for (int i = 0; i < CARS_PER_LANE; i++)
            {
                uint k = CarHash(h, i);
                // Gaps of their own, so no lane looks like a train.
                along[i] = (i * spacing) + ((k >> 8) % 9);
                traffic.Add(AddCar(obj.Transform, k, l.Direction), Route.Straight(l.Start, l.Direction, l.Length), along[i], speed, l.Length);
            }
            kerbGaps[l] = (speed, Gaps(l.Length, along));
        }

        foreach (CrossStreet street in CrossStreets(plan))
        {
            uint h = LaneHash(seed, lane++);
            (float speed, List<Gap> gaps) = kerbGaps[street.Kerb];
            float length = street.Kerb.Length, cycle = length * MathF.Ceiling(street.Route.Length / length);
            // Metres into the route at which the car is on the lane, and where on the lane that is.
            float onLane = street.Outward ? 0f : street.Route.FirstLength + street.Route.TurnLength;
            float laneAt = street.Outward ? 0f : street.Meets + TURN;
            for (int i = 0; i < street.Cars; i++)
            {
                if (Take(gaps, street) is not { } middle) break;
                uint k = CarHash(h, i);
                float along = (((middle - laneAt + onLane) % length) + length) % length;
                traffic.Add(AddCar(obj.Transform, k, street.Route.First), street.Route, along, speed, cycle);
            }
        }
    }

    private static uint LaneHash(uint seed, int lane) => DecorSets.Hash(seed ^ (uint)(lane * 7919 + 3));

    private static uint CarHash(uint lane, int car) => DecorSets.Hash(lane + (uint)car * 104729u);

    private static Transform AddCar(Transform parent, uint k, Vector3 facing)
    {
        Color body = CarColors[k % (uint)CarColors.Length];
        MeshRenderer car = MeshRenderer.Create("Car", Car, LevelLook.Material(body), parent);
        car.SharedMaterials = [LevelLook.Material(body), LevelLook.Material(CarGlass)];
        car.CastShadows = false;
        car.ReceiveShadows = false;
        car.Transform.LocalRotation = Rotations.Euler(0f, MathF.Round(MathF.Atan2(facing.X, facing.Z) * (180f / MathF.PI)), 0f);
        return car.Transform;
    }

    /// <summary>
    /// The middle of each gap between a kerb-side lane's cars: a cross street's car drives there while it is on the
    /// lane, so it keeps its distance from the lane's own cars. Each gap takes one car that turns off the lane and,
    /// further down, one that turns onto it; they never share the lane.
    /// </summary>
    private sealed class Gap(float middle)
    {
        public float Middle { get; } = middle;

        public float? LeavesAt { get; set; }

        public float? JoinsAt { get; set; }
    }

    private static List<Gap> Gaps(float length, float[] along)
    {
        float[] at = [.. along.Select(a => a % length).Order()];
        return [.. at.Select((a, i) => new Gap((a + (i + 1 < at.Length ? at[i + 1] : at[0] + length)) / 2f % length))];
    }

    // The first gap whose other car keeps clear of this street's: turning off before it turns on, a car's length and both turns apart.
    private static float? Take(List<Gap> gaps, CrossStreet street)
    {
        const float CLEAR = CAR_LENGTH + (2f * TURN);
        foreach (Gap g in gaps)
        {
            if (street.Outward && g.LeavesAt is null && (g.JoinsAt is not { } j || street.Meets + CLEAR < j))
            {
                g.LeavesAt = street.Meets;
                return g.Middle;
            }
            if (!street.Outward && g.JoinsAt is null && (g.LeavesAt is not { } l || l + CLEAR < street.Meets))
            {
                g.JoinsAt = street.Meets;
                return g.Middle;
            }
        }
        return null;
    }

    private static Mesh BuildCar()
    {
        var m = new MeshBuilder();
        m.AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(CAR_WIDTH, 0.6f, CAR_LENGTH));
        foreach (float wx in new[] { -0.8f, 0.8f })
            foreach (float wz in new[] { -1.3f, 1.3f })
                m.AddBox(new Vector3(wx, 0.3f, wz), new Vector3(0.3f, 0.6f, 0.7f));
        m.UseSubMesh(1);
        m.AddBox(new Vector3(0f, 1.15f, -0.25f), new Vector3(1.6f, 0.55f, 2.1f));
        return m.Build("Car");
    }

    // An upward-facing quad lying at height y.
    private static void Flat(MeshBuilder m, Vector2 centre, Vector2 size, float y)
    {
        Vector2 h = size / 2f;
        m.AddQuad(
            new Vector3(centre.X - h.X, y, centre.Y - h.Y), new Vector3(centre.X - h.X, y, centre.Y + h.Y),
            new Vector3(centre.X + h.X, y, centre.Y + h.Y), new Vector3(centre.X + h.X, y, centre.Y - h.Y), Vector3.UnitY);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Color color)
    {
        MeshRenderer r = MeshRenderer.Create(name, mesh, LevelLook.Material(color), parent);
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }
}
