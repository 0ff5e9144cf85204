/*
 * Answers HTTP requests over a plain TcpListener. The constructor starts listening and leaves
 * AcceptLoop running in the background; the loop gives each connection to its own Serve task,
 * which reads one request head, asks the handler for an answer, writes it and closes. These tasks
 * share the _stop token, which Dispose cancels to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvex.Engine.Tests.Storage;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port for the web request tests. The handler maps a request path to
/// an answer; a null answer keeps the connection open without ever answering.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Answer(int Code, byte[] Body, string ContentType = "text/plain; charset=utf-8");

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Called from the Serve tasks, possibly several at once, so state that a handler shares
    /// between requests needs its own locking.
    /// </summary>
    private readonly Func<string, Answer?> _handler;

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LoopbackServer(Func<string, Answer?> handler)
    {
        _handler = handler;
        _listener.Start();
        // The listener was made with port 0, which lets the system choose, so the real number is
        // known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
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
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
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
                // The head may arrive in pieces, with the closing blank line split between two of
                // them, so the whole text gathered so far is searched after each read.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // A first line of "GET /a HTTP/1.1" gives "/a", the second part between spaces.
                string path = head.ToString().Split(' ')[1];
                var answer = _handler(path);
                if (answer == null)
                {
                    // Only cancelling _stop ends this wait, so the client gets no answer before
                    // Dispose.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var header = $"HTTP/1.1 {answer.Code} Status\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(answer.Body, _stop.Token);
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
