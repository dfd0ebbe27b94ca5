using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>A textured quad in world space: corners top-left, bottom-left, bottom-right, top-right.</summary>
internal readonly record struct TexturedQuad(uint Texture, RColor Color, Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector4 Uv);

/// <summary>
/// Billboards and glyphs as textured quads through the library's immediate mode, run by run of one texture; or,
/// while <see cref="Record"/> is set, kept there instead, so that the same quads can be drawn again.
/// </summary>
internal sealed class QuadWriter
{
    public List<TexturedQuad>? Record { get; set; }

    private uint _texture;

    public void Begin(uint texture)
    {
        _texture = texture;
        if (Record == null)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
        }
    }

    // Texture rows run downwards: (u0, v0) is the top-left corner.
    public void Add(RColor c, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        if (Record != null)
        {
            Record.Add(new TexturedQuad(_texture, c, tl, bl, br, tr, new Vector4(u0, v0, u1, v1)));
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    public void End()
    {
        if (Record == null)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Draws recorded quads in their order, one run per texture.</summary>
    public void Draw(IReadOnlyList<TexturedQuad> quads)
    {
        for (var i = 0; i < quads.Count;)
        {
            Begin(quads[i].Texture);
            var start = i;
            for (; i < quads.Count && quads[i].Texture == quads[start].Texture; i++)
            {
                var q = quads[i];
                Add(q.Color, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, q.Uv.X, q.Uv.Y, q.Uv.Z, q.Uv.W);
            }

            End();
        }
    }
}
