using Vexmoor.Engine.Storage;

namespace Vexmoor.Engine.Tests.Storage;

public class DataPathsTests
{
    [Theory]
    [InlineData(false, "/data/xdg", "/home/ann", "/data/xdg/Vexmoor")]
    [InlineData(false, null, "/home/ann", "/home/ann/.local/share/Vexmoor")]
    [InlineData(false, "relative/xdg", "/home/ann", "/home/ann/.local/share/Vexmoor")]
    [InlineData(false, "", "/home/ann", "/home/ann/.local/share/Vexmoor")]
    [InlineData(true, "/data/xdg", null, "/appdata/local/Vexmoor")]
    public void DefaultFolderFollowsThePlatformRules(bool windows, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        string actual = DataPaths.DefaultRoot(k => env.GetValueOrDefault(k), windows, "/appdata/local");
        Assert.Equal(expected, actual.Replace('\\', '/'));
    }
}
