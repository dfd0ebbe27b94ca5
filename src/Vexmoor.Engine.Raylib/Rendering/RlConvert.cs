using System.Numerics;
using EColor = Vexmoor.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>Conversions at the boundary: Raylib's matrices are the transpose of System.Numerics' (column vectors).</summary>
internal static class RlConvert
{
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    /// <summary>An instance matrix for the shaders: placement transposed, colour in the bottom row.</summary>
    public static Matrix4x4 Instance(in Matrix4x4 localToWorld, EColor c)
    {
        var m = Matrix4x4.Transpose(localToWorld);
        m.M41 = c.R;
        m.M42 = c.G;
        m.M43 = c.B;
        m.M44 = c.A;
        return m;
    }
}
