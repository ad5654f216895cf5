using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer.Wire;

/// <summary>
/// The five form POSTs and the creative GET the game's client makes. Refusals are texts with HTTP 200:
/// the client finds them by substring and counts any HTTP error as a transport failure to retry.
/// </summary>
internal static class ClientEndpoints
{
    private const string TextType = "text/plain; charset=utf-8";
    private const string JsonType = "application/json; charset=utf-8";

    public static void Map(WebApplication app)
    {
        app.MapPost(Protocol.IdentifiersPath, (HttpContext c, ReplyCache cache) => ForProject(c, cache, p => Json(p.Identifiers)));
        app.MapPost(Protocol.StatusPath, (HttpContext c, ReplyCache cache) => ForProject(c, cache, p => Json(p.Status)));
        app.MapPost(Protocol.ScenesPath, (HttpContext c, ReplyCache cache) =>
            ForProject(c, cache, p => p.Scenes is { } s ? Json(s) : Text(Protocol.NoDataSynced)));
        app.MapPost(Protocol.NetworkPath, (HttpContext c, ReplyCache cache) =>
            ForProject(c, cache, p => p.Network is { } s ? Json(s) : Text(Protocol.NoData)));
        app.MapPost(Protocol.CataloguePath, Catalogue);
        app.MapMethods(Protocol.CreativesPrefix + "{**name}", [HttpMethods.Get, HttpMethods.Head], Creative);
    }

    /// <summary>The requests that name their project by bundle id and platform and prove it with its signature.</summary>
    private static async Task<IResult> ForProject(HttpContext c, ReplyCache cache, Func<ProjectReplies, IResult> answer)
    {
        var (form, error) = await ReadFormAsync(c);
        if (form == null) return error!;
        var snapshot = await cache.CurrentAsync(c.RequestAborted);
        var project = snapshot.Find(Field(form, "bundleId"), Field(form, "platform"));
        if (project == null) return Text(Protocol.InvalidBundle);
        if (!Signatures.Matches(Field(form, "signature"), project.Data.Signatures)) return Text(Protocol.InvalidSignature);
        return answer(project);
    }

    private static async Task<IResult> Catalogue(HttpContext c, ReplyCache cache)
    {
        var (form, error) = await ReadFormAsync(c);
        if (form == null) return error!;
        var snapshot = await cache.CurrentAsync(c.RequestAborted);
        string platform = Field(form, "platform");
        var project = snapshot.FindBySignature(Field(form, "signature"), platform);
        if (project == null) return Text(Protocol.InvalidSignature);

        var ids = new List<string>();
        for (int i = 0; i < Protocol.MaxRequestedApps; i++)
        {
            if (!form.TryGetValue(i == 0 ? "bundleId" : "bundleId" + i, out var v) || StringValues.IsNullOrEmpty(v)) break;
            ids.Add(v.ToString());
        }
        var reply = ids.Count == 0 ? null : snapshot.Catalogue(project, ids, platform);
        return reply == null ? Text(Protocol.NoAdData) : Json(reply);
    }

    private static async Task<IResult> Creative(HttpContext c, string? name, IPromoStore store)
    {
        // Only a plain name reaches the store, and the store answers only names it holds: nothing here
        // touches a file, so no spelling of a path can reach one.
        if (name == null || !Validation.IsPlainName(name)) return Results.NotFound();
        var headers = c.Request.Headers;
        var image = await store.GetCreativeAsync(name, c.RequestAborted);
        if (image == null) return Results.NotFound();
        var response = c.Response.Headers;
        response.ETag = image.ETag;
        response.CacheControl = "public, max-age=300";
        if (headers.IfNoneMatch.Count > 0)
            foreach (var tag in headers.IfNoneMatch)
                if (tag == image.ETag || tag == "*") return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(image.Png, "image/png");
    }

    private static string Field(IFormCollection form, string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>The form, or the reply for a body that is not one: 413 when too large, 400 when malformed.</summary>
    private static async Task<(IFormCollection? Form, IResult? Error)> ReadFormAsync(HttpContext c)
    {
        if (!c.Request.HasFormContentType)
            return (null, Results.Text("Bad Request: the body must be a form.", TextType, statusCode: StatusCodes.Status400BadRequest));
        try
        {
            return (await c.Request.ReadFormAsync(c.RequestAborted), null);
        }
        catch (BadHttpRequestException e)
        {
            var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? 413 : 400;
            return (null, Results.Text(status == 413 ? "Payload Too Large" : "Bad Request: the form could not be read.", TextType, statusCode: status));
        }
        catch (InvalidDataException)
        {
            // Too many fields, or a field or key over its length limit.
            return (null, Results.Text("Bad Request: the form is over its limits.", TextType, statusCode: StatusCodes.Status400BadRequest));
        }
        catch (IOException) when (!c.RequestAborted.IsCancellationRequested)
        {
            return (null, Results.Text("Bad Request: the form could not be read.", TextType, statusCode: StatusCodes.Status400BadRequest));
        }
    }

    private static IResult Text(string text) => Results.Text(text, TextType);
    private static IResult Json(byte[] body) => Results.Bytes(body, JsonType);
}
