/*
 * Runs both servers and the clients in one process and compares their throughput and latency. One
 * catalogue reply is fetched first, because its bytes become the bare endpoint's body and its
 * length is what RunAsync checks replies against. RunAsync then drives one server with clients
 * that each send their next request only after the last one ended, and turns their latencies into
 * a Result. Main merges a step's rounds with Result.Merge, prints them and judges the goal from
 * the merged figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ridgeline.PromoServer.Wire;

namespace Ridgeline.PromoServer.Load;

/// <summary>
/// A bounded load run on loopback: catalogue requests at 1, 16 and 64 concurrent clients against the
/// promotion server on a seeded SQLite store, and in the same run against a bare minimal-API endpoint
/// that answers a constant reply of the same size. Stops by itself after the last step.
/// </summary>
public static class LoadRun
{
    private const string Signature = "rl-5c2e9a71-44b8-4d0f-9e3a-6b1f27c8d905";

    public static async Task<int> Main(string[] args)
    {
        double seconds = 5, warmup = 1;
        int rounds = 5;
        int[] clients = [1, 16, 64];
        // Options are read in name and value pairs, so a last argument without a partner is not
        // looked at. Numbers out of range are clamped (--rounds 100 runs 50), while text that is
        // no number throws.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 0.5, 120); break;
                case "--warmup": warmup = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 0, 30); break;
                case "--rounds": rounds = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 50); break;
                case "--clients": clients = [.. args[i + 1].Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 1, 512))]; break;
                default:
                    Console.Error.WriteLine("Usage: Ridgeline.PromoServer.Load [--seconds S] [--rounds N] [--warmup S] [--clients 1,16,64]");
                    return 2;
            }
        }

        // A fresh folder for each run, so the store starts empty and is seeded.
        var folder = Path.Combine(Path.GetTempPath(), "ridgeline-promo-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var options = new PromoServerOptions
            {
                SqlitePath = Path.Combine(folder, "promo.db"),
                SeedWhenEmpty = true,
                // One machine plays every client: a per-client limit would measure the limiter.
                RateLimitPerSecond = 0,
                LogSink = (_, line) => Console.Error.WriteLine(line),
                MinimumLogLevel = LogLevel.Warning,
            };
            await using var promo = await PromoServerApp.StartAsync(options, ListenTarget.LoopbackAnyPort());
            var form = new Dictionary<string, string>
            {
                ["bundleId"] = "com.fernhollow.tidewright", ["bundleId1"] = "com.fernhollow.emberfold", ["bundleId2"] = "com.fernhollow.glasswing",
                ["platform"] = "Android", ["signature"] = Signature, ["brand"] = "Fernhollow",
            };
            var formBytes = await new FormUrlEncodedContent(form).ReadAsByteArrayAsync();

            byte[] reply;
            using (var probe = new HttpClient())
            using (var r = await probe.PostAsync(promo.BaseUrl + Protocol.CataloguePath, Form(formBytes)))
                reply = await r.Content.ReadAsByteArrayAsync();
            // A reply no longer than the shortest refusal is taken for one; going on would make a
            // refusal the size that both targets are measured with.
            if (reply.Length <= Protocol.ShortestRefusal) throw new InvalidOperationException("the catalogue did not answer: " + System.Text.Encoding.UTF8.GetString(reply));

            await using var bare = await StartBareAsync(reply);
            // Both servers are run hot once at the largest step, so neither pays for JIT or thread-pool growth in a measured step.
            int most = clients.Max();
            // These results are dropped. The hot run lasts at least a second, even with --warmup
            // 0.
            await RunAsync(bare.Url + "/bare", formBytes, reply.Length, most, 0, Math.Max(warmup, 1));
            await RunAsync(promo.BaseUrl + Protocol.CataloguePath, formBytes, reply.Length, most, 0, Math.Max(warmup, 1));
            Console.WriteLine($"Catalogue reply: {reply.Length} bytes; {seconds:0.#} s per target and step in {rounds} alternating rounds; " +
                $"{Environment.ProcessorCount} cores, load average {LoadAverage()} at the start.");
            Console.WriteLine();
            Console.WriteLine("clients  target        requests/s     p50 ms   p99 ms   errors");
            var results = new List<(int Clients, Result Bare, Result Promo)>();
            foreach (int n in clients)
            {
                // The two alternate in short rounds, so that whatever else the machine does falls on both alike.
                var b = new List<Result>();
                var p = new List<Result>();
                for (int round = 0; round < rounds; round++)
                {
                    // Each call opens its own connections, so later rounds still get 0.2 s of
                    // warm-up. The measured time is shared out: 5 s in 5 rounds is 1 s a round.
                    b.Add(await RunAsync(bare.Url + "/bare", formBytes, reply.Length, n, round == 0 ? warmup : 0.2, seconds / rounds));
                    p.Add(await RunAsync(promo.BaseUrl + Protocol.CataloguePath, formBytes, reply.Length, n, round == 0 ? warmup : 0.2, seconds / rounds));
                }
                var bareResult = Result.Merge(b);
                var promoResult = Result.Merge(p);
                Print(n, "bare", bareResult);
                Print(n, "catalogue", promoResult);
                results.Add((n, bareResult, promoResult));
            }
            Console.WriteLine();
            // The counts cover the whole process, so the clients and both servers are in them
            // together.
            Console.WriteLine($"Garbage collections in the whole run: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2.");
            foreach (var (n, b, p) in results)
                Console.WriteLine($"{n,3} clients: catalogue at {100 * p.Throughput / b.Throughput:0}% of the bare endpoint's throughput, p99 {p.P99:0.00} ms");
            // The last step is the last one given, not the largest: with --clients 64,1 the p99
            // limit applies to 1 client. Without samples p99 is NaN, which fails the comparison,
            // so the goal is not met.
            var last = results[^1];
            bool met = last.Promo.Throughput >= last.Bare.Throughput / 2 && last.Promo.P99 < 10 && results.All(r => r.Promo.Throughput >= r.Bare.Throughput / 2);
            Console.WriteLine(met ? "Goal met: at least half the bare throughput at every step, p99 under 10 ms at the last."
                : "Goal not met: see the figures above.");
            // A missed goal also returns 0; only an unknown option returns 2.
            return 0;
        }
        finally
        {
            // By now both servers are disposed, but pooled connections can still hold the database
            // file open, which on Windows would stop the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Result(double Throughput, double P50, double P99, int Errors, double[] Latencies, double Seconds)
    {
        public static Result Merge(List<Result> parts)
        {
            // Percentiles come from the pooled samples, since those of single rounds can't be
            // averaged. Sorted rounds joined end to end are not sorted, hence the new sort. Rounds
            // of 1 s with 900 and 1100 samples give 2000 / 2 = 1000 requests/s.
            var all = parts.SelectMany(p => p.Latencies).ToArray();
            Array.Sort(all);
            double seconds = parts.Sum(p => p.Seconds);
            return new Result(all.Length / seconds, Percentile(all, 0.50), Percentile(all, 0.99), parts.Sum(p => p.Errors), all, seconds);
        }
    }

    /// <summary>
    /// Expects ascending input. The index is cut to a whole number: for 4 samples p50 takes index
    /// 2, the upper of the middle two. The Min keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static string LoadAverage()
    {
        // The first field is the one-minute average. Systems without this file end in the catch.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "unknown"; }
    }

    private static void Print(int clients, string target, Result r) =>
        Console.WriteLine($"{clients,7}  {target,-10} {r.Throughput,12:0}  {r.P50,9:0.000} {r.P99,8:0.000} {r.Errors,8}");

    /// <summary>
    /// Built anew for each request, because disposing a request disposes its content; the byte
    /// array beneath is shared and only read.
    /// </summary>
    private static ByteArrayContent Form(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return c;
    }

    private static async Task<Result> RunAsync(string url, byte[] form, int expectedLength, int clients, double warmup, double seconds)
    {
        // One connection per client is enough, as a client has one request in flight, so none
        // waits for a connection.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
        });
        var uri = new Uri(url);
        var latencies = new List<double>[clients];
        int errors = 0;
        // Both limits are fixed before the clients start, so all share one window. A request begun
        // before stopAt runs to its end and counts.
        long measureFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        long stopAt = measureFrom + (long)(seconds * Stopwatch.Frequency);
        async Task Client(int k)
        {
            // Each client writes only to its own list, so adding needs no lock; the capacity keeps
            // the list from growing, and copying, up to 200,000 samples.
            var mine = latencies[k] = new List<double>(200_000);
            var buffer = new byte[expectedLength + 1024];
            while (true)
            {
                long start = Stopwatch.GetTimestamp();
                if (start >= stopAt) return;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = Form(form) };
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    // Drains the body and keeps only its length. The remainder keeps the offset
                    // below the buffer's length, so a longer reply overwrites the start instead of
                    // giving an empty slice, whose read would return 0 and end the loop early.
                    int total = 0, n;
                    while ((n = await body.ReadAsync(buffer.AsMemory(total % buffer.Length))) > 0) total += n;
                    if (response.StatusCode != HttpStatusCode.OK || total != expectedLength) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                // Taken after the body is drained, so the latency covers the whole reply. Requests
                // begun during warm-up are left out, even if they end later.
                long end = Stopwatch.GetTimestamp();
                if (start >= measureFrom) mine.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() => Client(k))));
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new Result(all.Length / seconds, Percentile(all, 0.50), Percentile(all, 0.99), errors, all, seconds);
    }

    private sealed class BareServer(WebApplication app, string url) : IAsyncDisposable
    {
        public string Url { get; } = url;
        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }

    /// <summary>The yardstick: Kestrel and a minimal API answering a constant body, nothing else.</summary>
    private static async Task<BareServer> StartBareAsync(byte[] reply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address can be read only after
        // StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/bare", () => Results.Bytes(reply, "application/json; charset=utf-8"));
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareServer(app, url.TrimEnd('/'));
    }
}
