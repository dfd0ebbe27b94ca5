using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// The UI's pure maths: rectangle placement from anchors, canvas scaling, shape outlines and fill polygons.
/// Everything here works in a rectangle's local space (canvas units, y up) unless a name says screen.
/// Polygons come out as triangle fans around their first vertex, written into a caller's list so that
/// drawing every frame allocates nothing.
/// </summary>
public static class UiGeometry
{
    /// <summary>Width and height of the screen the layouts are designed on.</summary>
    public static readonly Vector2 ReferenceResolution = new(1248f, 2688f);

    /// <summary>
    /// Places a child rectangle inside its parent's rectangle. <paramref name="parent"/> is in the parent's local
    /// space; the result is the child's size and the position of its pivot in that same space.
    /// </summary>
    public static void Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta,
        Vector2 anchoredPosition, out Vector2 size, out Vector2 pivotPosition)
    {
        var from = parent.PointAt(anchorMin);
        var to = parent.PointAt(anchorMax);
        size = to - from + sizeDelta;
        pivotPosition = Vector2.Lerp(from, to, pivot) + anchoredPosition;
    }

    /// <summary>A rectangle of <paramref name="size"/> in its own local space, the pivot at the origin.</summary>
    public static UiRect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>
    /// Pixels per canvas unit for a screen of <paramref name="screen"/> pixels. <paramref name="match"/> 0 follows
    /// the width, 1 the height, values between blend the two on a log scale (so 0.5 between a screen twice as wide
    /// and one twice as tall gives the reference scale).
    /// </summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        match = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Corner radius that fits in <paramref name="rect"/> (at most half the shorter side, never negative).</summary>
    public static float ClampRadius(UiRect rect, float radius) =>
        Math.Clamp(radius, 0f, MathF.Max(0f, MathF.Min(rect.Width, rect.Height) * 0.5f));

    /// <summary>True when <paramref name="p"/> is inside the rectangle with its corners rounded by <paramref name="radius"/>.</summary>
    public static bool ContainsRounded(UiRect rect, float radius, Vector2 p)
    {
        if (!rect.Contains(p))
        {
            return false;
        }

        var r = ClampRadius(rect, radius);
        if (r <= 0f)
        {
            return true;
        }

        // Distance from the inner rectangle whose corners are the arc centres.
        var cx = Math.Clamp(p.X, rect.X + r, rect.X + rect.Width - r);
        var cy = Math.Clamp(p.Y, rect.Y + r, rect.Y + rect.Height - r);
        var dx = p.X - cx;
        var dy = p.Y - cy;
        return dx * dx + dy * dy <= r * r * 1.0001f;
    }

    /// <summary>
    /// The outline of a (rounded) rectangle, counter-clockwise in y-up space, starting at the bottom-right corner.
    /// Each corner gets <paramref name="segmentsPerCorner"/> + 1 points, also when the radius is zero, so an inset
    /// outline pairs up vertex by vertex with the outer one.
    /// </summary>
    public static void Outline(UiRect rect, float radius, int segmentsPerCorner, List<Vector2> into)
    {
        into.Clear();
        var r = ClampRadius(rect, radius);
        var n = Math.Max(1, segmentsPerCorner);
        Span<Vector2> centres =
        [
            new(rect.X + rect.Width - r, rect.Y + r),
            new(rect.X + rect.Width - r, rect.Y + rect.Height - r),
            new(rect.X + r, rect.Y + rect.Height - r),
            new(rect.X + r, rect.Y + r),
        ];
        for (var corner = 0; corner < 4; corner++)
        {
            var start = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (var i = 0; i <= n; i++)
            {
                var a = start + MathF.PI / 2f * i / n;
                into.Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    /// <summary>
    /// The part of a convex outline (around <paramref name="centre"/>) swept from <paramref name="startDegrees"/>
    /// through <paramref name="amount"/> of a full turn, clockwise or counter-clockwise as seen on screen. The result
    /// is a fan around its first vertex, the centre; empty when nothing is filled.
    /// </summary>
    public static void RadialFill(List<Vector2> outline, Vector2 centre, float startDegrees, float amount, bool clockwise,
        List<Vector2> into)
    {
        into.Clear();
        if (outline.Count < 3 || !(amount > 0f))
        {
            return;
        }

        into.Add(centre);
        if (amount >= 1f)
        {
            into.AddRange(outline);
            into.Add(outline[0]);
            return;
        }

        const float Tau = MathF.PI * 2f;
        var dir = clockwise ? -1f : 1f;
        var start = startDegrees * MathF.PI / 180f;
        var sweep = amount * Tau;
        into.Add(RayHit(outline, centre, start));

        // Outline vertices strictly inside the sweep, ordered by how far along the sweep they lie.
        var firstInside = into.Count;
        for (var i = 0; i < outline.Count; i++)
        {
            var d = outline[i] - centre;
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var t = Wrap((MathF.Atan2(d.Y, d.X) - start) * dir, Tau);
            if (t <= 1e-6f || t >= sweep - 1e-6f)
            {
                continue;
            }

            // Insertion by sweep position: outlines are a few dozen points.
            var at = into.Count;
            while (at > firstInside && SweepPos(into[at - 1]) > t)
            {
                at--;
            }

            into.Insert(at, outline[i]);
        }

        into.Add(RayHit(outline, centre, start + dir * sweep));
        return;

        float SweepPos(Vector2 p)
        {
            var q = p - centre;
            return Wrap((MathF.Atan2(q.Y, q.X) - start) * dir, Tau);
        }
    }

    /// <summary>
    /// Cuts a convex outline to the first <paramref name="amount"/> of its bounds along one axis: from the left
    /// (or right when <paramref name="fromFarEnd"/>) for <paramref name="horizontal"/>, else from the bottom (or
    /// top). The result is convex, a fan around its first vertex; empty when nothing is filled.
    /// </summary>
    public static void LinearFill(List<Vector2> outline, UiRect bounds, float amount, bool horizontal, bool fromFarEnd,
        List<Vector2> into)
    {
        into.Clear();
        if (outline.Count < 3 || !(amount > 0f))
        {
            return;
        }

        if (amount >= 1f)
        {
            into.AddRange(outline);
            return;
        }

        // Keep points where sign * (coordinate - limit) <= 0.
        float limit;
        float sign;
        if (horizontal)
        {
            limit = fromFarEnd ? bounds.X + bounds.Width * (1f - amount) : bounds.X + bounds.Width * amount;
        }
        else
        {
            limit = fromFarEnd ? bounds.Y + bounds.Height * (1f - amount) : bounds.Y + bounds.Height * amount;
        }

        sign = fromFarEnd ? -1f : 1f;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var da = sign * ((horizontal ? a.X : a.Y) - limit);
            var db = sign * ((horizontal ? b.X : b.Y) - limit);
            if (da <= 0f)
            {
                into.Add(a);
            }

            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                into.Add(Vector2.Lerp(a, b, da / (da - db)));
            }
        }

        if (into.Count < 3)
        {
            into.Clear();
        }
    }

    /// <summary>Where the ray from <paramref name="centre"/> at <paramref name="radians"/> leaves a convex outline.</summary>
    internal static Vector2 RayHit(List<Vector2> outline, Vector2 centre, float radians)
    {
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var best = float.PositiveInfinity;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Count] - a;
            var denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-12f)
            {
                continue;
            }

            var w = a - centre;
            var t = Cross(w, e) / denom;
            var u = Cross(w, d) / denom;
            if (t >= 0f && u >= -1e-5f && u <= 1f + 1e-5f && t < best)
            {
                best = t;
            }
        }

        return float.IsPositiveInfinity(best) ? centre : centre + d * best;
    }

    /// <summary>Area of a fan around its first vertex (for tests and sanity checks).</summary>
    public static float FanArea(List<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            area += Cross(fan[i] - fan[0], fan[i + 1] - fan[0]) * 0.5f;
        }

        return MathF.Abs(area);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Wrap(float v, float period)
    {
        v %= period;
        return v < 0f ? v + period : v;
    }
}
