/*
 * Builds each packaged level's map, collects the world bounds of its cube renderers and compares
 * each pair once. A pair clashes when the footprints overlap and a see-through box has its floor
 * on the other's top, or its top on the other's floor. Clashes are gathered first and asserted
 * together, so one run reports up to ten of them.
 */
using System.Numerics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Resources;

namespace Vexmoor.Tests.Look;

/// <summary>
/// No see-through box of a level lies with its floor or ceiling on another box's face: seen through it, the two
/// faces flicker into each other as the camera moves.
/// </summary>
public sealed class FlickerFreeRoofTests
{
    /// <summary>
    /// Serves both as the height difference that counts as equal and as the least overlap that
    /// counts in X and Z.
    /// </summary>
    private const float SAME_PLANE = 0.001f;

    [Theory]
    [MemberData(nameof(DecorSetTests.LevelFiles), MemberType = typeof(DecorSetTests))]
    public void No_see_through_box_shares_a_horizontal_plane_with_another(string file)
    {
        LevelData level = LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));
        Map map = LevelBuilder.Build(level);
        // A renderer with no material counts as opaque.
        List<(string Name, Bounds B, bool SeeThrough)> boxes = [.. map.FindAllInChildren<MeshRenderer>()
            .Where(r => ReferenceEquals(r.Mesh, Primitives.Cube))
            .Select(r => (r.Object.Name, Primitives.Cube.Bounds.Transform(r.Transform.LocalToWorld), r.SharedMaterial?.IsTransparent ?? false))];

        var clashes = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (!FootprintsOverlap(a.B, b.B)) continue;
                // Tried both ways round, since either box may be the see-through one; two opaque
                // boxes pass.
                bool touching = (a.SeeThrough && Touches(a.B, b.B)) || (b.SeeThrough && Touches(b.B, a.B));
                if (touching) clashes.Add($"{a.Name} {a.B} / {b.Name} {b.B}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes.Take(10)));
    }

    private static bool Touches(Bounds seeThrough, Bounds other) =>
        Near(seeThrough.Min.Y, other.Max.Y) || Near(seeThrough.Max.Y, other.Min.Y);

    private static bool Near(float a, float b) => MathF.Abs(a - b) < SAME_PLANE;

    /// <summary>
    /// The overlap on an axis is the lower maximum minus the higher minimum: 0 to 4 and 3 to 8
    /// share 1, while 0 to 4 and 4 to 8 share 0 and count as side by side.
    /// </summary>
    private static bool FootprintsOverlap(Bounds a, Bounds b) =>
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X) > SAME_PLANE
        && MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z) > SAME_PLANE;
}
