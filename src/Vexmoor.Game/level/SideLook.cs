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

    private Saved? _saved;

    private sealed record Saved(Color SkyTop, Color SkyHorizon, Color Fog, Color Ambient, Color Sun, float SunIntensity);

    public bool IsNight => _saved is not null;

    public void Show(bool cop)
    {
        Object.GetChildObjectByName(RoofProps.PATROL)?.SetActive(cop);
        if (cop) Night();
        else Restore();
    }

    protected override void OnDisable()
    {
        Restore();
        base.OnDisable();
    }

    private void Night()
    {
        if (_saved is not null) return;
        RenderWorld world = RenderWorld.Of(Runtime);
        DirectionalLight? light = world.MainLight;
        _saved = new Saved(world.SkyTopColor, world.SkyHorizonColor, world.FogColor, world.AmbientColor,
            light?.Color ?? sun, light?.Intensity ?? sunIntensity);
        world.SkyTopColor = skyTop;
        world.SkyHorizonColor = skyHorizon;
        world.FogColor = skyHorizon;
        world.AmbientColor = ambient;
        if (light is not null)
        {
            light.Color = sun;
            light.Intensity = sunIntensity;
        }
    }

    private void Restore()
    {
        if (_saved is not { } s) return;
        _saved = null;
        RenderWorld world = RenderWorld.Of(Runtime);
        world.SkyTopColor = s.SkyTop;
        world.SkyHorizonColor = s.SkyHorizon;
        world.FogColor = s.Fog;
        world.AmbientColor = s.Ambient;
        if (world.MainLight is { } light)
        {
            light.Color = s.Sun;
            light.Intensity = s.SunIntensity;
        }
    }
}
