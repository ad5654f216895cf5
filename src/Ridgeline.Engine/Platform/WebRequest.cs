using System.Collections.Concurrent;
using System.Text;

namespace Ridgeline.Engine;

/// <summary>
/// A GET or form POST over HTTP. The transfer runs in the background; its outcome is handed to the
/// main thread at the start of a frame, so a routine that yields the request sees it done between
/// frames and the frame never waits on the network.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    internal sealed class State : IDisposable
    {
        public TimeSpan Timeout = TimeSpan.FromSeconds(20);
        private readonly object gate = new();
        private HttpClient? client;
        private bool disposed;

        /// <summary>Made by the first transfer, on the thread that runs it: loading the HTTP stack is no part
        /// of a host's start, and a run that sends nothing never pays for it.</summary>
        public HttpClient Client
        {
            get
            {
                lock (gate)
                {
                    ObjectDisposedException.ThrowIf(disposed, this);
                    return client ??= new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                }
            }
        }
        public readonly ConcurrentQueue<(WebRequest Request, byte[]? Body, long Status, string? Error)> Completed = new();
        public int InFlight;
        public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? Transport;

        public void Dispose()
        {
            lock (gate)
            {
                disposed = true;
                client?.Dispose();
            }
            while (Completed.TryDequeue(out _)) { }
        }
    }

    private static State S => EngineContext.Current.web;

    /// <summary>Longest a reply may take before the request fails with a timeout.</summary>
    public static TimeSpan Timeout { get => S.Timeout; set => S.Timeout = value; }

    /// <summary>Largest body accepted; a larger reply fails rather than filling memory.</summary>
    public const long MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>Replaces the transport, for tests that answer requests themselves.</summary>
    public static Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? Transport { get => S.Transport; set => S.Transport = value; }

    // The host that sent the request gets its outcome, whichever thread finishes the transfer.
    private readonly State owner = S;
    private readonly HttpMethod method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? form;
    private readonly long maxBytes;
    private byte[]? body;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form, long maxBytes)
    {
        Url = url;
        this.method = method;
        this.form = form;
        this.maxBytes = Math.Clamp(maxBytes, 0, MaxBodyBytes);
    }

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success; otherwise the transport's error text.</summary>
    public string? Error { get; private set; }
    public long StatusCode { get; private set; }
    public byte[] Bytes => body ?? [];
    /// <summary>The reply as UTF-8 text; a leading byte-order mark is not part of it.</summary>
    public string Text => body == null ? "" : Encoding.UTF8.GetString(body.AsSpan().StartsWith(Utf8Mark) ? body.AsSpan(3) : body);

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    public static int InFlight => Volatile.Read(ref S.InFlight);

    /// <summary>A GET whose reply may hold at most <paramref name="maxBytes"/> (never more than <see cref="MaxBodyBytes"/>).</summary>
    public static WebRequest Get(string url, long maxBytes = MaxBodyBytes) => Send(new WebRequest(url, HttpMethod.Get, null, maxBytes));

    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes = MaxBodyBytes)
        => Send(new WebRequest(url, HttpMethod.Post, fields, maxBytes));

    private static WebRequest Send(WebRequest r)
    {
        if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.IsDone = true;
            r.Error = $"Invalid URL '{r.Url}'";
            return r;
        }
        Interlocked.Increment(ref r.owner.InFlight);
        _ = Task.Run(() => r.RunAsync(uri));
        return r;
    }

    private async Task RunAsync(Uri uri)
    {
        byte[]? bytes = null; long status = 0; string? error = null;
        using var cts = new CancellationTokenSource(owner.Timeout);
        try
        {
            using var msg = new HttpRequestMessage(method, uri);
            if (form != null) msg.Content = new FormUrlEncodedContent(form);
            var transport = owner.Transport;
            using var resp = transport != null
                ? await transport(msg, cts.Token).ConfigureAwait(false)
                : await owner.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (long)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > maxBytes) throw new HttpRequestException($"reply larger than {maxBytes} bytes");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > maxBytes) throw new HttpRequestException($"reply larger than {maxBytes} bytes");
                ms.Write(buffer, 0, n);
            }
            bytes = ms.ToArray();
            if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
        }
        catch (OperationCanceledException) { error = "Request timeout"; }
        catch (Exception e) { error = e.InnerException?.Message ?? e.Message; }
        owner.Completed.Enqueue((this, bytes, status, error));
        Interlocked.Decrement(ref owner.InFlight);
    }

    /// <summary>Hands finished transfers to the main thread; called at the start of each frame.</summary>
    internal static void DeliverCompleted()
    {
        var completed = S.Completed;
        while (completed.TryDequeue(out var c))
        {
            c.Request.body = c.Body;
            c.Request.StatusCode = c.Status;
            c.Request.Error = c.Error;
            c.Request.IsDone = true;
        }
    }
}
