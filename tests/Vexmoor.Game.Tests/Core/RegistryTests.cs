using Vexmoor.Engine;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Core;

public sealed class RegistryTests
{
    /// <summary>Creation steps run when the objects join the scene; the services record nothing else.</summary>
    private sealed class Trigger : VxBehaviour;

    private static SceneObject Root(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (Component c in components) o.AddComponent(c);
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Component? c = null)
    {
        var o = new SceneObject(name, parent.Transform);
        if (c is not null) o.AddComponent(c);
        return o;
    }

    /// <summary>Each layout builds roots holding the services and names the object whose Game the registry must pick.</summary>
    public static TheoryData<string, Func<SceneObject[]>, string> Layouts => new()
    {
        {
            "one service per root",
            () => [Root("g", new Game()), Root("d", new DataManager()), Root("r", new ResourcesManager()), Root("p", new Player()), Root("c", new Cam())],
            "g"
        },
        {
            "inactive and deep",
            () =>
            {
                SceneObject a = Root("a", new DataManager(), new ResourcesManager(), new Player(), new Cam());
                SceneObject hidden = Child(Child(Child(a, "x"), "y"), "deep", new Game());
                hidden.SetActive(false);
                return [a];
            },
            "deep"
        },
        {
            "first root wins",
            () => [Root("first", new Game()), Root("second", new Game(), new DataManager(), new ResourcesManager(), new Player(), new Cam())],
            "first"
        },
        {
            "depth first inside a root",
            () =>
            {
                SceneObject a = Root("a", new DataManager(), new ResourcesManager(), new Player(), new Cam());
                SceneObject first = Child(a, "first");
                Child(Child(first, "mid"), "underFirst", new Game());
                Child(a, "underSecond", new Game());
                return [a];
            },
            "underFirst"
        },
        {
            "scan stops once complete",
            () => [Root("all", new Game(), new DataManager(), new ResourcesManager(), new Player(), new Cam()), Root("later", new Game())],
            "all"
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheFirstCreationStepFillsEveryEntry(string layout, Func<SceneObject[]> build, string expectedGameObject)
    {
        using var world = new TestWorld();
        SceneObject[] roots = build();
        world.Runtime.AddToScene(roots);

        Assert.True(VxBehaviour.IsInit(), layout);
        Assert.Equal(expectedGameObject, VxBehaviour.GAME.Object.Name);
        Assert.NotNull(VxBehaviour.DATAMANAGER);
        Assert.NotNull(VxBehaviour.RESOURCESMANAGER);
        Assert.NotNull(VxBehaviour.PLAYER);
        Assert.NotNull(VxBehaviour.CAM);
    }

    [Fact]
    public void AMissingServiceStaysEmptyUntilALaterCreationFindsIt()
    {
        using var world = new TestWorld();
        world.Runtime.AddToScene(Root("a", new Game(), new DataManager(), new ResourcesManager(), new Player()));
        Assert.False(VxBehaviour.IsInit());
        Assert.Null(VxBehaviour.CAM);
        Game game = VxBehaviour.GAME;

        world.Runtime.AddToScene(Root("cam", new Cam()));

        Assert.True(VxBehaviour.IsInit());
        Assert.Same(game, VxBehaviour.GAME);
    }

    [Fact]
    public void ADestroyedServiceCountsAsEmptyAndIsReplaced()
    {
        using var world = new TestWorld();
        SceneObject old = Root("old", new Game());
        world.Runtime.AddToScene(old, Root("rest", new DataManager(), new ResourcesManager(), new Player(), new Cam()));
        world.Runtime.DestroyImmediate(old);
        Assert.False(VxBehaviour.IsInit());

        world.Runtime.AddToScene(Root("new", new Game()));

        Assert.Equal("new", VxBehaviour.GAME.Object.Name);
    }

    [Fact]
    public void PropertiesReadTheRegistry()
    {
        using var world = new TestWorld();
        var trigger = new Trigger();
        world.Runtime.AddToScene(Root("all", new Game(), new DataManager(), new ResourcesManager(), new Player(), new Cam(), trigger));
        Assert.Same(VxBehaviour.GAME, trigger.game);
        Assert.Same(VxBehaviour.CAM, trigger.cam);
        Assert.Same(VxBehaviour.PLAYER, trigger.player);
    }
}
