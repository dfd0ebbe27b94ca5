using System.Numerics;
using Vexmoor.Engine.Navigation;

namespace Vexmoor.Bench.Navigation;

/// <summary>A made-up rooftop level of 80 boxes over 300 x 40 m, fixed seed.</summary>
public static class BenchLevel
{
    public static List<NavBox> Boxes(int count = 80, int seed = 7)
    {
        var rng = new Random(seed);
        var boxes = new List<NavBox>(count)
        {
            // The street.
            NavBox.FromMinMax(new Vector3(0, -1, 0), new Vector3(300, 0, 40)),
        };
        float x = 4;
        while (boxes.Count < count)
        {
            // Rows of roofs on either side of a lane, gaps a unit can jump, a few climbable walls and ramps.
            float w = 6 + (float)rng.NextDouble() * 8;
            float h = 2 + (float)rng.NextDouble() * 8;
            bool climbable = rng.Next(4) == 0;
            float zSplit = 14 + (float)rng.NextDouble() * 6;
            boxes.Add(NavBox.FromMinMax(new Vector3(x, 0, 2), new Vector3(x + w, h, zSplit - 2), climbable));
            if (boxes.Count < count)
                boxes.Add(NavBox.FromMinMax(new Vector3(x, 0, zSplit + 2), new Vector3(x + w, h * 0.8f, 38), rng.Next(4) == 0));
            if (boxes.Count < count && rng.Next(3) == 0)
            {
                // A rotated crate in the lane.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble());
                boxes.Add(new NavBox(new Vector3(x + w / 2, 0.6f, zSplit), new Vector3(0.6f, 0.6f, 0.6f), rot));
            }
            x += w + 1 + (float)rng.NextDouble() * 3;
            if (x > 290) x = 4 + (float)rng.NextDouble() * 10;
        }
        return boxes;
    }
}
