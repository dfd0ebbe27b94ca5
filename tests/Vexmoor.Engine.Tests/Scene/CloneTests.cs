using System.Numerics;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class CloneTests
{
    [Serializable]
    public sealed class Group
    {
        public string name = "";
        public Holder[] units = [];
    }

    public sealed class Holder : Component
    {
        public Holder? partner;
        public Transform? outside;
        public SceneObject[] members = [];
        public List<Holder> friends = [];
        public Group[] groups = [];
        public int speed = 4;
        public List<int> numbers = [];
        [ConfigField] private float _secret = 1f;
        private int _runtimeCount;
        public Action? changed;

        public float Secret { get => _secret; set => _secret = value; }

        public int RuntimeCount { get => _runtimeCount; set => _runtimeCount = value; }

        public int created;

        protected internal override void OnCreate() => created++;
    }

    private static (SceneObject template, Holder a, Holder b, SceneObject outsider) Template()
    {
        var outsider = new SceneObject("outsider");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        Holder a = root.AddComponent<Holder>();
        Holder b = child.AddComponent<Holder>();
        a.partner = b;
        a.outside = outsider.Transform;
        a.members = [root, child];
        a.friends = [b];
        a.groups = [new Group { name = "g", units = [b] }];
        a.speed = 7;
        a.numbers = [1, 2];
        a.Secret = 3f;
        a.RuntimeCount = 9;
        a.changed = () => { };
        return (root, a, b, outsider);
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCloneAndOutsideOnesAreShared()
    {
        var host = new HeadlessHost();
        (SceneObject template, Holder a, Holder b, SceneObject outsider) = Template();

        SceneObject copy = host.Runtime.Clone(template);
        Holder ca = copy.Get<Holder>()!;
        Holder cb = copy.Transform.GetChild(0).Object.Get<Holder>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.partner);
        Assert.Same(outsider.Transform, ca.outside);
        Assert.Equal([copy, cb.Object], ca.members);
        Assert.Same(cb, Assert.Single(ca.friends));
        Assert.NotSame(a.groups[0], ca.groups[0]);
        Assert.Same(cb, ca.groups[0].units[0]);
        Assert.Equal(7, ca.speed);
        Assert.Equal([1, 2], ca.numbers);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Equal(3f, ca.Secret);
        Assert.Equal(0, ca.RuntimeCount);
        Assert.Null(ca.changed);
        Assert.Same(b, a.partner);
    }

    [Fact]
    public void CloningRunsCreationInsideTheCallButTemplatesGetNoCallbacks()
    {
        var host = new HeadlessHost();
        (SceneObject template, Holder a, _, _) = Template();
        SceneObject copy = host.Runtime.Clone(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        Assert.Equal(1, copy.Get<Holder>()!.created);
        Assert.Equal(0, a.created);
        Assert.Null(template.Scene);
        Assert.Contains(copy, host.Runtime.Scene.Roots);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void AnInactiveTemplateClonesInactiveAndCreatesOnFirstActivation()
    {
        var host = new HeadlessHost();
        (SceneObject template, _, _, _) = Template();
        template.SetActive(false);
        var parent = host.Runtime.CreateObject("parent");
        SceneObject copy = host.Runtime.Clone(template, parent.Transform);
        Assert.Equal(0, copy.Get<Holder>()!.created);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        copy.SetActive(true);
        Assert.Equal(1, copy.Get<Holder>()!.created);
    }
}
