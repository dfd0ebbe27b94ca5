using System.Numerics;
using Vexmoor.Engine.Randomness;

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
    public void RepeatedMarksWithNothingReadInBetweenStillShowEveryChangeToReadersAndWatchers()
    {
        // A figure written to in a random order of writes and reads, against the same figure read in full after
        // every write (so that no mark is ever skipped on it): placements agree, a version read after a write
        // that moved the part differs from the one read before it, and a watcher of the tip hears of every such
        // write before it next looks.
        var random = new EngineRandom(7);
        var lazy = Figure();
        var eager = Figure();
        var watcher = new CountingWatcher();
        lazy[3].AddWatcher(watcher);
        var seen = new uint[4];
        var movedSinceSeen = new bool[4];
        bool movedSinceTold = false;
        for (int op = 0; op < 2000; op++)
        {
            int which = random.Range(0, 4);
            switch (random.Range(0, 5))
            {
                case 0:
                case 1:
                    var at = new Vector3(random.Range(-2f, 2f), random.Value, random.Range(-2f, 2f));
                    var turn = Rotations.Euler(0, random.Range(0f, 360f), random.Range(0f, 30f));
                    lazy[which].SetPositionAndRotation(at, turn);
                    eager[which].SetPositionAndRotation(at, turn);
                    foreach (var t in eager) _ = (t.Position, t.Version);
                    for (int i = which; i < 4; i++) movedSinceSeen[i] = true;
                    movedSinceTold = true;
                    break;
                case 2:
                    uint version = lazy[which].Version;
                    if (movedSinceSeen[which]) Assert.NotEqual(seen[which], version);
                    (seen[which], movedSinceSeen[which]) = (version, false);
                    if (which == 3)
                    {
                        // Looking at the version is how a watcher takes in what it was told.
                        Assert.True(!movedSinceTold || watcher.Told > 0, $"op {op}: the tip moved and its watcher was not told");
                        (watcher.Told, movedSinceTold) = (0, false);
                    }
                    break;
                default:
                    Assert.True(Vector3.Distance(eager[which].Position, lazy[which].Position) < 1e-4f, $"op {op}: {lazy[which].Object.Name} at {lazy[which].Position}, not {eager[which].Position}");
                    Assert.True(Rotations.Angle(eager[which].Rotation, lazy[which].Rotation) < 0.01f);
                    break;
            }
        }

        static Transform[] Figure()
        {
            var root = new SceneObject("root");
            var mid = new SceneObject("mid", root.Transform);
            mid.Transform.LocalPosition = new Vector3(0, 1, 0);
            var part = new SceneObject("part", mid.Transform);
            part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var tip = new SceneObject("tip", part.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
            return [root.Transform, mid.Transform, part.Transform, tip.Transform];
        }
    }

    private sealed class CountingWatcher : IObjectWatcher
    {
        public int Told;

        public void ObjectChanged() => Told++;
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
