using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// HTTP to the publisher's games API. Requests run on the thread pool with a timeout each; the main thread
/// only starts them and, once a frame, hands at most one finished request to its callback. Nothing here ever
/// waits on the network during a frame, and nothing is sent while the consent gate is closed.
/// </summary>
public partial class RequestManager : BaseManager
{
    public const int VERSION = 6;
    public const int PLATFORM = 2;
    public const string HIDDEN = "[hidden]";

    /// <summary>Answers above this size are refused (the request counts as failed).</summary>
    public const int MAX_ANSWER_BYTES = 1 << 20;

    /// <summary>Every request gives up after this long (connection, sending and reading the answer together).</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The current game's replacement of both configured base addresses (<see cref="GameServices.AnalyticsBaseUrl"/>).</summary>
    public static string? BaseUrlOverride => GameServices.Current?.AnalyticsBaseUrl;

    /// <summary>What is wrong with an analytics server address, or null when it can be used; credentials stay out of the message.</summary>
    public static string? CheckAddress(string address)
    {
        string text = address.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return "'" + RedactCredentials(text) + "' is not an absolute http or https address";
        // Posts go to paths under the address: a query or fragment would end up in the middle of them.
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return "'" + RedactCredentials(text) + "' has a query or fragment: give the server's address without one";
        return null;
    }

    internal static string? NormaliseBase(string address)
    {
        if (CheckAddress(address) is not null) return null;
        string text = address.Trim();
        if (new Uri(text).AbsolutePath.EndsWith("/v", StringComparison.Ordinal)) return text;
        return text.EndsWith('/') ? text + "v" : text + "/v";
    }

    public static bool DEV_MODE { get; set; }

    public static string URL_PROD => BaseUrlOverride ?? Config.AnalyticsUrlProd;

    public static string URL_DEV => BaseUrlOverride ?? Config.AnalyticsUrlDev;

    private static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // A redirect would re-post the session to whatever host the answer names.
        AllowAutoRedirect = false,
    })
    {
        // Timeouts are per request (see Run); the client's own would apply to all requests at once.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
    };

    private readonly List<PendingRequest> _pending = [];
    private readonly HashSet<string> _heldReasons = new(StringComparer.Ordinal);
    private Task<string>? _advertisingId;

    private static VxConfig Config => VxManager.instance?.Config ?? new VxConfig();

    /// <summary>Requests started and not yet handed to their callbacks.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Pending requests whose answer (or failure) has arrived and waits for a frame.</summary>
    internal int FinishedCount => _pending.Count(p => p.Task.IsCompleted);

    /// <summary>Requests answered with success, answered with a failure (or none), and given up at quit before they were sent.</summary>
    public int SucceededCount { get; private set; }

    public int FailedCount { get; private set; }

    public int DroppedCount { get; private set; }

    /// <summary>Requests kept back because the consent gate was closed.</summary>
    public int HeldCount { get; private set; }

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

    /// <summary>The address with the game and device in its query string; each value escaped, <paramref name="gets"/> as given.</summary>
    public string GetUrl(string path, string gets) =>
        GetUrlEmpty(path) + "?" + "&game_key=" + Escape(GetGameKey()) + "&game_version=" + Escape(GetGameVersion())
        + "&game_ab_testing=" + Escape(GetGameAbTesting()) + "&device_platform=" + GetDevicePlatform().ToString(CultureInfo.InvariantCulture)
        + "&device_key=" + Escape(GetDeviceKey()) + "&device_advertising_id=" + Escape(StoredAdvertisingId()) + gets;

    public void SendGet(string uri, Action<string?>? onComplete)
    {
        if (Held(uri, onComplete)) return;
        Log.Info("[REQUEST][GET] " + Redact(uri));
        Start(uri, HttpMethod.Get, null, onComplete);
    }

    public void SendPost(string uri, string data, Action<string?>? onComplete)
    {
        if (Held(uri, onComplete)) return;
        Log.Info("[REQUEST][POST] " + Redact(uri) + " = " + Redact(data));
        Start(uri, HttpMethod.Post, Encoding.UTF8.GetBytes(data), onComplete);
    }

    /// <summary>
    /// For the application's exit, never during a frame: waits, at most <paramref name="limit"/>, only while a
    /// request is still being sent (the answers are not used, so they are not awaited), hands the finished ones to
    /// their callbacks, and logs how many were dropped unsent.
    /// </summary>
    public void FlushAtQuit(TimeSpan limit)
    {
        if (_pending.Count == 0) return;
        try
        {
            Task.WaitAll([.. _pending.Select(p => p.Delivered)], limit);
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
        int dropped = _pending.Count(p => !p.Delivered.IsCompleted);
        DroppedCount += dropped;
        if (dropped > 0)
            Log.Warning("[REQUEST] quitting: " + dropped.ToString(CultureInfo.InvariantCulture) + (dropped == 1 ? " request" : " requests") + " dropped before being sent");
    }

    public string GetDeviceKey() => AnalyticsDevice.UniqueIdentifier();

    public string GetGameKey() => Config.gameVxId;

    public string GetGameVersion() => AnalyticsDevice.AppVersion();

    public string GetGameAbTesting() => VxManager.instance?.abTestingManager?.GetPlayerSample(false) ?? "";

    public int GetDevicePlatform() => PLATFORM;

    public int GetPlatform() => PLATFORM;

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    private static string StoredAdvertisingId() => VxManager.instance?.dataManager?.GetAdvertisingId() ?? "";

    private void PollAdvertisingId()
    {
        if (_advertisingId is not { IsCompleted: true } task) return;
        _advertisingId = null;
        if (task.IsCompletedSuccessfully && !string.IsNullOrEmpty(task.Result))
            VxManager.instance?.dataManager?.SetAdvertisingId(task.Result);
    }

    /// <summary>Keeps a request back while the consent gate is closed; its callback gets no answer on a later frame.</summary>
    private bool Held(string uri, Action<string?>? onComplete)
    {
        if (ConsentGate.Closed() is not { } why) return false;
        HeldCount++;
        if (_heldReasons.Add(why)) Log.Info("[REQUEST] not sent (" + why + "): " + Redact(uri));
        _pending.Add(new PendingRequest(new VxWebRequest(uri), Task.FromResult(Outcome.Held), Task.CompletedTask, onComplete));
        return true;
    }

    private void Start(string uri, HttpMethod method, byte[]? body, Action<string?>? onComplete)
    {
        Task<Outcome> task;
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
            task = Task.FromResult(Outcome.Failed("not an http or https address"));
        else
        {
            TimeSpan timeout = RequestTimeout;
            task = Task.Run(() => Run(parsed, method, body, sent, timeout));
        }
        // A request is on its way once its body has gone out (a GET, which has none, once it is answered).
        Task delivered = body is null ? task : Task.WhenAny(sent.Task, task);
        _pending.Add(new PendingRequest(new VxWebRequest(uri), task, delivered, onComplete));
    }

    private static async Task<Outcome> Run(Uri uri, HttpMethod method, byte[]? body, TaskCompletionSource sent, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            // The client never sends an address's own user and password: they go as Basic authorisation.
            if (BasicAuthorization(uri) is { } authorization) message.Headers.Authorization = authorization;
            if (body is not null)
            {
                message.Content = new SentSignalContent(body, sent);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using HttpResponseMessage response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            string answer = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return Outcome.Ok(answer);
            int status = (int)response.StatusCode;
            string reason = "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
            return Outcome.Failed(status is >= 300 and < 400 ? reason + " (redirects are not followed)" : reason);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed("timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            // The outer message is often only "error while copying content"; the cause is inside.
            string inner = e.InnerException?.Message ?? "";
            return Outcome.Failed(inner.Length > 0 && inner != e.Message ? e.Message + " (" + inner + ")" : e.Message);
        }
    }

    /// <summary>The Basic authorisation of the user and password an address holds ("http://user:secret@host"), or null.</summary>
    internal static AuthenticationHeaderValue? BasicAuthorization(Uri uri)
    {
        if (uri.UserInfo.Length == 0) return null;
        // The address keeps them escaped; the header carries them as typed, split at the first colon.
        string[] parts = uri.UserInfo.Split(':', 2);
        string pair = Uri.UnescapeDataString(parts[0]) + ":" + (parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "");
        return new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(pair)));
    }

    private void Complete(PendingRequest p)
    {
        Outcome outcome = p.Task.IsCompletedSuccessfully ? p.Task.Result : Outcome.Failed(p.Task.Exception?.GetBaseException().Message ?? "cancelled");
        if (outcome.IsHeld)
        {
            p.OnComplete?.Invoke(null);
        }
        else if (outcome.Error is not null)
        {
            FailedCount++;
            p.OnComplete?.Invoke(null);
            Log.Error("[REQUEST][" + nameof(VxWebRequest) + "][ERROR] " + Redact(p.Request.Uri) + " " + Redact(outcome.Error));
        }
        else
        {
            SucceededCount++;
            p.OnComplete?.Invoke(outcome.Body);
        }
    }

    /// <summary>The text with the game's key and any address's credentials hidden: logs may be shared, these must not be.</summary>
    public string Redact(string text)
    {
        string key = GetGameKey();
        string hidden = string.IsNullOrEmpty(key) ? text : text.Replace(key, HIDDEN, StringComparison.Ordinal);
        return RedactCredentials(hidden);
    }

    /// <summary>The text with the user and password of every address in it ("http://user:secret@host") hidden.</summary>
    public static string RedactCredentials(string text) => Credentials().Replace(text, HIDDEN + "@");

    // Greedy up to the last "@" before the path, so a password holding "@" is hidden whole.
    [GeneratedRegex(@"(?<=://)[^/?#\s]*@")]
    private static partial Regex Credentials();

    /// <summary>One request as the log names it.</summary>
    public sealed record VxWebRequest(string Uri);

    private sealed record PendingRequest(VxWebRequest Request, Task<Outcome> Task, Task Delivered, Action<string?>? OnComplete);

    private readonly record struct Outcome(string? Body, string? Error, bool IsHeld)
    {
        public static Outcome Held => new(null, null, true);

        public static Outcome Ok(string body) => new(body, null, false);

        public static Outcome Failed(string error) => new(null, error, false);
    }

    /// <summary>A JSON body that says when it has been handed to the connection and flushed.</summary>
    private sealed class SentSignalContent(byte[] body, TaskCompletionSource sent) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
            await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
            sent.TrySetResult();
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
