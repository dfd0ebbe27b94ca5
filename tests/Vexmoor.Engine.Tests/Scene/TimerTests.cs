using System.Collections;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class TimerTests
{
    private sealed class Owner : Component
    {
        public int ticks;
        public int repeats;

        public void Tick() => ticks++;

        public void Repeat() => repeats++;
    }

    private static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        SceneObject o = host.Runtime.CreateObject("o");
        return (host, o.AddComponent<Owner>());
    }

    [Fact]
    public void AZeroDelayCallbackRunsOnALaterFrameNotInsideTheCall()
    {
        (HeadlessHost host, Owner owner) = Setup();
        int calls = 0;
        owner.After(0f, () => calls++);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTimersAndPhysicsButNotRealTimeOnes()
    {
        (HeadlessHost host, Owner owner) = Setup();
        int game = 0, real = 0;
        owner.After(0.25f, () => game++);
        owner.After(0.25f, () => real++, realTime: true);
        host.Runtime.Time.TimeScale = 0f;
        double physicsBefore = host.Runtime.Time.PhysicsTime;
        host.Step(10);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
        Assert.Equal(physicsBefore, host.Runtime.Time.PhysicsTime);
        host.Runtime.Time.TimeScale = 1f;
        host.Step(3);
        Assert.Equal(1, game);
    }

    [Fact]
    public void ByNameCallsRepeatAndCancelByName()
    {
        (HeadlessHost host, Owner owner) = Setup();
        owner.InvokeRepeating(nameof(Owner.Repeat), 0.1f, 0.2f);
        owner.InvokeLater(nameof(Owner.Tick), 0.3f);
        host.Step(6); // 0.6 s: repeats at 0.1, 0.3, 0.5
        Assert.Equal(3, owner.repeats);
        Assert.True(owner.IsInvoking(nameof(Owner.Repeat)));
        owner.CancelInvoke(nameof(Owner.Repeat));
        Assert.False(owner.IsInvoking(nameof(Owner.Repeat)));
        host.Step(10);
        Assert.Equal(3, owner.repeats);
        Assert.Equal(1, owner.ticks);
        Assert.Throws<MissingMethodException>(() => owner.InvokeLater("NoSuchMethod", 1f));
    }

    [Fact]
    public void RoutinesWaitFramesAndSecondsAndDieWithTheirObject()
    {
        (HeadlessHost host, Owner owner) = Setup();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame");
            yield return Wait.Seconds(0.5f);
            log.Add("half-second");
            yield return Wait.Seconds(10f);
            log.Add("never");
        }
        Routine r = owner.StartRoutine(Body());
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal(["begin", "frame"], log);
        host.Step(5);
        Assert.Equal(["begin", "frame", "half-second"], log);
        owner.Object.SetActive(false);
        Assert.False(r.IsRunning);
        owner.Object.SetActive(true);
        host.Step(200);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void ADestroyedOwnerDropsItsPendingCallbacks()
    {
        (HeadlessHost host, Owner owner) = Setup();
        int calls = 0;
        owner.After(0.1f, () => calls++);
        host.Runtime.DestroyImmediate(owner.Object);
        host.Step(5);
        Assert.Equal(0, calls);
    }
}
