namespace Vexmoor.Engine;

/// <summary>Activation, enabling and destruction of objects and components, with their callbacks in order.</summary>
internal static class Lifecycle
{
    // Objects are shown and hidden in play (a unit's death swaps its body for its ragdoll): the lists of what
    // changes are lent and given back rather than made each time. Per thread, as levels are also played off the
    // game's thread; a stack, as callbacks may activate other objects while a list is out.
    [ThreadStatic] private static Stack<List<Component>>? _spareLists;
    [ThreadStatic] private static Stack<List<(int Order, int Index, Component C)>>? _spareKeyed;

    private static List<Component> Rent() => _spareLists is { Count: > 0 } spare ? spare.Pop() : new();

    private static void Return(List<Component> list)
    {
        list.Clear();
        (_spareLists ??= new()).Push(list);
    }

    /// <summary>Brings a detached tree into a scene and runs the creation and enable steps of what is active.</summary>
    public static void AttachToScene(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        var newlyActive = new List<Component>();
        foreach (SceneObject root in roots)
        {
            if (root.Transform.Parent is null) scene.AddRoot(root);
            SetScene(root, scene);
            bool parentActive = root.Transform.Parent?.Object.ActiveInHierarchy ?? true;
            UpdateActive(root, parentActive, newlyActive, null);
        }
        Activate(newlyActive);
    }

    /// <summary>Recomputes the active-in-hierarchy flags below <paramref name="obj"/> and runs the callbacks that follow.</summary>
    public static void RefreshActivation(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.Object.ActiveInHierarchy ?? true;
        if (obj.Scene is null)
        {
            UpdateActive(obj, parentActive, null, null);
            return;
        }
        List<Component> activated = Rent(), deactivated = Rent();
        try
        {
            UpdateActive(obj, parentActive, activated, deactivated);
            foreach (Component c in deactivated)
            {
                c.CancelTimers();
                if (c.Live) Disable(c);
            }
            Activate(activated);
        }
        finally
        {
            Return(activated);
            Return(deactivated);
        }
    }

    /// <summary>Creation then enable step of each component, lower execution order first, scene order within a group.</summary>
    public static void Activate(List<Component> components)
    {
        if (components.Count > 1)
        {
            // A stable sort keeps tree order inside each execution group.
            List<(int Order, int Index, Component C)> keyed = _spareKeyed is { Count: > 0 } spare ? spare.Pop() : new(components.Count);
            for (int i = 0; i < components.Count; i++) keyed.Add((components[i].TypeInfo.Order, i, components[i]));
            keyed.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
            for (int i = 0; i < keyed.Count; i++) components[i] = keyed[i].C;
            keyed.Clear();
            (_spareKeyed ??= new()).Push(keyed);
        }
        foreach (Component c in components)
        {
            if (c.IsDestroyed || c.AttachedObject is not { ActiveInHierarchy: true, Scene: not null } obj) continue;
            Runtime runtime = obj.Scene.Runtime;
            if (!c.Created)
            {
                c.Created = true;
                c.Sequence = runtime.NextSequence();
                runtime.Invoke(c, static x => x.OnCreate());
            }
            if (c.Enabled && !c.Live && !c.IsDestroyed && obj.ActiveInHierarchy) Enable(c);
        }
    }

    public static void Enable(Component c)
    {
        c.Live = true;
        Runtime runtime = c.Runtime;
        runtime.Invoke(c, static x => x.OnEnable());
        if (!c.Started && !c.PendingStart && c.Live)
        {
            c.PendingStart = true;
            runtime.QueueStart(c);
        }
    }

    public static void Disable(Component c)
    {
        c.Live = false;
        c.Runtime.Invoke(c, static x => x.OnDisable());
    }

    /// <summary>Destroys an object and its descendants now: disable steps, then destruction steps, then detach.</summary>
    public static void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (SceneObject o in all)
        {
            foreach (Component c in o.ComponentList)
            {
                c.CancelTimers();
                if (c.Live) Disable(c);
            }
        }
        foreach (SceneObject o in all)
        {
            foreach (Component c in o.ComponentList) Finish(c);
            o.IsDestroyed = true;
        }
        obj.Scene?.TreeChanged();
        if (obj.Transform.Parent is null) obj.Scene?.RemoveRoot(obj);
        else obj.Transform.Parent.ChildList.Remove(obj.Transform);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.CancelTimers();
        if (c.Live) Disable(c);
        Finish(c);
        if (c.AttachedObject is { } owner && owner.ComponentList.Remove(c)) owner.Transform.NotifyWatchers();
    }

    private static void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        bool created = c.Created && c.InScene;
        c.IsDestroyed = true;
        c.AttachedObject?.Scene?.TreeChanged();
        c.Live = false;
        if (created) c.Runtime.Invoke(c, static x => x.OnDestroyed());
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform child in o.Transform.ChildList) Collect(child.Object, into);
    }

    private static void SetScene(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        scene.TreeChanged();
        foreach (Transform child in o.Transform.ChildList) SetScene(child.Object, scene);
    }

    private static void UpdateActive(SceneObject o, bool parentActive, List<Component>? activated, List<Component>? deactivated)
    {
        bool now = parentActive && o.ActiveSelf;
        bool was = o.ActiveInHierarchy;
        o.ActiveInHierarchy = now;
        if (now != was) o.Scene?.TreeChanged();
        if (now && (activated is not null) && (!was || !AllLive(o))) activated.AddRange(o.ComponentList);
        else if (!now && was && deactivated is not null) deactivated.AddRange(o.ComponentList);
        foreach (Transform child in o.Transform.ChildList) UpdateActive(child.Object, now, activated, deactivated);
    }

    // A tree that joins a scene already flagged active still needs its creation steps.
    private static bool AllLive(SceneObject o)
    {
        foreach (Component c in o.ComponentList)
            if (!c.Created || (c.Enabled && !c.Live)) return false;
        return true;
    }
}
