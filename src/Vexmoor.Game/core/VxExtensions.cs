using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor;

/// <summary>Small object-tree helpers.</summary>
public static class VxObjectExtensions
{
    private const string NOT_FOUND = " do not have object ";

    /// <summary>A new empty object named <paramref name="name"/> under <paramref name="parent"/>, keeping its world placement (the origin).</summary>
    public static SceneObject AddChildObject(this SceneObject parent, string name)
    {
        SceneObject child = parent.Runtime is { } runtime ? runtime.CreateObject(name) : new SceneObject(name);
        child.SetParent(parent.Transform, keepWorld: true);
        return child;
    }

    /// <summary>The first direct child named exactly <paramref name="name"/>, or null.</summary>
    public static SceneObject? GetChildObjectByName(this SceneObject obj, string name, bool assert = false)
    {
        Transform? found = obj.Transform.Find(name);
        if (found is null && assert) Log.Error(obj.Name + NOT_FOUND + name);
        return found?.Object;
    }

    /// <summary>Depth-first search of every descendant: a child before its own subtree, a whole subtree before the next sibling.</summary>
    public static SceneObject? GetChildObjectByNameRec(this SceneObject obj, string name, bool assert = false)
    {
        SceneObject? found = FindByName(obj, name);
        if (found is null && assert) Log.Error(obj.Name + NOT_FOUND + name);
        return found;
    }

    /// <summary>Every descendant tagged <paramref name="tag"/>, depth first; nothing below a match is searched.</summary>
    public static List<SceneObject> GetChildObjectsByTagRec(this SceneObject obj, string tag, bool assert = false)
    {
        var list = new List<SceneObject>();
        CollectByTag(obj, tag, list);
        if (list.Count == 0 && assert) Log.Error(obj.Tag + NOT_FOUND + tag);
        return list;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.Name == name) return child;
            SceneObject? deep = FindByName(child, name);
            if (deep is not null) return deep;
        }
        return null;
    }

    private static void CollectByTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.Tag == tag) into.Add(child);
            else CollectByTag(child, tag, into);
        }
    }
}

/// <summary>Array helpers.</summary>
public static class VxArrayExtensions
{
    /// <summary>
    /// Shuffles in place and returns the array. A generator of its own, seeded from the engine's random, keeps the
    /// draw to one value of the shared sequence whatever the length (also for arrays too short to change).
    /// </summary>
    public static T[] RandomSelf<T>(this T[] array)
    {
        var rng = new EngineRandom(EngineRandom.Current.Range(0, 1000));
        for (int n = array.Length; n >= 2; n--)
        {
            int k = rng.Range(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
        return array;
    }
}

/// <summary>Renderer helpers.</summary>
public static class VxRendererExtensions
{
    /// <summary>Main colour of every material of the renderer, on its own material copies (never the shared assets).</summary>
    public static void SetColor(this Engine.Rendering.Renderer renderer, Color color) => renderer.SetColor(color);
}
