/*
 * Drives the admin API of a freshly started server over HTTP and checks the image code directly.
 * The HTTP tests each start their own server with `seed: false`, so whatever the store holds came
 * from the test's own requests. CreativeJson builds the upload body, and the tests break one part
 * of it at a time to see what is refused. The image tests need no server: they pass bytes to
 * CreativeImages.Prepare, which returns PNG bytes or null with an error, and confirm the result
 * with CreativeImages.CheckPng, which returns null for a good PNG.
 */
using System.Net;
using System.Text.Json;
using Ridgeline.PromoServer.Images;
using Ridgeline.PromoServer.Wire;
using static Ridgeline.PromoServer.Tests.TestServer;

namespace Ridgeline.PromoServer.Tests;

/// <summary>The admin API: its gate, a creative's way from upload to the client, and what it refuses.</summary>
public sealed class AdminTests
{
    /// <summary>
    /// Read from the test's output folder, so the fixtures must be copied there by the build.
    /// </summary>
    private static readonly string PngSuite = Path.Combine(AppContext.BaseDirectory, "Fixtures", "pngsuite");

    /// <summary>
    /// The defaults form an acceptable body for a name such as tide_ICON.png, so a caller overrides
    /// only the part it wants to be wrong. The anonymous type's property names become the JSON keys
    /// as they stand, so renaming a parameter here changes the request.
    /// </summary>
    private static string CreativeJson(string image, string kind = "ICON", string link = "https://fernhollow.games/x", string appName = "Tidewright",
        string appId = "com.fernhollow.tidewright") =>
        JsonSerializer.Serialize(new { appId, platform = "Android", kind, storeLink = link, appName, image });

    [Fact]
    public async Task Without_a_token_the_admin_api_is_not_there_and_a_wrong_token_is_refused()
    {
        // With no token configured the answer is 404 and not 401, so the reply does not reveal
        // that an admin API exists.
        await using (var off = await TestServer.StartAsync(o => o.AdminToken = null, seed: false))
        {
            using var r = await off.Http.SendAsync(off.Admin(HttpMethod.Get, "/admin/projects"));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        await using var server = await TestServer.StartAsync(seed: false);
        // In turn: no header, a wrong token, the right token under another scheme, the right token
        // with no scheme, and the right token with one character added. The last one fails if only
        // the start of the token is compared.
        foreach (var header in new[] { null, "Bearer wrong-token", "Basic " + AdminToken, AdminToken, "Bearer " + AdminToken + "x" })
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, "/admin/projects");
            // Added without validation so that the malformed values go out exactly as written.
            if (header != null) m.Headers.TryAddWithoutValidation("Authorization", header);
            using var r = await server.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
    }

    [Fact]
    public async Task A_project_and_creative_made_through_the_api_reach_the_client()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        using var made = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/projects/Android/com.fernhollow.newgame",
            """{"brand":"Fernhollow","version":"0.9"}"""));
        Assert.Equal(HttpStatusCode.OK, made.StatusCode);
        // The server issues the signature in its reply to the PUT, and the client calls below have
        // to present that one.
        var signature = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("signature").GetString()!;
        using (var r = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/projects/Android/com.fernhollow.newgame/apps",
            """["com.fernhollow.tidewright"]"""))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        var original = File.ReadAllBytes(Path.Combine(PngSuite, "basn6a08.png"));
        using (var r = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/creatives/tide_ICON.png", CreativeJson(Convert.ToBase64String(original)))))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // The replies are compared as whole strings, so key order and spelling count as well as
        // content. The project's own id comes first, then the app linked to it.
        Assert.Equal("""{"AdsData":[{"adId":"com.fernhollow.newgame"},{"adId":"com.fernhollow.tidewright"}]}""",
            await server.PostAsync(Protocol.IdentifiersPath, ("signature", signature), ("bundleId", "com.fernhollow.newgame"), ("platform", "Android")));
        Assert.Equal("""{"AdsData":[{"link":"tide_ICON.png","storeLink":"https://fernhollow.games/x","adType":"ICON","advertisedAppName":"Tidewright"}]}""",
            await server.PostAsync(Protocol.CataloguePath, ("bundleId", "com.fernhollow.tidewright"), ("platform", "Android"), ("signature", signature)));

        // Served re-encoded: a PNG of the same pixels, not the uploaded bytes.
        var served = await server.Http.GetByteArrayAsync("/products/quillpost/ads/tide_ICON.png");
        Assert.Null(CreativeImages.CheckPng(served, out _, out _));
        // Both files are decoded to RGBA before comparing, because two PNGs of the same picture
        // can differ in colour type, filtering and compression.
        var a = StbImageSharp.ImageResult.FromMemory(original, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var b = StbImageSharp.ImageResult.FromMemory(served, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(a.Data, b.Data);

        using (var r = await server.Http.SendAsync(server.Admin(HttpMethod.Delete, "/admin/creatives/tide_ICON.png"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var r = await server.Http.GetAsync("/products/quillpost/ads/tide_ICON.png")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // With its only creative gone, the app's catalogue is this plain text and not JSON with an
        // empty list.
        Assert.Equal("No Ad Data",
            await server.PostAsync(Protocol.CataloguePath, ("bundleId", "com.fernhollow.tidewright"), ("platform", "Android"), ("signature", signature)));
    }

    /// <summary>
    /// Each row pairs a name with a body and has one thing wrong: first the name (a path, a space,
    /// 129 characters), then the kind against the name, the link's scheme, the app name, the app
    /// id, and last the image or the JSON itself. "No Ad Data" is refused as an app name because
    /// the catalogue uses that same text as its empty reply.
    /// </summary>
    public static TheoryData<string, string> BadCreatives()
    {
        var png = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(PngSuite, "basn2c08.png")));
        return new()
        {
            { "..", CreativeJson(png) },
            { "a%2Fb_ICON.png", CreativeJson(png) },
            { "a b_ICON.png", CreativeJson(png) },
            { new string('a', 125) + "ICON", CreativeJson(png) },
            { "tide.png", CreativeJson(png, kind: "ICON") },
            { "tide_ICON.png", CreativeJson(png, kind: "INTERSTITIAL") },
            { "tide_ICON.png", CreativeJson(png, kind: "icon") },
            { "tide_ICON.png", CreativeJson(png, link: "javascript:alert(1)") },
            { "tide_ICON.png", CreativeJson(png, link: "file:///etc/passwd") },
            { "tide_ICON.png", CreativeJson(png, link: "ftp://fernhollow.games/x") },
            { "tide_ICON.png", CreativeJson(png, link: "/relative") },
            { "tide_ICON.png", CreativeJson(png, appName: "Invalid Signature") },
            { "tide_ICON.png", CreativeJson(png, appName: "No Ad Data") },
            { "tide_ICON.png", CreativeJson(png, appName: "") },
            { "tide_ICON.png", CreativeJson(png, appId: "../x") },
            { "tide_ICON.png", CreativeJson(Convert.ToBase64String("GIF89a not an image"u8.ToArray())) },
            { "tide_ICON.png", CreativeJson(Convert.ToBase64String(File.ReadAllBytes(Path.Combine(PngSuite, "xcsn0g01.png")))) },
            { "tide_ICON.png", CreativeJson("not base64!") },
            { "tide_ICON.png", "{\"appId\":" },
        };
    }

    [Theory, MemberData(nameof(BadCreatives))]
    public async Task Bad_creatives_are_refused_and_nothing_is_stored(string name, string json)
    {
        await using var server = await TestServer.StartAsync(seed: false);
        // The percent sign is escaped before the space: the other way round, the new %20 would
        // turn into %2520. So a%2Fb travels as a%252Fb and decodes once to the literal a%2Fb, not
        // to a slash.
        using var r = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/creatives/" + name.Replace("%", "%25").Replace(" ", "%20"), json));
        // Both codes count as a refusal because ".." is folded away when the request address is
        // built, so that row asks for /admin/ and never names a creative.
        Assert.True(r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        // The store started empty, so one entry left here would mean a refused upload had been
        // written.
        Assert.Empty((await server.App.Store.LoadAsync()).Creatives);
    }

    [Fact]
    public async Task Admin_uploads_have_their_own_limit_above_the_forms_one()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxAdminBodyBytes = 2 * 1024 * 1024, seed: false);
        // A full-screen creative is far larger than a client form may be.
        var big = Seed.SeedArt.FullScreen(Seed.SeedArt.Scene.Grove);
        // Guards the test itself: a picture of 65,536 bytes or less would not show that the admin
        // limit differs from the form one.
        Assert.True(big.Length > 64 * 1024);
        using (var r = await server.Http.SendAsync(server.Admin(HttpMethod.Put, "/admin/creatives/grove_full.png",
            CreativeJson(Convert.ToBase64String(big), kind: "INTERSTITIAL")))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The client waits for the server's word before sending the body: otherwise the refusal can
        // close the connection while the body is still going out, and the client sees a broken pipe.
        var tooBig = server.Admin(HttpMethod.Put, "/admin/creatives/grove_full2.png",
            CreativeJson(Convert.ToBase64String(new byte[2 * 1024 * 1024]), kind: "INTERSTITIAL"));
        // Base64 turns the 2,097,152 zero bytes into 2,796,204 characters, so the body is over the
        // limit set above before the rest of the JSON is counted.
        tooBig.Headers.ExpectContinue = true;
        using (var r = await server.Http.SendAsync(tooBig)) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
    }

    [Fact]
    public void Every_sound_PngSuite_image_is_taken_and_every_broken_one_refused()
    {
        var files = Directory.GetFiles(PngSuite, "*.png");
        // Without this count, an empty or half-copied fixture folder would let the loop pass
        // having checked little or nothing.
        Assert.True(files.Length > 170);
        foreach (var file in files)
        {
            var png = CreativeImages.Prepare(File.ReadAllBytes(file), out var error);
            // PngSuite marks its deliberately corrupt files with a leading x, so the file name
            // alone gives the expected outcome.
            bool broken = Path.GetFileName(file).StartsWith('x');
            Assert.True(broken ? png == null : png != null, $"{Path.GetFileName(file)}: {error}");
            if (png != null) Assert.Null(CreativeImages.CheckPng(png, out _, out _));
        }
    }

    [Fact]
    public void A_jpeg_is_taken_and_stored_as_png_and_oversized_images_are_refused_before_decoding()
    {
        var rgb = new byte[64 * 48 * 3];
        // The cast keeps the low byte, so the pattern wraps: i = 37 gives 259, stored as 3.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 64, 48, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        var png = CreativeImages.Prepare(ms.ToArray(), out var error);
        Assert.NotNull(png);
        Assert.Null(CreativeImages.CheckPng(png, out int w, out int h));
        // Only the size is compared, since JPEG is lossy and the pixels need not match the input.
        Assert.Equal((64, 48), (w, h));

        // A header that claims 100000 x 100000 pixels, with a valid CRC: refused on the claim alone.
        var huge = File.ReadAllBytes(Path.Combine(PngSuite, "basn0g08.png"));
        // A PNG has an 8-byte signature, then the IHDR chunk: length at 8, type at 12, width at
        // 16, height at 20 and CRC at 29. All are big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 100000);
        // The CRC covers the chunk's type and data, bytes 12 to 28, which is 17 bytes. It must be
        // computed after both sizes are written, or the image could be refused for a bad checksum
        // instead of its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Crc(huge.AsSpan(12, 17)));
        Assert.Null(CreativeImages.Prepare(huge, out error));
        // The size in the message shows that the claim caused the refusal, not the pixel data that
        // no longer fits the header.
        Assert.Contains("100000x100000", error);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit with the reflected polynomial: start from all
    /// ones, shift right eight times per byte, invert at the end. Empty input gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
