using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The sky, fog, ambient light and sun tint of one decor set, applied when the set is switched on. The sets
/// start switched off, so switching one on is always what picks the look; switching one off leaves the look
/// to whichever set comes on next.
/// </summary>
public sealed class DecorLook : VxBehaviour
{
    public Color skyTop = Color.FromHex("#8EC9FF");
    public Color skyHorizon = Color.FromHex("#DDF2FF");
    public Color fogColor = Color.FromHex("#DDF2FF");
    public float fogStart = 45f;
    public float fogEnd = 160f;
    public Color ambient = new(0.55f, 0.58f, 0.66f, 1f);
    public Color sun = new(1f, 0.97f, 0.9f, 1f);
    public float sunIntensity = 1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply(RenderWorld.Of(Runtime));
    }

    public void Apply(RenderWorld world)
    {
        world.FogEnabled = true;
        world.FogStart = fogStart;
        world.FogEnd = fogEnd;
        new SkyLight(skyTop, skyHorizon, fogColor, ambient, sun, sunIntensity).ApplyTo(world);
    }
}
