using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Engine.Raylib;

/// <summary>
/// The first frame a window draws pays once for what every later frame finds ready: the glyph atlases, the
/// drawing code's own first run and, under software drawing, each shader's code for each pipeline state it is
/// drawn with. A tiny scene of its own (a lit, shadowed box on another, a see-through box, 3D text and a canvas
/// with a rounded panel and a label) drawn through the same renderer and overlays into a corner of the back
/// buffer pays it ahead, while the game's scene is still being set up; nothing of it is ever shown, since the
/// next frame draws over every pixel of the window.
/// </summary>
internal static class FirstDrawWarmUp
{
    private const int Width = 64;
    private const int Height = 128;

    public static void Run(SceneRenderer renderer, IReadOnlyList<IOverlayDrawer> overlays, FontCache fonts)
    {
        // Every size the interface and the 3D text draw from.
        foreach (var size in FontCache.BaseSizes)
        {
            fonts.Get(size);
        }

        var runtime = new Runtime { ScreenWidth = Width, ScreenHeight = Height };
        runtime.AddToScene(Build());
        runtime.RunFrame(1f / 60f);
        renderer.Draw(RenderWorld.Of(runtime), new Rectangle(0, 0, Width, Height));
        foreach (var o in overlays)
        {
            o.Draw(runtime, Width, Height);
        }

        // Drawn now, so the states are worked out here rather than at the first frame's flush.
        Rlgl.DrawRenderBatchActive();
        renderer.ForgetLastFrame();
        runtime.Quit();
    }

    // One box for each of the lit shader's variants the game draws with: lit or not, receiving shadows or not,
    // short of the fog or in it.
    private static IEnumerable<SceneObject> LitVariants()
    {
        foreach (var far in new[] { false, true })
        {
            foreach (var (unlit, receive) in new[] { (false, false), (true, true) })
            {
                var box = MeshRenderer.Create("Variant", Primitives.Cube, new Material(Color.FromHex("#808080")) { Unlit = unlit });
                box.ReceiveShadows = receive;
                box.Transform.Position = new Vector3(unlit ? -1.5f : 1.5f, 0.5f, far ? 60f : 2f);
                yield return box.Object;
            }
        }

        var distant = MeshRenderer.Create("Distant", Primitives.Cube, new Material(Color.FromHex("#808080")));
        distant.Transform.Position = new Vector3(0f, 0.5f, 60f);
        yield return distant.Object;
    }

    private static SceneObject[] Build()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 3f, -5f);
        camera.Transform.Rotation = Rotations.Euler(25f, 0f, 0f);
        camera.AddComponent<Camera>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)));
        sun.AddComponent<DirectionalLight>();

        var ground = MeshRenderer.Create("Ground", Primitives.Cube, new Material(Color.FromHex("#E6E0D4")));
        ground.Transform.LocalScale = new Vector3(6f, 0.2f, 6f);
        var box = MeshRenderer.Create("Box", Primitives.Cube, new Material(Color.FromHex("#FF4D3D")), ground.Transform);
        box.Transform.Position = new Vector3(0f, 0.8f, 0f);
        box.Transform.LocalScale = new Vector3(1f / 6f, 5f, 1f / 6f);
        var glass = MeshRenderer.Create("Glass", Primitives.Cube, new Material(new Color(0.6f, 0.8f, 1f, 0.5f)));
        glass.Transform.Position = new Vector3(1.2f, 0.6f, 0f);

        var text = new SceneObject("Text");
        text.Transform.Position = new Vector3(0f, 2f, 0f);
        var label = text.AddComponent<TextLabel>();
        label.Text = "Go";
        label.OutlineWidth = 0.05f;
        label.Billboard = true;

        var canvas = UiFactory.Canvas("Canvas");
        var panel = UiFactory.Image("Panel", canvas.Transform, new Vector2(600f, 300f), Color.FromHex("#37C55A"), cornerRadius: 48f);
        panel.OutlineWidth = 6f;
        UiFactory.Label("Caption", panel.Transform, "PLAY", 76f, Color.White, new Vector2(560f, 260f));
        return [camera, sun, ground.Object, glass.Object, text, canvas.Object, .. LitVariants()];
    }
}
