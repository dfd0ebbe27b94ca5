using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Scrolls a material's texture at a steady speed (conveyor belts, signs).</summary>
public class MaterialStream : VxBehaviour
{
    public int materialIndex;
    public Vector2 scrollSpeed;
    private Material? _render;

    protected override void OnStart()
    {
        Renderer? r = FindInChildren<Renderer>();
        if (r is not null && materialIndex < r.MaterialCount) _render = r.GetMaterial(materialIndex);
    }

    protected override void OnFrame() =>
        _render?.SetTextureOffset(Material.MainTextureName, (float)Time.GameTime * scrollSpeed);
}
