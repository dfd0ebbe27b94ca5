using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The effect templates the game clones by name: dust, bursts, sparkles and the win's confetti, each a detached
/// tree of particle systems that plays when cloned and removes itself when done. The catalogue list also
/// carries the traps' templates (the cannon ball).
/// </summary>
public static class GameEffects
{
    private static readonly Color Dust = Color.FromHex("#C9BFAE");
    private static readonly Color DustLight = Color.FromHex("#F4EFE6");
    private static readonly Color Danger = Color.FromHex("#FF4D3D");
    private static readonly Color Band = Color.FromHex("#FFD23F");
    private static readonly Color Dark = Color.FromHex("#2B2F3A");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Steel = Color.FromHex("#9AA4B8");
    private static readonly Color Green = Color.FromHex("#37C55A");

    private static readonly Color[] Confetti =
    [
        Danger, Band, Green, Color.FromHex("#4FA8F0"), Color.White, Color.FromHex("#B07CF0"),
    ];

    // A paper slip of confetti: wide, thin and a little long.
    private static readonly Lazy<Mesh> Slip = new(() => Primitives.Box(new Vector3(1f, 0.15f, 0.6f)));

    // Cone particles travel along the emitter's +Z: this turns it to world up.
    private static readonly Quaternion Up = Rotations.Euler(-90f, 0f, 0f);

    /// <summary>Every effect: its bursts, made in this order (the order seeds their particles).</summary>
    private static readonly Effect[] Effects =
    [
        // A ring of dust kicked out sideways on landing, growing as it fades.
        new(ResourcesManager.JUMP_IMPACT_EFFECT, null,
        [
            new("Ring", Dust.WithAlpha(0.85f), 18) { Angle = 90f, Radius = 0.45f, Speed = new(2.2f, 3.6f), Size = new(0.35f, 0.6f), Life = new(0.35f, 0.6f), Gravity = 0.5f, EndSize = 1.8f, Fades = true },
            new("Puff", DustLight.WithAlpha(0.9f), 6) { Angle = 30f, Radius = 0.3f, Speed = new(0.6f, 1.2f), Size = new(0.5f, 0.8f), Life = new(0.3f, 0.45f), EndSize = 1.6f, Fades = true },
        ]),

        // A small puff at the feet on take-off.
        new(ResourcesManager.JUMP_EFFECT, null,
        [
            new("Puff", Dust.WithAlpha(0.8f), 10) { Angle = 70f, Radius = 0.3f, Speed = new(1f, 2.2f), Size = new(0.3f, 0.5f), Life = new(0.3f, 0.5f), Gravity = 0.3f, EndSize = 1.7f, Fades = true },
        ]),

        // A white flash with yellow sparks flying out.
        new(ResourcesManager.HIT_EFFECT, null,
        [
            Flash(Color.White, 1.6f, 0.14f),
            new("Sparks", Band, 18) { Shape = ParticleShape.Sphere, Radius = 0.2f, Speed = new(4f, 7f), Size = new(0.15f, 0.3f), Life = new(0.2f, 0.4f), Gravity = 0.8f, EndSize = 0.2f },
        ]),

        // Chunks in danger colours and dark bits thrown up and out, over a quick flash and a puff of dust.
        new(ResourcesManager.DEATH_EFFECT, 0.9f,
        [
            Flash(Color.White, 2.4f, 0.16f),
            Chunks("Red", Danger, 16, new(4f, 8f), new(0.12f, 0.24f)),
            Chunks("Yellow", Band, 10, new(4f, 7f), new(0.1f, 0.18f)),
            Chunks("Dark", Dark, 8, new(3f, 6f), new(0.1f, 0.18f)),
            new("Puff", DustLight.WithAlpha(0.9f), 12) { AtRoot = true, Angle = 90f, Radius = 0.5f, Speed = new(1.5f, 3f), Size = new(0.6f, 1f), Life = new(0.4f, 0.7f), EndSize = 1.8f, Fades = true },
        ]),

        // Armour breaking: steel shards and white sparks at head height.
        new(ResourcesManager.BREAK_EFFECT, 1.6f,
        [
            Flash(Color.White, 1.8f, 0.12f),
            Chunks("Shards", Steel, 14, new(3.5f, 6.5f), new(0.1f, 0.2f)),
            Chunks("Light", Color.FromHex("#DDE3EE"), 8, new(3f, 5.5f), new(0.08f, 0.15f)),
            new("Sparks", Color.White, 12) { Upward = false, Shape = ParticleShape.Sphere, Radius = 0.2f, Speed = new(3f, 6f), Size = new(0.1f, 0.2f), Life = new(0.2f, 0.35f), EndSize = 0.2f },
        ]),

        // Gold and white sparkles rising from the coin and fading.
        new(ResourcesManager.PICK_COIN_EFFECT, 0.8f,
        [
            Flash(Gold.WithAlpha(0.9f), 1.4f, 0.15f),
            new("Gold", Gold, 14) { Angle = 60f, Radius = 0.35f, Speed = new(2f, 4f), Size = new(0.15f, 0.3f), Life = new(0.4f, 0.7f), Gravity = 0.4f, EndSize = 0.3f, Fades = true },
            new("Glint", Color.White, 6) { Angle = 40f, Radius = 0.2f, Speed = new(1.5f, 3f), Size = new(0.1f, 0.2f), Life = new(0.3f, 0.5f), EndSize = 0.2f },
        ]),

        // A green and white star at the runner's chest.
        new(ResourcesManager.COMBO_EFFECT, 1f,
        [
            new("Star", Green, 16) { Upward = false, Shape = ParticleShape.Sphere, Radius = 0.3f, Speed = new(3f, 5f), Size = new(0.2f, 0.35f), Life = new(0.25f, 0.45f), EndSize = 0.2f },
            new("White", Color.White, 8) { Upward = false, Shape = ParticleShape.Sphere, Radius = 0.2f, Speed = new(2f, 4f), Size = new(0.15f, 0.25f), Life = new(0.25f, 0.4f), EndSize = 0.2f },
        ]),

        // Two fountains of confetti on either side of the winner (made first) and a shower of gold stars.
        new(ResourcesManager.WIN_EFFECT, 1.2f,
        [
            Flash(Gold.WithAlpha(0.9f), 3f, 0.25f),
            new("Stars", Gold, 30) { Angle = 60f, Radius = 0.6f, Speed = new(4f, 8f), Size = new(0.25f, 0.45f), Life = new(0.8f, 1.4f), Gravity = 0.4f, EndSize = 0.3f, Fades = true },
        ], Fountains),
    ];

    /// <summary>Every template by its catalogue name, ready for <see cref="ResourcesManager.templates"/>.</summary>
    public static ResourcesManager.Dictionary[] Templates() =>
    [
        .. Effects.Select(static e => Entry(e.Name, Build(e))),
        // The traps' own templates (the cannon ball), so one list fills the catalogue.
        .. TrapTemplates.All().Select(static t => Entry(t.Name, t.Template)),
    ];

    /// <summary>The effect names among <see cref="Templates"/> (everything but the cannon ball).</summary>
    public static readonly IReadOnlyList<string> EffectNames = [.. Effects.Select(static e => e.Name)];

    private static ResourcesManager.Dictionary Entry(string name, SceneObject template) => new() { name = name, template = template };

    private static SceneObject Build(Effect effect)
    {
        var root = new SceneObject(effect.Name);
        root.AddComponent<EffectLifetime>();
        effect.Extra?.Invoke(root.Transform);
        Transform centre = root.Transform;
        if (effect.Height is { } height)
        {
            centre = new SceneObject("Centre", root.Transform).Transform;
            centre.LocalPosition = new Vector3(0f, height, 0f);
        }
        foreach (Burst b in effect.Bursts) Emit(b.AtRoot ? root.Transform : centre, b);

        // The clone lives as long as its longest particle can, plus a little.
        float longest = 0f;
        foreach (ParticleSystem p in root.FindAllInChildren<ParticleSystem>(includeInactive: true))
        {
            float emitting = p.EmissionRate > 0f ? p.Duration : 0f;
            longest = MathF.Max(longest, emitting + p.StartLifetime.Max);
        }
        root.Get<EffectLifetime>()!.duration = longest + 0.1f;
        return root;
    }

    private static ParticleSystem Emit(Transform parent, Burst b)
    {
        var obj = new SceneObject(b.Name, parent);
        if (b.Upward) obj.Transform.LocalRotation = Up;
        ParticleSystem p = obj.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnEnable = true;
        p.Duration = b.Duration;
        p.EmissionRate = b.Rate;
        p.BurstCount = b.Count;
        p.MaxParticles = b.Count * 4;
        p.StartColor = b.Color;
        p.Shape = b.Shape;
        p.ShapeAngle = b.Angle;
        p.ShapeRadius = b.Radius;
        p.StartSpeed = b.Speed;
        p.StartSize = b.Size;
        p.StartLifetime = b.Life;
        p.GravityModifier = b.Gravity;
        p.EndSizeFactor = b.EndSize;
        if (b.Fades) p.ColorOverLifetime = Fade();
        if (b.Mesh is { } mesh)
        {
            p.RenderMode = ParticleRenderMode.Mesh;
            p.Mesh = mesh;
        }
        return p;
    }

    // Leaning inwards, so the two showers cross above the winner, and away from the camera behind; a second,
    // smaller puff keeps each going for a moment.
    private static void Fountains(Transform root)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var fountain = new SceneObject(side < 0 ? "Left" : "Right", root);
            fountain.Transform.LocalPosition = new Vector3(side * 1.6f, 0.3f, 1.5f);
            fountain.Transform.LocalRotation = Rotations.Euler(18f, 0f, side * 12f);
            for (int i = 0; i < Confetti.Length; i++)
            {
                Emit(fountain.Transform, new Burst("Confetti " + i, Confetti[i], 9)
                {
                    Mesh = Slip.Value, Angle = 28f, Radius = 0.3f, Speed = new(6f, 9.5f), Size = new(0.12f, 0.2f),
                    Life = new(1.6f, 2.4f), Gravity = 0.45f, EndSize = 0.6f, Duration = 0.5f, Rate = 12f,
                });
            }
        }
    }

    // Solid little cubes thrown out in all directions, falling back.
    private static Burst Chunks(string name, Color color, int count, MinMax speed, MinMax size) =>
        new(name, color, count) { Mesh = Primitives.Cube, Angle = 90f, Radius = 0.4f, Speed = speed, Size = size, Life = new(0.6f, 1f), Gravity = 1.4f, EndSize = 0.4f };

    // One big soft disc that shrinks away at once.
    private static Burst Flash(Color color, float size, float life) =>
        new("Flash", color, 1) { Upward = false, Shape = ParticleShape.Point, Speed = 0f, Size = size, Life = life, EndSize = 0.3f, Fades = true };

    private static Gradient Fade() => new(new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White.WithAlpha(0f), 1f));

    /// <summary>
    /// One effect: its bursts at a centre <see cref="Height"/> above the root (none: at the root), after whatever
    /// <see cref="Extra"/> adds to the root first.
    /// </summary>
    private sealed record Effect(string Name, float? Height, Burst[] Bursts, Action<Transform>? Extra = null);

    /// <summary>
    /// One particle system that bursts once when its effect is cloned. Unset values are the particle system's own
    /// defaults; cone bursts point up unless <see cref="Upward"/> is off.
    /// </summary>
    private sealed record Burst(string Name, Color Color, int Count)
    {
        public bool AtRoot { get; init; }

        public bool Upward { get; init; } = true;

        public ParticleShape Shape { get; init; } = ParticleShape.Cone;

        public float Angle { get; init; } = 25f;

        public float Radius { get; init; } = 1f;

        public MinMax Speed { get; init; } = 5f;

        public MinMax Size { get; init; } = 1f;

        public MinMax Life { get; init; } = 5f;

        public float Gravity { get; init; }

        public float EndSize { get; init; } = 1f;

        public bool Fades { get; init; }

        public Mesh? Mesh { get; init; }

        public float Duration { get; init; } = 0.1f;

        public float Rate { get; init; }
    }
}
