using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Animation;

namespace Vexmoor;

/// <summary>A cop's looks and swing: a shuffled outfit, a random idle, a random attack.</summary>
public sealed class Police : VxBehaviour
{
    private AnimationController? _animator;

    /// <summary>Shuffle the outfit pieces on creation.</summary>
    public bool active;

    public SceneObject[] clothes = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        _animator = FindInChildren<AnimationController>(includeInactive: true);
        if (active) SuffleClothes();
        IdleAnimation(-1);
    }

    public void SuffleClothes()
    {
        foreach (SceneObject piece in clothes) piece?.SetActive(EngineRandom.Current.Range(0, 2) == 0);
    }

    public void IdleAnimation(int overrideIndex) =>
        _animator?.SetFloat("IdleAnim", overrideIndex == -1 ? EngineRandom.Current.Range(0f, 1f) : overrideIndex);

    public void AttackAnimation(int overrideIndex)
    {
        _animator?.SetFloat("AttackAnim", overrideIndex == -1 ? EngineRandom.Current.Range(0f, 1f) : overrideIndex);
        _animator?.SetTrigger("Attack");
    }
}
