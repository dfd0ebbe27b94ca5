using System.Numerics;

namespace Vexmoor.Engine.Constraints;

/// <summary>Keeps its object at the weighted average of its sources' positions plus a world translation offset.</summary>
public sealed class PositionConstraint : TransformConstraint
{
    [ConfigField] private Vector3 _translationOffset;
    [ConfigField] private Vector3 _translationAtRest;

    /// <summary>Added to the blended source position, in world axes.</summary>
    public Vector3 TranslationOffset
    {
        get => _translationOffset;
        set => _translationOffset = value;
    }

    /// <summary>World position the object takes at weight 0; weights in between blend from it.</summary>
    public Vector3 TranslationAtRest
    {
        get => _translationAtRest;
        set => _translationAtRest = value;
    }

    internal override int Pass => 0;

    internal override void Evaluate()
    {
        if (!IsActive || !(Weight > 0f) || !ConstraintSource.TryBlend(Sources, out Vector3 blended)) return;
        Vector3 target = blended + _translationOffset;
        Transform.Position = Weight >= 1f ? target : Vector3.Lerp(_translationAtRest, target, Weight);
    }
}
