/*
 * Sends the server requests that are too large, malformed, too frequent or too slow, and checks
 * the status each one gets, then what reaches the log and what happens when the database is
 * unusable. Each test starts its own server, which keeps rate limits, log lines and damage to the
 * store from leaking between tests. Limits are tightened through the options passed to StartAsync
 * where the test needs them small. Form builds the client bodies, and RawAsync is used where a
 * request must be left unfinished, which HttpClient would not do.
 */
using System.Net;
using System.Text;
using Ridgeline.PromoServer.Wire;
using static Ridgeline.PromoServer.Tests.TestServer;

namespace Ridgeline.PromoServer.Tests;

/// <summary>Limits on what a client may send, and what the server writes down about it.</summary>
public sealed class HardeningTests
{
    private static StringContent Form(string body) => new(body, Encoding.ASCII, "application/x-www-form-urlencoded");

    [Fact]
    public async Task Oversized_and_malformed_bodies_get_413_and_400()
    {
        await using var server = await TestServer.StartAsync();
        // In turn: a form of 65,546 bytes, a JSON body where a form is expected, 65 fields, a
        // single value of 9,000 characters, and a multipart body that breaks off. Only the first
        // is refused for its total size; the others fit and get 400.
        var cases = new (HttpContent Body, HttpStatusCode Expected)[]
        {
            (Form("signature=" + new string('a', 64 * 1024)), HttpStatusCode.RequestEntityTooLarge),
            (new StringContent("{\"signature\":\"x\"}", Encoding.UTF8, "application/json"), HttpStatusCode.BadRequest),
            (Form(string.Join('&', Enumerable.Range(0, 65).Select(i => $"f{i}=1"))), HttpStatusCode.BadRequest),
            (Form("signature=" + new string('a', 9000)), HttpStatusCode.BadRequest),
            (new ByteArrayContent("--b\r\nbroken"u8.ToArray()) { Headers = { { "Content-Type", "multipart/form-data; boundary=b" } } }, HttpStatusCode.BadRequest),
        };
        foreach (var (body, expected) in cases)
        {
            // Waiting for the server's word before the body keeps a refusal from racing the upload (a broken pipe).
            using var request = new HttpRequestMessage(HttpMethod.Post, Protocol.IdentifiersPath) { Content = body };
            request.Headers.ExpectContinue = true;
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
        // A form just under the limits is still answered.
        using var fine = await server.Http.PostAsync(Protocol.IdentifiersPath,
            Form(string.Join('&', Enumerable.Range(0, 60).Select(i => $"f{i}=1")) + $"&signature={PackageSignature}&bundleId={Bundle}&platform=Android"));
        // That form has 63 fields, 60 fillers and three real ones, so the unknown fields are
        // tolerated and the real ones still found.
        Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        Assert.StartsWith("{\"AdsData\"", await fine.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_client_over_its_rate_gets_429()
    {
        // The ten-minute period keeps the allowance from being refilled during the test, so the
        // outcome rests on the burst alone: five requests pass and the next three do not.
        await using var server = await TestServer.StartAsync(o => { o.RateLimitPerSecond = 1; o.RateLimitBurst = 5; o.RateLimitPeriod = TimeSpan.FromMinutes(10); });
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            using var r = await server.Http.PostAsync(Protocol.StatusPath, Form($"signature={KitSignature}&bundleId={Bundle}&platform=Android"));
            codes.Add(r.StatusCode);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], codes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_rate_and_nobody_else_can_name_one(bool trusted)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RateLimitPerSecond = 1;
            o.RateLimitBurst = 3;
            o.RateLimitPeriod = TimeSpan.FromMinutes(10);
            // The test client connects from loopback, so trusting that address makes the client
            // itself the proxy.
            if (trusted) o.TrustedProxies.Add(System.Net.IPAddress.Loopback);
        });
        // Sends the same status request with a chosen forwarded address; only that header differs
        // between calls.
        async Task<HttpStatusCode> From(string client)
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, Protocol.StatusPath) { Content = Form($"signature={KitSignature}&bundleId={Bundle}&platform=Android") };
            m.Headers.Add("X-Forwarded-For", client);
            using var r = await server.Http.SendAsync(m);
            return r.StatusCode;
        }
        var first = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++) first.Add(await From("203.0.113.7"));
        // The burst is three, so the fourth call is refused in both rows: under the forwarded
        // address if the proxy is trusted, under the connection's own address if not.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        // Another client behind the same proxy: its own bucket only when the proxy is trusted.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await From("198.51.100.9"));
    }

    [Fact]
    public async Task Slow_headers_and_stalled_requests_are_cut_off()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.HeadersTimeout = TimeSpan.FromSeconds(1);
            o.RequestTimeout = TimeSpan.FromSeconds(1);
            // Kept far above the one-second request timeout, so that the request timeout is what
            // ends the stalled body below.
            o.SlowBodyGrace = TimeSpan.FromSeconds(30);
        });
        var started = DateTime.UtcNow;
        // Headers that never finish: Kestrel answers 408 (or drops the connection) after its headers timeout.
        var status = await server.RawAsync("POST / HTTP/1.1\r\nHost: localhost\r\n", TimeSpan.FromSeconds(8));
        // A null status means the connection closed without an answer, which is accepted here.
        Assert.True(status == null || status.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), status);
        // Six seconds is less than the eight given to RawAsync, so running out that wait cannot
        // pass for the server cutting the request off.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(6));

        // A body that stops halfway: the request timeout ends the wait with 503, which the client retries.
        started = DateTime.UtcNow;
        // The header promises 100 bytes and only the 10 of "signature=" are sent, so the server is
        // left waiting for 90 more.
        status = await server.RawAsync(
            $"POST {Protocol.StatusPath} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100\r\n\r\nsignature=",
            TimeSpan.FromSeconds(8));
        Assert.True(status == null || status.StartsWith("HTTP/1.1 503", StringComparison.Ordinal), status);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(6));
    }

    [Fact]
    public async Task The_request_log_has_one_structured_line_per_request_and_no_secret()
    {
        await using var server = await TestServer.StartAsync();
        await server.PostAsync(Protocol.IdentifiersPath, ("signature", PackageSignature), ("bundleId", Bundle), ("platform", "Android"));
        using (var r = await server.Http.SendAsync(server.Admin(HttpMethod.Get, "/admin/projects"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The signature is put in the query on purpose: the log line must show the path without
        // it.
        using (var r = await server.Http.GetAsync("/products/quillpost/ads/emberfold_ICON.png?signature=" + KitSignature)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        string[] lines;
        // The server's threads add to this list, so it is copied under its lock and searched
        // afterwards.
        lock (server.LogLines) lines = [.. server.LogLines];
        Assert.Contains(lines, l => l.Contains($"POST {Protocol.IdentifiersPath} 200", StringComparison.Ordinal) && l.Contains("from 127.0.0.1"));
        Assert.Contains(lines, l => l.Contains("GET /admin/projects 200", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("GET /products/quillpost/ads/emberfold_ICON.png 200", StringComparison.Ordinal));
        // These three values were all sent above, in a form body, a query and the admin request,
        // so their absence from the log means something.
        foreach (var secret in new[] { PackageSignature, KitSignature, AdminToken })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_store_that_fails_answers_503_which_the_client_retries()
    {
        await using var server = await TestServer.StartAsync();
        // Replace the database with something that is not one.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pools are cleared first because pooled connections keep the file open, which blocks
        // deletion on some systems. The pattern also takes the side files SQLite may keep next to
        // the database.
        foreach (var f in Directory.GetFiles(server.Folder, "promo.db*")) File.Delete(f);
        // A folder under the database's name stops SQLite from simply creating a new, empty file
        // there.
        Directory.CreateDirectory(Path.Combine(server.Folder, "promo.db"));
        using var response = await server.Http.PostAsync(Protocol.StatusPath, Form($"signature={KitSignature}&bundleId={Bundle}&platform=Android"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // The failure must also be logged as an error, since the client only sees a 503.
        lock (server.LogLines) Assert.Contains(server.LogLines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("failed"));
    }
}
