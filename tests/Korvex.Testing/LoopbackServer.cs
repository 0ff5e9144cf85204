using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvex.Testing;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port, on raw sockets so that a test decides every byte of the answer:
/// a plain answer per request path (<see cref="LoopbackServer(Func{string, Answer?})"/>), or a responder that may
/// hold the answer back, trickle it, reset the connection or never answer
/// (<see cref="LoopbackServer(Func{Exchange, Task})"/>). Connections close after one answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>An answer: status code, body and content type.</summary>
    public sealed record Answer(int Code, byte[] Body, string ContentType = "text/plain; charset=utf-8");

    /// <summary>One request being answered: its path and the connection, and a token that ends with the server.</summary>
    public sealed class Exchange
    {
        internal Exchange(string path, TcpClient client, CancellationToken stop)
        {
            Path = path;
            Client = client;
            Stream = client.GetStream();
            Stop = stop;
        }

        public string Path { get; }
        public TcpClient Client { get; }
        public NetworkStream Stream { get; }
        public CancellationToken Stop { get; }

        /// <summary>Writes the status line and headers; without a length the body runs until the connection closes.</summary>
        public Task WriteHeadAsync(int code, string contentType, long? length)
        {
            string declared = length is { } n ? $"Content-Length: {n}\r\n" : "";
            return Stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} Status\r\nContent-Type: {contentType}\r\n{declared}Connection: close\r\n\r\n"), Stop).AsTask();
        }

        /// <summary>Writes a whole answer.</summary>
        public async Task AnswerAsync(Answer answer)
        {
            await WriteHeadAsync(answer.Code, answer.ContentType, answer.Body.Length);
            await Stream.WriteAsync(answer.Body, Stop);
        }

        /// <summary>Keeps the connection open without ever answering, until the server ends.</summary>
        public Task NeverAnswerAsync() => Task.Delay(Timeout.Infinite, Stop);
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Exchange, Task> _respond;
    private int _requests;

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Answers each request with what <paramref name="respond"/> writes.</summary>
    public LoopbackServer(Func<Exchange, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers each request path with <paramref name="handler"/>'s answer; a null answer never comes.</summary>
    public LoopbackServer(Func<string, Answer?> handler)
        : this(exchange => handler(exchange.Path) is { } answer ? exchange.AnswerAsync(answer) : exchange.NeverAnswerAsync())
    {
    }

    /// <summary>A port on which nothing listens (bound and released at once).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                Interlocked.Increment(ref _requests);
                await _respond(new Exchange(head.ToString().Split(' ')[1], client, _stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
