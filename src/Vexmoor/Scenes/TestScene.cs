/*
 * Builds a small fixed scene in code, which exercises rendering, particles, interface and audio
 * without reading a level. Build creates the objects, ties the pointer and the PLAY button to one
 * shared fountain, hands the roots to the runtime and starts the music. After that the nested
 * components act frame by frame: Spin turns the block and TapSparks answers presses. The scene
 * keeps no fields of its own, so Report takes its numbers from the runtime's render world and
 * audio system.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor.App.Scenes;

/// <summary>
/// Stands in for the game: rooftops in the palette, a red box on the right, a spinning block, a fountain of
/// particles, a label, a looping tune. Pressing the pointer bursts sparks and plays a sound.
/// </summary>
public sealed class TestScene : IAppScene
{
    public string Name => "test";

    public void Build(AppContext context)
    {
        var rt = context.Runtime;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 7f, -10f);
        camObj.Transform.Rotation = Rotations.Euler(28f, 0f, 0f);
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.AddComponent<PostProcessLayer>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)));
        sun.AddComponent<DirectionalLight>();

        var look = new SceneObject("Look").AddComponent<PostProcessVolume>();
        look.Priority = 100;
        look.Profile.Add(new ColorGrading { Saturation = 25f });
        look.Profile.Add(new Vignette { Intensity = 0.25f, Smoothness = 0.4f });

        var city = new SceneObject("City");
        string[] sides = ["#F2B880", "#F5D29A", "#9AD0EC", "#B8C7F0", "#BFE3A0", "#D8EDB5"];
        var roof = new Material(Color.FromHex("#E6E0D4"), "Roof");
        for (var row = 0; row < 6; row++)
        {
            // Columns stand 6 apart and rows 8 apart under blocks 5 wide and 7 deep, which leaves
            // a gap of 1 both ways.
            for (var col = -1; col <= 1; col++)
            {
                // The remainder gives a varied but repeatable height from 1 to 3.4: row 0, column
                // 0 has 3 % 5 = 3, so h = 2.8.
                var h = 1f + ((row * 7 + (col + 1) * 3) % 5 * 0.6f);
                // Sinking the centre by half the height puts every rooftop at y = 0, however tall
                // the block: h = 2.8 is centred at -1.4.
                var pos = new Vector3(col * 6f, -h * 0.5f, row * 8f);
                // Adding 6 keeps the index from going negative, as row 0, column -1 would: it
                // becomes 5, the last colour.
                var side = new Material(Color.FromHex(sides[(row + col + 6) % sides.Length]), "Side");
                var b = MeshRenderer.Create($"Building {row},{col}", Primitives.Cube, side, city.Transform);
                b.Transform.LocalPosition = pos;
                b.Transform.LocalScale = new Vector3(5f, h, 7f);
                var top = MeshRenderer.Create("Roof", Primitives.Cube, roof, b.Transform);
                top.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                // The roof inherits its building's scale, so dividing by h cancels the height and
                // leaves each slab 0.04 thick; 1.02 lets it overhang the walls slightly.
                top.Transform.LocalScale = new Vector3(1.02f, 0.04f / h, 1.02f);
            }
        }

        var red = MeshRenderer.Create("Runner", Primitives.Capsule1, new Material(Color.FromHex("#FF4D3D")));
        red.Transform.Position = new Vector3(2f, 1f, 2f);

        var spin = MeshRenderer.Create("Spinner", Primitives.Ramp1, new Material(Color.FromHex("#2447A8")));
        spin.Transform.Position = new Vector3(-2f, 1f, 6f);
        spin.Transform.LocalScale = new Vector3(1.5f);
        spin.Object.AddComponent<Spin>();

        var glass = MeshRenderer.Create("Glass", Primitives.Sphere1, new Material(new Color(0.4f, 0.9f, 1f, 0.5f)));
        glass.Transform.Position = new Vector3(0f, 1.2f, 10f);
        glass.Transform.LocalScale = new Vector3(2f);

        var fountainObj = new SceneObject("Fountain");
        fountainObj.Transform.Position = new Vector3(-2.5f, 0.2f, 14f);
        // Tips the emitter's forward axis up, so the particles rise before gravity slows them.
        fountainObj.Transform.Rotation = Rotations.Euler(-90f, 0f, 0f);
        var fountain = fountainObj.AddComponent<ParticleSystem>();
        // At 30 a second, each living 1.6 s, about 48 particles are alive between bursts.
        fountain.EmissionRate = 30f;
        fountain.StartSpeed = new MinMax(5f, 7f);
        fountain.StartLifetime = 1.6f;
        fountain.StartSize = new MinMax(0.3f, 0.5f);
        fountain.GravityModifier = 0.6f;
        fountain.StartColor = Color.FromHex("#FFD34D");
        // Both keys are white, so only the alpha changes and particles fade out instead of
        // vanishing.
        fountain.ColorOverLifetime = new Gradient(new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White.WithAlpha(0f), 1f));

        var confettiObj = new SceneObject("Confetti");
        confettiObj.Transform.Position = new Vector3(2.5f, 2.5f, 9f);
        var confetti = confettiObj.AddComponent<ParticleSystem>();
        confetti.RenderMode = ParticleRenderMode.Mesh;
        confetti.Mesh = Primitives.Cube;
        confetti.Shape = ParticleShape.Sphere;
        confetti.ShapeRadius = 0.5f;
        confetti.Duration = 1.5f;
        confetti.BurstCount = 12;
        // With no steady rate, the confetti comes from its burst of 12 alone.
        confetti.EmissionRate = 0f;
        confetti.StartSpeed = new MinMax(1f, 2.5f);
        confetti.StartLifetime = 1.4f;
        confetti.StartSize = new MinMax(0.2f, 0.35f);
        confetti.GravityModifier = 0.3f;
        confetti.StartColor = Color.FromHex("#37C55A");

        var labelObj = new SceneObject("Title");
        labelObj.Transform.Position = new Vector3(0f, 4f, 8f);
        var label = labelObj.AddComponent<TextLabel>();
        label.Text = "VEXMOOR";
        label.Size = 1.6f;
        label.OutlineWidth = 0.05f;

        var tap = new SceneObject("Tap");
        // Bursts come out of the same fountain the button uses, so they share its speed, size and
        // colour.
        tap.AddComponent<TapSparks>().sparks = fountain;

        var canvas = UiFactory.Canvas("Screen");
        UiFactory.PrimaryButton("Play", canvas.Transform, "PLAY", new Vector2(0f, -1000f), onClick: () => fountain.Emit(60));

        // Only roots are listed: buildings come with the city and the button with the canvas. A
        // new object without a parent must be added here to appear.
        rt.AddToScene(camObj, sun, look.Object, city, red.Object, spin.Object, glass.Object, fountainObj, confettiObj, labelObj, tap, canvas.Object);
        var audio = AudioSystem.Of(rt);
        audio.MusicVolume = 0.5f;
        audio.PlayMusic("Theme");
    }

    /// <summary>
    /// Counts are taken at the moment of the call, so the particle figure rises and falls with
    /// bursts.
    /// </summary>
    public void Report(AppContext context, IDictionary<string, object?> report)
    {
        var world = RenderWorld.Of(context.Runtime);
        report["renderers"] = world.Renderers.Count;
        report["particles"] = world.ParticleSystems.Sum(p => p.ParticleCount);
        report["effectsPlayed"] = AudioSystem.Of(context.Runtime).EffectsPlayed;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame's time keeps the speed at a quarter turn a second at any frame
        /// rate: 1.5 degrees in a 1/60 s frame.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f), worldSpace: true);
    }

    private sealed class TapSparks : Component
    {
        public ParticleSystem? sparks;

        protected override void OnFrame()
        {
            // Goes through the frame's whole event list, so two presses within one frame give two
            // bursts, 80 sparks.
            foreach (var e in Runtime.Pointer.Events)
            {
                if (e.Kind == PointerEventKind.Down)
                {
                    // Without a fountain the sparks are skipped, but the sound still plays and is
                    // still counted.
                    sparks?.Emit(40);
                    AudioSystem.Of(Runtime).PlayEffect("Tap");
                }
            }
        }
    }
}
