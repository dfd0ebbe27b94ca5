using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>An on/off switch: a rounded track with a knob that sits right (green) when on and left (grey) when off.</summary>
public sealed class VxSwitch : Component
{
    public static readonly Color ON_COLOR = Color.FromHex("#37C55A");
    public static readonly Color OFF_COLOR = Color.FromHex("#B8BCC6");

    public Image? track;
    public RectTransform? knob;

    private bool _isOn = true;

    public event Action<bool>? OnValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    public void Toggle() => isOn = !isOn;

    public static VxSwitch Create(string name, Transform parent, Vector2 position)
    {
        Image back = UiFactory.Image(name, parent, new Vector2(200, 100), ON_COLOR, position, cornerRadius: 50f);
        Image dot = UiFactory.Image("Knob", back.Transform, new Vector2(80, 80), Color.White, cornerRadius: 40f);
        dot.RaycastTarget = false;
        var s = back.Object.AddComponent<VxSwitch>();
        s.track = back;
        s.knob = dot.Get<RectTransform>();
        back.Object.AddComponent<Button>().OnClick.Add(s.Toggle);
        s.Refresh();
        return s;
    }

    private void Refresh()
    {
        if (track is not null) track.Color = _isOn ? ON_COLOR : OFF_COLOR;
        if (knob is not null) knob.AnchoredPosition = new Vector2(_isOn ? 50f : -50f, 0f);
    }
}
