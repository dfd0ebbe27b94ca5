/*
 * Checks what VxConfig.Load returns and logs for a missing, damaged or sound configuration. Each
 * test puts a MemoryAssets in the world's services, starts capturing the log and only then loads.
 * The captured entries therefore come from the load alone.
 */
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Publisher.I18n;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher;

public class ConfigLoadTests
{
    // null stands for a missing file; each case must give exactly one line saying what happened.
    public static TheoryData<string?, LogLevel, string> BadConfigs => new()
    {
        { null, LogLevel.Warning, "no publisher configuration at config/VxConfig: using defaults" },
        { "{ \"ABVersion\": 2", LogLevel.Error, "damaged, using defaults: config/VxConfig: not valid JSON at line 1" },
        { "{ \"ABPercent\": \"half\" }", LogLevel.Error, "damaged, using defaults: config/VxConfig: \"ABPercent\" holds the wrong kind of value" },
        { "[]", LogLevel.Error, "damaged, using defaults: config/VxConfig: the top level holds the wrong kind of value" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void AMissingOrDamagedConfigurationIsOneLineAndTheDefaults(string? text, LogLevel level, string said)
    {
        using var world = new TestWorld();
        // A null text becomes an empty asset set, so the path is looked up and not found; other
        // text is stored under the path Load reads.
        world.Services.Assets = new MemoryAssets(text is null ? [] : new() { [VxConfig.ASSET_PATH] = text });
        using LogCapture log = Log.Capture();

        VxConfig config = VxConfig.Load();

        Assert.Equal(new VxConfig().ABPercent, config.ABPercent);
        LogEntry line = Assert.Single(log.Entries);
        Assert.Equal(level, line.Level);
        Assert.Contains(said, line.Message, StringComparison.Ordinal);
        // An exception's type name, such as System.Text.Json.JsonException, must not reach the
        // message.
        Assert.DoesNotContain("System.", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASoundConfigurationIsReadWithoutALine()
    {
        using var world = new TestWorld();
        world.Services.Assets = new MemoryAssets(new() { [VxConfig.ASSET_PATH] = "{ \"ABPercent\": 0.5 }" });
        using LogCapture log = Log.Capture();

        // 0.5 has an exact float value, so no tolerance is needed.
        Assert.Equal(0.5f, VxConfig.Load().ABPercent);
        Assert.Empty(log.Entries);
    }
}
