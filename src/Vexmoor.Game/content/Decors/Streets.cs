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
        Part(set, "Streets", asphalt.Build("Streets"), Asphalt);
        Part(set, "StreetMarks", marks.Build("StreetMarks"), Marks);
        Traffic(set, plan, seed);
    }

    /// <summary>
    /// The four avenue lanes (right-hand traffic), then one lane down the middle of each cross street that carries
    /// cars, one-way, every other street outward, from the avenue's kerb to the street's far end.
    /// </summary>
    public static IEnumerable<Lane> Lanes(Plan plan)
    {
        float y = DecorSets.GROUND_Y + LIFT;
        for (int side = -1; side <= 1; side += 2)
        {
            yield return new Lane(new Vector3((side * AVENUE_X) + LANE_OFFSET, y, FROM_Z), Vector3.UnitZ, TO_Z - FROM_Z);
            yield return new Lane(new Vector3((side * AVENUE_X) - LANE_OFFSET, y, TO_Z), -Vector3.UnitZ, TO_Z - FROM_Z);
        }
        float kerb = AVENUE_X + (AVENUE_WIDTH / 2f) + (CAR_LENGTH / 2f);
        for (int row = 0; row < plan.CrossZ.Length; row++)
        {
            float z = plan.CrossZ[row];
            // The finish plazas stand on the streets beyond this.
            if (z + (CAR_WIDTH / 2f) >= plan.TrafficToZ) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                float end = (side < 0 ? plan.LeftX : plan.RightX) - (CAR_LENGTH / 2f);
                bool outward = (row & 1) == (side > 0 ? 1 : 0);
                yield return new Lane(new Vector3(side * (outward ? kerb : end), y, z), new Vector3(outward ? side : -side, 0f, 0f), end - kerb);
            }
        }
    }

    private static void Traffic(Transform set, Plan plan, uint seed)
    {
        var obj = new SceneObject("Traffic", set);
        Traffic traffic = obj.AddComponent<Traffic>();
        int lane = 0;
        foreach (Lane l in Lanes(plan))
        {
            uint h = DecorSets.Hash(seed ^ (uint)(lane * 7919 + 3));
            bool avenue = l.Direction.X == 0f;
            // Slower down the side streets.
            float speed = avenue ? 8f + (h % 5) : 7f + (h % 3);
            int cars = avenue ? CARS_PER_LANE : Math.Max(1, (int)(l.Length / CROSS_CAR_ROOM));
            float spacing = l.Length / cars;
            float yaw = MathF.Round(MathF.Atan2(l.Direction.X, l.Direction.Z) * (180f / MathF.PI));
            for (int i = 0; i < cars; i++)
            {
                uint k = DecorSets.Hash(h + (uint)i * 104729u);
                Color body = CarColors[k % (uint)CarColors.Length];
                MeshRenderer car = MeshRenderer.Create("Car", Car, LevelLook.Material(body), obj.Transform);
                car.SharedMaterials = [LevelLook.Material(body), LevelLook.Material(CarGlass)];
                car.CastShadows = false;
                car.ReceiveShadows = false;
                car.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
                // Gaps of their own, so no lane looks like a train.
                float along = (i * spacing) + ((k >> 8) % 9);
                traffic.Add(car.Transform, l.Start, l.Direction, l.Length, along, speed);
            }
            lane++;
        }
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
