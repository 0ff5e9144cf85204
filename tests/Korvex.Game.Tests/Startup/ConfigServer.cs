using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvex.Game.Tests.Startup;

/// <summary>
/// A configuration server on 127.0.0.1 for the start-up tests, on raw sockets so that it can misbehave the way real
/// servers and networks do: answer, hold the answer back, never answer, trickle, reset the connection in the
/// middle of the body, or send far too much. Every request gets the same <see cref="Behaviour"/>.
/// </summary>
public sealed class ConfigServer : IDisposable
{
    public enum Kind { Answer, Hold, Gate, NeverAnswer, Trickle, ResetMidBody, Endless }

    /// <summary>What the server does: <paramref name="Body"/> with <paramref name="Code"/>, after <paramref name="HoldSeconds"/> for <see cref="Kind.Hold"/>.</summary>
    public sealed record Behaviour(Kind Kind, int Code = 200, byte[]? Body = null, double HoldSeconds = 0);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _requests;

    public Behaviour Serves { get; set; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/config";
    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public ConfigServer(Behaviour serves)
    {
        Serves = serves;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public static ConfigServer Answering(string body, int code = 200) => new(new Behaviour(Kind.Answer, code, Encoding.UTF8.GetBytes(body)));

    /// <summary>Lets a <see cref="Kind.Gate"/> answer go out.</summary>
    public void Open() => _gate.TrySetResult();

    /// <summary>A port on which nothing listens.</summary>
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
                var b = Serves;
                byte[] body = b.Body ?? [];
                var token = _stop.Token;
                switch (b.Kind)
                {
                    case Kind.NeverAnswer:
                        await Task.Delay(Timeout.Infinite, token);
                        return;
                    case Kind.Hold:
                        await Task.Delay(TimeSpan.FromSeconds(b.HoldSeconds), token);
                        break;
                    case Kind.Gate:
                        await _gate.Task.WaitAsync(token);
                        break;
                }
                string length = b.Kind == Kind.Endless ? "" : $"Content-Length: {body.Length}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {b.Code} Status\r\nContent-Type: application/octet-stream\r\n{length}Connection: close\r\n\r\n"), token);
                switch (b.Kind)
                {
                    case Kind.Trickle:
                        for (int i = 0; i < body.Length; i++)
                        {
                            await stream.WriteAsync(body.AsMemory(i, 1), token);
                            await Task.Delay(1000, token);
                        }
                        break;
                    case Kind.ResetMidBody:
                        await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                        await stream.FlushAsync(token);
                        await Task.Delay(50, token);
                        client.Client.LingerState = new LingerOption(true, 0); // closing now sends a reset
                        client.Client.Close();
                        break;
                    case Kind.Endless:
                        // 50 MB without a declared length, until the reader gives up.
                        var chunk = new byte[64 * 1024];
                        Array.Fill(chunk, (byte)'x');
                        for (int sent = 0; sent < 50 * 1024 * 1024; sent += chunk.Length) await stream.WriteAsync(chunk, token);
                        break;
                    default:
                        await stream.WriteAsync(body, token);
                        break;
                }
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
