namespace Vexmoor.Engine.Constraints;

/// <summary>Evaluates the enabled constraints after every component's late frame: position constraints first, then look-ats, each in the order they were enabled.</summary>
public sealed class ConstraintSystem : RuntimeSystem
{
    private readonly List<TransformConstraint> _constraints = [];

    public ConstraintSystem(Runtime runtime) : base(runtime) { }

    public static ConstraintSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new ConstraintSystem(r));
    }

    public int Count => _constraints.Count;

    internal void Register(TransformConstraint c)
    {
        if (!_constraints.Contains(c)) _constraints.Add(c);
    }

    internal void Unregister(TransformConstraint c) => _constraints.Remove(c);

    protected internal override void OnConstraints()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _constraints.Count; i++)
            {
                TransformConstraint c = _constraints[i];
                if (c.Pass == pass && c.IsActiveAndEnabled) Runtime.Invoke(c, static x => ((TransformConstraint)x).Evaluate());
            }
        }
    }

    protected internal override void OnQuit() => _constraints.Clear();
}
