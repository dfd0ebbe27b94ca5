using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexmoor.Tests.Publisher.Analytics;

/// <summary>A request as the server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string ContentType, string Body);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a free port, for the analytics posts. It answers each request
/// with <see cref="Status"/> after <see cref="Delay"/>, one request per connection. Disposing stops it.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The base address in the configuration's shape: the version number follows it.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/v";

    public int Status { get; set; } = 200;

    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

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
                Received.Enqueue(new ReceivedRequest(requestLine[0], requestLine[1], contentType, Encoding.UTF8.GetString(body, 0, read)));
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                byte[] answer = Encoding.UTF8.GetBytes("{\"ok\":true}");
                string reply = "HTTP/1.1 " + Status.ToString(CultureInfo.InvariantCulture) + " " + (Status == 200 ? "OK" : "Error") + "\r\n"
                    + "Content-Type: application/json\r\nContent-Length: " + answer.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                await stream.WriteAsync(answer, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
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
