using System.Numerics;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// Builds navigation data, on request, from the active box colliders on the ground layers at or below its
/// object. Until it is built the surface has no data; level loading builds every surface that has none.
/// </summary>
public sealed class NavSurface : Component
{
    [ConfigField] private NavBuildSettings _settings = NavBuildSettings.Default;
    [ConfigField] private int _groundMask = Layers.MaskOf(Layers.Ground);
    [ConfigField] private Type? _climbableMarker;
    [ConfigField] private Func<Collider, bool>? _isClimbable;
    [ConfigField] private Func<NavSurface, IReadOnlyList<NavBox>>? _geometrySource;

    private NavData? _data;
    private readonly List<BoxCollider> _colliders = [];
    private readonly List<NavBox> _boxes = [];

    /// <summary>Agent size and link reach. Changing it takes effect at the next build.</summary>
    public NavBuildSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Layers whose colliders count as ground (bit per layer). Defaults to "Ground".</summary>
    public int GroundMask { get => _groundMask; set => _groundMask = value; }

    /// <summary>A component type marking climbable geometry, looked for on the collider's object and its parents.</summary>
    public Type? ClimbableMarker
    {
        get => _climbableMarker;
        set
        {
            if (value is not null && !typeof(Component).IsAssignableFrom(value))
                throw new ArgumentException("A climbable marker must be a component type.", nameof(value));
            _climbableMarker = value;
        }
    }

    /// <summary>Decides which colliders are climbable walls; used with or instead of <see cref="ClimbableMarker"/>.</summary>
    public Func<Collider, bool>? IsClimbable { get => _isClimbable; set => _isClimbable = value; }

    /// <summary>Replaces collider gathering: the boxes to build from. For tools and tests.</summary>
    public Func<NavSurface, IReadOnlyList<NavBox>>? GeometrySource { get => _geometrySource; set => _geometrySource = value; }

    public bool HasData => _data is not null;
    public NavData? Data => _data;

    /// <summary>Builds (or rebuilds) the data now and makes it available to agents.</summary>
    public NavData BuildNavigation()
    {
        var boxes = _geometrySource is not null ? _geometrySource(this) : GatherBoxes();
        var data = NavBuilder.Build(boxes, _settings);
        if (InScene)
        {
            var system = NavSystem.For(Runtime);
            if (_data is not null) system.Unregister(_data);
            if (IsActiveAndEnabled) system.Register(data);
        }
        _data = data;
        return data;
    }

    /// <summary>Drops the data: agents on it lose the mesh.</summary>
    public void RemoveData()
    {
        if (_data is not null && InScene) NavSystem.For(Runtime).Unregister(_data);
        _data = null;
    }

    /// <summary>The boxes a build would use: active, enabled, solid box colliders on the ground layers.</summary>
    public IReadOnlyList<NavBox> GatherBoxes()
    {
        _colliders.Clear();
        _boxes.Clear();
        Object.FindAllInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if ((_groundMask & (1 << c.Object.Layer)) == 0) continue;
            _boxes.Add(BoxOf(c, Climbable(c)));
        }
        _colliders.Clear();
        return [.. _boxes];
    }

    private bool Climbable(Collider c)
    {
        if (_isClimbable is not null && _isClimbable(c)) return true;
        if (_climbableMarker is null) return false;
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.Object.Components)
                if (!comp.IsDestroyed && _climbableMarker.IsInstanceOfType(comp)) return true;
        }
        return false;
    }

    internal static NavBox BoxOf(BoxCollider c, bool climbable)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var half = new Vector3(MathF.Abs(c.Size.X * scale.X), MathF.Abs(c.Size.Y * scale.Y), MathF.Abs(c.Size.Z * scale.Z)) * 0.5f;
        return new NavBox(t.TransformPoint(c.Center), half, t.Rotation, climbable);
    }

    protected internal override void OnEnable()
    {
        if (_data is not null) NavSystem.For(Runtime).Register(_data);
    }

    protected internal override void OnDisable()
    {
        if (_data is not null) NavSystem.For(Runtime).Unregister(_data);
    }

    protected internal override void OnDestroyed()
    {
        if (_data is not null && InScene) NavSystem.For(Runtime).Unregister(_data);
    }
}
