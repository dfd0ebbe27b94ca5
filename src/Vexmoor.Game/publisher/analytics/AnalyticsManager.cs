using System.Text.Json;
using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Keeps the record of the current play session (levels played, advertisement events) and posts it, with the
/// device and the game, whenever the session ends: on pause and on quit. The server's answer is not used.
/// Times are real time, so a frozen game (rescue offer, advertisements) still counts as played.
/// </summary>
public class AnalyticsManager : BaseManager
{
    public const string STATUS_START = "START";
    public const string STATUS_WIN = "WIN";
    public const string STATUS_LOSE = "LOSE";
    public const string SESSION_ACTION = "session";
    public const string INTERSTITIAL_SHOW = "interstitial_show";
    public const string INTERSTITIAL_CLICK = "interstitial_click";
    public const string REWARDED_SHOW = "rewarded_show";
    public const string REWARDED_CLICK = "rewarded_click";
    public const string BANNER_SHOW = "banner_show";
    public const string BANNER_CLICK = "banner_click";

    /// <summary>How long the exit waits, at most, for the last session's post to go out (not for its answer).</summary>
    public static readonly TimeSpan QUIT_POST_GRACE = TimeSpan.FromSeconds(2);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The publisher debug switch keeps its published name")]
    public static bool SHOW_DEBUG;

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    private readonly HashSet<string> _refusalsLogged = new(StringComparer.Ordinal);
    private bool _onStart;
    private AppData? _appData;
    private GameData? _gameD;
    private double _gamePlaytime;
    private double _sessionPlaytime;
    private double _fpsTime;
    private int _fpsNb;

    /// <summary>The document as it stands (for the host's report and tests).</summary>
    public AppData? Data => _appData;

    private double Now => InScene ? Time.RealTime : 0;

    protected override void OnStart()
    {
        EnsureAppData();
        SessionStart();
        _onStart = true;
    }

    protected override void OnFrame()
    {
        _fpsTime += Time.UnscaledDeltaTime;
        _fpsNb++;
    }

    protected override void OnPause(bool paused)
    {
        if (!_onStart) return;
        if (paused) SessionEnd();
        else SessionStart();
    }

    protected override void OnQuit()
    {
        base.OnQuit();
        // After a pause the session was posted already; its post may still be on its way.
        if (_appData?.session is not null) SessionEnd();
        // The process is about to end: give the posts under way a moment to leave.
        vxManager?.requestManager?.FlushAtQuit(QUIT_POST_GRACE);
    }

    public virtual void OnGameStarted(int level)
    {
        if (_gameD is not null) _gameD.playtime = MillisecondsSince(_gamePlaytime);
        _gameD = new GameData { status = STATUS_START, level = level };
        _gamePlaytime = Now;
        SessionData session = GetSession();
        session.games.Add(_gameD);
        session.nb_start++;
        DebugSession();
    }

    public virtual void OnGameFinished(bool levelComplete, float score)
    {
        if (_gameD is null) return;
        _gameD.score = score;
        _gameD.playtime = MillisecondsSince(_gamePlaytime);
        SessionData session = GetSession();
        session.nb_start--;
        if (levelComplete)
        {
            _gameD.status = STATUS_WIN;
            session.nb_win++;
        }
        else
        {
            _gameD.status = STATUS_LOSE;
            session.nb_lose++;
        }
        _gameD = null;
        DebugSession();
    }

    // Advertisement events, reported by the advertisement scheduler.
    public void InterstitialShow() => AddEvent(INTERSTITIAL_SHOW);

    public void InterstitialClick() => AddEvent(INTERSTITIAL_CLICK);

    public void RewardedShow() => AddEvent(REWARDED_SHOW);

    public void RewardedClick() => AddEvent(REWARDED_CLICK);

    public void BannerShow() => AddEvent(BANNER_SHOW);

    public void BannerClick() => AddEvent(BANNER_CLICK);

    public void AddEvent(string key)
    {
        Dictionary<string, int> events = GetSession().events;
        events[key] = events.GetValueOrDefault(key) + 1;
    }

    public string GetAppJson() => JsonSerializer.Serialize(EnsureAppData(), _json);

    public string GetSessionJson() => JsonSerializer.Serialize(_appData?.session, _json);

    public string GetUrlEmpty(string action) =>
        vxManager?.requestManager is { } requests ? requests.GetUrlEmpty("analytics/" + action) : RequestManager.GetUrlEmptyStatic("analytics/" + action, false);

    /// <summary>The current session, made (with a new key) when there is none.</summary>
    public SessionData GetSession()
    {
        AppData app = EnsureAppData();
        if (app.session is null)
        {
            app.session = new SessionData();
            _sessionPlaytime = Now;
            app.session.key = Guid.NewGuid().ToString("D");
        }
        return app.session;
    }

    private void SessionStart()
    {
        if (EnsureAppData().session is not null) return;
        GetSession();
        DebugSession();
    }

    private void SessionEnd()
    {
        SessionData session = GetSession();
        session.playtime = MillisecondsSince(_sessionPlaytime);
        double fps = _fpsTime > 0 ? _fpsNb / _fpsTime : 0;
        session.fps = (int)Math.Round(fps, MidpointRounding.ToEven);
        session.app_tracking_status = "";
        session.push_notif_status = "";
        if (session.games.Count > 0 && session.games[^1].playtime == 0)
            session.games[^1].playtime = MillisecondsSince(_gamePlaytime);
        Post();
        DebugSession();
        _appData!.session = null;
        _gameD = null;
    }

    private void Post()
    {
        // Not before the consent answer, and not without analytics consent: the session stays on the machine.
        if (ConsentGate.AnalyticsRefused() is { } why)
        {
            if (_refusalsLogged.Add(why)) Log.Info("[Analytics] session not sent: " + why);
            return;
        }
        if (vxManager?.requestManager is not { } requests)
        {
            Log.WarnOnce("analytics-no-requests", "[Analytics] no request manager: sessions are not sent");
            return;
        }
        requests.SendPost(GetUrlEmpty(SESSION_ACTION), GetAppJson(), null);
    }

    private AppData EnsureAppData()
    {
        if (_appData is not null) return _appData;
        string device = AnalyticsDevice.UniqueIdentifier();
        _appData = new AppData
        {
            device_key = device,
            device_platform = RequestManager.PLATFORM,
            device_advertising_id = device,
            device_model = AnalyticsDevice.Model(),
            device_os_version = AnalyticsDevice.OperatingSystem(),
            device_memory_size = AnalyticsDevice.MemoryMegabytes(),
            device_processor_count = AnalyticsDevice.ProcessorCount(),
            device_processor_frequency = AnalyticsDevice.ProcessorFrequencyMHz(),
            device_processor_type = AnalyticsDevice.ProcessorType(),
            game_key = VxManager.instance?.Config.gameVxId ?? "",
            game_version = AnalyticsDevice.AppVersion(),
            game_ab_testing = VxManager.instance?.abTestingManager?.GetPlayerSample(false) ?? "",
        };
        return _appData;
    }

    private int MillisecondsSince(double start) => (int)((Now - start) * 1000.0);

    private void DebugSession()
    {
        if (SHOW_DEBUG) Log.Info("DebugSession " + GetSessionJson());
    }
}
