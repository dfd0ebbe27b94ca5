using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexmoor.Tests.Publisher.Analytics;

/// <summary>A request as the server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string ContentType, string Body, string Head = "");

/// <summary>How the server answers a request it has read.</summary>
internal enum ServerBehaviour
{
    /// <summary><see cref="LoopbackServer.Status"/> with a small JSON body.</summary>
    Answer,

    /// <summary>Reads the request and never answers.</summary>
    Silent,

    /// <summary>Bytes that are not HTTP.</summary>
    Garbage,

    /// <summary>Headers promising more body than is sent, then the connection closes.</summary>
    Cut,

    /// <summary>200 with an answer of several megabytes.</summary>
    Huge,

    /// <summary>307 to <see cref="LoopbackServer.Location"/>.</summary>
    Redirect,

    /// <summary>Accepts the connection and never reads from it.</summary>
    Deaf,
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a free port, for the analytics posts. It answers each request
/// after <see cref="Delay"/> as <see cref="Behaviour"/> says, one request per connection. Disposing stops it.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="receiveBuffer">The accepted sockets' receive buffer in bytes (small, it keeps a deaf server's window shut).</param>
    public LoopbackServer(int? receiveBuffer = null)
    {
        if (receiveBuffer is { } bytes) _listener.Server.ReceiveBufferSize = bytes;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The base address in the configuration's shape: the version number follows it.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/v";

    public int Status { get; set; } = 200;

    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

    public ServerBehaviour Behaviour { get; set; } = ServerBehaviour.Answer;

    /// <summary>Where a redirect points.</summary>
    public string Location { get; set; } = "";

    /// <summary>Answers fully written.</summary>
    public int Answered => _answered;

    private int _answered;

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string DownBaseUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/v";
    }

    /// <summary>Waits (bounded) until <paramref name="count"/> requests have arrived.</summary>
    public bool WaitFor(int count, int timeoutMs = 5000)
    {
        for (int waited = 0; waited < timeoutMs; waited += 10)
        {
            if (Received.Count >= count) return true;
            Thread.Sleep(10);
        }
        return Received.Count >= count;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                if (Behaviour == ServerBehaviour.Deaf) await Task.Delay(Timeout.Infinite, _stop.Token);
                NetworkStream stream = client.GetStream();
                stream.ReadTimeout = 5000;
                var head = new StringBuilder();
                var one = new byte[1];
                // Headers, byte by byte up to the blank line (bounded).
                while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                string[] lines = head.ToString().Split("\r\n");
                string[] requestLine = lines[0].Split(' ');
                int length = 0;
                string contentType = "";
                foreach (string line in lines)
                {
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon < 0) continue;
                    string name = line[..colon].Trim();
                    string value = line[(colon + 1)..].Trim();
                    if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, CultureInfo.InvariantCulture);
                    if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                }
                var body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                    if (n == 0) break;
                    read += n;
                }
                Received.Enqueue(new ReceivedRequest(requestLine[0], requestLine[1], contentType, Encoding.UTF8.GetString(body, 0, read), head.ToString()));
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                if (Behaviour == ServerBehaviour.Silent) await Task.Delay(Timeout.Infinite, _stop.Token);
                await Reply(stream);
                Interlocked.Increment(ref _answered);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task Reply(NetworkStream stream)
    {
        (int status, string extra, byte[] answer, int declared) = Behaviour switch
        {
            ServerBehaviour.Garbage => (0, "", Encoding.ASCII.GetBytes("\u0001\u0002 not http at all\r\n\r\n"), -1),
            ServerBehaviour.Cut => (200, "", Encoding.ASCII.GetBytes("{\"ok\":"), 1000),
            ServerBehaviour.Huge => (200, "", Encoding.ASCII.GetBytes(new string('x', 4 << 20)), 0),
            ServerBehaviour.Redirect => (307, "Location: " + Location + "\r\n", [], 0),
            _ => (Status, "", Encoding.UTF8.GetBytes("{\"ok\":true}"), 0),
        };
        if (status > 0)
        {
            int length = declared > 0 ? declared : answer.Length;
            string head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + (status == 200 ? "OK" : "Other") + "\r\n" + extra
                + "Content-Type: application/json\r\nContent-Length: " + length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        }
        await stream.WriteAsync(answer, _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
