using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>The part of a scene's look that a backdrop and a level's side both set: sky, fog tint, ambient light and the sun.</summary>
public readonly record struct SkyLight(Color SkyTop, Color SkyHorizon, Color Fog, Color Ambient, Color Sun, float SunIntensity)
{
    /// <summary>What <paramref name="world"/> shows now; with no sun, <paramref name="fallback"/>'s sun stands in.</summary>
    public static SkyLight Of(RenderWorld world, SkyLight fallback)
    {
        DirectionalLight? light = world.MainLight;
        return new SkyLight(world.SkyTopColor, world.SkyHorizonColor, world.FogColor, world.AmbientColor,
            light?.Color ?? fallback.Sun, light?.Intensity ?? fallback.SunIntensity);
    }

    public void ApplyTo(RenderWorld world)
    {
        world.SkyTopColor = SkyTop;
        world.SkyHorizonColor = SkyHorizon;
        world.FogColor = Fog;
        world.AmbientColor = Ambient;
        if (world.MainLight is { } light)
        {
            light.Color = Sun;
            light.Intensity = SunIntensity;
        }
    }
}
