/*
 * Checks which addresses OpenWebPage hands to the browser, with a BrowserLauncher that records the
 * start information instead of starting a process.
 */
using System.Diagnostics;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.Consent;

public sealed class WebPageTests
{
    [Theory]
    [InlineData("https://partner.example/privacy?x=1", true)]
    [InlineData("http://partner.example/", true)]
    [InlineData("  https://partner.example/p  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://partner.example/", false)]
    [InlineData("partner.example/privacy", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesReachTheBrowserAsOneArgument(string url, bool opened)
    {
        var calls = new List<ProcessStartInfo>();
        var runtime = new Engine.Runtime();
        GameServices.Of(runtime).BrowserLauncher = p =>
        {
            calls.Add(p);
            // Reports a successful launch, so a false result can only come from the address being
            // refused.
            return true;
        };
        Assert.Equal(opened, GameServices.Of(runtime).OpenWebPage(url));

        if (!opened)
        {
            Assert.Empty(calls);
            return;
        }
        ProcessStartInfo start = Assert.Single(calls);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // Process takes either Arguments or ArgumentList, not both, and a list entry is passed
        // whole without any splitting.
        Assert.Empty(start.Arguments);
        // Surrounding spaces are trimmed and the address is passed in its normalised form.
        Assert.Equal(new Uri(url.Trim()).AbsoluteUri, Assert.Single(start.ArgumentList));
    }
}
