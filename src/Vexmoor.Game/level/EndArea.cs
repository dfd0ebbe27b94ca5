using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>A numbered finish area: its label and its own colour.</summary>
public sealed class EndArea : VxBehaviour
{
    public TextLabel? text;

    public void Init(string text, Color color)
    {
        if (this.text is not null) this.text.Text = text;
        Get<MeshRenderer>()?.SetColor(color);
    }
}
