using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Figures;

[Collection(WindowCollection.Name)]
public sealed class FigureScreenshotTests
{
    public static readonly string ShotPath = Path.Combine(GameWindow.Folder, "figures.png");

    [WindowFact]
    public void TheThreeFiguresReadAsRunnerCopAndCivilian()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var lineup = new FigureLineup(runtime);

        using (WindowHost host = GameWindow.Open(runtime, 900, 1000))
        {
            lineup.Pose(seconds =>
            {
                for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) host.RunFrame();
            });
            GameWindow.Shot(host, ShotPath);
        }

        WithImage(ShotPath, img =>
        {
            // Around each figure's chest: its own colour, and none of the other two figures'.
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                {
                    Vector3 at = lineup.ScreenChest(row, col);
                    int red = 0, navy = 0, green = 0;
                    for (int y = (int)at.Y - 30; y <= (int)at.Y + 30; y++)
                        for (int x = (int)at.X - 22; x <= (int)at.X + 22; x++)
                        {
                            if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                            var c = Rl.GetImageColor(img, x, y);
                            if (c.R > 110 && c.G < 50 && c.B < 50) red++;
                            if (c.B > 110 && c.R < 70 && c.G < 110 && c.B > c.G + 40) navy++;
                            if (c.G > 140 && c.R < 140 && c.B < 150 && c.G > c.R + 50) green++;
                        }
                    int[] counts = [red, navy, green];
                    string where = $"row {row} column {col}: red {red}, navy {navy}, green {green}";
                    Assert.True(counts[col] > 150, where);
                    Assert.True(counts.Where((_, i) => i != col).All(n => n < counts[col] / 10), where);
                }
        });
    }
}
