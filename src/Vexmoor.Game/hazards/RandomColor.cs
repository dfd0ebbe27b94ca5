using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Gives one material a colour picked at random along a gradient.</summary>
public class RandomColor : VxBehaviour
{
    public Gradient gradient = new();
    public int materialIndex;

    protected override void OnCreate()
    {
        base.OnCreate();
        Renderer? r = Get<Renderer>();
        if (r is null || materialIndex >= r.MaterialCount) return;
        r.GetMaterial(materialIndex).Color = gradient.Evaluate(DecorationRandom.Range(0f, 1f));
    }
}
