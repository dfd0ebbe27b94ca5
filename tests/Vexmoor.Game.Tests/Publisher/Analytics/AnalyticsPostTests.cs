using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmoor.Engine;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.Analytics;

[Collection(Support.DeviceFacts.Name)]
public sealed class AnalyticsPostTests
{
    private static JsonObject Parse(ReceivedRequest r) => JsonNode.Parse(r.Body)!.AsObject();

    private static List<ReceivedRequest> Sessions(LoopbackServer server) =>
        [.. server.Received.Where(r => r.Path.EndsWith("/analytics/session", StringComparison.Ordinal))];

    [Fact]
    public void A_level_abandoned_by_a_pause_is_posted_as_started_with_its_play_time()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);

        w.Vx.OnGameStarted(4);
        w.World.Step(50); // 1 s at 0.02 s a frame
        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(1));
        JsonObject session = Parse(Sessions(server).Single())["session"]!.AsObject();
        Assert.Equal(1, (int)session["nb_start"]!);
        JsonObject game = session["games"]!.AsArray().Single()!.AsObject();
        Assert.Equal("START", (string)game["status"]!);
        Assert.Equal(4, (int)game["level"]!);
        Assert.InRange((int)game["playtime"]!, 990, 1010);

        // The end that arrives after the resume finds no open attempt.
        w.Runtime.Pause(false);
        w.Vx.OnGameFinished(true, 4);
        Assert.Empty(w.Analytics.GetSession().games);
        Assert.Equal(0, w.Analytics.GetSession().nb_win);
    }

    [Fact]
    public void A_pause_and_a_resume_post_two_sessions_with_two_keys()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);

        w.World.Step(10);
        w.Runtime.Pause(true);
        w.World.Step(5);
        w.Runtime.Pause(false);
        w.World.Step(10);
        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(2));
        string[] keys = [.. Sessions(server).Select(r => (string)Parse(r)["session"]!["key"]!)];
        Assert.Equal(2, keys.Length);
        Assert.NotEqual(keys[0], keys[1]);
        Assert.All(keys, k => Assert.True(Guid.TryParse(k, out Guid g) && g.ToString("D") == k && k[14] == '4'));
    }

    [Fact]
    public void The_posted_document_has_the_members_and_nesting_of_the_wire_format()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);

        w.Vx.OnGameStarted(2);
        w.World.Step(25);
        w.Vx.OnGameFinished(false, 2);
        w.Analytics.InterstitialShow();
        w.Analytics.InterstitialShow();
        w.Analytics.RewardedClick();
        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(1));
        ReceivedRequest post = Sessions(server).Single();
        Assert.Equal("POST", post.Method);
        Assert.Equal("/v6/analytics/session", post.Path);
        Assert.StartsWith("application/json", post.ContentType, StringComparison.Ordinal);

        JsonObject app = Parse(post);
        Assert.Equal(
            ["device_key", "device_platform", "device_advertising_id", "device_model", "device_os_version", "device_memory_size",
             "device_processor_count", "device_processor_frequency", "device_processor_type", "game_key", "game_version",
             "game_ab_testing", "session"],
            app.Select(p => p.Key));
        Assert.Equal(AnalyticsWorld.DEVICE_ID, (string)app["device_key"]!);
        Assert.Equal(AnalyticsWorld.DEVICE_ID, (string)app["device_advertising_id"]!);
        Assert.Equal(2, (int)app["device_platform"]!);
        Assert.Equal(AnalyticsWorld.GAME_KEY, (string)app["game_key"]!);
        Assert.Equal("1.2.3", (string)app["game_version"]!);
        Assert.Equal("", (string)app["game_ab_testing"]!);

        JsonObject session = app["session"]!.AsObject();
        Assert.Equal(
            ["key", "nb_start", "nb_win", "nb_lose", "playtime", "fps", "app_tracking_status", "push_notif_status", "events", "games"],
            session.Select(p => p.Key));
        Assert.Equal(0, (int)session["nb_start"]!);
        Assert.Equal(1, (int)session["nb_lose"]!);
        Assert.Equal(50, (int)session["fps"]!);
        Assert.Equal("", (string)session["app_tracking_status"]!);
        Assert.Equal(2, (int)session["events"]!["interstitial_show"]!);
        Assert.Equal(1, (int)session["events"]!["rewarded_click"]!);

        JsonObject game = session["games"]!.AsArray().Single()!.AsObject();
        Assert.Equal(["level", "score", "status", "playtime"], game.Select(p => p.Key));
        Assert.Equal(2f, (float)game["score"]!);
        Assert.Equal("LOSE", (string)game["status"]!);
        Assert.InRange((int)game["playtime"]!, 490, 510);
    }

    // Each server behaviour: whether the post counts as a success, and what the one error line says.
    public static TheoryData<string, bool, string> ServerBehaviours => new()
    {
        { "refused", false, "refused" },
        { "silent", false, "timed out after 0.4 s" },
        { "slow", true, "" },
        { "500", false, "HTTP 500" },
        { "garbage", false, "invalid" },
        { "cut", false, "ended prematurely" },
        { "huge", false, "1048576" },
        { "redirect", false, "HTTP 307 Other (redirects are not followed)" },
    };

    [Theory]
    [MemberData(nameof(ServerBehaviours))]
    public void Each_server_behaviour_is_counted_and_a_failure_logs_one_line_while_the_game_runs_on(string behaviour, bool succeeds, string reason)
    {
        using var server = new LoopbackServer();
        using var elsewhere = new LoopbackServer();
        string url = behaviour == "refused" ? LoopbackServer.DownBaseUrl() : server.BaseUrl;
        server.Behaviour = behaviour switch
        {
            "silent" => ServerBehaviour.Silent,
            "garbage" => ServerBehaviour.Garbage,
            "cut" => ServerBehaviour.Cut,
            "huge" => ServerBehaviour.Huge,
            "redirect" => ServerBehaviour.Redirect,
            _ => ServerBehaviour.Answer,
        };
        if (behaviour == "slow") server.Delay = TimeSpan.FromMilliseconds(250);
        if (behaviour == "500") server.Status = 500;
        server.Location = elsewhere.BaseUrl + "6/analytics/session";
        using var w = new AnalyticsWorld(url, timeout: TimeSpan.FromMilliseconds(400));
        using LogCapture log = Log.Capture();

        w.Vx.OnGameStarted(1);
        w.Runtime.Pause(true);
        long framesBefore = w.Runtime.Time.FrameCount;
        w.StepUntilIdle();
        w.World.Step(10);

        Assert.Equal(0, w.Requests.PendingCount);
        Assert.True(w.Runtime.Time.FrameCount > framesBefore + 10);
        Assert.Equal(0, w.Runtime.CallbackErrorCount);
        Assert.Equal((succeeds ? 1 : 0, succeeds ? 0 : 1), (w.Requests.SucceededCount, w.Requests.FailedCount));
        if (succeeds)
        {
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        else
        {
            string error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith("[REQUEST][VxWebRequest][ERROR] " + url + "6/analytics/session ", error, StringComparison.Ordinal);
            Assert.True(error.Contains(reason, StringComparison.Ordinal), error);
        }
        // A redirect is not followed: the body never reaches the host it names.
        Assert.Empty(elsewhere.Received);
    }

    [Fact]
    public void At_most_one_finished_request_is_handed_over_per_frame()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);
        var answers = new List<string?>();
        for (int i = 0; i < 3; i++) w.Requests.SendGet(w.Requests.GetUrl("ping", "&n=" + i), answers.Add);

        // Let all three answers arrive without running a frame (bounded).
        for (int i = 0; i < 500 && w.Requests.FinishedCount < 3; i++) Thread.Sleep(10);
        Assert.Equal(3, w.Requests.FinishedCount);

        w.World.Step();
        Assert.Single(answers);
        w.World.Step();
        Assert.Equal(2, answers.Count);
        w.World.Step();
        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal("{\"ok\":true}", a));
    }

    [Fact]
    public void Quitting_waits_for_the_last_session_to_go_out_but_not_for_its_answer()
    {
        // The answer comes well inside the quit's grace: a quit that waited for it would see it.
        using var server = new LoopbackServer { Delay = TimeSpan.FromSeconds(1.5) };
        using var w = new AnalyticsWorld(server.BaseUrl);
        using LogCapture log = Log.Capture();
        w.Vx.OnGameStarted(3);
        w.World.Step(5);

        w.Runtime.Quit();

        Assert.Equal(0, server.Answered);
        Assert.True(server.WaitFor(1));
        Assert.Equal(3, (int)Parse(Sessions(server).Single())["session"]!["games"]![0]!["level"]!);
        Assert.Equal(0, w.Requests.DroppedCount);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Posts_that_cannot_go_out_before_the_quit_gives_up_are_dropped_and_counted_in_one_line()
    {
        // A server that never reads, and bodies too large for the sockets' buffers.
        using var server = new LoopbackServer(receiveBuffer: 4096) { Behaviour = ServerBehaviour.Deaf };
        using var w = new AnalyticsWorld(server.BaseUrl, timeout: TimeSpan.FromSeconds(20));
        using LogCapture log = Log.Capture();
        string big = new('x', 16 << 20);
        w.Requests.SendPost(w.Requests.GetUrlEmpty("a"), big, null);
        w.Requests.SendPost(w.Requests.GetUrlEmpty("b"), big, null);

        w.Requests.FlushAtQuit(TimeSpan.FromMilliseconds(300));

        Assert.Equal(2, w.Requests.DroppedCount);
        Assert.Equal("[REQUEST] quitting: 2 requests dropped before being sent", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void The_address_option_replaces_the_configured_base_address()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(LoopbackServer.DownBaseUrl());
        w.World.Services.AnalyticsBaseUrl = server.BaseUrl;

        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(1));
        Assert.Equal("/v6/analytics/session", Sessions(server).Single().Path);
    }

    [Fact]
    public void The_game_key_never_reaches_the_log_in_the_clear()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);
        using LogCapture log = Log.Capture();

        w.Requests.SendGet(w.Requests.GetUrl("ping", ""), null);
        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(2));
        Assert.Contains(server.Received, r => r.Path.Contains("game_key=" + AnalyticsWorld.GAME_KEY, StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[REQUEST][POST] ", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[REQUEST][GET] ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(AnalyticsWorld.GAME_KEY, StringComparison.Ordinal));
    }

    [Theory]
    // The player's answer (none, analytics off, analytics on), then whether the session is posted.
    [InlineData(null, false, "the player has not answered the consent question yet")]
    [InlineData(false, false, "the player did not consent to analytics")]
    [InlineData(true, true, "")]
    public void With_a_player_at_the_screen_only_an_answer_with_analytics_consent_lets_a_session_out(bool? analytics, bool posted, string why)
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl, attended: true);
        using LogCapture log = Log.Capture();
        if (analytics is { } answer)
        {
            w.Data.SetGdprValidate();
            w.Data.SetGdprAnalytics(answer);
        }

        w.Vx.OnGameStarted(1);
        w.Runtime.Pause(true);
        w.StepUntilIdle();
        w.Runtime.Pause(false);
        w.Runtime.Pause(true);
        w.StepUntilIdle();

        if (posted) Assert.True(server.WaitFor(2));
        else Thread.Sleep(100);
        Assert.Equal(posted ? 2 : 0, server.Received.Count);
        if (!posted) Assert.Single(log.Messages(LogLevel.Info), m => m == "[Analytics] session not sent: " + why);
    }

    [Fact]
    public void Credentials_in_the_address_never_reach_the_log()
    {
        using var server = new LoopbackServer { Status = 500 };
        string url = server.BaseUrl.Replace("http://", "http://studio:s3cret@", StringComparison.Ordinal);
        using var w = new AnalyticsWorld(url);
        using LogCapture log = Log.Capture();

        w.Runtime.Pause(true);
        w.StepUntilIdle();

        Assert.True(server.WaitFor(1));
        string hidden = server.BaseUrl.Replace("http://", "http://[hidden]@", StringComparison.Ordinal);
        Assert.StartsWith("[REQUEST][POST] " + hidden, Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("[REQUEST]", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.StartsWith("[REQUEST][VxWebRequest][ERROR] " + hidden, Assert.Single(log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cr", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advertising_identifier_from_the_platform_is_stored()
    {
        Func<Task<string>> old = AnalyticsDevice.RequestAdvertisingId;
        AnalyticsDevice.RequestAdvertisingId = () => Task.FromResult("ad-id-77");
        try
        {
            using var server = new LoopbackServer();
            using var w = new AnalyticsWorld(server.BaseUrl);
            for (int i = 0; i < 100 && w.Data.GetAdvertisingId() == ""; i++)
            {
                w.World.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("ad-id-77", w.Data.GetAdvertisingId());
            Assert.EndsWith("&device_advertising_id=ad-id-77", w.Requests.GetUrl("x", ""), StringComparison.Ordinal);
        }
        finally
        {
            AnalyticsDevice.RequestAdvertisingId = old;
        }
    }
}
