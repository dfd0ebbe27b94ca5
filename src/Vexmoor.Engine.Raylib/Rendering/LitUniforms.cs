using System.Numerics;
using Raylib_cs;
using static Vexmoor.Engine.Raylib.Rendering.RlConvert;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>The lit shader's uniforms, found once, and a frame's set-up written into them.</summary>
internal readonly struct LitUniforms(Shader s)
{
    public readonly Shader Shader = s;
    public readonly int LightDir = Rl.GetShaderLocation(s, "lightDir");
    public readonly int LightColor = Rl.GetShaderLocation(s, "lightColor");
    public readonly int Ambient = Rl.GetShaderLocation(s, "ambient");
    public readonly int ShadowMap = Rl.GetShaderLocation(s, "shadowMap");
    public readonly int ShadowStrength = Rl.GetShaderLocation(s, "shadowStrength");
    public readonly int ShadowTexel = Rl.GetShaderLocation(s, "shadowTexel");
    public readonly int ShadowNearArea = Rl.GetShaderLocation(s, "shadowNearArea");
    public readonly int ShadowFarArea = Rl.GetShaderLocation(s, "shadowFarArea");
    public readonly int ShadowNear = Rl.GetShaderLocation(s, "shadowNear");
    public readonly int ShadowFar = Rl.GetShaderLocation(s, "shadowFar");
    public readonly int UvTransform = Rl.GetShaderLocation(s, "uvTransform");
    public readonly int ViewPos = Rl.GetShaderLocation(s, "viewPos");
    public readonly int FogColor = Rl.GetShaderLocation(s, "fogColor");
    public readonly int FogRange = Rl.GetShaderLocation(s, "fogRange");

    public void Set(in FrameSetup f)
    {
        var size = Math.Max(1, f.ShadowSize);
        Rl.SetShaderValue(Shader, LightDir, f.LightDirection, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, LightColor, f.LightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, Ambient, f.Ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, ShadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, ShadowTexel, 1f / size, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, ShadowNearArea, f.ShadowNear.Area(size), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(Shader, ShadowFarArea, f.ShadowFar.Area(size), ShaderUniformDataType.Vec4);
        Rl.SetShaderValueMatrix(Shader, ShadowNear, ToRl(f.ShadowNear.Lookup(size)));
        Rl.SetShaderValueMatrix(Shader, ShadowFar, ToRl(f.ShadowFar.Lookup(size)));
        Rl.SetShaderValue(Shader, ViewPos, f.CameraPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, FogColor, f.Fog, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(Shader, FogRange, f.FogRange, ShaderUniformDataType.Vec2);
    }
}
