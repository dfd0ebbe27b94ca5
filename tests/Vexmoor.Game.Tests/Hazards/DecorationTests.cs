using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Hazards;

/// <summary>The decorations a level and the runner wear, and the random draws they make.</summary>
public sealed class DecorationTests
{
    private const string LEVEL = """
    {
      "name": "Dressed",
      "side": "rioter",
      "direction": [0, 0, 1],
      "playerStart": { "position": [0, 10, 0], "yaw": 0 },
      "copStarts": [ { "position": [0, 10, -2] } ],
      "waypoints": [ [0, 10, 10] ],
      "buildings": [ { "position": [0, 0, 10], "size": [14, 10, 40], "respawn": [0, 10, 2] } ],
      "finish": { "position": [0, 10, 20], "size": [12, 4, 1], "endSpot": [0, 10, 24], "car": [-4, 10, 26] }
    }
    """;

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void Decorations_leave_the_games_own_draws_where_they_were(int max)
    {
        using var bare = new TestWorld(seed: 7);
        bare.Runtime.AddToScene(new SceneObject("Prop"));
        bare.Step();
        using var dressed = new TestWorld(seed: 7);
        TextLabel label = Dress(dressed, max);
        dressed.Step();

        int number = int.Parse(label.Text, CultureInfo.InvariantCulture);
        Assert.InRange(number, 1, max);
        Assert.Equal(bare.Runtime.Random.Range(0, int.MaxValue), dressed.Runtime.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void The_finish_car_gets_a_number_plate_and_the_banner_scrolls_with_game_time()
    {
        using var world = new TestWorld();
        Map map = LevelBuilder.Build(LevelFile.Parse(LEVEL, "dressed.json"));
        // The decorations alone: the level and its car need a running game, their dressing does not.
        EndLineCar car = map.FindInChildren<EndLineCar>(includeInactive: true)!;
        RandomNumber plate = car.FindInChildren<RandomNumber>(includeInactive: true)!;
        RandomColor body = car.FindInChildren<RandomColor>(includeInactive: true)!;
        MaterialStream banner = map.FindInChildren<MaterialStream>(includeInactive: true)!;
        SceneObject[] props = [plate.Object, body.Object, banner.Object];
        foreach (SceneObject o in props) o.Transform.SetParent(null);
        world.Runtime.AddToScene(props);
        world.Step();

        Assert.InRange(int.Parse(plate.text!.Text, CultureInfo.InvariantCulture), 1, LevelBuilder.PLATE_NUMBERS);
        Material stripes = banner.Get<MeshRenderer>()!.Material;
        Vector2 before = stripes.MainTextureOffset;
        world.StepSeconds(2f);
        Assert.Equal(2f * LevelBuilder.BANNER_SCROLL, stripes.MainTextureOffset.X - before.X, 0.05f);
        // The banner's material is its own: the level's other gold keeps still.
        Assert.NotSame(LevelLook.Material(LevelLook.Gold), stripes);
    }

    [Fact]
    public void The_runners_cap_takes_the_colour_of_its_suit()
    {
        using var world = new TestWorld();
        Character runner = RunnerTemplate.Build();
        world.Runtime.AddToScene(runner.Object);
        SceneObject cap = runner.FindInChildren<CopyColor>(includeInactive: true)!.Object;
        Color before = cap.Get<MeshRenderer>()!.Material.Color;
        cap.SetActive(true);
        world.Step();

        Color suit = runner.meshes![0].parts[0].Material.Color;
        Assert.NotEqual(suit, before);
        Assert.Equal(suit, cap.Get<MeshRenderer>()!.Material.Color);
    }

    private static TextLabel Dress(TestWorld world, int max)
    {
        var prop = new SceneObject("Prop");
        MeshRenderer.Create("Body", Primitives.Cube, new Material(Color.FromHex("#808080")), prop.Transform)
            .Object.AddComponent<RandomColor>().gradient = LevelLook.CarGradient();
        TextLabel label = new SceneObject("Number", prop.Transform).AddComponent<TextLabel>();
        RandomNumber number = label.Object.AddComponent<RandomNumber>();
        number.max = max;
        number.text = label;
        world.Runtime.AddToScene(prop);
        return label;
    }
}
