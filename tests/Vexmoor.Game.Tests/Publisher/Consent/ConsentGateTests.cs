using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Publisher.Ads;
using Vexmoor.Tests.Publisher.Analytics;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Consent;

/// <summary>The whole game scene posting to a loopback server: what leaves the machine before and after the consent answer.</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class ConsentGateTests
{
    private sealed class Game : IDisposable
    {
        public Game(bool attended, string? analyticsUrl, string production, bool consentApplies)
        {
            World.Services.AnalyticsBaseUrl = analyticsUrl;
            AdNetworkSettings ads = PublisherWorld.Quick();
            ads.consentApplies = consentApplies;
            VxConfig config = VxConfig.Load();
            config.AnalyticsUrlProd = production;
            config.AnalyticsUrlDev = production;
            Scene = VexmoorScene.Create(new SceneSettings { vxConfig = config, adNetwork = ads, attended = attended });
            World.Runtime.AddToScene(Scene.Roots);
        }

        public TestWorld World { get; } = new();

        public VexmoorScene Scene { get; }

        public VxManager Vx => Scene.VxManager;

        public AdNetwork Network => Vx.adsManager!.network!;

        /// <summary>Focus lost and found again, as a window does: each loss ends the session.</summary>
        public void LoseFocus(int times)
        {
            for (int i = 0; i < times; i++)
            {
                World.Runtime.Pause(true);
                World.Step(2);
                World.Runtime.Pause(false);
                World.Step(2);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    // How the player answers, then: sessions posted per focus loss, attribution's tracking, identified advertisement loads.
    [InlineData("accept", 1, "on", true)]
    [InlineData("all off", 0, "off", false)]
    public void While_the_consent_dialog_is_open_nothing_leaves_the_machine_and_then_only_what_was_agreed(string answer, int postsPerLoss, string tracking, bool identified)
    {
        using var server = new LoopbackServer();
        using var production = new LoopbackServer();
        using LogCapture log = Log.Capture();
        using var game = new Game(attended: true, server.BaseUrl, production.BaseUrl, consentApplies: true);
        GdprManager gdpr = game.Vx.gdprManager!;
        game.World.Step(30);
        Assert.True(gdpr.IsShown);

        game.Vx.OnGameStarted(1);
        game.LoseFocus(19);
        // Any other request to the publisher's server is kept back too; its caller hears "no answer".
        RequestManager requests = game.Vx.requestManager!;
        var answers = new List<string?>();
        requests.SendGet(requests.GetUrl("ads/request", ""), answers.Add);
        game.World.Step(2);
        Thread.Sleep(200);

        Assert.Empty(server.Received);
        Assert.Equal([null], answers);
        Assert.Equal((0, 1), (requests.PendingCount, requests.HeldCount));
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("[MMP]", StringComparison.Ordinal));
        // The units load while the dialog is open, without the device's identifier.
        Assert.True(game.Network.InterstitialLoadRequests > 0);
        Assert.Equal(0, game.Network.IdentifiedLoadRequests);

        if (answer == "accept")
        {
            gdpr.bS1Accept!.Click();
        }
        else
        {
            gdpr.ShowStep3();
            gdpr.togAnalytics!.Get<Engine.UI.Button>()!.Click();
            gdpr.togAds!.Get<Engine.UI.Button>()!.Click();
            gdpr.bS3Accept!.Click();
        }
        game.World.Step(30);
        game.LoseFocus(2);
        if (postsPerLoss > 0) Assert.True(server.WaitFor(2 * postsPerLoss));
        else Thread.Sleep(200);

        Assert.Equal(2 * postsPerLoss, server.Received.Count);
        Assert.Equal(["[MMP] attribution started, tracking " + tracking], log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[MMP]", StringComparison.Ordinal)));
        Assert.Equal(identified, game.Network.IdentifiedLoadRequests > 0);
        Assert.Empty(production.Received);
    }

    [Theory]
    // Whether the run names its server, whether the data folder holds a player's earlier "yes".
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_run_with_nobody_at_the_screen_posts_only_to_the_server_it_names(bool named, bool earlierYes)
    {
        using var server = new LoopbackServer();
        using var production = new LoopbackServer();
        using LogCapture log = Log.Capture();
        using (var game = new Game(attended: false, named ? server.BaseUrl : null, production.BaseUrl, consentApplies: false))
        {
            if (earlierYes)
            {
                game.World.Store.SetInt("GDPR_VALIDATE1", 1);
                game.World.Store.SetInt("GDPR_ANALYTICS1", 1);
            }
            game.World.Step(30);
            game.Vx.OnGameStarted(2);
            game.LoseFocus(1);
            game.World.Step(5);
        }

        if (named) Assert.True(server.WaitFor(2));
        else Thread.Sleep(200);
        // One post for the focus loss, one at the quit.
        Assert.Equal(named ? 2 : 0, server.Received.Count);
        Assert.Empty(production.Received);
        Assert.Equal(named, log.Entries.Any(e => e.Message == "[MMP] attribution started, tracking on"));
        Assert.Equal(!named, log.Entries.Any(e => e.Message == "[Analytics] session not sent: " + ConsentGate.UNATTENDED));
    }
}
