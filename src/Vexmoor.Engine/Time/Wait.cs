namespace Vexmoor.Engine;

/// <summary>What a routine yields to wait: seconds of game time or of real time. Yielding null waits one frame.</summary>
public sealed class Wait
{
    private Wait(float seconds, bool realTime)
    {
        SecondsToWait = seconds;
        RealTime = realTime;
    }

    public float SecondsToWait { get; }

    public bool RealTime { get; }

    public static Wait Seconds(float seconds) => new(seconds, false);

    public static Wait RealSeconds(float seconds) => new(seconds, true);
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Routine(System.Collections.IEnumerator body) => Stack.Push(body);

    internal Stack<System.Collections.IEnumerator> Stack { get; } = new();

    public bool IsRunning { get; internal set; } = true;
}
