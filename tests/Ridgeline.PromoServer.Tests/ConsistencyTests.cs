/*
 * Checks what concurrent readers may see while data changes beneath them. One test polls the
 * catalogue over HTTP from 64 tasks while admin edits land one after another, and the other calls
 * SharedRead directly from 32 tasks that each bump a counter before reading. Both collect results
 * in thread-safe counters and judge the totals only after the tasks have ended. A failed check
 * inside a task surfaces when Task.WhenAll is awaited.
 */
using System.Net;
using System.Text.Json;
using Ridgeline.PromoServer.Wire;
using static Ridgeline.PromoServer.Tests.TestServer;

namespace Ridgeline.PromoServer.Tests;

/// <summary>
/// Uses the seeded server, since the readers need a full catalogue before the first edit.
/// </summary>
public sealed class ConsistencyTests
{
    /// <summary>
    /// 64 clients read the catalogue while admin edits rename one app (both its records) again and
    /// again: every reply is one whole state, its two records agreeing, never one old and one new.
    /// </summary>
    [Fact]
    public async Task Readers_see_the_whole_old_or_the_whole_new_catalogue_while_edits_land()
    {
        await using var server = await TestServer.StartAsync();
        (string, string)[] form =
        [
            ("bundleId", "com.fernhollow.tidewright"), ("bundleId1", "com.fernhollow.emberfold"), ("bundleId2", "com.fernhollow.glasswing"),
            ("platform", "Android"), ("signature", PackageSignature), ("brand", "Fernhollow"),
        ];
        // A client of its own, with room for 64 connections, so that each reader can have a
        // request in flight at the same time as the others.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(server.App.BaseUrl) };
        const int edits = 25;
        using var stop = new CancellationTokenSource();
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        int replies = 0;

        async Task Reader()
        {
            while (!stop.IsCancellationRequested)
            {
                var text = await TestServer.PostAsync(http, Protocol.CataloguePath, form);
                using var doc = JsonDocument.Parse(text);
                var records = doc.RootElement.GetProperty("AdsData").EnumerateArray().ToList();
                // Three apps are asked for and six records come back, so a reply caught halfway
                // through an edit cannot pass by being short.
                Assert.Equal(6, records.Count);
                var tide = records.Where(r => r.GetProperty("link").GetString()!.StartsWith("tidewright")).ToList();
                Assert.Equal(2, tide.Count);
                var name = tide[0].GetProperty("advertisedAppName").GetString()!;
                Assert.Equal(name, tide[1].GetProperty("advertisedAppName").GetString());
                // The link carries the same edit number as the name.
                Assert.Equal(tide[0].GetProperty("storeLink").GetString(), tide[1].GetProperty("storeLink").GetString());
                // Ties the link to the name inside one record: "Tidewright 7" splits to "7", so
                // the link must end in edit=7. The unnumbered name is the seeded one, with its own
                // link.
                Assert.EndsWith(name == "Tidewright" ? "store=google" : "edit=" + name.Split(' ')[1], tide[0].GetProperty("storeLink").GetString());
                seen.AddOrUpdate(name, 1, (_, n) => n + 1);
                Interlocked.Increment(ref replies);
            }
        }

        var readers = Enumerable.Range(0, 64).Select(_ => Task.Run(Reader)).ToList();
        // Gives the readers time to see the seeded name before the first edit; the check for plain
        // "Tidewright" below depends on it.
        await Task.Delay(200);
        for (int i = 1; i <= edits; i++)
        {
            using var r = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/apps/Android/com.fernhollow.tidewright/listing",
                JsonSerializer.Serialize(new { appName = $"Tidewright {i}", storeLink = $"https://fernhollow.games/tidewright?edit={i}" })));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            await Task.Delay(20);
        }
        // Time for a reader to fetch the last edit, which is also checked for below.
        await Task.Delay(200);
        stop.Cancel();
        // A reader whose check failed has stopped quietly until now; this await rethrows its
        // failure.
        await Task.WhenAll(readers);

        Assert.True(replies > 200, $"only {replies} replies");
        Assert.Contains("Tidewright", seen.Keys);
        Assert.Contains($"Tidewright {edits}", seen.Keys);
        // More than five different names must have been seen, or the reads hardly overlapped the
        // edits and prove little.
        Assert.True(seen.Count > 5, string.Join(", ", seen.Keys));
    }
}

/// <summary>
/// Exercises SharedRead without a server, with a counter standing as the stored state.
/// </summary>
public sealed class SharedReadTests
{
    /// <summary>Callers share reads, but each gets a value read after it called: never one from before an edit it could know of.</summary>
    [Fact]
    public async Task Every_caller_gets_a_read_that_started_after_it_called_and_reads_are_shared()
    {
        long value = 0;
        int reads = 0;
        var shared = new Ridgeline.PromoServer.Wire.SharedRead<long>(async () =>
        {
            Interlocked.Increment(ref reads);
            // The value is taken before the delay, so a caller who joined a read already under way
            // would get a number older than its own edit and fail the check.
            long v = Interlocked.Read(ref value);
            await Task.Delay(2);
            return v;
        });
        int calls = 0;
        var callers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            for (int i = 0; i < 50; i++)
            {
                // An edit lands, then we ask: the answer must include it.
                long known = Interlocked.Increment(ref value);
                long got = await shared.ReadAsync(CancellationToken.None);
                // The result may be higher than the caller's own number, because the other tasks
                // raise the same counter, but it may not be lower.
                Assert.True(got >= known, $"got {got}, knew {known}");
                Interlocked.Increment(ref calls);
            }
        })).ToArray();
        await Task.WhenAll(callers);
        Assert.Equal(32 * 50, calls);
        // There are 1,600 calls, so fewer than 800 reads must have served them.
        Assert.True(reads < calls / 2, $"{reads} reads for {calls} calls");

        var failing = new Ridgeline.PromoServer.Wire.SharedRead<long>(() => Task.FromException<long>(new InvalidOperationException("store down")));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.ReadAsync(CancellationToken.None));
        // Asked a second time, so that a failed read is shown to leave the object able to answer
        // again, with the error and not a wait without end.
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.ReadAsync(CancellationToken.None));
    }
}
