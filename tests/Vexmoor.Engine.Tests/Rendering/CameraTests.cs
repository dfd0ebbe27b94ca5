using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera MakeCamera(Quaternion rotation)
    {
        var host = new HeadlessHost(540, 1170);
        var obj = new SceneObject("Camera");
        obj.Transform.Rotation = rotation;
        var cam = obj.AddComponent<Camera>();
        host.Runtime.AddToScene(obj);
        return cam;
    }

    // Yaw 0 looks along +Z with +X on the right; yaw 90 looks along +X with −Z on the right.
    [Theory]
    [InlineData(0f, 1f, 0f, 10f, true)]
    [InlineData(0f, -1f, 0f, 10f, false)]
    [InlineData(90f, 10f, 0f, -1f, true)]
    [InlineData(90f, 10f, 0f, 1f, false)]
    public void The_world_is_not_mirrored(float yaw, float x, float y, float z, bool onTheRight)
    {
        var cam = MakeCamera(Rotations.Euler(0f, yaw, 0f));
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(p.Z > 0f);
        Assert.Equal(onTheRight, p.X > 270f);
        Assert.Equal(585f, p.Y, 1);
    }

    [Fact]
    public void Up_is_up_and_behind_is_negative_depth()
    {
        var cam = MakeCamera(Quaternion.Identity);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 10f)).Y < 585f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f);
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)).Z, 3);
    }

    [Theory]
    [InlineData(100f, 200f)]
    [InlineData(270f, 585f)]
    [InlineData(530f, 1100f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float px, float py)
    {
        var cam = MakeCamera(Rotations.Euler(20f, 35f, 0f));
        cam.Transform.Position = new Vector3(3f, 5f, -2f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py));
        var back = cam.WorldToScreenPoint(origin + (dir * 17f));
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    [Fact]
    public void Field_of_view_is_vertical()
    {
        var cam = MakeCamera(Quaternion.Identity);
        cam.FieldOfView = 90f;
        // At 45 degrees up, a point sits on the top edge of the screen.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f)).Y, 1);
    }
}
