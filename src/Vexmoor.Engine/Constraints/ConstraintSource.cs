using System.Numerics;

namespace Vexmoor.Engine.Constraints;

/// <summary>One source of a constraint: a transform and how much it counts. An empty transform counts for nothing.</summary>
/// <remarks>Public fields, not properties, so that cloning remaps a transform inside the cloned tree.</remarks>
[Serializable]
public record struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        SourceTransform = sourceTransform;
        Weight = weight;
    }

    /// <summary>
    /// The weighted average of the positions of the usable sources (a transform, not destroyed, weight above 0).
    /// False when none is usable.
    /// </summary>
    internal static bool TryBlend(List<ConstraintSource> sources, out Vector3 blended)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (ConstraintSource s in sources)
        {
            if (s.SourceTransform is not { } t || t.Object.IsDestroyed || !(s.Weight > 0f)) continue;
            sum += t.Position * s.Weight;
            total += s.Weight;
        }
        blended = total > 0f ? sum / total : Vector3.Zero;
        return total > 0f;
    }
}
