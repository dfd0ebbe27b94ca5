using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// The part of a level's layout a runner could reach over the danger's horizon: the hazards at its height, the
/// roofs and the route's stretches within reach. The danger model weighs dozens of ways every frame from one
/// spot; what lies farther than any of them goes could not change an answer, so only this part is looked at.
/// </summary>
internal sealed class LayoutInReach
{
    // Spare metres beyond the farthest point a way reaches, so rounding never leaves out what counts.
    private const float SPARE = 2f;

    private readonly List<Hazard> _hazards = [];
    private readonly List<Roof> _roofs = [];
    private readonly List<int> _stretches = [];
    private LevelLayout? _layout;
    private Vector3 _runner;
    private float _reach = -1f;

    // A span: walked for every sample of every way weighed, it must not allocate an enumerator each time.
    public ReadOnlySpan<Hazard> Hazards => CollectionsMarshal.AsSpan(_hazards);

    /// <summary>Gathers what is within <paramref name="reach"/> metres of the runner, unless it already is.</summary>
    /// <param name="hazardAtHeight">Whether a hazard at its height counts for a runner at that height.</param>
    public void Around(LevelLayout layout, Vector3 runner, float reach, float offRoute, Func<Hazard, float, bool> hazardAtHeight)
    {
        if (layout == _layout && runner == _runner && reach <= _reach) return;
        _layout = layout;
        _runner = runner;
        _reach = reach;
        Vector2 here = LevelLayout.Flat(runner);
        float within = reach + SPARE;
        _hazards.Clear();
        foreach (Hazard h in layout.Hazards)
        {
            if (hazardAtHeight(h, runner.Y) && LevelLayout.DistanceTo(h, here) < within) _hazards.Add(h);
        }
        _roofs.Clear();
        foreach (Roof r in layout.Roofs)
        {
            if (LevelLayout.BoxDistance(r.Centre, r.Half, here) < within) _roofs.Add(r);
        }
        _stretches.Clear();
        for (int i = 1; i < layout.Route.Count; i++)
        {
            if (layout.DistanceToStretch(i, here, out _, out _) < within + offRoute) _stretches.Add(i);
        }
    }

    /// <summary>As <see cref="LevelLayout.OverRoof"/>, for a point within reach.</summary>
    public bool OverRoof(Vector2 p, float margin)
    {
        foreach (Roof r in _roofs)
        {
            if (r.Holds(p, margin)) return true;
        }
        return false;
    }

    /// <summary>Whether a point within reach lies farther than <paramref name="lateral"/> metres from the route.</summary>
    public bool OffRoute(Vector2 p, float lateral)
    {
        foreach (int i in _stretches)
        {
            if (_layout!.DistanceToStretch(i, p, out _, out _) <= lateral) return false;
        }
        return true;
    }
}
