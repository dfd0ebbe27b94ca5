using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The city backdrops a level names with its decorsName: streets far below the rooftops, blocks of lower
/// buildings around the playfield, the streets and traffic between them, and the sky and fog they sit in. Nothing here collides or is walked on.
/// </summary>
public static class DecorSets
{
    public const string ROOT = "Decors";
    public const string CITY = "City";
    public const string HARBOR = "Harbor";
    public const string PARK = "Park";
    public const string SUNSET = "Sunset";

    /// <summary>Height of the streets: every level's buildings stand on it.</summary>
    public const float GROUND_Y = -20f;

    // The playfield the blocks keep clear of: the rooftop run along +Z near x = 0, and from z = 125 on the
    // finish plazas (from x = -15), wall lines, areas and floor tiles that run along +X up to about x = 130.
    private const float TRACK_HALF_WIDTH = 11f;
    private const float FINISH_FROM_Z = 125f;
    private const float FINISH_TO_X = 140f;
    private const float FINISH_BACK_X = 26f;
    private const float CELL = 15f;
    private const float FIRST_Z = -45f;
    private const int ROWS = 27;

    // Clear of the avenue down each side of the run (Streets.AVENUE_X).
    private static readonly float[] Columns = [20f, 34f, 48f, 63f];

    /// <summary>How one backdrop looks.</summary>
    public sealed record Family(
        string Name, Color SkyTop, Color SkyHorizon, Color Ground, Color[] Sides, Color Accent,
        Color Ambient, Color Sun, float SunIntensity, float FogStart, float FogEnd, bool Trees, bool Water);

    /// <summary>The families of the sets, in the order they are made.</summary>
    public static readonly IReadOnlyList<Family> Families =
    [
        new(CITY, Color.FromHex("#8EC9FF"), Color.FromHex("#DDF2FF"), Color.FromHex("#D2C6B2"),
            [Color.FromHex("#F2B880"), Color.FromHex("#F5D29A"), Color.FromHex("#EBC9A8")], Color.FromHex("#E58F5E"),
            new Color(0.56f, 0.58f, 0.64f), new Color(1f, 0.97f, 0.9f), 1f, 45f, 160f, Trees: false, Water: false),
        new(HARBOR, Color.FromHex("#7DB8F2"), Color.FromHex("#D4E9FB"), Color.FromHex("#B3C2D1"),
            [Color.FromHex("#9AD0EC"), Color.FromHex("#B8C7F0"), Color.FromHex("#C9D8EA")], Color.FromHex("#6E8FD6"),
            new Color(0.54f, 0.58f, 0.68f), new Color(0.96f, 0.98f, 1f), 1f, 40f, 150f, Trees: false, Water: true),
        new(PARK, Color.FromHex("#9AD2FF"), Color.FromHex("#E6F5E4"), Color.FromHex("#A9D38A"),
            [Color.FromHex("#BFE3A0"), Color.FromHex("#D8EDB5"), Color.FromHex("#E8E2C8")], Color.FromHex("#7DBA5E"),
            new Color(0.56f, 0.6f, 0.6f), new Color(1f, 0.98f, 0.9f), 1f, 50f, 170f, Trees: true, Water: false),
        new(SUNSET, Color.FromHex("#F59A7A"), Color.FromHex("#FFE2C4"), Color.FromHex("#CDAE98"),
            [Color.FromHex("#F2A990"), Color.FromHex("#F5C6A5"), Color.FromHex("#E8B4B8")], Color.FromHex("#C46F6F"),
            new Color(0.62f, 0.56f, 0.6f), new Color(1f, 0.86f, 0.72f), 0.95f, 40f, 145f, Trees: true, Water: false),
    ];

    /// <summary>The parent for <c>Game.decors</c>: one inactive child per set, named as levels name them.</summary>
    public static SceneObject Create()
    {
        var root = new SceneObject(ROOT);
        foreach (Family f in Families) Build(f).SetParent(root.Transform, keepWorld: false);
        return root;
    }

    /// <summary>The names of the sets <see cref="Create"/> makes.</summary>
    public static IEnumerable<string> Names => Families.Select(f => f.Name);

    /// <summary>One set, switched off until a level picks it.</summary>
    public static SceneObject Build(Family f)
    {
        var set = new SceneObject(f.Name);
        DecorLook look = set.AddComponent<DecorLook>();
        look.skyTop = f.SkyTop;
        look.skyHorizon = f.SkyHorizon;
        look.fogColor = f.SkyHorizon;
        look.fogStart = f.FogStart;
        look.fogEnd = f.FogEnd;
        look.ambient = f.Ambient;
        look.sun = f.Sun;
        look.sunIntensity = f.SunIntensity;

        Transform t = set.Transform;
        Flat(t, "Ground", new Vector3(60f, GROUND_Y - 0.5f, 150f), new Vector3(520f, 1f, 620f), f.Ground);
        if (f.Water)
            Flat(t, "Sea", new Vector3(-110f, GROUND_Y + 0.02f, 150f), new Vector3(120f, 0.2f, 620f), Color.FromHex("#6CC2E6"));

        uint seed = Seed(f.Name);
        Streets.Build(t, StreetPlan(f), seed);
        for (int row = 0; row < ROWS; row++)
        {
            float z = FIRST_Z + row * CELL;
            for (int side = -1; side <= 1; side += 2)
            {
                for (int c = 0; c < Columns.Length; c++)
                {
                    float x = side * Columns[c];
                    uint h = Hash(seed ^ (uint)(row * 131 + c * 17 + (side + 1) * 7));
                    if (!Clear(x, z)) continue;
                    if (f.Water && side < 0 && c >= 2) continue;
                    // Now and then a cell is left open: a square, or a park in the green sets.
                    if (h % 9 == 0)
                    {
                        if (f.Trees) Trees(t, x, z, h, f);
                        continue;
                    }
                    Block(t, x, z, c, h, f);
                }
            }
        }

        // Beyond the finish, a last line of tall blocks closes the view along +X.
        for (int row = 0; row < ROWS; row++)
        {
            float z = FIRST_Z + row * CELL;
            uint h = Hash(seed ^ (uint)(row * 977 + 5));
            Block(t, FINISH_TO_X + 12f + h % 7, z, Columns.Length - 1, h, f);
        }
        set.SetActive(false);
        return set;
    }

    /// <summary>
    /// Where a set's streets run: cross streets between the rows of blocks, out to beyond the last column (on the
    /// harbour side only to the quay); those short of the finish plazas carry traffic.
    /// </summary>
    public static Streets.Plan StreetPlan(Family f) => new(
        [.. Enumerable.Range(0, ROWS).Select(static r => FIRST_Z + (r * CELL) + (CELL / 2f))],
        f.Water ? Columns[1] + 7f : Columns[^1] + 8f, Columns[^1] + 8f, FINISH_FROM_Z);

    /// <summary>Whether a block centred at (x, z) keeps off the playfield.</summary>
    public static bool Clear(float x, float z)
    {
        if (MathF.Abs(x) < TRACK_HALF_WIDTH + 6f) return false;
        if (z >= FINISH_FROM_Z && x > -FINISH_BACK_X && x < FINISH_TO_X) return false;
        return true;
    }

    // Lower near the track, taller further out: the run stays on top of the city.
    private static void Block(Transform parent, float x, float z, int column, uint h, Family f)
    {
        // At most 10 m in a 14 to 15 m cell, so a street runs between any two.
        float width = 7f + h % 4;
        float depth = 7f + (h >> 5) % 4;
        float top = column switch
        {
            0 => -14f + (h >> 9) % 15,
            1 => -8f + (h >> 9) % 17,
            2 => 0f + (h >> 9) % 19,
            _ => 8f + (h >> 9) % 23,
        };
        float height = top - GROUND_Y;
        Color side = f.Sides[(int)((h >> 13) % (uint)f.Sides.Length)];
        var block = new SceneObject("Block", parent);
        block.Transform.LocalPosition = new Vector3(x + ((h >> 16) % 3) - 1f, GROUND_Y, z + ((h >> 18) % 3) - 1f);
        Part(block.Transform, "Body", new Vector3(0f, height / 2f - 0.1f, 0f), new Vector3(width, height - 0.2f, depth), side);
        // Roofs in a deeper shade of the walls, so the light roofs of the run stand out as the way.
        Part(block.Transform, "Roof", new Vector3(0f, height - 0.1f, 0f), new Vector3(width + 0.3f, 0.2f, depth + 0.3f), Shade(side, 0.86f));
        // A darker band of windows on the taller ones, and a box on the roof of some.
        if (height > 14f)
            Part(block.Transform, "Windows", new Vector3(0f, height * 0.62f, 0f), new Vector3(width + 0.06f, 1.1f, depth + 0.06f), Shade(side, 0.82f));
        if ((h >> 21) % 3 == 0)
            Part(block.Transform, "Hut", new Vector3(((h >> 23) % 3 - 1f) * width * 0.2f, height + 0.7f, 0f), new Vector3(2.4f, 1.4f, 2.4f), f.Accent);
    }

    private static void Trees(Transform parent, float x, float z, uint h, Family f)
    {
        Color crown = Shade(f.Accent, 0.95f);
        for (int i = 0; i < 4; i++)
        {
            uint k = Hash(h + (uint)i * 7919u);
            float tx = x + ((k % 9) - 4f);
            float tz = z + (((k >> 4) % 9) - 4f);
            float size = 2.6f + (k >> 8) % 3 * 0.6f;
            var tree = new SceneObject("Tree", parent);
            tree.Transform.LocalPosition = new Vector3(tx, GROUND_Y, tz);
            Part(tree.Transform, "Trunk", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f), Color.FromHex("#8A6A4F"));
            MeshRenderer r = MeshRenderer.Create("Crown", Primitives.Sphere1, LevelLook.Material(crown), tree.Transform);
            r.Transform.LocalPosition = new Vector3(0f, 2f + size / 2f, 0f);
            r.Transform.LocalScale = new Vector3(size);
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
    }

    private static void Flat(Transform parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        MeshRenderer r = Part(parent, name, centre, size, color);
        r.CastShadows = false;
    }

    // Far below the run: not worth a place in the shadow map, nor a shadow lookup for every pixel it covers.
    private static MeshRenderer Part(Transform parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        MeshRenderer r = LevelLook.Box(parent, name, centre, size, color);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // The same blocks on every run: the string hash of the platform changes from process to process.
    private static uint Seed(string name)
    {
        uint s = 0x9E3779B9u;
        foreach (char ch in name) s = Hash(s ^ ch);
        return s;
    }

    internal static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
