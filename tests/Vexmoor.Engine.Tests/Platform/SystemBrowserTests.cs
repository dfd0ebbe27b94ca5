using Vexmoor.Engine.Platform;

namespace Vexmoor.Engine.Tests.Platform;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData(" https://example.org/a?b=c ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool accepted)
    {
        Assert.Equal(accepted, SystemBrowser.IsWebAddress(url, out _));
    }
}
