namespace Vexmoor.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and components. An object created without a
/// parent is a detached template root: it is in no scene and its components get no callbacks until it is cloned
/// into a scene or added to one.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Scene = parent.Object.Scene;
            Transform.AttachTo(parent, keepWorld: false);
            ActiveInHierarchy = parent.Object.ActiveInHierarchy;
        }
        else
        {
            ActiveInHierarchy = true;
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (_layer == value) return;
            _layer = value;
            NotifyWatchers();
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public Runtime? Runtime => Scene?.Runtime;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A root object with this flag survives <see cref="Runtime.ReplaceScene"/>.</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    private void NotifyWatchers() => Transform.NotifyWatchers();

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Lifecycle.RefreshActivation(this);
    }

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (parent is not null && parent.IsChildOf(Transform))
            throw new InvalidOperationException($"'{parent.Object.Name}' is inside '{Name}': a transform cannot be its own ancestor");
        Scene? target = parent is null ? Scene : parent.Object.Scene;
        if (Scene is not null && target != Scene)
            throw new InvalidOperationException($"'{Name}' cannot move from its scene into a template; destroy it or clone it instead");
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        Transform.AttachTo(parent, keepWorld);
        if (parent is null) Scene?.AddRoot(this);
        if (Scene is null && target is not null) Lifecycle.AttachToScene([this], target);
        else Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a freshly constructed component; in an active scene object its creation and enable steps run at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.AttachedObject is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.AttachedObject.Name}'");
        component.AttachedObject = this;
        _components.Add(component);
        Scene?.TreeChanged();
        NotifyWatchers();
        if (Scene is not null && ActiveInHierarchy) Lifecycle.Activate([component]);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        T? found = Get<T>();
        component = found!;
        return found is not null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant (depth first, this object first).</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = Get<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.Object.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAllInChildren(list, includeInactive);
        return list;
    }

    public void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetAll(into);
        foreach (Transform child in Transform.ChildList) child.Object.FindAllInChildren(into, includeInactive);
    }

    /// <summary>First component of type T on this object or one of its ancestors.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal int SceneRootIndex() => Scene?.RootList.IndexOf(this) ?? 0;

    internal void SetSceneRootIndex(int index)
    {
        if (Scene is null) return;
        Scene.RootList.Remove(this);
        Scene.RootList.Insert(Math.Clamp(index, 0, Scene.RootList.Count), this);
        Scene.TreeChanged();
    }

    public override string ToString() => Name;
}

/// <summary>Something that keeps a copy of what an object is (where, which layer, which components).</summary>
internal interface IObjectWatcher
{
    void ObjectChanged();
}
