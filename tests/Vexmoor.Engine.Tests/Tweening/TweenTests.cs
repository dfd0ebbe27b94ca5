using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Tweening;

namespace Vexmoor.Engine.Tests.Tweening;

public sealed class TweenTests
{
    // Quarter-second frames are exact in binary, so delays and loop ends fall exactly on frame boundaries.
    private readonly HeadlessHost _host = new(frameTime: 0.25f);

    private SceneObject Spawn(string name = "box", float x = 0f)
    {
        SceneObject obj = _host.Runtime.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        return obj;
    }

    private static float X(SceneObject o) => o.Transform.Position.X;

    [Fact]
    public void TheStartValueIsReadAtTheFirstUpdateAfterTheDelayNotAtCreation()
    {
        SceneObject box = Spawn();
        box.Transform.TweenPositionX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        _host.Step();
        box.Transform.Position = new Vector3(4f, 0f, 0f); // moved while the tween waits
        _host.Step();
        Assert.Equal(4f, X(box)); // the delay has just run out: start read, nothing travelled yet
        _host.Step(2);
        Assert.Equal(7f, X(box), 4);
        _host.Step(2);
        Assert.Equal(10f, X(box));
    }

    [Fact]
    public void ARelativeEndIsAddedToTheStartValueReadWhenTheTweenBegins()
    {
        SceneObject coin = Spawn();
        coin.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        coin.Transform.TweenLocalPositionY(0.1f, 0.5f).SetRelative().SetDelay(0.25f);
        coin.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        _host.Step(4);
        Assert.Equal(3.1f, coin.Transform.LocalPosition.Y, 5);
    }

    public enum Ending { Kill, Complete, KillCompleting }

    [Theory]
    [InlineData(Ending.Kill, 2.5f, 0)]
    [InlineData(Ending.Complete, 10f, 1)]
    [InlineData(Ending.KillCompleting, 10f, 1)]
    public void KillStopsWhereItIsWhileCompleteJumpsToTheEndAndRunsTheActionOnce(Ending ending, float expectedX, int expectedCalls)
    {
        SceneObject box = Spawn();
        int calls = 0;
        Tween t = box.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        _host.Step();
        switch (ending)
        {
            case Ending.Kill: t.Kill(); break;
            case Ending.Complete: t.Complete(); break;
            case Ending.KillCompleting: t.Kill(complete: true); break;
        }
        t.Complete();
        t.Kill(complete: true);
        _host.Step(8);

        Assert.Equal(expectedX, X(box));
        Assert.Equal(expectedCalls, calls);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void CompletingATweenStillInItsDelayReadsTheStartAndLandsOnTheRelativeEnd()
    {
        SceneObject box = Spawn(x: 3f);
        Tween t = box.Transform.TweenPositionX(2f, 1f).SetRelative().SetDelay(5f);
        t.Complete();
        Assert.Equal(5f, X(box));
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 10f)]
    public void YoyoLoopsComeBackAndEndExactlyOnTheirLastValue(int loops, float expectedEnd)
    {
        SceneObject box = Spawn();
        int calls = 0;
        Tween t = box.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo).OnComplete(() => calls++);

        _host.Step(2);
        Assert.Equal(5f, X(box), 4);
        _host.Step(2);
        Assert.Equal(10f, X(box), 4);
        _host.Step(2);
        Assert.Equal(5f, X(box), 4); // on the way back

        // An eased curve and uneven frames still finish on the exact value, never a frame's worth short.
        _host.FrameTime = 0.3f;
        t.SetEase(Ease.OutCubic);
        _host.Step(20);
        Assert.Equal(expectedEnd, X(box));
        Assert.Equal(1, calls);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void EndlessLoopsRunUntilKilledAndRestartLoopsDoNotDrift()
    {
        SceneObject box = Spawn();
        int calls = 0;
        Tween t = box.Transform.TweenPositionX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => calls++);
        _host.Step(4 * 200 + 2); // 200.5 s
        Assert.True(t.IsPlaying);
        Assert.Equal(200, t.CompletedLoops);
        Assert.Equal(0.5f, X(box), 3);

        t.Kill();
        _host.Step(3);
        Assert.Equal(0.5f, X(box), 3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void IncrementalLoopsCarryOnFromWhereTheLastOneEnded()
    {
        SceneObject box = Spawn(x: 1f);
        box.Transform.TweenPositionX(3f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        _host.Step(6);
        Assert.Equal(7f, X(box), 4);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotRealTimeOnes()
    {
        SceneObject game = Spawn("game"), real = Spawn("real");
        game.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);
        real.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).SetRealTime();

        _host.Runtime.Time.TimeScale = 0f;
        _host.Step(2);
        Assert.Equal(0f, X(game));
        Assert.Equal(5f, X(real), 4);

        _host.Runtime.Time.TimeScale = 0.5f; // slow motion stretches a game-time tween
        _host.Step(2);
        Assert.Equal(2.5f, X(game), 4);
        Assert.Equal(10f, X(real));
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweensAndCanCompleteThem()
    {
        SceneObject a = Spawn("a"), b = Spawn("b");
        int completed = 0;
        a.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);
        a.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Tween other = b.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);
        var material = new object();
        float alpha = 1f;
        TweenSystem.Of(_host.Runtime).To(material, () => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear);
        _host.Step();

        Assert.Equal(2, Tweens.Kill(a.Transform, complete: true));
        Assert.Equal(1, Tweens.Kill(material));
        Assert.False(Tweens.IsTweening(a.Transform));
        _host.Step();

        Assert.Equal(10f, X(a));
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.Equal(0.75f, alpha, 4);
        Assert.True(other.IsActive);
        Assert.Equal(5f, X(b), 4);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedStopsSilently()
    {
        SceneObject box = Spawn();
        int calls = 0;
        Tween t = box.Transform.TweenPositionX(10f, 1f).OnComplete(() => calls++).OnUpdate(() => calls++);
        _host.Step();
        calls = 0;
        _host.Runtime.DestroyImmediate(box);
        _host.Step(8);
        t.Complete();
        Assert.False(t.IsActive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AHandleKeptAfterItsTweenEndedCannotTouchTheTweenThatReusesItsSlot()
    {
        SceneObject box = Spawn();
        Tween old = box.Transform.TweenPositionX(1f, 0.25f);
        _host.Step(2); // finished and back in the pool
        Tween fresh = box.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);

        old.Kill();
        old.SetEase(Ease.InBounce).SetLoops(-1);
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        _host.Step(4);
        Assert.Equal(10f, X(box));
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void AZeroDurationTweenLandsOnTheNextUpdateAndChainedLegsFollowOneAnother()
    {
        SceneObject piston = Spawn();
        float gauge = 0f;
        TweenSystem.Of(_host.Runtime).To(piston, () => gauge, v => gauge = v, 1f, 0f);
        Assert.Equal(0f, gauge);

        piston.Transform.TweenPositionZ(-5f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => piston.Transform.TweenPositionZ(0f, 1f).SetEase(Ease.Linear));
        _host.Step(2);
        Assert.Equal(1f, gauge);
        Assert.Equal(-5f, piston.Transform.Position.Z);
        _host.Step(2); // the return leg takes its start and its first step on the frame after the first leg ended
        Assert.Equal(-2.5f, piston.Transform.Position.Z, 4);
        _host.Step(2);
        Assert.Equal(0f, piston.Transform.Position.Z);
    }

    [Fact]
    public void AJumpHopsOverTheLineAndLandsExactlyOnTheEnd()
    {
        SceneObject runner = Spawn();
        runner.Transform.TweenJump(new Vector3(4f, 2f, 0f), height: 1f, jumps: 2, duration: 1f).SetEase(Ease.Linear);
        _host.Step(); // a quarter of the way: the top of the first hop
        Assert.Equal(new Vector3(1f, 0.5f + 1f, 0f), runner.Transform.Position);
        _host.Step(); // between the hops, on the line
        Assert.Equal(new Vector3(2f, 1f, 0f), runner.Transform.Position);
        _host.Step(2);
        Assert.Equal(new Vector3(4f, 2f, 0f), runner.Transform.Position);
    }

    private sealed class Body : Component, IPositionMover
    {
        public List<Vector3> moves = [];

        public Vector3 Position => Transform.Position;

        public void MovePosition(Vector3 position)
        {
            moves.Add(position);
            Transform.Position = position;
        }
    }

    [Fact]
    public void ABodyTweenMovesOnlyThroughItsMoverAndDiesWithTheBody()
    {
        SceneObject obj = Spawn();
        Body body = obj.AddComponent<Body>();
        body.TweenPositionY(6f, 1f).SetEase(Ease.Linear);
        _host.Step(2);
        Assert.Equal([new Vector3(0f, 1.5f, 0f), new Vector3(0f, 3f, 0f)], body.moves);

        Assert.Equal(1, Tweens.Kill(body));
        body.TweenPosition(Vector3.One, 1f);
        _host.Runtime.DestroyImmediate(body);
        _host.Step(4);
        Assert.Equal(2, body.moves.Count);
    }

    [Fact]
    public void AnAlphaTweenKeepsTheColourChannelsThatChangeMeanwhile()
    {
        SceneObject label = Spawn();
        var colour = new Color(1f, 0f, 0f, 1f);
        Tween t = TweenSystem.Of(_host.Runtime).ToAlpha(label, () => colour, c => colour = c, 0f, 1f).SetEase(Ease.Linear);
        _host.Step(2);
        colour = colour with { G = 1f };
        _host.Step();
        Assert.Equal(new Color(1f, 1f, 0f, 0.25f), colour);
        t.Complete();
        Assert.Equal(0f, colour.A);
    }

    private sealed class Thrower : Component;

    [Fact]
    public void AFailingSetterIsReportedAgainstItsComponentAndOtherTweensGoOn()
    {
        var host = new HeadlessHost(frameTime: 0.25f, rethrowErrors: false);
        SceneObject obj = host.Runtime.CreateObject("o");
        Thrower owner = obj.AddComponent<Thrower>();
        int reported = 0;
        host.Runtime.CallbackFailed += (c, _) => reported += c == owner ? 1 : 0;
        float v = 0f;
        Tween bad = Tweens.To(owner, () => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween good = Tweens.To(owner, () => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(1, reported);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.5f, v, 4);
    }
}
