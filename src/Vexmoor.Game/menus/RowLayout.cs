using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>Lines up its active children side by side, centred, with a fixed gap; inactive ones take no room.</summary>
public sealed class RowLayout : Component
{
    public float spacing = 40f;

    protected override void OnEnable() => Arrange();

    protected override void OnLateFrame() => Arrange();

    public void Arrange()
    {
        float total = 0f;
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).Object;
            if (!child.ActiveSelf || child.Get<RectTransform>() is not { } rt) continue;
            total += rt.SizeDelta.X;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        float x = -total / 2f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).Object;
            if (!child.ActiveSelf || child.Get<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(x + rt.SizeDelta.X / 2f, rt.AnchoredPosition.Y);
            x += rt.SizeDelta.X + spacing;
        }
    }
}
