using Vexmoor.Engine.Particles;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Everything drawable in one runtime's scene, kept up to date by the components as they are enabled and
/// disabled, plus the scene-wide look (shadow quality, ambient light, fog, sky). The window backend reads
/// it once a frame; particle systems are stepped here at the end of every frame, windowed or headless.
/// </summary>
public sealed class RenderWorld : RuntimeSystem
{
    private readonly IndexedList<Renderer> _renderers = new();
    private readonly IndexedList<Camera> _cameras = new();
    private readonly IndexedList<DirectionalLight> _lights = new();
    private readonly IndexedList<PostProcessVolume> _volumes = new();
    private readonly IndexedList<PostProcessLayer> _layers = new();
    private readonly IndexedList<ParticleSystem> _particles = new();
    private readonly IndexedList<TextLabel> _labels = new();
    private readonly List<PostProcessVolume> _volumeScratch = [];
    private long _enableCounter;
    private int _particleSeeds;

    private RenderWorld(Runtime runtime)
        : base(runtime)
    {
    }

    /// <summary>The render world of <paramref name="runtime"/>, created on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new RenderWorld(r));

    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.HardOnly;

    /// <summary>Size in metres of the square around the camera's view that receives shadows.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Shadow map size in texels.</summary>
    public int ShadowResolution { get; set; } = 2048;

    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.66f, 1f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = Color.FromHex("#DDF2FF");

    public float FogStart { get; set; } = 45f;

    public float FogEnd { get; set; } = 160f;

    public Color SkyTopColor { get; set; } = Color.FromHex("#8EC9FF");

    public Color SkyHorizonColor { get; set; } = Color.FromHex("#DDF2FF");

    public IReadOnlyList<Renderer> Renderers => _renderers.Items;

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    public IReadOnlyList<DirectionalLight> Lights => _lights.Items;

    public IReadOnlyList<PostProcessVolume> Volumes => _volumes.Items;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;

    public IReadOnlyList<TextLabel> TextLabels => _labels.Items;

    /// <summary>The enabled camera with the highest depth (the first enabled among equals).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras.Items)
            {
                if (best == null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The sun: the first enabled directional light.</summary>
    public DirectionalLight? MainLight => _lights.Items.Count > 0 ? _lights.Items[0] : null;

    /// <summary>Whether the main light draws shadows now (its own setting and the global quality).</summary>
    public bool ShadowsActive => ShadowQuality != ShadowQuality.Disable && MainLight is { Shadows: LightShadows.Hard };

    /// <summary>Whether full-screen effects apply: an enabled post-processing layer on the main camera.</summary>
    public bool PostProcessingActive
    {
        get
        {
            var cam = MainCamera;
            if (cam == null)
            {
                return false;
            }

            foreach (var layer in _layers.Items)
            {
                if (ReferenceEquals(layer.Object, cam.Object))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The effect values of this frame: enabled global volumes blended in priority order.</summary>
    public PostProcessState ResolvePostProcess()
    {
        var state = PostProcessState.Neutral;
        _volumeScratch.Clear();
        foreach (var v in _volumes.Items)
        {
            if (v.IsGlobal && v.Weight > 0f)
            {
                _volumeScratch.Add(v);
            }
        }

        _volumeScratch.Sort(static (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.EnableOrder.CompareTo(b.EnableOrder));
        foreach (var v in _volumeScratch)
        {
            var w = Math.Clamp(v.Weight, 0f, 1f);
            if (v.Profile.Get<Vignette>() is { Enabled: true } vig)
            {
                state = state with
                {
                    VignetteIntensity = Lerp(state.VignetteIntensity, vig.Intensity, w),
                    VignetteSmoothness = Lerp(state.VignetteSmoothness, vig.Smoothness, w),
                    VignetteColor = Color.Lerp(state.VignetteColor, vig.Color, w),
                };
            }

            if (v.Profile.Get<ColorGrading>() is { Enabled: true } grade)
            {
                state = state with
                {
                    Saturation = Lerp(state.Saturation, grade.Saturation, w),
                    Contrast = Lerp(state.Contrast, grade.Contrast, w),
                    PostExposure = Lerp(state.PostExposure, grade.PostExposure, w),
                };
            }
        }

        _volumeScratch.Clear();
        return state;
    }

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c, keepOrder: true);

    internal void Add(DirectionalLight l) => _lights.Add(l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l, keepOrder: true);

    internal void Add(PostProcessVolume v)
    {
        v.EnableOrder = ++_enableCounter;
        _volumes.Add(v);
    }

    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);

    internal void Add(PostProcessLayer l) => _layers.Add(l);

    internal void Remove(PostProcessLayer l) => _layers.Remove(l);

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(TextLabel t) => _labels.Add(t);

    internal void Remove(TextLabel t) => _labels.Remove(t);

    internal int NextParticleSeed() => ++_particleSeeds;

    protected internal override void OnFrameEnd()
    {
        var time = Runtime.Time;
        var items = _particles.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var p = items[i];
            p.Simulate(p.UseRealTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>A list with O(1) add and remove (removal moves the last item into the gap unless asked not to).</summary>
    private sealed class IndexedList<T> where T : class
    {
        private readonly List<T> _items = [];
        private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

        // The list itself, so that loops over it use its struct enumerator (no garbage each frame).
        public List<T> Items => _items;

        public void Add(T item)
        {
            if (_index.TryAdd(item, _items.Count))
            {
                _items.Add(item);
            }
        }

        public void Remove(T item, bool keepOrder = false)
        {
            if (!_index.Remove(item, out var i))
            {
                return;
            }

            if (keepOrder)
            {
                _items.RemoveAt(i);
                for (var k = i; k < _items.Count; k++)
                {
                    _index[_items[k]] = k;
                }

                return;
            }

            var last = _items.Count - 1;
            if (i != last)
            {
                _items[i] = _items[last];
                _index[_items[i]] = i;
            }

            _items.RemoveAt(last);
        }
    }
}
