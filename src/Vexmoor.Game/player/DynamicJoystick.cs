using System.Numerics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The in-game stick: appears under the finger, slides after it when it goes past <see cref="moveThreshold"/>,
/// and turns every movement into the runner's heading through its <see cref="JoystickSetter"/>.
/// </summary>
public class DynamicJoystick : Joystick
{
    public float moveThreshold = 1f;

    private JoystickSetter? _setter;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        MoveThreshold = moveThreshold;
        base.OnStart();
        background?.Object.SetActive(false);
        _setter = Get<JoystickSetter>();
    }

    public override void OnPointerDown(PointerEventData e) => Press(e.Position);

    public override void OnPointerUp(PointerEventData e) => Release();

    /// <summary>Finger down at a screen position: the ring appears there.</summary>
    public void Press(Vector2 screen)
    {
        if (background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(screen);
            background.Object.SetActive(true);
        }
        Drag(screen);
        _setter?.Press();
    }

    public void Release()
    {
        background?.Object.SetActive(false);
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
        _setter?.Release();
    }

    public override void Drag(Vector2 screen)
    {
        base.Drag(screen);
        _setter?.UpdateAngle(Direction);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? camera)
    {
        if (magnitude > moveThreshold && background is not null)
        {
            Vector2 difference = normalised * (magnitude - moveThreshold) * radius;
            background.AnchoredPosition += difference;
        }
        base.HandleInput(magnitude, normalised, radius, camera);
    }
}
