namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// Which texels of one part of the shadow map no longer hold the still casters' depth: where moving casters were
/// drawn over it last frame, and what the part's used texels take in that they did not last frame. Only those are
/// copied in again; everything when the map was laid out anew.
/// </summary>
internal sealed class StaleTexels
{
    // Where moving casters were drawn last frame, and where they are drawn this frame (restored next frame).
    private List<TexelRect> _drawnOver = [];
    private List<TexelRect> _drawing = [];
    private readonly List<TexelRect> _stale = [];
    private TexelRect _lastUsed;
    private bool _all = true;

    /// <summary>The whole part must be copied in next time (it was laid out anew, or not drawn).</summary>
    public void Forget()
    {
        _all = true;
        _drawnOver.Clear();
    }

    /// <summary>What must be copied into <paramref name="used"/> this frame.</summary>
    public IReadOnlyList<TexelRect> For(TexelRect used)
    {
        _stale.Clear();
        if (_all || !Overlap(used, _lastUsed, out _))
        {
            _stale.Add(used);
        }
        else
        {
            Difference(used, _lastUsed, _stale);
            foreach (var r in _drawnOver)
            {
                if (Overlap(r, used, out var inside))
                {
                    _stale.Add(inside);
                }
            }
        }

        _all = false;
        (_drawnOver, _drawing) = (_drawing, _drawnOver);
        _drawing.Clear();
        _lastUsed = used;
        return _stale;
    }

    /// <summary>A moving caster is drawn over these texels this frame: they are copied in again next frame.</summary>
    public void DrawnOver(TexelRect r) => _drawing.Add(r);

    public static bool Overlap(TexelRect a, TexelRect b, out TexelRect both)
    {
        var (x0, y0) = (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        var (x1, y1) = (Math.Min(a.X + a.Width, b.X + b.Width), Math.Min(a.Y + a.Height, b.Y + b.Height));
        both = new TexelRect(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>The texels of <paramref name="a"/> outside <paramref name="b"/> (which overlaps it), in up to four rectangles.</summary>
    public static void Difference(TexelRect a, TexelRect b, List<TexelRect> into)
    {
        Overlap(a, b, out var both);
        Add(a.X, a.Y, both.X - a.X, a.Height);
        Add(both.X + both.Width, a.Y, a.X + a.Width - (both.X + both.Width), a.Height);
        Add(both.X, a.Y, both.Width, both.Y - a.Y);
        Add(both.X, both.Y + both.Height, both.Width, a.Y + a.Height - (both.Y + both.Height));

        void Add(int x, int y, int w, int h)
        {
            if (w > 0 && h > 0)
            {
                into.Add(new TexelRect(x, y, w, h));
            }
        }
    }
}
