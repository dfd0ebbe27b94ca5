namespace Vexmoor.Engine;

/// <summary>The active set of root objects a runtime drives.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    internal List<SceneObject> RootList { get; } = [];

    /// <summary>
    /// Goes up whenever the active tree changes: an object or component joins or leaves, moves in the tree, or
    /// turns active or inactive. A walk over the scene that saw this number finds the same things while it stays.
    /// </summary>
    public int TreeVersion { get; private set; }

    internal void TreeChanged() => TreeVersion++;

    /// <summary>Root objects in scene order.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject root)
    {
        if (!RootList.Contains(root)) RootList.Add(root);
        TreeChanged();
    }

    internal void RemoveRoot(SceneObject root)
    {
        RootList.Remove(root);
        TreeChanged();
    }

    /// <summary>Every component of type T in the scene, in scene order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in RootList) root.FindAllInChildren(list, includeInactive);
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in RootList)
        {
            T? found = root.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first root object with this name, or null.</summary>
    public SceneObject? FindRoot(string name) => RootList.Find(r => r.Name == name);
}
