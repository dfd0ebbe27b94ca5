using Vexmoor.App;

namespace Vexmoor.Tests.App;

public sealed class WindowMemoryTests
{
    [Theory]
    [InlineData(null, 540, 1170)]
    [InlineData("720x1560", 720, 1560)]
    [InlineData("garbage", 540, 1170)]
    [InlineData("10x10", 540, 1170)]
    [InlineData("99999x2000", 540, 1170)]
    public void TheLastWindowSizeOpensAgainAndAnOddFileIsIgnored(string? stored, int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (stored is not null) File.WriteAllText(Path.Combine(dir, "window.txt"), stored);
            Assert.Equal((width, height), WindowMemory.Load(dir, (540, 1170)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ASavedSizeReadsBack()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            WindowMemory.Save(dir, (600, 1300));
            Assert.Equal((600, 1300), WindowMemory.Load(dir, (540, 1170)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
