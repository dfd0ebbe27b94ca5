using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z). The view keeps the world's handedness:
/// +X is on the right of the screen when the camera looks along +Z. Screen points are in pixels with the
/// origin at the top left, like pointer positions.
/// </summary>
public sealed class Camera : RenderWorldComponent
{
    [field: ConfigField]
    public float FieldOfView { get; set; } = 60f;

    [field: ConfigField]
    public float NearClip { get; set; } = 0.3f;

    [field: ConfigField]
    public float FarClip { get; set; } = 1000f;

    /// <summary>The highest depth among enabled cameras draws the scene.</summary>
    [field: ConfigField]
    public int Depth { get; set; }

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var rt = Runtime;
            return rt == null || rt.ScreenHeight <= 0 ? 9f / 19.5f : rt.ScreenWidth / (float)rt.ScreenHeight;
        }
    }

    /// <summary>World to eye space (row vectors), eye space looking along −Z as the graphics API expects.</summary>
    public Matrix4x4 ViewMatrix => MakeView(Transform.Position, Transform.Rotation);

    public Matrix4x4 GetProjectionMatrix(float aspect) => MakePerspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>
    /// Pixels (origin top left) of a world point, and in Z its distance in front of the camera; a negative Z
    /// means the point is behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * GetProjectionMatrix(w / h));
        var depth = clip.W;
        var iw = MathF.Abs(depth) > 1e-6f ? 1f / depth : 0f;
        var nx = clip.X * iw;
        var ny = clip.Y * iw;
        return new Vector3((nx * 0.5f + 0.5f) * w, (0.5f - ny * 0.5f) * h, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = ScreenSize();
        var nx = screen.X / w * 2f - 1f;
        var ny = 1f - screen.Y / h * 2f;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * (w / h), ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);

    /// <summary>World to eye matrix for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 MakeView(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Perspective projection to clip space with depth in [−1, 1] (row vectors).</summary>
    public static Matrix4x4 MakePerspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection of a box in eye space to clip space with depth in [−1, 1] (row vectors).</summary>
    public static Matrix4x4 MakeOrthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    private (float W, float H) ScreenSize()
    {
        var rt = Runtime;
        return rt == null || rt.ScreenWidth <= 0 || rt.ScreenHeight <= 0 ? (1080f, 2340f) : (rt.ScreenWidth, rt.ScreenHeight);
    }
}
