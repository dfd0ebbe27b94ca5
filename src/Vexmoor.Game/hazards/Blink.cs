using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// A pair of lamps flashing in turn, as on a police barrier: the lit one in its own colour, the other dimmed. It
/// follows game time, so a frozen game holds it.
/// </summary>
public sealed class Blink : VxBehaviour
{
    public Renderer? first;
    public Renderer? second;
    public float period = 0.5f;
    public float dim = 0.35f;

    private Color _first;
    private Color _second;
    private bool? _firstLit;

    protected override void OnStart()
    {
        if (first is not null) _first = first.SharedMaterial?.Color ?? Color.White;
        if (second is not null) _second = second.SharedMaterial?.Color ?? Color.White;
    }

    protected override void OnFrame()
    {
        bool firstLit = Time.GameTime % (2.0 * period) < period;
        if (_firstLit == firstLit) return;
        _firstLit = firstLit;
        // Through each renderer's own copy: the shared colour materials stay as they are for everything else.
        first?.SetColor(firstLit ? _first : Dimmed(_first));
        second?.SetColor(firstLit ? Dimmed(_second) : _second);
    }

    private Color Dimmed(Color c) => new(c.R * dim, c.G * dim, c.B * dim, c.A);
}
