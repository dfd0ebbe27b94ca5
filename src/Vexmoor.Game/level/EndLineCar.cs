using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The car at the finish; its feedback objects (arrows, signs) mean nothing to a cop, so cop levels hide them.</summary>
public sealed class EndLineCar : Movable
{
    public List<SceneObject> feedback = [];

    private bool _checked;

    protected override void OnFrame()
    {
        if (_checked) return;
        _checked = true;
        if (GAME.map is not { isCop: true }) return;
        foreach (SceneObject o in feedback) o?.SetActive(false);
    }
}
