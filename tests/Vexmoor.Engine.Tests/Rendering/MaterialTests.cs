using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Writing_through_Material_changes_only_that_renderer()
    {
        var shared = new Material(Color.White, "Wall");
        var a = MeshRenderer.Create("A", Primitives.Cube, shared);
        var b = MeshRenderer.Create("B", Primitives.Cube, shared);

        a.Material.Color = Color.Red;

        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void SetColor_gives_every_material_its_own_copy()
    {
        var m1 = new Material(Color.White);
        var m2 = new Material(Color.Black);
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        r.SharedMaterials = [m1, m2, m1];

        r.SetColor(Color.Green);

        Assert.All(r.SharedMaterials, m => Assert.Equal(Color.Green, m.Color));
        Assert.Equal(Color.White, m1.Color);
        Assert.Equal(Color.Black, m2.Color);
    }

    [Fact]
    public void A_clone_keeps_the_templates_colour_and_its_own_writes_stay_its_own()
    {
        var shared = new Material(Color.White);
        var template = MeshRenderer.Create("Civilian", Primitives.Capsule1, shared).Object;
        template.Get<MeshRenderer>()!.Material.Color = Color.Blue;
        var runtime = new Runtime();

        var first = runtime.Clone(template).Get<MeshRenderer>()!;
        var second = runtime.Clone(template).Get<MeshRenderer>()!;
        first.Material.Color = Color.Red;

        Assert.Equal(Color.Red, first.Material.Color);
        Assert.Equal(Color.Blue, second.Material.Color);
        Assert.Equal(Color.Blue, template.Get<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, shared.Color);
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(0.99f, false, true)]
    [InlineData(1f, true, true)]
    public void Transparent_when_alpha_is_below_one_or_asked(float alpha, bool flag, bool expected)
    {
        var m = new Material(Color.White.WithAlpha(alpha)) { Transparent = flag };
        Assert.Equal(expected, m.IsTransparent);
    }

    [Fact]
    public void Texture_offset_by_the_main_texture_name()
    {
        var m = new Material();
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 2f));
        Assert.Equal(new Vector2(0.5f, 2f), m.MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 2f), new Material(m).GetTextureOffset("_MainTex"));
        Assert.Throws<ArgumentException>(() => m.SetTextureOffset("_BumpMap", Vector2.One));
    }
}
