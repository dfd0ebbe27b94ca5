using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.UI;
using EngineColor = Vexmoor.Engine.Color;
using RlColor = Raylib_cs.Color;
using UiImage = Vexmoor.Engine.UI.Image;

namespace Vexmoor.Engine.Raylib.UI;

/// <summary>
/// Draws every enabled canvas over the 3D scene, bottom canvas first and, within one, in scene order: rounded
/// rectangles, partial fills, sprites, outlines and outlined text. Shapes are triangles built on the CPU with the
/// element's full placement (anchors, scale, rotation), so a turned or popping element draws like a still one.
/// Needs an open window.
/// </summary>
public sealed class UiDrawer : IOverlayDrawer, IDisposable
{
    private readonly FontCache _fonts;
    private readonly Dictionary<Sprite, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Label, LabelLines> _lines = new();
    private readonly List<Vector2> _outline = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<Vector2> _fan = [];
    private float _measureSize;

    /// <param name="fonts">Where glyphs come from; the process-wide cache unless a test brings its own.</param>
    public UiDrawer(FontCache? fonts = null)
    {
        _fonts = fonts ?? FontCache.Shared;
    }

    /// <summary>Over everything else the host draws.</summary>
    public int Order => 1000;

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        var ui = runtime.GetSystem<UiSystem>();
        var gestures = runtime.GetSystem<GestureRecognizer>();
        var touches = gestures is { ShowTouches: true, Touches.Count: > 0 };
        if ((ui == null || ui.Canvases.Count == 0) && !touches)
        {
            return;
        }

        // Our triangles come in either winding; flush what is queued before changing the cull state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (ui != null)
        {
            var items = ui.BuildDrawList();
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                switch (item.Graphic)
                {
                    case UiImage image:
                        DrawImage(image, item);
                        break;
                    case Label label:
                        DrawLabel(label, item);
                        break;
                }
            }
        }

        if (touches)
        {
            var radius = 40f * screenHeight / UiGeometry.ReferenceResolution.Y;
            foreach (var p in gestures!.TouchPoints)
            {
                Raylib_cs.Raylib.DrawCircleV(p, radius, new RlColor(255, 255, 255, 110));
                Raylib_cs.Raylib.DrawCircleLinesV(p, radius, new RlColor(30, 30, 40, 160));
            }
        }

        // Back to raylib's 2D defaults: culling on, depth test off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib_cs.Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        var colour = ToRl(image.Color * item.Tint);
        var rect = item.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var m = item.ToScreen;
        var pixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var radius = UiGeometry.ClampRadius(rect, image.CornerRadius);
        var segments = Math.Clamp((int)(radius * pixelScale / 3f), 2, 24);
        UiGeometry.Outline(rect, radius, segments, _outline);

        switch (image.FillMethod)
        {
            case FillMethod.Radial360:
                UiGeometry.RadialFill(_outline, rect.Center, image.RadialStartDegrees, image.FillAmount, image.FillClockwise, _fan);
                break;
            case FillMethod.Horizontal or FillMethod.Vertical:
                UiGeometry.LinearFill(_outline, rect, image.FillAmount, image.FillMethod == FillMethod.Horizontal,
                    image.FillOrigin == 1, _fan);
                break;
            default:
                _fan.Clear();
                _fan.AddRange(_outline);
                break;
        }

        if (colour.A > 0 && _fan.Count >= 3)
        {
            var texture = image.Sprite is { } sprite ? TextureOf(sprite) : null;
            DrawFan(_fan, m, colour, texture, rect);
        }

        if (image.OutlineWidth > 0f)
        {
            var outlineColour = ToRl(image.OutlineColor * item.Tint);
            var w = MathF.Min(image.OutlineWidth, MathF.Min(rect.Width, rect.Height) * 0.5f);
            var inset = new UiRect(rect.X + w, rect.Y + w, rect.Width - 2f * w, rect.Height - 2f * w);
            UiGeometry.Outline(inset, MathF.Max(0f, radius - w), segments, _inner);
            if (outlineColour.A > 0)
            {
                DrawRing(_outline, _inner, m, outlineColour);
            }
        }
    }

    // Everything goes out as quads (a triangle repeats its last corner): the batch only keeps a texture with a
    // draw call in quad mode, and starting the mode before choosing the texture keeps the two together.
    private void DrawFan(List<Vector2> fan, Matrix3x2 m, RlColor colour, Texture2D? texture, UiRect rect)
    {
        var triangles = fan.Count - 2;
        var textured = texture != null;
        Rlgl.CheckRenderBatchLimit(triangles * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 1; i <= triangles; i++)
        {
            Vertex(fan[0], m, rect, textured);
            Vertex(fan[i], m, rect, textured);
            Vertex(fan[i + 1], m, rect, textured);
            Vertex(fan[i + 1], m, rect, textured);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 local, Matrix3x2 m, UiRect rect, bool textured)
    {
        // The picture's top row sits at the top of the rectangle (y up locally, rows go down); untextured
        // shapes sample the middle of the white default texture.
        if (textured)
        {
            Rlgl.TexCoord2f((local.X - rect.X) / rect.Width, 1f - (local.Y - rect.Y) / rect.Height);
        }
        else
        {
            Rlgl.TexCoord2f(0.5f, 0.5f);
        }

        var p = Vector2.Transform(local, m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawRing(List<Vector2> outer, List<Vector2> inner, Matrix3x2 m, RlColor colour)
    {
        var n = Math.Min(outer.Count, inner.Count);
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            foreach (var corner in (ReadOnlySpan<Vector2>)[outer[i], outer[j], inner[j], inner[i]])
            {
                var p = Vector2.Transform(corner, m);
                Rlgl.TexCoord2f(0.5f, 0.5f);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLabel(Label label, in UiDrawItem item)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var m = item.ToScreen;
        // Pixels per canvas unit along the element's own axes.
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var px = label.FontSize * scaleY;
        if (px < 1f || scaleX <= 0f)
        {
            return;
        }

        var rect = item.Rect;
        var widthPx = rect.Width * scaleX;
        var lines = _lines.GetOrCreateValue(label);
        if (lines.Text != label.Text || lines.Size != px || lines.Width != widthPx || lines.Wrap != label.Wrap)
        {
            // Long translations shrink rather than spill out of their button or panel.
            TextLayout.FitSize(label.Text, label.Wrap, widthPx, rect.Height * scaleY, px, MeasureAt, lines.Lines, out var fitted);
            _measureSize = fitted;
            lines.Widths.Clear();
            foreach (var line in lines.Lines)
            {
                lines.Widths.Add(MeasureLine(line));
            }

            lines.Text = label.Text;
            lines.Size = px;
            lines.Fitted = fitted;
            lines.Width = widthPx;
            lines.Wrap = label.Wrap;
        }

        var fontScale = lines.Fitted / px;
        px = lines.Fitted;

        var colour = ToRl(label.Color * item.Tint);
        var outline = label.OutlineWidth > 0f ? ToRl(OutlineCopy(label.OutlineColor * item.Tint)) : default;
        var outlinePx = label.OutlineWidth * scaleY * fontScale;
        var font = _fonts.Get(px);
        var rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;

        // Lay the block out in local units (y up), then place each line's top-left corner on screen.
        var count = lines.Lines.Count;
        for (var i = 0; i < count; i++)
        {
            var line = lines.Lines[i];
            var corner = TextLayout.LineTopLeft(rect, label.Alignment, label.FontSize * fontScale, i, count, lines.Widths[i] / scaleX);
            var at = Vector2.Transform(corner, m);
            if (outline.A > 0 && outlinePx > 0f)
            {
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx;
                    Raylib_cs.Raylib.DrawTextPro(font, line, at + offset, Vector2.Zero, rotation, px, 0f, outline);
                }
            }

            if (colour.A > 0)
            {
                Raylib_cs.Raylib.DrawTextPro(font, line, at, Vector2.Zero, rotation, px, 0f, colour);
            }
        }
    }

    // The outline is eight offset copies over each other: each gets the alpha that, stacked eight deep, gives the
    // outline's own, so a fading label fades evenly instead of leaving a dark ghost behind.
    internal static EngineColor OutlineCopy(EngineColor c) =>
        c.A >= 1f ? c : c with { A = 1f - MathF.Pow(1f - Math.Clamp(c.A, 0f, 1f), 1f / 8f) };

    private float MeasureLine(string line) => line.Length == 0 ? 0f : _fonts.Measure(line, _measureSize).X;

    private float MeasureAt(string line, float size) => line.Length == 0 ? 0f : _fonts.Measure(line, size).X;

    private Texture2D? TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached))
        {
            return cached;
        }

        var texture = TextureUpload.From(sprite.Pixels, sprite.Width, sprite.Height, sprite.Path, TextureFilter.Bilinear, TextureWrap.Clamp);
        if (texture is null)
        {
            BackendLog.InfoOnce("ui-sprite:" + sprite.Path, $"[UI] sprite {sprite.Path ?? "(pixels)"} could not be loaded; drawing a plain rectangle");
        }

        _textures[sprite] = texture;
        return texture;
    }

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A label's broken lines, kept until its text, size, width or wrapping changes.</summary>
    private sealed class LabelLines
    {
        public readonly List<string> Lines = [];
        public readonly List<float> Widths = [];
        public string? Text;
        public float Size;
        public float Fitted;
        public float Width;
        public bool Wrap;
    }
}
