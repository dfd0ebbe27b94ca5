using Vexmoor.App;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Analytics;

/// <summary>The executable's analytics address: refused with exit 2 and its reason, or used as given, its credentials never shown.</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class AddressOptionTests
{
    [Theory]
    // The address, then what the refusal says about it.
    [InlineData("http://127.0.0.1:8080/v?token=abc", "'http://127.0.0.1:8080/v?token=abc' has a query or fragment")]
    [InlineData("http://127.0.0.1:8080/#top", "'http://127.0.0.1:8080/#top' has a query or fragment")]
    [InlineData("http://studio:s3cret@127.0.0.1:8080/?x=1", "'http://[hidden]@127.0.0.1:8080/?x=1' has a query or fragment")]
    [InlineData("ftp://127.0.0.1/v", "'ftp://127.0.0.1/v' is not an absolute http or https address")]
    [InlineData("file:///etc/passwd", "'file:///etc/passwd' is not an absolute http or https address")]
    [InlineData("games.example/v", "'games.example/v' is not an absolute http or https address")]
    public void A_refused_address_stops_with_exit_2_and_its_reason(string address, string reason)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "1", "--analytics-url", address], output, errors);

        Assert.Equal(2, code);
        Assert.Contains("--analytics-url " + reason, errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", errors.ToString() + output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    // The credentials in the address, then the user and password the server must be sent (none without them).
    [InlineData("studio:s3cret@", "studio:s3cret")]
    [InlineData("st%40dio:s3cret%3Ax%40y@", "st@dio:s3cret:x@y")]
    [InlineData("", null)]
    public void A_headless_run_posts_to_the_address_it_names_with_its_credentials_and_never_shows_them(string credentials, string? sent)
    {
        using var server = new LoopbackServer();
        string dir = AppRun.NewFolder("vexmoor-address-");
        try
        {
            string address = "http://" + credentials + "127.0.0.1:" + server.Port;

            AppRun.Result run = AppRun.InFolder(dir, "--headless", "--frames", "5", "--analytics-url", address);

            Assert.True(run.Code == 0, run.Errors);
            Assert.True(server.WaitFor(1));
            ReceivedRequest post = Assert.Single(server.Received);
            Assert.Equal("/v6/analytics/session", post.Path);
            string? authorization = post.Head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase));
            Assert.Equal(sent is null ? null : "Authorization: Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(sent)), authorization);
            Assert.Contains(sent is null ? "[REQUEST][POST] http://127.0.0.1:" : "[REQUEST][POST] http://[hidden]@127.0.0.1:", run.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cret", run.Log + run.Output + run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            AppRun.Delete(dir);
        }
    }
}
