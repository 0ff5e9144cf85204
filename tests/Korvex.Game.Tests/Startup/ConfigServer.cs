using System.Net.Sockets;
using System.Text;

namespace Korvex.Game.Tests.Startup;

/// <summary>
/// A configuration server on 127.0.0.1 for the start-up tests, on the shared <see cref="LoopbackServer"/>, so that it
/// can misbehave the way real servers and networks do: answer, hold the answer back, never answer, trickle, reset the
/// connection in the middle of the body, or send far too much. Every request gets the same <see cref="Behaviour"/>.
/// </summary>
public sealed class ConfigServer : IDisposable
{
    public enum Kind { Answer, Hold, Gate, NeverAnswer, Trickle, ResetMidBody, Endless }

    /// <summary>What the server does: <paramref name="Body"/> with <paramref name="Code"/>, after <paramref name="HoldSeconds"/> for <see cref="Kind.Hold"/>.</summary>
    public sealed record Behaviour(Kind Kind, int Code = 200, byte[]? Body = null, double HoldSeconds = 0);

    private readonly LoopbackServer _server;
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Behaviour Serves { get; set; }
    public int Port => _server.Port;
    public string Url => _server.Url("/config");
    /// <summary>Requests received so far.</summary>
    public int Requests => _server.Requests;

    public ConfigServer(Behaviour serves)
    {
        Serves = serves;
        _server = new LoopbackServer(Respond);
    }

    public static ConfigServer Answering(string body, int code = 200) => new(new Behaviour(Kind.Answer, code, Encoding.UTF8.GetBytes(body)));

    /// <summary>Lets a <see cref="Kind.Gate"/> answer go out.</summary>
    public void Open() => _gate.TrySetResult();

    /// <summary>A port on which nothing listens.</summary>
    public static int FreePort() => LoopbackServer.FreePort();

    private async Task Respond(LoopbackServer.Exchange exchange)
    {
        var b = Serves;
        byte[] body = b.Body ?? [];
        var stream = exchange.Stream;
        var token = exchange.Stop;
        switch (b.Kind)
        {
            case Kind.NeverAnswer:
                await exchange.NeverAnswerAsync();
                return;
            case Kind.Hold:
                await Task.Delay(TimeSpan.FromSeconds(b.HoldSeconds), token);
                break;
            case Kind.Gate:
                await _gate.Task.WaitAsync(token);
                break;
        }
        await exchange.WriteHeadAsync(b.Code, "application/octet-stream", b.Kind == Kind.Endless ? null : body.Length);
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
                exchange.Client.Client.LingerState = new LingerOption(true, 0); // closing now sends a reset
                exchange.Client.Client.Close();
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

    public void Dispose() => _server.Dispose();
}
