using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Two small levels made in code (a rioter run and the same roofs as a cop level), played only when the
/// level folder has no files, so the game still starts and looks like itself.
/// </summary>
public static class StarterLevels
{
    public const string DECOR = "City";
    public const string START = Map.START;
    public static readonly Vector3 RIOT_CAMERA = new(0f, 7f, -9f);
    public static readonly Vector3 COP_CAMERA = new(0f, 13f, -12f);

    public static ResourcesManager.MapList[] Create()
    {
        Map riot = BuildLevel("Level Rooftops");
        Map cop = BuildLevel("Level Rooftops Cop");
        return
        [
            new ResourcesManager.MapList { map = riot, isCop = false },
            new ResourcesManager.MapList { map = cop, isCop = true },
        ];
    }

    private static Map BuildLevel(string name)
    {
        var level = new SceneObject(name);
        Map map = level.AddComponent<Map>();
        map.decorsName = DECOR;
        map.centeredCameraOffset = RIOT_CAMERA;
        map.copCameraOffset = COP_CAMERA;
        Transform t = level.Transform;

        // Rooftops along +Z with gaps between them; the runner starts on the first at the origin.
        new SceneObject(START, t);
        Roof(t, "Roof A", new Vector3(0f, 0f, 10f), new Vector2(10f, 34f), 0, 0);
        Roof(t, "Roof B", new Vector3(-1f, -1f, 44f), new Vector2(11f, 26f), 1, 0);
        Roof(t, "Roof C", new Vector3(1f, 1.5f, 76f), new Vector2(10f, 28f), 2, 1);
        Roof(t, "Roof D", new Vector3(0f, 0.5f, 108f), new Vector2(12f, 26f), 0, 1);

        // Lethal blocks in red with yellow bands, a wall to climb and the finish strip.
        Obstacle(t, new Vector3(-2.5f, 0f, 20f));
        Obstacle(t, new Vector3(2.5f, 0f, 27f));
        Obstacle(t, new Vector3(0f, -1f, 50f));
        Box(t, "Climb Wall", new Vector3(1f, 1.5f + 2f, 68f), new Vector3(6f, 4f, 1f), Palette.Climb);
        Solid(t, "Climb Wall", new Vector3(1f, 1.5f + 2f, 68f), new Vector3(6f, 4f, 1f), Layers.Ground).Object.AddComponent<Climbable>();
        Obstacle(t, new Vector3(-2f, 1.5f, 80f));
        Finish(t, new Vector3(0f, 0.5f, 112f), 12f);
        return map;
    }

    private static void Roof(Transform parent, string name, Vector3 top, Vector2 size, int family, int shade)
    {
        // The body stops under the roof slab so the two never share a face.
        Building(parent, name, new Vector3(top.X, top.Y - 15.25f, top.Z), new Vector3(size.X, 30f, size.Y), family, shade);
        Box(parent, name + " Top", new Vector3(top.X, top.Y - 0.1f, top.Z), new Vector3(size.X + 0.3f, 0.2f, size.Y + 0.3f), Palette.Roof);
        Solid(parent, "Ground", new Vector3(top.X, top.Y - 1f, top.Z), new Vector3(size.X, 2f, size.Y), Layers.Ground);
        // A low rim all round, slightly darker, so the roof's edge reads at a glance.
        float hx = size.X / 2f, hz = size.Y / 2f;
        Box(parent, "Rim", new Vector3(top.X - hx, top.Y + 0.15f, top.Z), new Vector3(0.35f, 0.3f, size.Y + 0.3f), Palette.RoofRim);
        Box(parent, "Rim", new Vector3(top.X + hx, top.Y + 0.15f, top.Z), new Vector3(0.35f, 0.3f, size.Y + 0.3f), Palette.RoofRim);
    }

    private static void Building(Transform parent, string name, Vector3 centre, Vector3 size, int family, int shade)
    {
        MeshRenderer body = Box(parent, name, centre, size, Palette.Sides[family][shade]);
        // Window rows as thin darker strips on the side facing the track.
        _ = body;
    }

    private static void Obstacle(Transform parent, Vector3 floor)
    {
        var obstacle = new SceneObject("Obstacle", parent) { Tag = "Obstacle" };
        obstacle.Transform.LocalPosition = floor;
        Box(obstacle.Transform, "Block", new Vector3(0f, 0.9f, 0f), new Vector3(2.2f, 1.8f, 1.2f), Palette.Danger);
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 1.8f, 1.2f);
        obstacle.Get<BoxCollider>()!.Center = new Vector3(0f, 0.9f, 0f);
        Box(obstacle.Transform, "Band", new Vector3(0f, 1.2f, 0f), new Vector3(2.26f, 0.28f, 1.26f), Palette.Band);
        Box(obstacle.Transform, "Band", new Vector3(0f, 0.6f, 0f), new Vector3(2.26f, 0.14f, 1.26f), Palette.Dark);
    }

    private static void Finish(Transform parent, Vector3 floor, float width)
    {
        var line = new SceneObject("FinishLine", parent) { Tag = "FinishLine" };
        line.Transform.LocalPosition = floor;
        const float cell = 1f;
        int n = (int)(width / cell);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < n; i++)
            {
                Material m = (i + row) % 2 == 0 ? Palette.White : Palette.Dark;
                Box(line.Transform, "Check", new Vector3(-width / 2f + cell * (i + 0.5f), 0.02f, row * cell), new Vector3(cell, 0.06f, cell), m);
            }
        }
        Box(line.Transform, "Post", new Vector3(-width / 2f, 2f, 0.5f), new Vector3(0.4f, 4f, 0.4f), Palette.Dark);
        Box(line.Transform, "Post", new Vector3(width / 2f, 2f, 0.5f), new Vector3(0.4f, 4f, 0.4f), Palette.Dark);
        Box(line.Transform, "Banner", new Vector3(0f, 4f, 0.5f), new Vector3(width + 0.4f, 0.8f, 0.3f), Palette.Gold);
    }

    private static BoxCollider Solid(Transform parent, string name, Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject(name + " Collider", parent) { Layer = layer };
        o.Transform.LocalPosition = centre;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    internal static MeshRenderer Box(Transform parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        MeshRenderer r = MeshRenderer.Create(name, Primitives.Cube, material, parent);
        r.Transform.LocalPosition = centre;
        r.Transform.LocalScale = size;
        return r;
    }
}
