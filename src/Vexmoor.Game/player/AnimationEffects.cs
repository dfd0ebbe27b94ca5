using Vexmoor.Engine.Particles;

namespace Vexmoor;

/// <summary>Footstep dust, played by the running animation's foot-strike events.</summary>
public sealed class AnimationEffects : VxBehaviour
{
    public bool emit = true;
    public ParticleSystem[] stepParticle = [];

    public void StepEffect(int index)
    {
        if (!emit || GAME is { videoMode: true } || (uint)index >= (uint)stepParticle.Length) return;
        stepParticle[index].Play();
    }
}
