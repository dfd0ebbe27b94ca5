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

    /// <summary>Every template by its catalogue name, ready for <see cref="ResourcesManager.templates"/>.</summary>
    public static ResourcesManager.Dictionary[] Templates() =>
    [
        Entry(ResourcesManager.JUMP_IMPACT_EFFECT, LandingDust()),
        Entry(ResourcesManager.JUMP_EFFECT, JumpDust()),
        Entry(ResourcesManager.HIT_EFFECT, HitSpark()),
        Entry(ResourcesManager.DEATH_EFFECT, DeathBurst()),
        Entry(ResourcesManager.BREAK_EFFECT, BreakBurst()),
        Entry(ResourcesManager.PICK_COIN_EFFECT, CoinSparkles()),
        Entry(ResourcesManager.COMBO_EFFECT, ComboBurst()),
        Entry(ResourcesManager.WIN_EFFECT, WinConfetti()),
        // The traps' own templates (the cannon ball), so one list fills the catalogue.
        .. TrapTemplates.All().Select(static t => Entry(t.Name, t.Template)),
    ];

    /// <summary>The effect names among <see cref="Templates"/> (everything but the cannon ball).</summary>
    public static readonly IReadOnlyList<string> EffectNames =
    [
        ResourcesManager.JUMP_IMPACT_EFFECT, ResourcesManager.JUMP_EFFECT, ResourcesManager.HIT_EFFECT,
        ResourcesManager.DEATH_EFFECT, ResourcesManager.BREAK_EFFECT, ResourcesManager.PICK_COIN_EFFECT,
        ResourcesManager.COMBO_EFFECT, ResourcesManager.WIN_EFFECT,
    ];

    private static ResourcesManager.Dictionary Entry(string name, SceneObject template) => new() { name = name, template = template };

    // A ring of dust kicked out sideways on landing, growing as it fades.
    private static SceneObject LandingDust()
    {
        var root = Root(ResourcesManager.JUMP_IMPACT_EFFECT);
        ParticleSystem ring = Emitter(root, "Ring", Dust.WithAlpha(0.85f), 18);
        ring.ShapeAngle = 90f;
        ring.ShapeRadius = 0.45f;
        ring.StartSpeed = new MinMax(2.2f, 3.6f);
        ring.StartSize = new MinMax(0.35f, 0.6f);
        ring.StartLifetime = new MinMax(0.35f, 0.6f);
        ring.GravityModifier = 0.5f;
        ring.EndSizeFactor = 1.8f;
        ring.ColorOverLifetime = Fade();
        ParticleSystem puff = Emitter(root, "Puff", DustLight.WithAlpha(0.9f), 6);
        puff.ShapeAngle = 30f;
        puff.ShapeRadius = 0.3f;
        puff.StartSpeed = new MinMax(0.6f, 1.2f);
        puff.StartSize = new MinMax(0.5f, 0.8f);
        puff.StartLifetime = new MinMax(0.3f, 0.45f);
        puff.EndSizeFactor = 1.6f;
        puff.ColorOverLifetime = Fade();
        return Finish(root);
    }

    // A small puff at the feet on take-off.
    private static SceneObject JumpDust()
    {
        var root = Root(ResourcesManager.JUMP_EFFECT);
        ParticleSystem puff = Emitter(root, "Puff", Dust.WithAlpha(0.8f), 10);
        puff.ShapeAngle = 70f;
        puff.ShapeRadius = 0.3f;
        puff.StartSpeed = new MinMax(1f, 2.2f);
        puff.StartSize = new MinMax(0.3f, 0.5f);
        puff.StartLifetime = new MinMax(0.3f, 0.5f);
        puff.GravityModifier = 0.3f;
        puff.EndSizeFactor = 1.7f;
        puff.ColorOverLifetime = Fade();
        return Finish(root);
    }

    // A white flash with yellow sparks flying out.
    private static SceneObject HitSpark()
    {
        var root = Root(ResourcesManager.HIT_EFFECT);
        Flash(root.Transform, Color.White, 1.6f, 0.14f);
        ParticleSystem sparks = Emitter(root, "Sparks", Band, 18);
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.2f;
        sparks.StartSpeed = new MinMax(4f, 7f);
        sparks.StartSize = new MinMax(0.15f, 0.3f);
        sparks.StartLifetime = new MinMax(0.2f, 0.4f);
        sparks.GravityModifier = 0.8f;
        sparks.EndSizeFactor = 0.2f;
        return Finish(root);
    }

    // Chunks in danger colours and dark bits thrown up and out, over a quick flash and a puff of dust.
    private static SceneObject DeathBurst()
    {
        var root = Root(ResourcesManager.DEATH_EFFECT);
        Transform centre = Centre(root, 0.9f);
        Flash(centre, Color.White, 2.4f, 0.16f);
        Chunks(centre, "Red", Danger, 16, new MinMax(4f, 8f), new MinMax(0.12f, 0.24f));
        Chunks(centre, "Yellow", Band, 10, new MinMax(4f, 7f), new MinMax(0.1f, 0.18f));
        Chunks(centre, "Dark", Dark, 8, new MinMax(3f, 6f), new MinMax(0.1f, 0.18f));
        ParticleSystem puff = Emitter(root, "Puff", DustLight.WithAlpha(0.9f), 12);
        puff.ShapeAngle = 90f;
        puff.ShapeRadius = 0.5f;
        puff.StartSpeed = new MinMax(1.5f, 3f);
        puff.StartSize = new MinMax(0.6f, 1f);
        puff.StartLifetime = new MinMax(0.4f, 0.7f);
        puff.EndSizeFactor = 1.8f;
        puff.ColorOverLifetime = Fade();
        return Finish(root);
    }

    // Armour breaking: steel shards and white sparks at head height.
    private static SceneObject BreakBurst()
    {
        var root = Root(ResourcesManager.BREAK_EFFECT);
        Transform centre = Centre(root, 1.6f);
        Flash(centre, Color.White, 1.8f, 0.12f);
        Chunks(centre, "Shards", Steel, 14, new MinMax(3.5f, 6.5f), new MinMax(0.1f, 0.2f));
        Chunks(centre, "Light", Color.FromHex("#DDE3EE"), 8, new MinMax(3f, 5.5f), new MinMax(0.08f, 0.15f));
        ParticleSystem sparks = Emitter(centre, "Sparks", Color.White, 12, upward: false);
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.2f;
        sparks.StartSpeed = new MinMax(3f, 6f);
        sparks.StartSize = new MinMax(0.1f, 0.2f);
        sparks.StartLifetime = new MinMax(0.2f, 0.35f);
        sparks.EndSizeFactor = 0.2f;
        return Finish(root);
    }

    // Gold and white sparkles rising from the coin and fading.
    private static SceneObject CoinSparkles()
    {
        var root = Root(ResourcesManager.PICK_COIN_EFFECT);
        Transform centre = Centre(root, 0.8f);
        Flash(centre, Gold.WithAlpha(0.9f), 1.4f, 0.15f);
        ParticleSystem gold = Emitter(centre, "Gold", Gold, 14);
        gold.ShapeAngle = 60f;
        gold.ShapeRadius = 0.35f;
        gold.StartSpeed = new MinMax(2f, 4f);
        gold.StartSize = new MinMax(0.15f, 0.3f);
        gold.StartLifetime = new MinMax(0.4f, 0.7f);
        gold.GravityModifier = 0.4f;
        gold.EndSizeFactor = 0.3f;
        gold.ColorOverLifetime = Fade();
        ParticleSystem glint = Emitter(centre, "Glint", Color.White, 6);
        glint.ShapeAngle = 40f;
        glint.ShapeRadius = 0.2f;
        glint.StartSpeed = new MinMax(1.5f, 3f);
        glint.StartSize = new MinMax(0.1f, 0.2f);
        glint.StartLifetime = new MinMax(0.3f, 0.5f);
        glint.EndSizeFactor = 0.2f;
        return Finish(root);
    }

    // A green and white star at the runner's chest.
    private static SceneObject ComboBurst()
    {
        var root = Root(ResourcesManager.COMBO_EFFECT);
        Transform centre = Centre(root, 1f);
        ParticleSystem star = Emitter(centre, "Star", Green, 16, upward: false);
        star.Shape = ParticleShape.Sphere;
        star.ShapeRadius = 0.3f;
        star.StartSpeed = new MinMax(3f, 5f);
        star.StartSize = new MinMax(0.2f, 0.35f);
        star.StartLifetime = new MinMax(0.25f, 0.45f);
        star.EndSizeFactor = 0.2f;
        ParticleSystem white = Emitter(centre, "White", Color.White, 8, upward: false);
        white.Shape = ParticleShape.Sphere;
        white.ShapeRadius = 0.2f;
        white.StartSpeed = new MinMax(2f, 4f);
        white.StartSize = new MinMax(0.15f, 0.25f);
        white.StartLifetime = new MinMax(0.25f, 0.4f);
        white.EndSizeFactor = 0.2f;
        return Finish(root);
    }

    // Two fountains of confetti on either side of the winner and a shower of gold stars.
    private static SceneObject WinConfetti()
    {
        var root = Root(ResourcesManager.WIN_EFFECT);
        for (int side = -1; side <= 1; side += 2)
        {
            var fountain = new SceneObject(side < 0 ? "Left" : "Right", root.Transform);
            fountain.Transform.LocalPosition = new Vector3(side * 1.6f, 0.3f, 1.5f);
            // Leaning inwards, so the two showers cross above the winner, and away from the camera behind.
            fountain.Transform.LocalRotation = Rotations.Euler(18f, 0f, side * 12f);
            for (int i = 0; i < Confetti.Length; i++)
            {
                ParticleSystem c = Emitter(fountain.Transform, "Confetti " + i, Confetti[i], 9);
                c.RenderMode = ParticleRenderMode.Mesh;
                c.Mesh = Slip.Value;
                c.ShapeAngle = 28f;
                c.ShapeRadius = 0.3f;
                c.StartSpeed = new MinMax(6f, 9.5f);
                c.StartSize = new MinMax(0.12f, 0.2f);
                c.StartLifetime = new MinMax(1.6f, 2.4f);
                c.GravityModifier = 0.45f;
                c.EndSizeFactor = 0.6f;
                // A second, smaller puff keeps the shower going for a moment.
                c.Duration = 0.5f;
                c.EmissionRate = 12f;
            }
        }
        Transform centre = Centre(root, 1.2f);
        Flash(centre, Gold.WithAlpha(0.9f), 3f, 0.25f);
        ParticleSystem stars = Emitter(centre, "Stars", Gold, 30);
        stars.ShapeAngle = 60f;
        stars.ShapeRadius = 0.6f;
        stars.StartSpeed = new MinMax(4f, 8f);
        stars.StartSize = new MinMax(0.25f, 0.45f);
        stars.StartLifetime = new MinMax(0.8f, 1.4f);
        stars.GravityModifier = 0.4f;
        stars.EndSizeFactor = 0.3f;
        stars.ColorOverLifetime = Fade();
        return Finish(root);
    }

    private static SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<EffectLifetime>();
        return root;
    }

    // The clone lives as long as its longest particle can, plus a little.
    private static SceneObject Finish(SceneObject root)
    {
        float longest = 0f;
        foreach (ParticleSystem p in root.FindAllInChildren<ParticleSystem>(includeInactive: true))
        {
            float emitting = p.EmissionRate > 0f ? p.Duration : 0f;
            longest = MathF.Max(longest, emitting + p.StartLifetime.Max);
        }
        root.Get<EffectLifetime>()!.duration = longest + 0.1f;
        return root;
    }

    private static Transform Centre(SceneObject root, float height)
    {
        var centre = new SceneObject("Centre", root.Transform);
        centre.Transform.LocalPosition = new Vector3(0f, height, 0f);
        return centre.Transform;
    }

    private static ParticleSystem Emitter(SceneObject root, string name, Color color, int count, bool upward = true) =>
        Emitter(root.Transform, name, color, count, upward);

    private static ParticleSystem Emitter(Transform parent, string name, Color color, int count, bool upward = true)
    {
        var obj = new SceneObject(name, parent);
        if (upward) obj.Transform.LocalRotation = Up;
        ParticleSystem p = obj.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnEnable = true;
        p.Duration = 0.1f;
        p.EmissionRate = 0f;
        p.BurstCount = count;
        p.MaxParticles = count * 4;
        p.StartColor = color;
        p.Shape = ParticleShape.Cone;
        return p;
    }

    // Solid little cubes thrown out in all directions, falling back.
    private static void Chunks(Transform parent, string name, Color color, int count, MinMax speed, MinMax size)
    {
        ParticleSystem p = Emitter(parent, name, color, count);
        p.RenderMode = ParticleRenderMode.Mesh;
        p.Mesh = Primitives.Cube;
        p.ShapeAngle = 90f;
        p.ShapeRadius = 0.4f;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.StartLifetime = new MinMax(0.6f, 1f);
        p.GravityModifier = 1.4f;
        p.EndSizeFactor = 0.4f;
    }

    // One big soft disc that shrinks away at once.
    private static void Flash(Transform parent, Color color, float size, float life)
    {
        ParticleSystem p = Emitter(parent, "Flash", color, 1, upward: false);
        p.Shape = ParticleShape.Point;
        p.StartSpeed = 0f;
        p.StartSize = size;
        p.StartLifetime = life;
        p.EndSizeFactor = 0.3f;
        p.ColorOverLifetime = Fade();
    }

    private static Gradient Fade() => new(new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White.WithAlpha(0f), 1f));
}
