using System.Collections.Concurrent;

namespace Vexmoor.Engine;

/// <summary>
/// Copies a template tree: a fresh instance of every component (its field initialisers run), configuration fields
/// copied with references into the tree remapped to the copy. Runtime state and events are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static SceneObject CopyTree(SceneObject source)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root = CopyObject(source, null, map, pairs);
        foreach ((Component src, Component copy) in pairs)
        {
            foreach (FieldCopier f in src.TypeInfo.ClonePlan) f.Copy(src, copy, map);
        }
        return root;
    }

    private static SceneObject CopyObject(SceneObject src, Transform? parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) copy.SetActive(false);
        Transform st = src.Transform, ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalScale = st.LocalScale;
        map.Add(src, copy);
        foreach (Component c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            Component fresh = Factory(c.GetType())();
            fresh.AttachedObject = copy;
            copy.ComponentList.Add(fresh);
            copy.Scene?.TreeChanged();
            map.Add(c, fresh);
            pairs.Add((c, fresh));
        }
        foreach (Transform child in st.ChildList) CopyObject(child.Object, ct, map, pairs);
        return copy;
    }

    // The runtime's own cached constructor call: as quick as a compiled expression once warm, without compiling one
    // per component type the first time a level is cloned.
    private static Func<Component> Factory(Type type) => Factories.GetOrAdd(type, static t =>
    {
        if (t.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be cloned");
        return () => (Component)Activator.CreateInstance(t)!;
    });
}
