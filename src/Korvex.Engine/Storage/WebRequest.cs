using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Korvex.Engine.Storage;

/// <summary>
/// An HTTP GET request that game code can start without blocking the frame:
/// <code>
/// var request = WebRequest.Get(url);
/// yield return request.Send();            // in a routine: waits until it has finished
/// if (request.Result == WebRequestResult.Success) Use(request.Text);
/// </code>
/// The transfer runs in the background; its outcome is handed to the main thread through
/// <see cref="EngineContext.Post"/> (at the start of a frame), so <see cref="IsDone"/>, <see cref="Result"/>,
/// <see cref="Text"/> and the <see cref="Completed"/> event only ever change on the main thread. Without a running
/// engine the outcome is applied on the background thread. Only http and https addresses are fetched.
/// </summary>
public sealed class WebRequest : WaitInstruction, IDisposable
{
    /// <summary>Default whole-request time-out in seconds (connecting, waiting for the answer and reading it).</summary>
    public const float DefaultTimeoutSeconds = 60f;
    /// <summary>Default largest body in bytes: this is a client for small documents.</summary>
    public const int DefaultMaxBodyBytes = 16 * 1024 * 1024;

    // One client for all requests: HttpClient is built to be shared and keeps no per-request state; time-outs are
    // per request (cancellation), so its own Timeout is off.
    private static readonly HttpClient Client = CreateClient();

    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource? _cancel;
    private volatile bool _done;
    private bool _disposed;

    /// <summary>The address fetched.</summary>
    public string Url { get; }
    /// <summary>Whole-request time-out in seconds, read when <see cref="Send"/> is called; 0 or less waits without limit.</summary>
    public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>
    /// Largest body taken, in bytes, read when <see cref="Send"/> is called. A larger answer is a connection error:
    /// refused from its declared length before any of it is read, or as soon as more than this has arrived.
    /// </summary>
    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;
    public bool IsStarted { get; private set; }
    /// <summary>The request has finished (successfully or not). Changes on the main thread.</summary>
    public bool IsDone => _done;
    public WebRequestResult Result { get; private set; }
    public bool IsConnectionError => Result == WebRequestResult.ConnectionError;
    public bool IsProtocolError => Result == WebRequestResult.ProtocolError;
    /// <summary>The request ran out of time (a connection error).</summary>
    public bool IsTimedOut { get; private set; }
    /// <summary>The HTTP status code of the answer; 0 when there was none.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>The body of the answer as text (decoded with its declared character set, else UTF-8); "" when there was none.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The body of the answer as received (no decoding); empty when there was none.</summary>
    public byte[] Data { get; private set; } = [];
    /// <summary>What went wrong, for the log; "" on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Raised once on the main thread when the request has finished.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Completes (on the main thread, or at once without an engine) when the request has finished.</summary>
    public Task<WebRequest> Completion => _completion.Task;

    public WebRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
    }

    /// <summary>A GET request for <paramref name="url"/>, not sent yet.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request (once; later calls do nothing) and returns it, so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (IsStarted) return this;
        ObjectDisposedException.ThrowIf(_disposed, this);
        IsStarted = true;
        var engine = EngineContext.CurrentOrNull;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Deliver(engine, new Outcome(WebRequestResult.ConnectionError, 0, [], "", $"'{Url}' is not an http or https address", false));
            return this;
        }
        _cancel = new CancellationTokenSource();
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        int maxBytes = Math.Max(0, MaxBodyBytes);
        _ = Task.Run(() => RunAsync(uri, timeout, maxBytes, _cancel.Token, engine));
        return this;
    }

    /// <summary>Cancels a running request (it ends as a connection error) and releases it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal override void Begin(EngineContext ctx) => Send();
    internal override bool IsSatisfied(EngineContext ctx, Routine r) => _done;

    private readonly record struct Outcome(WebRequestResult Result, int Code, byte[] Data, string Text, string Error, bool TimedOut);

    private async Task RunAsync(Uri uri, TimeSpan timeout, int maxBytes, CancellationToken cancel, EngineContext? engine)
    {
        Outcome outcome;
        using var timer = new CancellationTokenSource(timeout);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel, timer.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            byte[] data = await ReadBodyAsync(response.Content, maxBytes, both.Token).ConfigureAwait(false);
            string text = Decode(data, response.Content.Headers.ContentType);
            int code = (int)response.StatusCode;
            outcome = code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, code, data, text, $"HTTP {code} {response.ReasonPhrase}", false)
                : new Outcome(WebRequestResult.Success, code, data, text, "", false);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, [], "", $"Timed out after {timeout.TotalSeconds:0.###} s", true);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, [], "", "Cancelled", false);
        }
        catch (Exception e)
        {
            // Refused connections, unknown hosts, broken transfers, oversized bodies: all "no usable answer".
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, [], "", Describe(e), false);
        }
        Deliver(engine, outcome);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) throw TooLarge(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static HttpRequestException TooLarge(int maxBytes) => new($"The answer is larger than {maxBytes} bytes");

    private static string Decode(ReadOnlySpan<byte> bytes, MediaTypeHeaderValue? type)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        Encoding encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { } // an unknown character set: UTF-8 is the best guess
        }
        return encoding.GetString(bytes);
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private void Deliver(EngineContext? engine, Outcome outcome)
    {
        if (engine != null) engine.Post(() => Apply(outcome));
        else Apply(outcome);
    }

    private void Apply(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Text = outcome.Text;
        Data = outcome.Data;
        Error = outcome.Error;
        IsTimedOut = outcome.TimedOut;
        _done = true;
        _cancel?.Dispose();
        try { Completed?.Invoke(this); }
        finally { _completion.TrySetResult(this); }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Pick up address changes of long-lived hosts.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(Application.ProductName, Application.Version));
        return client;
    }
}
