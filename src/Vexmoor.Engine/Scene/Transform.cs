using System.Numerics;

namespace Vexmoor.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an optional parent, with the world
/// placement derived and cached. Matrices follow System.Numerics (row vectors: world = local × LocalToWorld).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    // Told when the object's placement, layer or components change, so that they need not look every frame. Kept
    // here rather than on the object: marking a subtree touches only transforms.
    private IObjectWatcher? _watcher;
    private IObjectWatcher? _secondWatcher;
    private List<IObjectWatcher>? _moreWatchers;

    // Marked since anyone last read this transform's version or placement, and so is everything below it: marking
    // it again can tell nobody anything new. A walking figure is marked by the physics step and by its animation
    // every frame; with nothing reading its parts in between, only the first mark walks the figure.
    private bool _quiet;
    private uint _version;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => _parent;

    /// <summary>Changes whenever this transform's world placement may have changed.</summary>
    public uint Version
    {
        get
        {
            if (_quiet) Unquiet();
            return _version;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> ChildList => _children;

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Object.SceneRootIndex();
        set
        {
            if (_parent is null)
            {
                Object.SetSceneRootIndex(value);
                return;
            }
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            Object.Scene?.TreeChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction into world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Both at once: the subtree is told once, not twice (it can be a whole figure).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = _parent is null ? position : Vector3.Transform(position, _parent.WorldToLocal);
        _localRotation = Quaternion.Normalize(_parent is null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation);
        MarkDirty();
    }

    /// <summary>
    /// Sets local rotations (and the first one's local position) of a tree's transforms, parents before children,
    /// and marks each changed subtree once: set one by one, a bone's subtree would be marked again for every bone
    /// above it.
    /// </summary>
    internal static void SetLocalPose(ReadOnlySpan<Transform> bones, ReadOnlySpan<Quaternion> rotations, Vector3 firstPosition)
    {
        for (int i = 0; i < bones.Length; i++) bones[i]._localRotation = Quaternion.Normalize(rotations[i]);
        if (bones.Length == 0) return;
        bones[0]._localPosition = firstPosition;
        for (int i = 0; i < bones.Length; i++)
        {
            if (i == 0 || !bones[i].IsChildOf(bones[0])) bones[i].MarkDirty();
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Rotations.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform c in _children)
            if (c.Object.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool keepWorld = true) => Object.SetParent(parent, keepWorld);

    internal void AttachTo(Transform? parent, bool keepWorld)
    {
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        parent?.Unquiet();
        Object.Scene?.TreeChanged();
        parent?.Object.Scene?.TreeChanged();
        MarkDirty();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // Two in fields, more in a list: units and their ragdolls are made in play, and most transforms have a body
    // and a collider at most, so watching them allocates nothing.
    internal void AddWatcher(IObjectWatcher watcher)
    {
        // A new watcher has not heard of the marks a quiet subtree skips.
        Unquiet();
        if (_watcher is null) _watcher = watcher;
        else if (_secondWatcher is null) _secondWatcher = watcher;
        else (_moreWatchers ??= []).Add(watcher);
    }

    internal void RemoveWatcher(IObjectWatcher watcher)
    {
        if (ReferenceEquals(_watcher, watcher)) _watcher = null;
        else if (ReferenceEquals(_secondWatcher, watcher)) _secondWatcher = null;
        else _moreWatchers?.Remove(watcher);
    }

    internal void NotifyWatchers()
    {
        _watcher?.ObjectChanged();
        _secondWatcher?.ObjectChanged();
        if (_moreWatchers is null) return;
        for (int i = 0; i < _moreWatchers.Count; i++) _moreWatchers[i].ObjectChanged();
    }

    private void MarkDirty()
    {
        if (_quiet) return;
        // Set first: a watcher that reads a version while told clears it again, here and above.
        _quiet = true;
        _dirty = true;
        _inverseDirty = true;
        _version++;
        if (_watcher is not null || _secondWatcher is not null || _moreWatchers is not null) NotifyWatchers();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Someone looked here: the next mark must reach this transform again, and every one above it.</summary>
    private void Unquiet()
    {
        // A quiet transform has only quiet ones below it, so the first one already open ends the climb.
        for (Transform? t = this; t is not null && t._quiet; t = t._parent) t._quiet = false;
    }

    private void Recompute()
    {
        Matrix4x4 local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        if (_quiet) Unquiet();
    }
}
