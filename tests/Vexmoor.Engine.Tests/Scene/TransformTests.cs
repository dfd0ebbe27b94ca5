using System.Numerics;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 270f, 0f, -1f, 0f, 0f)]
    public void YawAndPitchFollowTheEngineAxes(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Vector3 f = o.Transform.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 5f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(45f, 200f, 300f)]
    public void EulerAnglesReadBackInTheZeroTo360Range(float x, float y, float z)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Vector3 e = o.Transform.EulerAngles;
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void ZIsAppliedFirstThenXThenY()
    {
        Quaternion q = Rotations.Euler(30f, 60f, 45f);
        Quaternion manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * MathX.Deg2Rad);
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
    }

    [Fact]
    public void ParentingWithAndWithoutKeepingTheWorldPlacement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent.Transform, keepWorld: true);
        Assert.Equal(1f, kept.Transform.Position.X, 4);
        Assert.Equal(2f, kept.Transform.Position.Y, 4);
        Assert.Equal(3f, kept.Transform.Position.Z, 4);
        Assert.Equal(1f, kept.Transform.LossyScale.X, 4);

        var moved = new SceneObject("moved");
        moved.Transform.LocalPosition = new Vector3(0, 0, 1);
        moved.SetParent(parent.Transform, keepWorld: false);
        // One metre forward of a parent that faces +X at scale 2.
        Assert.Equal(12f, moved.Transform.Position.X, 4);
        Assert.Equal(0f, moved.Transform.Position.Z, 4);
        Assert.Equal(moved.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Assert.Equal(new Vector3(0, 0, 1), Round(parent.Transform.InverseTransformPoint(moved.Transform.Position)));
        Assert.Equal(new[] { kept.Transform, moved.Transform }, new[] { parent.Transform.GetChild(0), parent.Transform.GetChild(1) });
    }

    [Fact]
    public void BatchedWritesOfAFigureAndItsPartsPlaceEveryPartAsSeparateWritesDoAndChangeTheirVersions()
    {
        // Two rounds of writes to a root and a part two levels down, the second after everything was read.
        var poses = new (Vector3 RootAt, Vector3 RootTurn, Vector3 PartAt, Vector3 PartTurn)[]
        {
            (new Vector3(1, 0, 2), new Vector3(0, 40, 0), new Vector3(1.5f, 1, 2), new Vector3(20, 0, 10)),
            (new Vector3(-3, 1, 0), new Vector3(0, -70, 5), new Vector3(-3, 2.5f, 0.5f), new Vector3(0, 0, 45)),
        };
        var batched = Figure();
        var separate = Figure();
        foreach (var (rootAt, rootTurn, partAt, partTurn) in poses)
        {
            uint tipBefore = batched.Tip.Version, midBefore = batched.Mid.Version;
            long batch = Transform.NewBatch();
            batched.Root.SetPositionAndRotation(rootAt, Rotations.Euler(rootTurn), batch);
            batched.Part.SetPositionAndRotation(partAt, Rotations.Euler(partTurn), batch);
            separate.Root.SetPositionAndRotation(rootAt, Rotations.Euler(rootTurn));
            separate.Part.SetPositionAndRotation(partAt, Rotations.Euler(partTurn));

            Assert.NotEqual(tipBefore, batched.Tip.Version);
            Assert.NotEqual(midBefore, batched.Mid.Version);
            foreach (var (b, s) in new[] { (batched.Mid, separate.Mid), (batched.Part, separate.Part), (batched.Tip, separate.Tip) })
            {
                Assert.True(Vector3.Distance(s.Position, b.Position) < 1e-5f, $"{b.Object.Name} at {b.Position}, not {s.Position}");
                Assert.True(Rotations.Angle(s.Rotation, b.Rotation) < 0.01f);
            }
        }

        static (Transform Root, Transform Mid, Transform Part, Transform Tip) Figure()
        {
            var root = new SceneObject("root");
            var mid = new SceneObject("mid", root.Transform);
            mid.Transform.LocalPosition = new Vector3(0, 1, 0);
            var part = new SceneObject("part", mid.Transform);
            part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var tip = new SceneObject("tip", part.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
            return (root.Transform, mid.Transform, part.Transform, tip.Transform);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingPositionAndRotationTogetherPlacesTheTreeAsSettingThemInTurn(bool parented)
    {
        (SceneObject together, SceneObject togetherChild) = Tree();
        (SceneObject inTurn, SceneObject inTurnChild) = Tree();
        var position = new Vector3(4, 1, -2);
        var rotation = Rotations.Euler(10, 70, -5);
        uint before = togetherChild.Transform.Version;

        together.Transform.SetPositionAndRotation(position, rotation);
        inTurn.Transform.Position = position;
        inTurn.Transform.Rotation = rotation;

        Assert.NotEqual(before, togetherChild.Transform.Version);
        Assert.True(Vector3.Distance(inTurnChild.Transform.Position, togetherChild.Transform.Position) < 1e-5f);
        Assert.True(Rotations.Angle(inTurnChild.Transform.Rotation, togetherChild.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(position, together.Transform.Position) < 1e-5f);

        (SceneObject, SceneObject) Tree()
        {
            var holder = new SceneObject("holder");
            holder.Transform.Position = new Vector3(1, 2, 3);
            holder.Transform.EulerAngles = new Vector3(0, 30, 0);
            var o = new SceneObject("o", parented ? holder.Transform : null);
            var child = new SceneObject("child", o.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            child.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
            return (o, child);
        }
    }

    [Fact]
    public void ATransformCannotBecomeItsOwnAncestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b.Transform));
    }

    [Fact]
    public void SignedAngleIsPositiveForATurnFromForwardToRight() =>
        Assert.Equal(90f, Rotations.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
