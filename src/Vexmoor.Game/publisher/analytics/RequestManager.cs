using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// HTTP to the publisher's games API. Requests run on the thread pool with a timeout each; the main thread
/// only starts them and, once a frame, hands at most one finished request to its callback. Nothing here ever
/// waits on the network during a frame.
/// </summary>
public class RequestManager : BaseManager
{
    public const int VERSION = 6;
    public const int PLATFORM = 2;
    public const string HIDDEN = "[hidden]";

    /// <summary>Every request gives up after this long (connection, sending and reading the answer together).</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The current game's replacement of both configured base addresses (<see cref="GameServices.AnalyticsBaseUrl"/>).</summary>
    public static string? BaseUrlOverride => GameServices.Current?.AnalyticsBaseUrl;

    internal static string? NormaliseBase(string address)
    {
        string text = address.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Warning("[REQUEST] analytics address refused (an absolute http or https address without query is expected): " + text);
            return null;
        }
        if (uri.AbsolutePath.EndsWith("/v", StringComparison.Ordinal)) return text;
        return text.EndsWith('/') ? text + "v" : text + "/v";
    }

    public static bool DEV_MODE { get; set; }

    public static string URL_PROD => BaseUrlOverride ?? Config.AnalyticsUrlProd;

    public static string URL_DEV => BaseUrlOverride ?? Config.AnalyticsUrlDev;

    private static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Timeouts are per request (see Run); the client's own would apply to all requests at once.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 1 << 20,
    };

    private readonly List<PendingRequest> _pending = [];
    private Task<string>? _advertisingId;

    private static VxConfig Config => VxManager.instance?.Config ?? new VxConfig();

    /// <summary>Requests started and not yet handed to their callbacks.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Pending requests whose answer (or failure) has arrived and waits for a frame.</summary>
    internal int FinishedCount => _pending.Count(p => p.Task.IsCompleted);

    protected override void OnStart()
    {
        Func<Task<string>> ask = AnalyticsDevice.RequestAdvertisingId;
        _advertisingId = Task.Run(ask);
    }

    protected override void OnFrame()
    {
        PollAdvertisingId();
        for (int i = 0; i < _pending.Count; i++)
        {
            if (!_pending[i].Task.IsCompleted) continue;
            PendingRequest done = _pending[i];
            _pending.RemoveAt(i);
            Complete(done);
            return;
        }
    }

    public static string GetUrlEmptyStatic(string path, bool prod)
    {
        string baseUrl = DEV_MODE && !prod ? URL_DEV : URL_PROD;
        return baseUrl + VERSION.ToString(CultureInfo.InvariantCulture) + "/" + path;
    }

    public string GetUrlEmpty(string path) => GetUrlEmptyStatic(path, false);

    /// <summary>The address with the game and device in its query string (values as they are, unescaped).</summary>
    public string GetUrl(string path, string gets) =>
        GetUrlEmpty(path) + "?" + "&game_key=" + GetGameKey() + "&game_version=" + GetGameVersion()
        + "&game_ab_testing=" + GetGameAbTesting() + "&device_platform=" + GetDevicePlatform().ToString(CultureInfo.InvariantCulture)
        + "&device_key=" + GetDeviceKey() + "&device_advertising_id=" + StoredAdvertisingId() + gets;

    public void SendGet(string uri, Action<string?>? onComplete)
    {
        Log.Info("[REQUEST][GET] " + Redact(uri));
        Start(uri, () => new HttpRequestMessage(HttpMethod.Get, uri), onComplete);
    }

    public void SendPost(string uri, string data, Action<string?>? onComplete)
    {
        Log.Info("[REQUEST][POST] " + Redact(uri) + " = " + Redact(data));
        Start(uri, () =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data)) };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return message;
        }, onComplete);
    }

    /// <summary>
    /// Blocks until every pending request has finished or <paramref name="limit"/> has passed, then hands the
    /// finished ones to their callbacks. Only for the application's exit, never during a frame.
    /// </summary>
    public void WaitForPending(TimeSpan limit)
    {
        if (_pending.Count == 0) return;
        Task[] tasks = [.. _pending.Select(p => (Task)p.Task)];
        try
        {
            Task.WaitAll(tasks, limit);
        }
        catch (AggregateException)
        {
            // Requests report their own failures through their outcome.
        }
        foreach (PendingRequest p in _pending.Where(p => p.Task.IsCompleted).ToArray())
        {
            _pending.Remove(p);
            Complete(p);
        }
    }

    public string GetDeviceKey() => AnalyticsDevice.UniqueIdentifier();

    public string GetGameKey() => Config.gameVxId;

    public string GetGameVersion() => AnalyticsDevice.AppVersion();

    public string GetGameAbTesting() => VxManager.instance?.abTestingManager?.GetPlayerSample(false) ?? "";

    public int GetDevicePlatform() => PLATFORM;

    public int GetPlatform() => PLATFORM;

    private static string StoredAdvertisingId() => VxManager.instance?.dataManager?.GetAdvertisingId() ?? "";

    private void PollAdvertisingId()
    {
        if (_advertisingId is not { IsCompleted: true } task) return;
        _advertisingId = null;
        if (task.IsCompletedSuccessfully && !string.IsNullOrEmpty(task.Result))
            VxManager.instance?.dataManager?.SetAdvertisingId(task.Result);
    }

    private void Start(string uri, Func<HttpRequestMessage> make, Action<string?>? onComplete)
    {
        Task<Outcome> task;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
            task = Task.FromResult(Outcome.Failed("not an http or https address"));
        else
        {
            TimeSpan timeout = RequestTimeout;
            task = Task.Run(() => Run(make, timeout));
        }
        _pending.Add(new PendingRequest(new VxWebRequest(uri), task, onComplete));
    }

    private static async Task<Outcome> Run(Func<HttpRequestMessage> make, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using HttpRequestMessage message = make();
            using HttpResponseMessage response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return Outcome.Ok(body);
            return Outcome.Failed("HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed("timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return Outcome.Failed(e.Message);
        }
    }

    private void Complete(PendingRequest p)
    {
        Outcome outcome = p.Task.IsCompletedSuccessfully ? p.Task.Result : Outcome.Failed(p.Task.Exception?.GetBaseException().Message ?? "cancelled");
        if (outcome.Error is not null)
        {
            p.OnComplete?.Invoke(null);
            Log.Error("[REQUEST][" + nameof(VxWebRequest) + "][ERROR] " + Redact(p.Request.Uri) + " " + outcome.Error);
        }
        else
        {
            p.OnComplete?.Invoke(outcome.Body);
        }
    }

    /// <summary>The text with the game's key hidden: logs may be shared, the key must not be.</summary>
    public string Redact(string text)
    {
        string key = GetGameKey();
        return string.IsNullOrEmpty(key) ? text : text.Replace(key, HIDDEN, StringComparison.Ordinal);
    }

    /// <summary>One request as the log names it.</summary>
    public sealed record VxWebRequest(string Uri);

    private sealed record PendingRequest(VxWebRequest Request, Task<Outcome> Task, Action<string?>? OnComplete);

    private readonly record struct Outcome(string? Body, string? Error)
    {
        public static Outcome Ok(string body) => new(body, null);

        public static Outcome Failed(string error) => new(null, error);
    }
}
