namespace Vexmoor.Engine;

/// <summary>Frame and physics time of one runtime. Game time follows the time scale; real time does not.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Seconds of game time this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>0 freezes game time, physics steps and game-time timers; real-time timers go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is 0 or more");
            _timeScale = value;
        }
    }

    public double GameTime { get; private set; }

    public double RealTime { get; private set; }

    /// <summary>Game time at the start of the current physics step, advanced by the fixed step.</summary>
    public double PhysicsTime { get; internal set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        _frameDelta = realDelta * _timeScale;
        RealTime += realDelta;
        GameTime += _frameDelta;
        FrameCount++;
    }
}
