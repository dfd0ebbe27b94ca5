using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// Keeps the whole 1248 × 2688 design area on screen: a window narrower than the design follows its width, any
/// other follows its height. Screens laid out inside the design area therefore never overlap or leave the window.
/// </summary>
public sealed class ScreenFit : Component
{
    protected override void OnEnable() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (Get<Canvas>() is not { } canvas || !InScene) return;
        float w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        canvas.MatchWidthOrHeight = w / h < canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y ? 0f : 1f;
    }
}
