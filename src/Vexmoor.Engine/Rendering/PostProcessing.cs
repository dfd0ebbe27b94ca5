namespace Vexmoor.Engine.Rendering;

/// <summary>Switches full-screen effects on for the camera on the same object.</summary>
public sealed class PostProcessLayer : RenderWorldComponent
{
    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);
}

/// <summary>One effect's settings inside a profile.</summary>
public abstract class PostProcessEffectSettings
{
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// Darkens the screen towards the corners. Intensity (0..1) is how dark the corners get; smoothness (0..1) how far
/// in the darkening reaches (0: not at all, so off too; 1: from near the centre).
/// </summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public float Intensity { get; set; }

    public float Smoothness { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.Black;
}

/// <summary>Colour grading: saturation and contrast in −100..100 (0 neutral), post-exposure in stops.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    public float Saturation { get; set; }

    public float Contrast { get; set; }

    public float PostExposure { get; set; }
}

/// <summary>The effect settings a volume applies.</summary>
public sealed class PostProcessProfile
{
    private readonly List<PostProcessEffectSettings> _settings = [];

    public IReadOnlyList<PostProcessEffectSettings> Settings => _settings;

    public T Add<T>(T settings) where T : PostProcessEffectSettings
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings.RemoveAll(s => s.GetType() == typeof(T));
        _settings.Add(settings);
        return settings;
    }

    public T? Get<T>() where T : PostProcessEffectSettings
    {
        foreach (var s in _settings)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }
}

/// <summary>
/// Applies a profile to the whole screen. Volumes are blended in ascending <see cref="Priority"/>: each enabled
/// volume moves every effect it holds (enabled) from what lower ones gave towards its own values by
/// <see cref="Weight"/>. Only global volumes exist.
/// </summary>
public sealed class PostProcessVolume : RenderWorldComponent
{
    [field: ConfigField]
    public float Priority { get; set; }

    [field: ConfigField]
    public float Weight { get; set; } = 1f;

    [field: ConfigField]
    public bool IsGlobal { get; set; } = true;

    [field: ConfigField]
    public PostProcessProfile Profile { get; set; } = new();

    internal long EnableOrder { get; set; }

    /// <summary>Adds a new object with a global volume holding <paramref name="settings"/> to the scene.</summary>
    public static PostProcessVolume CreateGlobal(Runtime runtime, int layer, float priority, params PostProcessEffectSettings[] settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var obj = new SceneObject("PostProcessVolume") { Layer = layer };
        var volume = obj.AddComponent<PostProcessVolume>();
        volume.Priority = priority;
        foreach (var s in settings)
        {
            volume.Profile.Add(s);
        }

        runtime.AddToScene(obj);
        return volume;
    }

    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);
}

/// <summary>The blended effect values for one frame.</summary>
public readonly record struct PostProcessState(
    float VignetteIntensity,
    float VignetteSmoothness,
    Color VignetteColor,
    float Saturation,
    float Contrast,
    float PostExposure)
{
    public static PostProcessState Neutral => new(0f, 0.2f, Color.Black, 0f, 0f, 0f);

    public bool IsNeutral =>
        VignetteIntensity <= 0f && Saturation == 0f && Contrast == 0f && PostExposure == 0f;
}
