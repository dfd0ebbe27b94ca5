/*
 * Drives the analytics through an AnalyticsWorld and checks the session it keeps, the body it
 * posts and the addresses it builds. Session tests call the event methods directly, move time with
 * World.Step and end a session with Runtime.Pause(true). Where only the record matters, the world
 * gets an address where nothing listens. Where the sent data matters, a LoopbackServer receives
 * it, and WaitFor has to come before Received is read.
 */
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.Analytics;

/// <summary>The session record itself, with nowhere to post (nothing listens).</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class SessionRecordTests
{
    [Fact]
    public void Two_levels_started_without_a_finish_keep_the_first_as_started_with_its_time()
    {
        using var w = new AnalyticsWorld(LoopbackServer.DownBaseUrl());
        w.Analytics.OnGameStarted(1);
        w.World.Step(10);
        w.Analytics.OnGameStarted(2);

        SessionData s = w.Analytics.GetSession();
        Assert.Equal(2, s.nb_start);
        Assert.Equal(["START", "START"], s.games.Select(g => g.status));
        // Ten steps must count as about 200, and 10 either way is allowed. The second level
        // started after the last step, so its time is exactly 0.
        Assert.InRange(s.games[0].playtime, 190, 210);
        Assert.Equal(0, s.games[1].playtime);
    }

    [Fact]
    public void An_event_between_sessions_opens_a_new_session_with_a_new_key()
    {
        using var w = new AnalyticsWorld(LoopbackServer.DownBaseUrl());
        string first = w.Analytics.GetSession().key!;
        w.Runtime.Pause(true);
        Assert.Null(w.Analytics.Data!.session);

        // The pause has left no session, so this click must create one before it can be counted;
        // the new key separates it from the first.
        w.Analytics.BannerClick();

        SessionData s = w.Analytics.Data.session!;
        Assert.NotEqual(first, s.key);
        Assert.Equal(1, s.events["banner_click"]);
    }

    [Fact]
    public void With_no_frame_time_counted_the_frame_rate_is_zero()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl, firstFrameTime: 0f);

        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(1));
        var app = System.Text.Json.Nodes.JsonNode.Parse(server.Received.Single().Body)!;
        Assert.Equal(0, (int)app["session"]!["fps"]!);
    }

    [Fact]
    public void The_session_address_is_the_base_then_the_version_then_the_action()
    {
        using var w = new AnalyticsWorld("https://games.example/v");
        Assert.Equal("https://games.example/v6/analytics/session", w.Analytics.GetUrlEmpty("session"));
        Assert.Equal("https://games.example/v6/x?&game_key=" + AnalyticsWorld.GAME_KEY + "&game_version=1.2.3&game_ab_testing=&device_platform=2&device_key="
            + AnalyticsWorld.DEVICE_ID + "&device_advertising_id=" + w.Data.GetAdvertisingId() + "&a=1", w.Requests.GetUrl("x", "&a=1"));
    }

    [Fact]
    public void Query_values_arrive_whole_whatever_they_hold()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);
        // A raw "&" would split this value and a raw "#" would cut off the rest of the query, so
        // both must be sent escaped.
        w.Vx.vxConfig!.gameVxId = "a&b=c #d?é+";
        AnalyticsDevice.AppVersion = () => "1.2 beta&debug=1";

        w.Requests.SendGet(w.Requests.GetUrl("ping", "&extra=1"), null);

        Assert.True(server.WaitFor(1));
        string query = server.Received.Single().Path.Split('?', 2)[1];
        // The query starts with "?&", so the empty first piece is dropped. Splitting at the first
        // "=" only keeps any later one inside its value, and a repeated key would make
        // ToDictionary throw.
        Dictionary<string, string> values = query.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]), StringComparer.Ordinal);
        Assert.Equal("a&b=c #d?é+", values["game_key"]);
        Assert.Equal("1.2 beta&debug=1", values["game_version"]);
        Assert.Equal("1", values["extra"]);
        Assert.Equal(["game_key", "game_version", "game_ab_testing", "device_platform", "device_key", "device_advertising_id", "extra"], values.Keys);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/v")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/v")]
    [InlineData("https://games.example/api", "https://games.example/api/v")]
    [InlineData("https://games.example/api/v", "https://games.example/api/v")]
    [InlineData("ftp://games.example/v", null)]
    [InlineData("https://games.example/v?x=1", null)]
    [InlineData("https://games.example/v#x", null)]
    [InlineData("http://user:pw@games.example", "http://user:pw@games.example/v")]
    [InlineData("games.example/v", null)]
    public void The_address_option_takes_a_server_address_or_a_base_address(string option, string? expected)
    {
        // A missing "/v" is added without doubling the slash, and a present one is kept. Another
        // scheme, no scheme, a query or a fragment gives null.
        Assert.Equal(expected, RequestManager.NormaliseBase(option));
    }
}
