using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>One wall that fades near the runner: its renderer and its colours at rest and fully faded.</summary>
[Serializable]
public sealed class WallHide
{
    public Transform? transform;
    public Renderer? renderer;
    public Color[] initialColors = [];
    public Color[] finalColors = [];
}

/// <summary>Fades walls as the player's runner comes near, so they never hide it from the camera.</summary>
public class HideWall : VxBehaviour
{
    private Color _alpha;

    public bool init;
    public float distance = 10f;
    public Transform[] wallsToInit = [];
    public WallHide[] walls = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        _alpha = new Color(0f, 0f, 0f, 0.8f);
        if (init) walls = [.. wallsToInit.Select(t => new WallHide { transform = t })];
        foreach (WallHide wall in walls)
        {
            wall.renderer = wall.transform?.Object.Get<MeshRenderer>();
            if (wall.renderer is null) continue;
            Material[] materials = wall.renderer.Materials;
            wall.initialColors = [.. materials.Select(m => m.Color)];
            wall.finalColors = [.. wall.initialColors.Select(c => new Color(c.R - _alpha.R, c.G - _alpha.G, c.B - _alpha.B, c.A - _alpha.A))];
        }
    }

    protected override void OnFrame()
    {
        if (PLAYER.character is not { } runner) return;
        Vector3 at = runner.Transform.Position;
        foreach (WallHide wall in walls)
        {
            if (wall.renderer is null || wall.transform is null) continue;
            float t = MathX.Clamp01(1f - Vector3.Distance(at, wall.transform.Position) / distance);
            for (int k = 0; k < wall.initialColors.Length && k < wall.renderer.MaterialCount; k++)
                wall.renderer.GetMaterial(k).Color = Color.Lerp(wall.initialColors[k], wall.finalColors[k], t);
        }
    }
}
