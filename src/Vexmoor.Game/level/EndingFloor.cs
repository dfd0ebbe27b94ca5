using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>A row of numbered floor tiles, 30 units apart along +X, coloured along a gradient; they live with the level.</summary>
public sealed class EndingFloor : VxBehaviour
{
    public int floorNb;

    public Gradient colorGradient = new();

    /// <summary>The tile; a text label sits on it or below it.</summary>
    public SceneObject? floorTemplate;

    private readonly Vector3 _offset = new(30f, 0f, 0f);

    // The tiles need no scene services, so the base creation step is not run.
    protected override void OnCreate()
    {
        if (floorTemplate is null) return;
        Vector3 origin = Transform.Position;
        for (int i = 0; i < floorNb; i++)
        {
            SceneObject tile = Runtime.Clone(floorTemplate, origin + _offset * i, Quaternion.Identity, Transform);
            tile.Transform.LocalRotation = Quaternion.Identity;
            Color c = colorGradient.Evaluate(i / (float)floorNb);
            (tile.Get<MeshRenderer>() ?? tile.FindInChildren<MeshRenderer>(includeInactive: true))?.SetColor(c);
            TextLabel? label = tile.FindInChildren<TextLabel>(includeInactive: true);
            if (label is not null) label.Text = "x" + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
