using System.Numerics;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// Where the shadow map's parts lie while the still casters' depth is kept in a texture of its own: each part is
/// the fitted one grown by a margin, and further ahead where the view is going, so that the fitted parts stay
/// inside it for a while and the still casters are drawn again only when they leave it, when the sun or the map
/// changes, or when a still caster moves, comes or goes. Depth is measured from the centre it was planned at.
/// </summary>
internal readonly record struct StillLayout(Vector3 LightDirection, int Size, float Half, Vector3 Centre, ShadowBox Near, ShadowBox Far, (int X, int Y) FarAt, long Signature)
{
    // Metres each part grows round the fitted one, and frames of the view's motion it grows ahead by.
    private const float Margin = 3f;
    private const float AheadFrames = 60f;

    // Metres the view's centre may move along the sun's rays before depths are measured from it again.
    private const float MaxDepthShift = 4f;

    /// <summary>Whether this layout still holds this frame's fitted parts for the same sun, map and still casters.</summary>
    public bool Covers(Vector3 lightDirection, int size, float half, float centreDepth, in ShadowBox near, in ShadowBox far, long signature) =>
        LightDirection == lightDirection && Size == size && Half == half && Signature == signature
        && MathF.Abs(centreDepth - Centre.Z) <= MaxDepthShift && Within(near, Near) && Within(far, Far);

    /// <summary>
    /// A layout round the fitted parts: grown round and ahead by <paramref name="motion"/> (the view's centre over
    /// the last frame, light space) where the map has room, else only round them, else the fitted parts themselves.
    /// </summary>
    public static StillLayout Plan(Vector3 lightDirection, int size, float half, Vector3 centre, in ShadowBox near, in ShadowBox far, float texel, float farTexel, Vector2 motion, long signature)
    {
        ReadOnlySpan<(float Margin, float Ahead)> tries = [(Margin, AheadFrames), (Margin, 0f), (0f, 0f)];
        foreach (var (margin, ahead) in tries)
        {
            var n = Grow(near, margin, motion * ahead, texel);
            var f = Grow(far, margin, motion * ahead, farTexel);
            var (nw, nh) = Span(n, texel);
            var (fw, fh) = Span(f, farTexel);
            if (nw <= size && nh <= size && fw <= size && fh <= size && ShadowMap.PlaceFar(nw, nh, fw, fh, size) is { } at)
            {
                return new StillLayout(lightDirection, size, half, centre, n, f, at, signature);
            }
        }

        return new StillLayout(lightDirection, size, half, centre, near, far, ShadowMap.PlaceFar(Span(near, texel).W, Span(near, texel).H, Span(far, farTexel).W, Span(far, farTexel).H, size) ?? (0, 0), signature);
    }

    private static bool Within(in ShadowBox inner, in ShadowBox outer) =>
        inner.IsEmpty || (!outer.IsEmpty && inner.MinX >= outer.MinX && inner.MinY >= outer.MinY && inner.MaxX <= outer.MaxX && inner.MaxY <= outer.MaxY);

    // Whole texels, so the grown box stays on the fitted one's grid.
    private static ShadowBox Grow(in ShadowBox box, float margin, Vector2 ahead, float texel)
    {
        if (box.IsEmpty)
        {
            return box;
        }

        float Texels(float metres) => MathF.Ceiling(metres / texel) * texel;
        return new ShadowBox(
            box.MinX - Texels(margin + MathF.Max(0f, -ahead.X)),
            box.MinY - Texels(margin + MathF.Max(0f, -ahead.Y)),
            box.MaxX + Texels(margin + MathF.Max(0f, ahead.X)),
            box.MaxY + Texels(margin + MathF.Max(0f, ahead.Y)));
    }

    private static (int W, int H) Span(in ShadowBox box, float texel) =>
        box.IsEmpty ? (0, 0) : ((int)MathF.Round(box.Width / texel), (int)MathF.Round(box.Height / texel));
}
