using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Makes a cop level look unlike a rioter level from the home screen on: a night-blue sky, fog and light over the
/// backdrop, and the police dressing on the roofs. What the backdrop had is put back when the level goes or turns
/// rioter, so the next level starts from its own backdrop's look.
/// </summary>
public sealed class SideLook : VxBehaviour
{
    public Color skyTop = Color.FromHex("#1E2F66");
    public Color skyHorizon = Color.FromHex("#6C84C4");
    public Color ambient = new(0.54f, 0.58f, 0.78f, 1f);
    public Color sun = new(0.8f, 0.86f, 1f, 1f);
    public float sunIntensity = 0.9f;

    // What the backdrop showed before the night, put back after it.
    private SkyLight? _saved;

    public bool IsNight => _saved is not null;

    private SkyLight Night => new(skyTop, skyHorizon, skyHorizon, ambient, sun, sunIntensity);

    public void Show(bool cop)
    {
        Object.GetChildObjectByName(RoofProps.PATROL)?.SetActive(cop);
        if (cop) ShowNight();
        else Restore();
    }

    protected override void OnDisable()
    {
        Restore();
        base.OnDisable();
    }

    private void ShowNight()
    {
        if (_saved is not null) return;
        RenderWorld world = RenderWorld.Of(Runtime);
        _saved = SkyLight.Of(world, Night);
        Night.ApplyTo(world);
    }

    private void Restore()
    {
        if (_saved is not { } saved) return;
        _saved = null;
        saved.ApplyTo(RenderWorld.Of(Runtime));
    }
}
