using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>What a batch's pixels need of the lit shader beyond their colour.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Lighting = 1,
    Shadows = 2,
    Fog = 4,
}

/// <summary>
/// The lit shader's variants, each compiled the first time a batch needs it, with the frame's set-up uploaded to
/// a variant the first time it draws in that frame.
/// </summary>
internal sealed class LitShaders : IDisposable
{
    private readonly Variant?[] _variants = new Variant?[8];
    private FrameSetup _setup;
    private int _frame;

    /// <summary>Sets up the frame every variant draws this frame with.</summary>
    public void BeginFrame(in FrameSetup setup)
    {
        _setup = setup;
        _frame++;
    }

    /// <summary>The variant for <paramref name="features"/>, with this frame's set-up.</summary>
    public LitUniforms Use(LitFeatures features)
    {
        var v = _variants[(int)features] ??= Compile(features);
        if (v.Frame != _frame)
        {
            v.Uniforms.Set(_setup);
            v.Frame = _frame;
        }

        return v.Uniforms;
    }

    /// <summary>
    /// The features a batch's pixels need: no lighting when unlit; the shadow reads when it receives shadows and
    /// this frame has them; fog when fog is on and some of it reaches the fog's start.
    /// </summary>
    public static LitFeatures For(bool unlit, bool receive, bool fogged, in FrameSetup setup) =>
        (unlit ? LitFeatures.None : LitFeatures.Lighting)
        | (!unlit && receive && setup.ShadowSize > 0 && setup.ShadowStrength > 0f ? LitFeatures.Shadows : LitFeatures.None)
        | (fogged && setup.Fog.W > 0.5f ? LitFeatures.Fog : LitFeatures.None);

    public void Dispose()
    {
        foreach (var v in _variants)
        {
            if (v != null)
            {
                Rl.UnloadShader(v.Uniforms.Shader);
            }
        }
    }

    private static Variant Compile(LitFeatures features)
    {
        var (vs, fs) = Shaders.Lit(features);
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (!Rl.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"The lit shader ({features}) did not compile (needs OpenGL 3.3).");
        }

        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        var uniforms = new LitUniforms(shader);
        Rl.SetShaderValue(shader, uniforms.ShadowMap, Shaders.ShadowMapSlot, ShaderUniformDataType.Int);
        return new Variant(uniforms);
    }

    private sealed class Variant(LitUniforms uniforms)
    {
        public readonly LitUniforms Uniforms = uniforms;
        public int Frame;
    }
}
