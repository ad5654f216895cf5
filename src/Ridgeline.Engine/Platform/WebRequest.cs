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
    /// <summary>Longest a reply may take before the request fails with a timeout.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest body accepted; a larger reply fails rather than filling memory.</summary>
    public const long MaxBodyBytes = 16 * 1024 * 1024;

    private static HttpClient client = NewClient();
    private static readonly ConcurrentQueue<(WebRequest Request, byte[]? Body, long Status, string? Error)> completed = new();
    private static int inFlight;

    /// <summary>Replaces the transport, for tests that answer requests themselves.</summary>
    public static Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? Transport { get; set; }

    private readonly HttpMethod method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? form;
    private byte[]? body;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        this.method = method;
        this.form = form;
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

    public static int InFlight => Volatile.Read(ref inFlight);

    [HostReset]
    internal static void Reset()
    {
        while (completed.TryDequeue(out _)) { }
        Transport = null;
        Timeout = TimeSpan.FromSeconds(20);
        client.Dispose();
        client = NewClient();
    }

    private static HttpClient NewClient() => new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static WebRequest Get(string url) => Send(new WebRequest(url, HttpMethod.Get, null));

    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        => Send(new WebRequest(url, HttpMethod.Post, fields));

    private static WebRequest Send(WebRequest r)
    {
        if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.IsDone = true;
            r.Error = $"Invalid URL '{r.Url}'";
            return r;
        }
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => r.RunAsync(uri));
        return r;
    }

    private async Task RunAsync(Uri uri)
    {
        byte[]? bytes = null; long status = 0; string? error = null;
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var msg = new HttpRequestMessage(method, uri);
            if (form != null) msg.Content = new FormUrlEncodedContent(form);
            var transport = Transport;
            using var resp = transport != null
                ? await transport(msg, cts.Token).ConfigureAwait(false)
                : await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (long)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > MaxBodyBytes) throw new HttpRequestException($"reply larger than {MaxBodyBytes} bytes");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBodyBytes) throw new HttpRequestException($"reply larger than {MaxBodyBytes} bytes");
                ms.Write(buffer, 0, n);
            }
            bytes = ms.ToArray();
            if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
        }
        catch (OperationCanceledException) { error = "Request timeout"; }
        catch (Exception e) { error = e.InnerException?.Message ?? e.Message; }
        completed.Enqueue((this, bytes, status, error));
        Interlocked.Decrement(ref inFlight);
    }

    /// <summary>Hands finished transfers to the main thread; called at the start of each frame.</summary>
    internal static void DeliverCompleted()
    {
        while (completed.TryDequeue(out var c))
        {
            c.Request.body = c.Body;
            c.Request.StatusCode = c.Status;
            c.Request.Error = c.Error;
            c.Request.IsDone = true;
        }
    }
}
