using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The templates the finish generators clone by name ("Wall", "WallTrap", "WallLine", "EndArea"), for the
/// resource catalogue's list, and the floor tile of the ending floor.
/// </summary>
public static class TrackTemplates
{
    public static readonly Vector3 WallSize = new(1.2f, 2.4f, 1.9f);
    public static readonly Vector3 AreaSize = new(4.8f, 0.4f, 9f);
    public static readonly Vector3 TileSize = new(30f, 0.5f, 9f);

    private static readonly Lazy<SceneObject> _floorTile = new(BuildFloorTile);

    /// <summary>The catalogue entries for the finish pieces.</summary>
    public static ResourcesManager.Dictionary[] Create() =>
    [
        Entry(ResourcesManager.WALL_END, WallBlock(ResourcesManager.WALL_END, LevelLook.Sides[1][0], SceneObject.DefaultTag)),
        Entry(ResourcesManager.WALL_TRAP_END, WallBlock(ResourcesManager.WALL_TRAP_END, LevelLook.Danger, LevelTags.OBSTACLE)),
        Entry(ResourcesManager.WALL_LINE, WallLine()),
        Entry(ResourcesManager.END_AREA, EndAreaTemplate()),
    ];

    /// <summary>The ending floor's tile, shared by every level template (clones copy it).</summary>
    public static SceneObject FloorTile => _floorTile.Value;

    private static ResourcesManager.Dictionary Entry(string name, SceneObject template) => new() { name = name, template = template };

    // A block standing on its base; the wall lines leave a gap between two of them.
    private static SceneObject WallBlock(string name, Color color, string tag)
    {
        var obj = new SceneObject(name) { Tag = tag };
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = WallSize;
        box.Center = new Vector3(0f, WallSize.Y / 2f, 0f);
        LevelLook.Box(obj.Transform, "Block", box.Center, WallSize, color);
        LevelLook.Box(obj.Transform, "Cap", new Vector3(0f, WallSize.Y + 0.05f, 0f), WallSize with { Y = 0.1f } + new Vector3(0.08f, 0f, 0.08f), LevelLook.White);
        return obj;
    }

    private static SceneObject WallLine()
    {
        var obj = new SceneObject(ResourcesManager.WALL_LINE);
        obj.AddComponent<WallLineGenerator>();
        return obj;
    }

    // A pad with its number painted on top; the generator gives it its colour.
    private static SceneObject EndAreaTemplate()
    {
        MeshRenderer pad = MeshRenderer.Create(ResourcesManager.END_AREA, Primitives.Box(AreaSize), LevelLook.Material(LevelLook.White));
        SceneObject obj = pad.Object;
        obj.Layer = Layers.Ground;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = AreaSize;
        EndArea area = obj.AddComponent<EndArea>();
        area.text = FloorLabel(obj.Transform, AreaSize.Y / 2f + 0.02f, 2.4f);
        return obj;
    }

    private static SceneObject BuildFloorTile()
    {
        MeshRenderer tile = MeshRenderer.Create("FloorTile", Primitives.Box(TileSize), LevelLook.Material(LevelLook.White));
        SceneObject obj = tile.Object;
        obj.Layer = Layers.Ground;
        obj.AddComponent<BoxCollider>().Size = TileSize;
        FloorLabel(obj.Transform, TileSize.Y / 2f + 0.02f, 4f);
        return obj;
    }

    // Lying flat, its top towards +Z, so a camera behind the runner reads it.
    private static TextLabel FloorLabel(Transform parent, float height, float size)
    {
        var obj = new SceneObject("Label", parent);
        obj.Transform.LocalPosition = new Vector3(0f, height, 0f);
        obj.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Size = size;
        label.Color = LevelLook.White;
        label.OutlineWidth = 0.08f;
        return label;
    }
}
