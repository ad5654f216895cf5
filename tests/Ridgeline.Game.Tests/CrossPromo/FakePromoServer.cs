/*
 * Answers HTTP requests over a bare loopback socket with whatever a test's callback returns. The
 * constructor starts listening and launches the accept loop, which hands each connection to a task
 * of its own; that task reads one request, queues it in Requests, asks the callback for a reply,
 * writes it and closes the connection. The callback can therefore run on several pool threads at
 * once, while the test reads the queue from its own thread. Dispose cancels the token that pending
 * accepts, reads, delays and writes wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ridgeline.Game.Tests.CrossPromo;

/// <summary>What the fake server sends for one request; a <see cref="Timeout.InfiniteTimeSpan"/> delay never answers.</summary>
internal sealed record FakeReply(int Status, byte[] Body, TimeSpan Delay = default, int? SendOnly = null)
{
    public static FakeReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
    public static FakeReply Bytes(byte[] body) => new(200, body);
}

/// <summary>One request as the fake server read it.</summary>
internal sealed record FakeRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Form);

/// <summary>
/// A promotion server on 127.0.0.1 with a system-picked port and the client's paths, written on a bare
/// socket so a test can answer anything: slow replies, errors, bodies cut short, hostile content.
/// </summary>
internal sealed class FakePromoServer : IDisposable
{
    public const string Ids = "/products/quillpost/files/fetchCrossPromoAdId.php";
    public const string Catalogue = "/products/quillpost/files/fetchCrossPromoAdDataV2.php";
    public const string Ads = "/products/quillpost/ads/";

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<FakeRequest, FakeReply> answer;

    public ConcurrentQueue<FakeRequest> Requests { get; } = new();

    public FakePromoServer(Func<FakeRequest, FakeReply> answer)
    {
        this.answer = answer;
        listener.Start();
        // The system assigns the port when the listener starts, so the address can only be built
        // after Start.
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Matching by prefix lets the Ads folder path find the images requested below it. The list is
    /// a snapshot and does not grow with later requests.
    /// </summary>
    public List<FakeRequest> To(string path) => Requests.Where(r => r.Path.StartsWith(path, StringComparison.Ordinal)).ToList();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Not awaited, so a delayed or unanswered reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // One byte at a time, to stop exactly after the blank line and leave the body in the
            // stream for the counted read below.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var parts = lines[0].Split(' ');
            int length = 0;
            // The header name with its colon is 15 characters, so "Content-Length: 42" leaves "
            // 42", read as 42. Without the header the length stays 0 and no body is read.
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            int read = 0;
            // One read may return only part of the body. A client that closes early ends the task
            // before its request is queued.
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                if (n == 0) return;
                read += n;
            }
            var form = new List<KeyValuePair<string, string>>();
            foreach (var pair in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splitting at the first '=' only keeps the rest of a value whole: "a=b=c" gives
                // "a" and "b=c".
                var kv = pair.Split('=', 2);
                form.Add(new(WebUtility.UrlDecode(kv[0]), kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : ""));
            }
            var request = new FakeRequest(parts[0], parts[1], form);
            // Queued before the callback and the delay, so a test can see a request that never
            // gets its answer.
            Requests.Enqueue(request);
            var reply = answer(request);
            if (reply.Delay != TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
            // The length announced is that of the full body even when SendOnly cuts it: 100 bytes
            // with SendOnly 40 promise 100, send 40 and close.
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.WriteAsync(reply.Body.AsMemory(0, reply.SendOnly ?? reply.Body.Length), stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch { /* the client went, or the test ended */ }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
