using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Gives this object's mesh the colour of one material of another mesh, once.</summary>
public sealed class CopyColor : VxBehaviour
{
    public int indexMaterial;
    public MeshRenderer? toCopy;

    protected override void OnStart()
    {
        if (toCopy is null || Get<MeshRenderer>() is not { } own || (uint)indexMaterial >= (uint)toCopy.MaterialCount) return;
        own.Material.Color = toCopy.GetMaterial(indexMaterial).Color;
    }
}
