namespace Vexmoor.Engine.Animation;

/// <summary>What a motion may read while it is sampled: the controller's parameters and scratch poses.</summary>
public interface IMotionContext
{
    float GetFloat(int parameter);

    bool GetBool(int parameter);

    /// <summary>A scratch pose, valid until the matching <see cref="ReturnPose"/>.</summary>
    Pose RentPose();

    void ReturnPose(Pose pose);
}

/// <summary>
/// Something a state plays: a clip, or a blend of other motions. Motions are shared by every controller using
/// the same graph and keep no per-figure state; they are sampled at a normalised time (1 = one cycle).
/// </summary>
public abstract class Motion
{
    public abstract string Name { get; }

    /// <summary>Seconds per cycle at playback speed 1, for the current parameters.</summary>
    public abstract float Length(IMotionContext context);

    public abstract bool Loops { get; }

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (looping motions wrap it, others clamp it).</summary>
    public abstract void Sample(float normalizedTime, IMotionContext context, Pose into);

    /// <summary>Resolves parameter names to indices once the graph is complete.</summary>
    internal virtual void Bind(AnimationGraph graph) { }

    protected static float Phase(float normalizedTime, bool loops) =>
        loops ? normalizedTime - MathF.Floor(normalizedTime) : MathX.Clamp01(normalizedTime);
}

/// <summary>Writes a pose for a phase in [0, 1]; the pose starts at rest.</summary>
public delegate void PoseFunction(float phase, Pose pose);

/// <summary>A clip authored in code: a function of its phase.</summary>
public sealed class ProceduralClip(string name, float length, bool loops, PoseFunction function) : Motion
{
    private readonly float _length = length > 0f ? length : throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than 0 s");

    public override string Name { get; } = name;

    public override bool Loops { get; } = loops;

    public float Seconds => _length;

    public override float Length(IMotionContext context) => _length;

    public override void Sample(float normalizedTime, IMotionContext context, Pose into)
    {
        into.Clear();
        function(Phase(normalizedTime, Loops), into);
    }

    public override string ToString() => $"clip {Name} ({_length:0.##} s)";
}

/// <summary>Blends motions along one float parameter; neighbours of the value mix linearly, with synced phase.</summary>
public sealed class BlendMotion : Motion
{
    private readonly Motion[] _motions;
    private readonly float[] _thresholds;
    private int _parameter = -1;

    /// <summary>Motions at increasing thresholds of <paramref name="parameter"/>.</summary>
    public BlendMotion(string name, string parameter, params (float Threshold, Motion Motion)[] entries)
    {
        if (entries.Length == 0) throw new ArgumentException("a blend needs at least one motion", nameof(entries));
        for (int i = 1; i < entries.Length; i++)
            if (entries[i].Threshold <= entries[i - 1].Threshold)
                throw new ArgumentException($"thresholds of blend '{name}' must increase", nameof(entries));
        Name = name;
        Parameter = parameter;
        _motions = [.. entries.Select(e => e.Motion)];
        _thresholds = [.. entries.Select(e => e.Threshold)];
        Loops = _motions.All(m => m.Loops);
    }

    public override string Name { get; }

    public string Parameter { get; }

    public override bool Loops { get; }

    public IReadOnlyList<Motion> Motions => _motions;

    internal override void Bind(AnimationGraph graph)
    {
        _parameter = graph.RequireParameter(Parameter, ParameterKind.Float, Name);
        foreach (Motion m in _motions) m.Bind(graph);
    }

    public override float Length(IMotionContext context)
    {
        (int a, int b, float t) = Locate(context.GetFloat(_parameter));
        return MathX.LerpUnclamped(_motions[a].Length(context), _motions[b].Length(context), t);
    }

    public override void Sample(float normalizedTime, IMotionContext context, Pose into)
    {
        (int a, int b, float t) = Locate(context.GetFloat(_parameter));
        if (a == b || t <= 0f)
        {
            _motions[a].Sample(normalizedTime, context, into);
            return;
        }
        if (t >= 1f)
        {
            _motions[b].Sample(normalizedTime, context, into);
            return;
        }
        Pose pa = context.RentPose(), pb = context.RentPose();
        _motions[a].Sample(normalizedTime, context, pa);
        _motions[b].Sample(normalizedTime, context, pb);
        into.Blend(pa, pb, t);
        context.ReturnPose(pb);
        context.ReturnPose(pa);
    }

    private (int A, int B, float T) Locate(float value)
    {
        if (float.IsNaN(value) || value <= _thresholds[0]) return (0, 0, 0f);
        int last = _thresholds.Length - 1;
        if (value >= _thresholds[last]) return (last, last, 0f);
        int i = 0;
        while (value > _thresholds[i + 1]) i++;
        return (i, i + 1, (value - _thresholds[i]) / (_thresholds[i + 1] - _thresholds[i]));
    }
}

/// <summary>Plays one of two motions by a bool parameter.</summary>
public sealed class SwitchMotion(string name, string parameter, Motion whenTrue, Motion whenFalse) : Motion
{
    private int _parameter = -1;

    public override string Name { get; } = name;

    public override bool Loops => whenTrue.Loops && whenFalse.Loops;

    internal override void Bind(AnimationGraph graph)
    {
        _parameter = graph.RequireParameter(parameter, ParameterKind.Bool, Name);
        whenTrue.Bind(graph);
        whenFalse.Bind(graph);
    }

    private Motion Pick(IMotionContext context) => context.GetBool(_parameter) ? whenTrue : whenFalse;

    public override float Length(IMotionContext context) => Pick(context).Length(context);

    public override void Sample(float normalizedTime, IMotionContext context, Pose into) => Pick(context).Sample(normalizedTime, context, into);
}

/// <summary>
/// A base motion with some bones taken from an overlay (an arm swing over a run). The overlay's phase is the
/// state's; the base's phase runs at the base's own length so its cycle does not stretch.
/// </summary>
public sealed class LayeredMotion(string name, Motion baseMotion, Motion overlay, Func<int, bool> overlayBones) : Motion
{
    public override string Name { get; } = name;

    public override bool Loops => overlay.Loops;

    internal override void Bind(AnimationGraph graph)
    {
        baseMotion.Bind(graph);
        overlay.Bind(graph);
    }

    public override float Length(IMotionContext context) => overlay.Length(context);

    public override void Sample(float normalizedTime, IMotionContext context, Pose into)
    {
        float baseTime = normalizedTime * overlay.Length(context) / baseMotion.Length(context);
        baseMotion.Sample(baseTime, context, into);
        Pose top = context.RentPose();
        overlay.Sample(normalizedTime, context, top);
        for (int i = 0; i < into.Count; i++)
            if (overlayBones(i)) into.Rotations[i] = top.Rotations[i];
        context.ReturnPose(top);
    }
}
