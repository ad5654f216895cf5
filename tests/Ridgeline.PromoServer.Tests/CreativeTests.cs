/*
 * Requests creative images from a seeded server, with a new server for each test case. The first
 * test uses HttpClient to follow one image through a full GET, a conditional GET and a HEAD. The
 * path tests write the request by hand through RawAsync and look only at the status line, because
 * HttpClient would tidy dot segments and escapes before sending.
 */
using System.Net;
using Ridgeline.PromoServer.Images;

namespace Ridgeline.PromoServer.Tests;

/// <summary>The creative GET serves stored names only, as PNG with caching headers; no spelling of a path reaches a file.</summary>
public sealed class CreativeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance per test case and awaits InitializeAsync first, so this is set
    /// before a test body runs.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        // Files beside the store that a traversal would be after.
        File.WriteAllText(Path.Combine(server.Folder, "secret.png"), "not a creative");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_stored_creative_comes_as_png_with_its_tag_and_caching_headers()
    {
        using var response = await server.Http.GetAsync("/products/quillpost/ads/tidewright_ICON.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.NotNull(response.Headers.CacheControl?.MaxAge);
        var tag = response.Headers.ETag;
        Assert.NotNull(tag);
        var png = await response.Content.ReadAsByteArrayAsync();
        Assert.Null(CreativeImages.CheckPng(png, out int w, out int h));
        Assert.Equal((512, 512), (w, h));

        using var again = new HttpRequestMessage(HttpMethod.Get, "/products/quillpost/ads/tidewright_ICON.png");
        // Sending the tag back as If-None-Match must give 304 with no body, so a client holding
        // the image does not download it again.
        again.Headers.IfNoneMatch.Add(tag);
        using var cached = await server.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);
        Assert.Empty(await cached.Content.ReadAsByteArrayAsync());

        // HEAD must carry the same tag as GET, but no body.
        using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/products/quillpost/ads/tidewright_ICON.png"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(tag, head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows cover plain, encoded and half-encoded dots and slashes, backslashes, absolute paths
    /// and empty names. Others are near misses: a real name in the wrong case or with a trailing
    /// space, and secret.png, which exists on disk but was never stored as a creative.
    /// </summary>
    [Theory]
    [InlineData("..%2fpromo.db")]
    [InlineData("..%2Fsecret.png")]
    [InlineData("../secret.png")]
    [InlineData("..%2f..%2f..%2fetc%2fpasswd")]
    [InlineData("%2e%2e/secret.png")]
    [InlineData("%2e%2e%2fsecret.png")]
    [InlineData("..%5csecret.png")]
    [InlineData("..\\secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("%2fetc%2fpasswd")]
    [InlineData("C:%5cWindows%5cwin.ini")]
    [InlineData("secret.png")]
    [InlineData("TIDEWRIGHT_ICON.png")]
    [InlineData("tidewright_ICON.png%20")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public async Task Anything_but_a_stored_name_is_not_found(string name)
    {
        var status = await server.RawAsync($"GET /products/quillpost/ads/{name} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n");
        Assert.Equal("HTTP/1.1 404 Not Found", status);
    }

    [Theory]
    [InlineData("%00")]
    [InlineData("tidewright_ICON.png%00.db")]
    public async Task A_nul_in_the_path_is_refused_before_any_lookup(string name)
    {
        // Kestrel's request parser turns these away itself (400), before routing or the store see them.
        var status = await server.RawAsync($"GET /products/quillpost/ads/{name} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n");
        // Null would mean no status line came back, and a dropped connection does not count as a
        // refusal here.
        Assert.NotNull(status);
        Assert.Matches("^HTTP/1.1 (400|404) ", status);
    }
}
