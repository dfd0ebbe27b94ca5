using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>A simple red figure on the player's object, shown until the runner's own figure takes its place.</summary>
internal static class PlayerStandIn
{
    public static void Build(SceneObject player)
    {
        var body = new SceneObject("StandIn", player.Transform);
        Part(body.Transform, "Body", Primitives.Capsule1, new Vector3(0f, 1.0f, 0f), new Vector3(0.7f, 0.55f, 0.5f), Palette.Runner);
        Part(body.Transform, "Head", Primitives.Sphere1, new Vector3(0f, 1.75f, 0f), new Vector3(0.42f), Palette.Skin);
        Part(body.Transform, "Cap", Primitives.Sphere1, new Vector3(0f, 1.88f, -0.02f), new Vector3(0.44f, 0.25f, 0.44f), Palette.Dark);
        Part(body.Transform, "Leg", Primitives.Capsule1, new Vector3(-0.17f, 0.35f, 0f), new Vector3(0.24f, 0.4f, 0.24f), Palette.Dark);
        Part(body.Transform, "Leg", Primitives.Capsule1, new Vector3(0.17f, 0.35f, 0f), new Vector3(0.24f, 0.4f, 0.24f), Palette.Dark);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        MeshRenderer r = MeshRenderer.Create(name, mesh, material, parent);
        r.Transform.LocalPosition = position;
        r.Transform.LocalScale = scale;
    }
}
