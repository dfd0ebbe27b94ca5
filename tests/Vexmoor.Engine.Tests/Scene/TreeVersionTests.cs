using System.Numerics;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

/// <summary>The scene's tree version: what a walk over the scene would find changes only when it goes up.</summary>
public sealed class TreeVersionTests
{
    private sealed class Marker : Component;

    // A scene of a root with two children, the second with a marker and a child of its own.
    private static (Runtime Runtime, SceneObject Root, SceneObject First, SceneObject Second) Scene()
    {
        var host = new HeadlessHost();
        SceneObject root = host.Runtime.CreateObject("root");
        var first = new SceneObject("first", root.Transform);
        var second = new SceneObject("second", root.Transform);
        second.AddComponent<Marker>();
        _ = new SceneObject("inner", second.Transform);
        return (host.Runtime, root, first, second);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "add a component", true },
        { "destroy a component", true },
        { "create a child", true },
        { "destroy an object", true },
        { "move an object to another parent", true },
        { "reorder siblings", true },
        { "turn an object off", true },
        { "turn an off object on again", true },
        { "clone a template into the scene", true },
        { "add a root", true },
        { "move, turn and scale objects", false },
        { "turn off what is already off", false },
        { "switch a component off", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheVersionGoesUpExactlyWhenTheTreeChanges(string change, bool changesTree)
    {
        (Runtime runtime, SceneObject root, SceneObject first, SceneObject second) = Scene();
        if (change == "turn an off object on again" || change == "turn off what is already off") first.SetActive(false);
        int before = runtime.Scene.TreeVersion;

        switch (change)
        {
            case "add a component": first.AddComponent<Marker>(); break;
            case "destroy a component": runtime.DestroyImmediate(second.Get<Marker>()); break;
            case "create a child": _ = new SceneObject("new", first.Transform); break;
            case "destroy an object": runtime.DestroyImmediate(first); break;
            case "move an object to another parent": second.SetParent(first.Transform); break;
            case "reorder siblings": second.Transform.SiblingIndex = 0; break;
            case "turn an object off": second.SetActive(false); break;
            case "turn an off object on again": first.SetActive(true); break;
            case "clone a template into the scene": runtime.Clone(new SceneObject("template"), root.Transform); break;
            case "add a root": runtime.CreateObject("another root"); break;
            case "move, turn and scale objects":
                second.Transform.Position = new Vector3(1f, 2f, 3f);
                first.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
                root.Transform.LocalScale = new Vector3(2f);
                break;
            case "turn off what is already off": first.SetActive(false); break;
            case "switch a component off": second.Get<Marker>()!.Enabled = false; break;
        }

        Assert.Equal(changesTree, runtime.Scene.TreeVersion != before);
    }
}
