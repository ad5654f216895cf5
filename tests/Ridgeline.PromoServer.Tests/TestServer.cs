/*
 * Runs the promo server in-process for tests and gives them ways to talk to it. StartAsync builds
 * the options, starts the app on a loopback port and wraps it with an HttpClient bound to that
 * address. Tests then post forms through PostAsync, send Admin messages through Http, or use
 * RawAsync, which opens its own socket. Disposing stops the server and deletes its folder.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Ridgeline.PromoServer;
using Ridgeline.PromoServer.Admin;

namespace Ridgeline.PromoServer.Tests;

/// <summary>A server on 127.0.0.1 with a system-picked port over a SQLite file in its own temporary folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string KitSignature = "fh7Rq2Lx9KdT4mVb8NcZ3wYp6GsJ1aHe5UoQ0tXi";
    public const string PackageSignature = "rl-5c2e9a71-44b8-4d0f-9e3a-6b1f27c8d905";
    public const string Bundle = "com.fernhollow.ridgeline";
    public const string AdminToken = "test-admin-token-0123456789abcdef";

    public PromoServerApp App { get; }
    public HttpClient Http { get; }
    public string Folder { get; }
    public List<string> LogLines { get; }
    public AdminOps Ops => new(App.Store);

    private TestServer(PromoServerApp app, string folder, List<string> log)
    {
        App = app;
        Folder = folder;
        LogLines = log;
        Http = new HttpClient { BaseAddress = new Uri(app.BaseUrl) };
    }

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ridgeline-promo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Passing a folder reuses any promo.db already in it, but disposing the result deletes that
    /// folder too, whoever created it.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<PromoServerOptions>? configure = null, bool seed = true, string? folder = null)
    {
        folder ??= NewFolder();
        // The log sink appends under a lock on this same list, which LogLines exposes, so
        // enumerating it while the server runs needs that lock.
        var log = new List<string>();
        var options = new PromoServerOptions
        {
            SqlitePath = Path.Combine(folder, "promo.db"),
            SeedWhenEmpty = seed,
            AdminToken = AdminToken,
            RateLimitPerSecond = 0,
            LogSink = (level, line) => { lock (log) log.Add($"{level}: {line}"); },
        };
        // Runs after the defaults so a test can override them; Admin keeps sending the AdminToken
        // constant even if the option is changed here.
        configure?.Invoke(options);
        var app = await PromoServerApp.StartAsync(options, ListenTarget.LoopbackAnyPort());
        return new TestServer(app, folder, log);
    }

    public Task<string> PostAsync(string path, params (string Name, string Value)[] fields) => PostAsync(Http, path, fields);

    public static async Task<string> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path, content);
        // Any status but 200 fails the test here, so callers only ever examine the body.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Builds a fresh message per call, because HttpClient refuses to send the same one twice.
    /// </summary>
    public HttpRequestMessage Admin(HttpMethod method, string path, string? json = null)
    {
        var m = new HttpRequestMessage(method, path);
        m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", AdminToken);
        if (json != null) m.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return m;
    }

    /// <summary>Sends bytes exactly as given (no client-side path clean-up) and answers the status line, or null when the server closed without one.</summary>
    public async Task<string?> RawAsync(string request, TimeSpan? wait = null)
    {
        var uri = new Uri(App.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        // Bounds only the reads; when it expires, the cancellation exception reaches the caller
        // instead of becoming null.
        using var cts = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
        var buffer = new byte[4096];
        var text = new StringBuilder();
        try
        {
            // Searches all text so far, since a read may end between the CR and the LF.
            while (!text.ToString().Contains("\r\n"))
            {
                int n = await stream.ReadAsync(buffer, cts.Token);
                if (n == 0) break;
                text.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
        }
        catch (IOException) { }
        var s = text.ToString();
        int end = s.IndexOf("\r\n", StringComparison.Ordinal);
        // "HTTP/1.1 400 Bad Request\r\n" gives end = 24 and returns the text before it.
        return end < 0 ? null : s[..end];
    }

    public async ValueTask DisposeAsync()
    {
        // The app stops before the delete because its database file lives in the folder.
        Http.Dispose();
        await App.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
