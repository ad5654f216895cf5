using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ridgeline.Game.Tests.RemoteConfig;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a port the system picks. Each path answers from a queue
/// of scripted replies (the last one repeats); every request is recorded with its form fields in order.
/// A reply can also hold the connection open and never answer.
/// </summary>
internal sealed class FakePromotionServer : IDisposable
{
    public sealed record Reply(int Status, string Body, bool Hang = false)
    {
        public static Reply Ok(string body) => new(200, body);
        public static readonly Reply ServerError = new(500, "oops");
        public static readonly Reply Silent = new(200, "", Hang: true);
    }

    public sealed record Request(string Path, List<KeyValuePair<string, string>> Form);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> replies = new();
    private readonly ConcurrentDictionary<string, Reply> lastReply = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> open = new();

    public ConcurrentQueue<Request> Requests { get; } = new();

    public FakePromotionServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Queues replies for <paramref name="path"/>, answered in order; the last keeps answering.</summary>
    public FakePromotionServer On(string path, params Reply[] scripted)
    {
        var q = replies.GetOrAdd(path, _ => new ConcurrentQueue<Reply>());
        foreach (var r in scripted) q.Enqueue(r);
        return this;
    }

    public int Count(string path) => Requests.Count(r => r.Path == path);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var path = lines[0].Split(' ')[1];
            int length = 0;
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                if (n == 0) return;
                read += n;
            }
            var form = new List<KeyValuePair<string, string>>();
            foreach (var pair in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                form.Add(new(WebUtility.UrlDecode(kv[0]), kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : ""));
            }
            Requests.Enqueue(new Request(path, form));

            var reply = Next(path);
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            var header = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\nContent-Type: text/html; charset=UTF-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    private Reply Next(string path)
    {
        if (replies.TryGetValue(path, out var q) && q.TryDequeue(out var r))
        {
            lastReply[path] = r;
            return r;
        }
        return lastReply.TryGetValue(path, out var last) ? last : new Reply(404, "not found");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in open) c.Dispose();
    }
}
