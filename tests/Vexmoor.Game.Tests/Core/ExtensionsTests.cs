using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor.Tests.Core;

public sealed class ExtensionsTests
{
    [Fact]
    public void RecursiveNameSearchFinishesTheFirstSubtreeBeforeTheNextSibling()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first", root.Transform);
        var deep = new SceneObject("target", new SceneObject("mid", first.Transform).Transform);
        new SceneObject("target", new SceneObject("second", root.Transform).Transform);

        Assert.Same(deep, root.GetChildObjectByNameRec("target"));
        Assert.Null(root.GetChildObjectByName("target"));
    }

    [Fact]
    public void FailedSearchesLogOnlyWhenAsked()
    {
        var root = new SceneObject("root") { Tag = "Finish" };
        using LogCapture cap = Log.Capture();
        Assert.Null(root.GetChildObjectByName("missing"));
        Assert.Empty(cap.Entries);
        root.GetChildObjectByNameRec("missing", assert: true);
        root.GetChildObjectsByTagRec("Cop", assert: true);
        Assert.Equal(["root do not have object missing", "Finish do not have object Cop"], cap.Messages(LogLevel.Error));
    }

    [Fact]
    public void TagSearchDoesNotLookBelowAMatch()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform) { Tag = "Cop" };
        new SceneObject("inner", a.Transform) { Tag = "Cop" };
        var b = new SceneObject("b", new SceneObject("plain", root.Transform).Transform) { Tag = "Cop" };

        Assert.Equal([a, b], root.GetChildObjectsByTagRec("Cop"));
    }

    [Fact]
    public void AddedChildKeepsItsWorldPlacement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new(5, 1, 2);
        SceneObject child = parent.AddChildObject("Trash");
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, child.Transform.Position);
    }

    [Fact]
    public void ShuffleIsAPermutationFixedByTheEngineSeed()
    {
        int[] Shuffled(ulong seed)
        {
            var runtime = new Engine.Runtime { Random = new EngineRandom(seed) };
            using IDisposable _ = runtime.MakeCurrent();
            return Enumerable.Range(0, 20).ToArray().RandomSelf();
        }

        int[] a = Shuffled(7);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(a, Shuffled(7));
        Assert.Equal([42], new[] { 42 }.RandomSelf());
    }
}
