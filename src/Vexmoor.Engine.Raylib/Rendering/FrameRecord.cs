using System.Numerics;
namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// What the lit pass of one frame was given: camera, sun, shadow map (no shadows when its size is 0; its near and
/// far parts) and the scene's look.
/// </summary>
internal readonly record struct FrameSetup(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Vector3 LightDirection,
    Vector3 LightColor,
    Vector3 Ambient,
    float ShadowStrength,
    int ShadowSize,
    ShadowCascade ShadowNear,
    ShadowCascade ShadowFar,
    Vector4 Fog,
    Vector2 FogRange);

/// <summary>One mesh instance as drawn: an uploaded sub-mesh, where it stands, its colour and the lit shader's variant.</summary>
internal readonly record struct MeshDraw(GpuMesh Mesh, Matrix4x4 Model, Color Color, bool Blended, LitFeatures Features);

/// <summary>
/// A drawn frame in plain terms (see <see cref="SceneRenderer.Record"/>), so that the same picture can be drawn
/// another way and the two compared.
/// </summary>
internal sealed class FrameRecord
{
    public FrameSetup Setup { get; set; }

    /// <summary>The shadow casters of the map's near and far parts, each in the order drawn.</summary>
    public List<MeshDraw>[] Shadow { get; } = [[], []];

    /// <summary>The main pass: opaque instances first, then the blended ones (particles, then meshes far to near).</summary>
    public List<MeshDraw> Main { get; } = [];

    /// <summary>Billboard particles and the glyphs of 3D text, drawn last.</summary>
    public List<TexturedQuad> Quads { get; } = [];
}
