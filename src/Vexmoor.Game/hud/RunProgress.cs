using System.Numerics;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// Rioter levels: how far the runner has come from its start towards the finish line, as a bar at the top of the
/// in-game screen. Measured along the level's forward direction, never going back once gained.
/// </summary>
public sealed class RunProgress : VxBehaviour
{
    public Slider? bar;

    private float _from;
    private float _to;
    private Vector3 _forward = Vector3.UnitZ;
    private bool _measuring;

    /// <summary>The share of the way done, 0 at the start, 1 on the line.</summary>
    public float Done => bar?.Value ?? 0f;

    // The in-game screen shows as the run starts: the runner stands on its start then.
    protected override void OnEnable() => Begin();

    public void Begin()
    {
        _measuring = GAME?.map is { isCop: false, winLine: not null } && PLAYER?.character is not null;
        bar?.Object.SetActive(_measuring);
        if (!_measuring) return;
        Map map = GAME!.map!;
        _forward = map.direction.LengthSquared() > 0f ? Vector3.Normalize(map.direction) : Vector3.UnitZ;
        _from = Vector3.Dot(PLAYER!.character!.Transform.Position, _forward);
        _to = Vector3.Dot(map.winLine!.Position, _forward);
        if (bar is not null) bar.Value = 0f;
    }

    protected override void OnFrame()
    {
        if (!_measuring || bar is null || PLAYER?.character is not { } runner || GAME?.state != Game.States.Playing) return;
        float span = _to - _from;
        if (span <= 0f) return;
        float done = Math.Clamp((Vector3.Dot(runner.Transform.Position, _forward) - _from) / span, 0f, 1f);
        bar.Value = MathF.Max(bar.Value, done);
    }
}
