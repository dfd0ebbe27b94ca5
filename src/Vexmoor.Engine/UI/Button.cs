namespace Vexmoor.Engine.UI;

/// <summary>
/// A press-and-release control. Its click actions run, in order, when a pointer goes down and comes up over it
/// while it is interactable. It needs a raycast target (its own <see cref="Image"/> or one below it) to be hit.
/// Its tint colours everything below it: <see cref="PressedTint"/> while held, <see cref="DisabledTint"/> (the
/// greyed look) while not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [ConfigField] private bool _interactable = true;

    public Color NormalTint = new(1f, 1f, 1f, 1f);
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>Actions run on a click, in order. Not copied to clones: wire each instance.</summary>
    public List<Action> OnClick { get; } = [];

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
        }
    }

    /// <summary>True while a pointer that went down on this button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled and not switched off by a <see cref="CanvasGroup"/> above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Object);

    /// <summary>The tint that the canvas applies to this button's subtree now.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Runs the click actions as a tap would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable() || OnClick.Count == 0)
        {
            return;
        }

        // An action may rewire the button (remove itself, add others): run the list as it was.
        var actions = OnClick.ToArray();
        foreach (var action in actions)
        {
            action();
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        IsPressed = IsInteractable();
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
    }

    public void OnPointerClick(PointerEventData e) => Click();

    protected internal override void OnDisable()
    {
        IsPressed = false;
    }
}
