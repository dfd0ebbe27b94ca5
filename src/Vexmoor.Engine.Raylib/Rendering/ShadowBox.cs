using System.Numerics;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// A rectangle across the sun's rays (light-space X and Y) that the shadow map covers. The map's texel size is
/// fixed by the shadow distance and resolution; only the part of the square around the view that the camera can
/// see at the heights where something receives a shadow is drawn, so a camera looking down at the roofs fills a
/// fraction of the map. Edges lie on whole texels of a grid fixed in light space, so shadows hold still while the
/// camera moves.
/// </summary>
internal readonly record struct ShadowBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;

    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    public bool Overlaps(Vector2 centre, float radius) =>
        centre.X + radius >= MinX && centre.X - radius <= MaxX && centre.Y + radius >= MinY && centre.Y - radius <= MaxY;

    /// <summary>Whether the square round a circle lies wholly inside.</summary>
    public bool Contains(Vector2 centre, float radius) =>
        centre.X - radius >= MinX && centre.X + radius <= MaxX && centre.Y - radius >= MinY && centre.Y + radius <= MaxY;

    /// <summary>
    /// The part of <paramref name="square"/> (light space, on the texel grid) over what a camera sees between
    /// the heights <paramref name="minY"/> and <paramref name="maxY"/>, grown to whole texels plus
    /// <paramref name="margin"/> texels for the filter; empty when the camera sees nothing at those heights.
    /// </summary>
    public static ShadowBox Fit(CameraPose camera, in Matrix4x4 lightRotation, float minY, float maxY, ShadowBox square, float texel, int margin)
    {
        if (minY > maxY)
        {
            return default;
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        camera.Corners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);

        // The frustum's part inside the height slab has as corners the frustum's own corners inside it and the
        // points where its twelve edges cross the slab's planes: clip every edge to the slab.
        for (var e = 0; e < 12; e++)
        {
            var (a, b) = Edges[e];
            if (!ClipToSlab(corners[a], corners[b], minY, maxY, out var p, out var q))
            {
                continue;
            }

            foreach (var point in (ReadOnlySpan<Vector3>)[p, q])
            {
                var l = Vector3.Transform(point, lightRotation);
                min = Vector2.Min(min, new Vector2(l.X, l.Y));
                max = Vector2.Max(max, new Vector2(l.X, l.Y));
            }
        }

        if (min.X > max.X)
        {
            return default;
        }

        var box = new ShadowBox(
            MathF.Max(square.MinX, (MathF.Floor(min.X / texel) - margin) * texel),
            MathF.Max(square.MinY, (MathF.Floor(min.Y / texel) - margin) * texel),
            MathF.Min(square.MaxX, (MathF.Ceiling(max.X / texel) + margin) * texel),
            MathF.Min(square.MaxY, (MathF.Ceiling(max.Y / texel) + margin) * texel));
        return box.IsEmpty ? default : box;
    }

    // Near corners 0-3, far corners 4-7, each in the order (−x −y), (+x −y), (+x +y), (−x +y).
    private static readonly (int, int)[] Edges =
    [
        (0, 1), (1, 2), (2, 3), (3, 0),
        (4, 5), (5, 6), (6, 7), (7, 4),
        (0, 4), (1, 5), (2, 6), (3, 7),
    ];

    private static bool ClipToSlab(Vector3 a, Vector3 b, float minY, float maxY, out Vector3 p, out Vector3 q)
    {
        float t0 = 0f, t1 = 1f;
        var dy = b.Y - a.Y;
        if (MathF.Abs(dy) < 1e-9f)
        {
            if (a.Y < minY || a.Y > maxY)
            {
                p = q = default;
                return false;
            }
        }
        else
        {
            var ta = (minY - a.Y) / dy;
            var tb = (maxY - a.Y) / dy;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }

        p = Vector3.Lerp(a, b, t0);
        q = Vector3.Lerp(a, b, t1);
        return t0 <= t1;
    }
}

/// <summary>Where a perspective camera stands and what it takes in; <see cref="Corners"/> of its view volume.</summary>
internal readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Aspect, float Near, float Far)
{
    /// <summary>Near corners then far corners, each (−x −y), (+x −y), (+x +y), (−x +y) in the camera's frame.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        Span<float> depths = [Near, Far];
        for (var d = 0; d < 2; d++)
        {
            var h = tan * depths[d];
            var w = h * Aspect;
            corners[(d * 4) + 0] = Point(-w, -h, depths[d]);
            corners[(d * 4) + 1] = Point(w, -h, depths[d]);
            corners[(d * 4) + 2] = Point(w, h, depths[d]);
            corners[(d * 4) + 3] = Point(-w, h, depths[d]);
        }
    }

    private Vector3 Point(float x, float y, float z) => Position + Vector3.Transform(new Vector3(x, y, z), Rotation);
}
