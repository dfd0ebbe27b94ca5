using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Every created unit of a runtime, kept as units are created and destroyed, in tree order: the chasers and
/// cannons ask for units many times a frame, and walking the whole level for them was a tenth of a frame.
/// Units are never moved in the tree once created, so the order only changes when one joins or leaves.
/// </summary>
public sealed class UnitRegistry : RuntimeSystem
{
    private readonly List<Unit> _units = [];
    private readonly List<(int[] Path, Unit Unit)> _sorting = [];
    private bool _sorted = true;

    private UnitRegistry(Runtime runtime) : base(runtime) { }

    public static UnitRegistry For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new UnitRegistry(r));
    }

    /// <summary>The registered units in tree order (scene roots in order, then depth first).</summary>
    public IReadOnlyList<Unit> Units
    {
        get
        {
            if (!_sorted) SortByTree();
            return _units;
        }
    }

    internal void Join(Unit unit)
    {
        _units.Add(unit);
        _sorted = false;
    }

    internal void Leave(Unit unit)
    {
        // Removing keeps the others in order.
        _units.Remove(unit);
    }

    private void SortByTree()
    {
        _sorting.Clear();
        foreach (Unit u in _units) _sorting.Add((TreePath(u.Transform), u));
        // List.Sort is not stable, but no two units share a path.
        _sorting.Sort(static (a, b) => ComparePaths(a.Path, b.Path));
        for (int i = 0; i < _sorting.Count; i++) _units[i] = _sorting[i].Unit;
        _sorting.Clear();
        _sorted = true;
    }

    /// <summary>Sibling indices from the scene root down to <paramref name="t"/> (a root's is its place among the roots).</summary>
    private static int[] TreePath(Transform t)
    {
        var path = new List<int>();
        for (Transform? at = t; at is not null; at = at.Parent) path.Add(at.SiblingIndex);
        path.Reverse();
        return [.. path];
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (int i = 0; i < a.Length && i < b.Length; i++)
        {
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        }
        // An ancestor comes before what is below it.
        return a.Length.CompareTo(b.Length);
    }
}
