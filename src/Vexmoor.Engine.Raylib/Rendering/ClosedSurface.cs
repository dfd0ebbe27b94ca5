using System.Numerics;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// Whether triangles wrap a solid with their front faces outwards: every edge (corners matched by position to a
/// tenth of a millimetre, as flat-shaded meshes repeat them) is crossed by exactly two triangles running it in opposite directions, and the
/// enclosed volume is positive; triangles without area are passed over. For such a surface the first face the sun's rays meet is always a front face, so
/// the shadow pass may skip the back faces without changing the map.
/// </summary>
internal static class ClosedSurface
{
    public static bool Wraps(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length < 12 || triangles.Length % 3 != 0)
        {
            return false;
        }

        var corner = new Dictionary<(int, int, int), int>();
        var edges = new Dictionary<(int From, int To), int>();
        var volume = 0f;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            int ia = Corner(corner, a), ib = Corner(corner, b), ic = Corner(corner, c);
            if (ia == ib || ib == ic || ic == ia)
            {
                // No area (a sphere's poles): nothing to draw, nothing to close.
                continue;
            }

            foreach (var edge in (ReadOnlySpan<(int, int)>)[(ia, ib), (ib, ic), (ic, ia)])
            {
                if (!edges.TryAdd(edge, 1))
                {
                    // The same edge run the same way twice: faces turned against each other, or more than two.
                    return false;
                }
            }

            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }

        foreach (var (from, to) in edges.Keys)
        {
            if (!edges.ContainsKey((to, from)))
            {
                return false;
            }
        }

        return volume > 0f;
    }

    // Corners a rounding error apart (a lathe's seam) are one; a pair split by the grid only makes the mesh count
    // as open, which costs fill, never a shadow.
    private static int Corner(Dictionary<(int, int, int), int> corners, Vector3 p)
    {
        const float Grid = 1e-4f;
        var key = ((int)MathF.Round(p.X / Grid), (int)MathF.Round(p.Y / Grid), (int)MathF.Round(p.Z / Grid));
        if (!corners.TryGetValue(key, out var id))
        {
            corners[key] = id = corners.Count;
        }

        return id;
    }
}
