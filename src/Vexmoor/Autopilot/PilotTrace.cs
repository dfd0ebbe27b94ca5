using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vexmoor.App.Autopilot;

/// <summary>Four lines a second: where the runner is, the way the pilot wanted and the way it took, and the cops near it.</summary>
internal sealed class PilotTrace
{
    private readonly TextWriter _out;
    private readonly StringBuilder _line = new();
    private int _traced = -1;

    public PilotTrace(TextWriter output) => _out = output;

    public void Write(PlayerView view, Vector3 runner, float wantYaw, float tookYaw, float score)
    {
        int quarter = (int)(view.GameTime * 4f);
        if (quarter == _traced) return;
        _traced = quarter;
        _line.Clear();
        _line.Append(CultureInfo.InvariantCulture,
            $"pilot t={view.GameTime:F2} at=({runner.X:F1},{runner.Y:F1},{runner.Z:F1}) want={wantYaw:F0} took={tookYaw:F0} score={score:F2}");
        foreach (VisibleUnit u in view.Units)
        {
            if (u.IsCop && u.IsAlive && Vector3.Distance(u.Position, runner) < 15f)
                _line.Append(CultureInfo.InvariantCulture, $" cop=({u.Position.X:F1},{u.Position.Y:F1},{u.Position.Z:F1})");
        }
        _out.WriteLine(_line.ToString());
    }
}
