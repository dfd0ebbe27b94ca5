namespace Vexmoor.Engine.Constraints;

/// <summary>
/// Base of the constraints: weighted sources, an active flag and an overall weight. A constraint on an active,
/// enabled component is evaluated every frame right after the late frame, by the <see cref="ConstraintSystem"/>.
/// </summary>
public abstract class TransformConstraint : Component
{
    [ConfigField] private List<ConstraintSource> _sources = [];
    [ConfigField] private bool _isActive = true;
    [ConfigField] private float _weight = 1f;

    /// <summary>When false the constraint leaves its transform alone.</summary>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>0 leaves the transform at its rest placement, 1 puts it fully where the sources say; clamped to [0, 1].</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = MathX.Clamp01(value);
    }

    public int SourceCount => _sources.Count;

    public ConstraintSource GetSource(int index) => _sources[index];

    /// <summary>Sets source <paramref name="index"/>; an index at or past the end adds empty sources up to it.</summary>
    public void SetSource(int index, ConstraintSource source)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_sources.Count <= index) _sources.Add(default);
        _sources[index] = source;
    }

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public void RemoveSource(int index) => _sources.RemoveAt(index);

    public void ClearSources() => _sources.Clear();

    internal List<ConstraintSource> Sources => _sources;

    /// <summary>Position constraints run before look-at constraints, so a rig that both follows and aims sees its new place.</summary>
    internal abstract int Pass { get; }

    internal abstract void Evaluate();

    protected internal override void OnEnable() => ConstraintSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable() => Runtime.GetSystem<ConstraintSystem>()?.Unregister(this);
}
