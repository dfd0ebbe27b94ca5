using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>One bonus card of the offer panel: the bonus it grants, its drawing weight and its looks.</summary>
public sealed class BonusActivation : VxBehaviour
{
    private Color _greenColor;
    private Image? _image;

    public Game.Bonus bonus;
    public int chance = 10;
    public SceneObject? active;
    public SceneObject[] normal = [];
    public SceneObject[] cops = [];

    public Image? image => _image;

    public Color greenColor => _greenColor;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The look's green, as on the primary buttons.
        _greenColor = UiFactory.Look.PrimaryGreen;
        _image = Get<Image>();
    }

    public void Reset()
    {
        if (_image is not null) _image.Color = Color.White;
        active?.SetActive(false);
        bool cop = GAME?.map is { isCop: true };
        foreach (SceneObject o in normal) o.SetActive(!cop);
        foreach (SceneObject o in cops) o.SetActive(cop);
    }

    public void Activated()
    {
        if (_image is not null) _image.Color = _greenColor;
        active?.SetActive(true);
    }
}
