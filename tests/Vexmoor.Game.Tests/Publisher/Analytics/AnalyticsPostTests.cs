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

    public static TheoryData<string> Failures => ["down", "slow", "500"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_leaves_the_game_running_and_logs_one_error(string failure)
    {
        using var server = new LoopbackServer();
        string url = server.BaseUrl;
        if (failure == "down") url = LoopbackServer.DownBaseUrl();
        if (failure == "slow") server.Delay = TimeSpan.FromSeconds(3);
        if (failure == "500") server.Status = 500;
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
        string error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("[REQUEST][VxWebRequest][ERROR] " + url + "6/analytics/session ", error, StringComparison.Ordinal);
        if (failure == "slow") Assert.Contains("timed out", error, StringComparison.Ordinal);
        if (failure == "500") Assert.Contains("500", error, StringComparison.Ordinal);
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
    public void Quitting_gives_the_last_session_time_to_reach_the_server_but_no_more_than_two_seconds()
    {
        using var server = new LoopbackServer { Delay = TimeSpan.FromMilliseconds(300) };
        using var w = new AnalyticsWorld(server.BaseUrl);
        w.Vx.OnGameStarted(3);
        w.World.Step(5);

        w.Runtime.Quit();

        // The post was sent and answered before the quit returned, with no frame in between.
        Assert.Single(Sessions(server));
        Assert.Equal(0, w.Requests.PendingCount);

        using var stuck = new LoopbackServer { Delay = TimeSpan.FromSeconds(20) };
        using var w2 = new AnalyticsWorld(stuck.BaseUrl, timeout: TimeSpan.FromSeconds(30));
        DateTime before = DateTime.UtcNow;
        w2.Runtime.Quit();
        double seconds = (DateTime.UtcNow - before).TotalSeconds;
        Assert.InRange(seconds, 1.5, 3.5);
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

    [Fact]
    public void Without_analytics_consent_no_session_leaves_the_machine()
    {
        using var server = new LoopbackServer();
        using var w = new AnalyticsWorld(server.BaseUrl);
        w.Data.SetGdprAnalytics(false);

        w.Vx.OnGameStarted(1);
        w.Runtime.Pause(true);
        w.StepUntilIdle();
        Thread.Sleep(100);

        Assert.Empty(server.Received);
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
