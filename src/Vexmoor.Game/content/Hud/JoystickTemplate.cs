using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>Builds the in-game screen's steering stick and tap marker under a canvas element.</summary>
public static class JoystickTemplate
{
    // Sizes in canvas units of the 2688-high design screen: a ring a thumb's sweep wide, a knob a fingertip wide.
    public const float RING_SIZE = 360f;
    public const float KNOB_SIZE = 150f;

    /// <summary>
    /// A transparent area filling <paramref name="parent"/> that catches the finger, with the ring and knob that
    /// appear under it. Put it behind the screen's buttons so that they still get their taps.
    /// </summary>
    public static DynamicJoystick BuildDynamic(Transform parent)
    {
        RectTransform area = UiFactory.Stretched("DynamicJoystick", parent);
        Image catcher = area.Object.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);

        Image ring = UiFactory.Image("Background", area.Transform, new Vector2(RING_SIZE), new Color(1f, 1f, 1f, 0.28f), cornerRadius: RING_SIZE / 2f);
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        ring.OutlineWidth = 8f;
        ring.RaycastTarget = false;
        Image knob = UiFactory.Image("Handle", ring.Transform, new Vector2(KNOB_SIZE), new Color(1f, 1f, 1f, 0.9f), cornerRadius: KNOB_SIZE / 2f);
        knob.OutlineColor = new Color(0.1f, 0.1f, 0.15f, 0.6f);
        knob.OutlineWidth = 5f;
        knob.RaycastTarget = false;

        DynamicJoystick stick = area.Object.AddComponent<DynamicJoystick>();
        stick.background = ring.RectTransform;
        stick.handle = knob.RectTransform;
        stick.handleRange = 1f;
        stick.deadZone = 0.1f;
        stick.moveThreshold = 1f;
        area.Object.AddComponent<JoystickSetter>();
        return stick;
    }

    /// <summary>The tap marker: a ring with a dot, hidden until shown.</summary>
    public static TapMarker BuildMarker(Transform parent)
    {
        Image ring = UiFactory.Image("TapMarker", parent, new Vector2(220f), new Color(1f, 1f, 1f, 0.2f), cornerRadius: 110f);
        ring.RaycastTarget = false;
        Image dot = UiFactory.Image("TapPos", ring.Transform, new Vector2(70f), new Color(1f, 1f, 1f, 0.8f), cornerRadius: 35f);
        dot.RaycastTarget = false;
        TapMarker marker = ring.Object.AddComponent<TapMarker>();
        marker.tapPos = dot.Transform;
        ring.Object.SetActive(false);
        return marker;
    }
}
