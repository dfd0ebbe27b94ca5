using System.Globalization;
using Vexmoor.Engine.Platform;
using Vexmoor.Engine.Storage;
using Vexmoor.Engine.Tests.Storage;

namespace Vexmoor.Engine.Tests.Platform;

public class DeviceInfoTests
{
    private const string X86CpuInfo = """
        processor	: 0
        vendor_id	: GenuineIntel
        model name	: Intel(R) Xeon(R) CPU @ 2.20GHz
        cpu MHz		: 2199.998
        cache size	: 56320 KB

        processor	: 1
        model name	: Intel(R) Xeon(R) CPU @ 2.20GHz
        cpu MHz		: 2800.4

        """;

    private const string ArmCpuInfo = """
        processor	: 0
        BogoMIPS	: 50.00
        Features	: fp asimd evtstrm
        CPU implementer	: 0x41

        """;

    [Fact]
    public void CpuInfoGivesTypeAndHighestFrequency()
    {
        Assert.Equal(("Intel(R) Xeon(R) CPU @ 2.20GHz", 2800), DeviceInfo.ParseCpuInfo(X86CpuInfo));
        var (armType, armMhz) = DeviceInfo.ParseCpuInfo(ArmCpuInfo);
        Assert.Equal(0, armMhz);
        Assert.False(string.IsNullOrEmpty(armType));
        Assert.Equal(0, DeviceInfo.ParseCpuInfo(null).MHz);
    }

    [Theory]
    [InlineData("fr-FR", null, null, "fr")]
    [InlineData("pt-BR", null, "de_DE.UTF-8", "pt")]
    [InlineData("", null, "ca_ES.UTF-8", "ca")]
    [InlineData("", "uk_UA.UTF-8", "en_US.UTF-8", "uk")]
    [InlineData("", null, "zh_CN.GB2312@cjk", "zh")]
    [InlineData("", null, "C.UTF-8", "")]
    [InlineData("", "POSIX", "fr_FR", "")]
    [InlineData("", null, null, "")]
    [InlineData("", null, "nonsense", "")]
    public void SystemLanguageIsTwoLettersOrEmpty(string culture, string? lcAll, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(expected, DeviceInfo.SystemLanguageFrom(CultureInfo.GetCultureInfo(culture), k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void HashedIdentifierIsStableAndHidesTheMachineId()
    {
        const string machine = "4c4c4544004e4d10804eb7c04f503332";
        string id = DeviceInfo.HashIdentifier(machine, "ann");

        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, DeviceInfo.HashIdentifier(machine, "ann"));
        Assert.NotEqual(id, DeviceInfo.HashIdentifier(machine, "bob"));
        Assert.NotEqual(id, DeviceInfo.HashIdentifier("0" + machine[1..], "ann"));
        Assert.DoesNotContain(machine[..8], id.Replace("-", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void StoredIdentifierIsMadeOnceAndKept()
    {
        using var dir = new TempFolder();
        string first = DeviceInfo.StoredIdentifier(dir.Path);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, DeviceInfo.StoredIdentifier(dir.Path));
        Assert.Equal(first, File.ReadAllText(dir.File(DataPaths.DeviceIdFileName)).Trim());
    }

    [Fact]
    public void ThisMachineIsDescribed()
    {
        using var dir = new TempFolder();
        Assert.True(Guid.TryParse(DeviceInfo.UniqueIdentifierFor(dir.Path), out _));
        Assert.True(DeviceInfo.ProcessorCount > 0);
        Assert.True(DeviceInfo.MemoryMegabytes > 0);
        Assert.True(DeviceInfo.ProcessorFrequencyMHz >= 0);
        Assert.NotEmpty(DeviceInfo.Model);
        Assert.NotEmpty(DeviceInfo.OperatingSystem);
        Assert.NotEmpty(DeviceInfo.ProcessorType);
        Assert.True(DeviceInfo.SystemLanguage.Length is 0 or 2);
        Assert.Equal("Vexmoor", AppInfo.ProductName);
        Assert.Matches(@"^\d+\.\d+", AppInfo.Version);
    }
}
