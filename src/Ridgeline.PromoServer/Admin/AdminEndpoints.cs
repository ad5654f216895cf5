/*
 * Serves the admin operations as JSON over HTTP. UseGate adds middleware that checks the bearer
 * token and sets the body limit for the calls it lets through, and Map registers the routes. A
 * route that takes a body reads it with ReadAsync, answers 400 when that gives null, and otherwise
 * hands the values to AdminOps, whose AdminResult is turned into a status and a JSON reply by
 * Answer. The two GET routes read the store's contents directly instead. Bodies and replies go
 * through the AdminJson context, so a new body or reply type has to be registered there as well.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer.Admin;

/// <summary>
/// Signatures keeps its null: AdminOps treats a missing list as "none given" and an empty list as
/// an error. A missing Brand or Version becomes "" and is left to validation.
/// </summary>
public sealed record ProjectBody(string? Brand, string? Version, List<string>? Signatures);
/// <summary>
/// A flag left out of the JSON arrives as 0, because the parameters are plain ints: {"showAds":1}
/// is read as 1, 0, 0. A caller therefore has to send all three.
/// </summary>
public sealed record StatusBody(int ShowAds, int ShowCrossPromoAds, int TestAds);
/// <summary>
/// Image is base64 text. It is the one field whose absence is answered as a bad body; the others
/// become "" and go to validation.
/// </summary>
public sealed record CreativeBody(string? AppId, string? Platform, string? Kind, string? StoreLink, string? AppName, string? Image);
public sealed record ListingBody(string? AppName, string? StoreLink);

/// <summary>A project as the admin API lists it.</summary>
public sealed record ProjectView(string BundleId, string Platform, string Brand, string Version, ProjectStatus Status, int SignatureCount,
    IReadOnlyList<string> Apps, IReadOnlyList<SceneSetting> Scenes, IReadOnlyList<NetworkSequence> Sequences);

internal sealed record Done(bool Ok);
/// <summary>
/// Kept apart from Done so that a signature property appears in the reply just when one was
/// generated.
/// </summary>
internal sealed record Signed(bool Ok, string Signature);
internal sealed record Failure(string? Error);

/// <summary>The admin API's bodies and replies, read and written at compile time with the web defaults (camel-case names).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, MaxDepth = 8)]
[JsonSerializable(typeof(ProjectBody))]
[JsonSerializable(typeof(StatusBody))]
[JsonSerializable(typeof(CreativeBody))]
[JsonSerializable(typeof(ListingBody))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<SceneSetting>))]
[JsonSerializable(typeof(List<NetworkSequence>))]
[JsonSerializable(typeof(List<ProjectView>))]
[JsonSerializable(typeof(IReadOnlyList<CreativeInfo>))]
[JsonSerializable(typeof(Done))]
[JsonSerializable(typeof(Signed))]
[JsonSerializable(typeof(Failure))]
internal sealed partial class AdminJson : JsonSerializerContext;

/// <summary>
/// The JSON admin API under /admin. It exists only when a bearer token is configured; the token is
/// compared in constant time and appears in no log line.
/// </summary>
internal static class AdminEndpoints
{
    public const string Prefix = "/admin";

    /// <summary>Runs before routing: the admin gate, and the admin uploads' own body limit.</summary>
    public static void UseGate(WebApplication app, PromoServerOptions options)
    {
        // Hashing gives both sides of the later comparison the same 32 bytes in length, whatever
        // the length of the token. Null means that no token is configured, which the middleware
        // reads as "the API is off".
        byte[]? expected = string.IsNullOrEmpty(options.AdminToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));
        app.Use(async (c, next) =>
        {
            if (!c.Request.Path.StartsWithSegments(Prefix, StringComparison.Ordinal))
            {
                await next(c);
                return;
            }
            // Comes before the header is looked at, so with no token configured the answer is 404
            // whatever the caller sends.
            if (expected == null)
            {
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // A missing header reads as an empty string, which fails the scheme test and so ends
            // in 401 too.
            if (!Authorised(c.Request.Headers.Authorization.ToString(), expected))
            {
                c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                c.Response.Headers.WWWAuthenticate = "Bearer";
                return;
            }
            // Has to happen before next, while the body is still unread: once reading has begun
            // the feature turns read-only, and the server's own limit stays. Coming after the
            // token check, it leaves that ordinary limit in place for refused calls.
            var limit = c.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = options.MaxAdminBodyBytes;
            await next(c);
        });
    }

    private static bool Authorised(string header, byte[] expected)
    {
        // The trailing space belongs to the scheme, so a bare "Bearer" is refused. Case does not
        // matter and spaces around the token are trimmed: "bearer  abc " yields "abc".
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    public static void Map(WebApplication app)
    {
        var g = app.MapGroup(Prefix);
        g.MapGet("/projects", async (AdminOps ops, CancellationToken ct) =>
        {
            var contents = await ops.Store.LoadAsync(ct);
            // Signatures are reduced to their count here, so the listing does not show them.
            // ToList is needed because the registered type is List<ProjectView>.
            return Results.Json(contents.Projects.Select(p => new ProjectView(
                p.Info.BundleId, p.Info.Platform, p.Info.Brand, p.Info.Version,
                p.Status, p.Signatures.Count, p.Apps, p.Scenes, p.Sequences)).ToList(), AdminJson.Default.ListProjectView);
        });
        // The route names the platform first while AdminOps takes bundleId first. Both are
        // strings, so the compiler will not notice a swap; keep the order in mind when adding a
        // route.
        g.MapPut("/projects/{platform}/{bundleId}", async (HttpContext c, string platform, string bundleId, AdminOps ops) =>
        {
            var body = await ReadAsync<ProjectBody>(c);
            if (body == null) return BadJson;
            return Answer(await ops.SaveProjectAsync(bundleId, platform, body.Brand ?? "", body.Version ?? "", body.Signatures, c.RequestAborted));
        });
        g.MapDelete("/projects/{platform}/{bundleId}", async (string platform, string bundleId, AdminOps ops, CancellationToken ct) =>
            Answer(await ops.DeleteProjectAsync(bundleId, platform, ct)));
        g.MapPut("/projects/{platform}/{bundleId}/status", async (HttpContext c, string platform, string bundleId, AdminOps ops) =>
        {
            var b = await ReadAsync<StatusBody>(c);
            return b == null ? BadJson : Answer(await ops.SetStatusAsync(bundleId, platform, new ProjectStatus(b.ShowAds, b.ShowCrossPromoAds, b.TestAds), c.RequestAborted));
        });
        g.MapPut("/projects/{platform}/{bundleId}/apps", async (HttpContext c, string platform, string bundleId, AdminOps ops) =>
        {
            // The body is a bare array such as ["a","b"]. An empty array is passed on to AdminOps;
            // a JSON null gives 400.
            var b = await ReadAsync<List<string>>(c);
            return b == null ? BadJson : Answer(await ops.SetAppsAsync(bundleId, platform, b, c.RequestAborted));
        });
        g.MapPut("/projects/{platform}/{bundleId}/scenes", async (HttpContext c, string platform, string bundleId, AdminOps ops) =>
        {
            var b = await ReadAsync<List<SceneSetting>>(c);
            return b == null ? BadJson : Answer(await ops.SetScenesAsync(bundleId, platform, b, c.RequestAborted));
        });
        g.MapPut("/projects/{platform}/{bundleId}/sequences", async (HttpContext c, string platform, string bundleId, AdminOps ops) =>
        {
            var b = await ReadAsync<List<NetworkSequence>>(c);
            return b == null ? BadJson : Answer(await ops.SetSequencesAsync(bundleId, platform, b, c.RequestAborted));
        });
        g.MapGet("/creatives", async (AdminOps ops, CancellationToken ct) => Results.Json((await ops.Store.LoadAsync(ct)).Creatives, AdminJson.Default.IReadOnlyListCreativeInfo));
        g.MapPut("/creatives/{name}", async (HttpContext c, string name, AdminOps ops) =>
        {
            var b = await ReadAsync<CreativeBody>(c);
            // Covers both an unreadable body and a body without an image.
            if (b?.Image == null) return BadJson;
            byte[] image;
            // Base64 takes 4 characters for 3 bytes, so a 3 MB image needs a body of about 4 MB,
            // and MaxAdminBodyBytes has to leave room for that.
            try { image = Convert.FromBase64String(b.Image); }
            catch (FormatException) { return Refused(StatusCodes.Status400BadRequest, "image is not base64"); }
            return Answer(await ops.SaveCreativeAsync(name, b.AppId ?? "", b.Platform ?? "", b.Kind ?? "", b.StoreLink ?? "", b.AppName ?? "", image, c.RequestAborted));
        });
        g.MapDelete("/creatives/{name}", async (string name, AdminOps ops, CancellationToken ct) => Answer(await ops.DeleteCreativeAsync(name, ct)));
        // Addresses an app, not one creative: AdminOps applies the name and link to the creatives
        // of that app on that platform.
        g.MapPut("/apps/{platform}/{appId}/listing", async (HttpContext c, string platform, string appId, AdminOps ops) =>
        {
            var b = await ReadAsync<ListingBody>(c);
            return b == null ? BadJson : Answer(await ops.SetAppListingAsync(appId, platform, b.AppName ?? "", b.StoreLink ?? "", c.RequestAborted));
        });
    }

    private static IResult BadJson => Refused(StatusCodes.Status400BadRequest, "the body is not the JSON this call takes");

    /// <summary>
    /// Success gives 200, with the signature if there is one. A failure gives 404 when the named
    /// thing is missing and 400 for any other reason.
    /// </summary>
    private static IResult Answer(AdminResult r) =>
        r.Ok ? (r.NewSignature == null ? Results.Json(new Done(true), AdminJson.Default.Done) : Results.Json(new Signed(true, r.NewSignature), AdminJson.Default.Signed))
        : Refused(r.NotFound ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest, r.Error);

    /// <summary>A refusal with its reason as {"error": ...}, written as the other replies are.</summary>
    private static IResult Refused(int status, string? error) => Results.Json(new Failure(error), AdminJson.Default.Failure, statusCode: status);

    /// <summary>The body as <typeparamref name="T"/>, or null when it is not that JSON (or too large, which the limit turns into 413).</summary>
    private static async Task<T?> ReadAsync<T>(HttpContext c) where T : class
    {
        try
        {
            // T must be registered on AdminJson; for another type GetTypeInfo returns null and the
            // call throws instead of returning null. A body that is the JSON literal null also
            // comes back as null.
            return await JsonSerializer.DeserializeAsync(c.Request.Body, (JsonTypeInfo<T>)AdminJson.Default.GetTypeInfo(typeof(T))!, c.RequestAborted);
        }
        catch (JsonException)
        {
            // Wrong syntax, wrong types and nesting deeper than the context's MaxDepth end here.
            // Other exceptions pass through, among them the one for a body over the limit.
            return null;
        }
    }
}
