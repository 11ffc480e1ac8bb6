/*
 * Shortens long links and redirects visitors to the deep link inside them. DeepLinkOf is the gate
 * for both ways in: ShortenAsync runs it before storing a link, and "/l/" runs it on a long link
 * opened directly. ResolveAsync does not repeat the check; it redirects to the deep link stored
 * with the code, so whatever is stored must have passed the gate first.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Links;

public sealed record ShortLinkRequest(string? LongDynamicLink);
public sealed record ShortLinkResponse(string ShortLink, IReadOnlyList<string> Warning);

/// <summary>Share links: a shortener for our long dynamic links, and redirects that only ever lead under our own
/// site prefix (never an open redirect).</summary>
public static class LinkEndpoints
{
    public static void MapLinks(this IEndpointRouteBuilder app)
    {
        app.MapPost("/links/v1/shortLinks", ShortenAsync);
        app.MapGet("/l/{code}", ResolveAsync);
        // Rebuilds the long link from the query: "/l/?link=D&apn=x" becomes the dynamic link URL
        // plus "/?link=D&apn=x", the form DeepLinkOf expects.
        app.MapGet("/l/", (HttpRequest request, ServerAddresses addresses) =>
            DeepLinkOf(addresses.DynamicLinkUrl + "/" + request.QueryString.Value, addresses) is { } deep
                ? Results.Redirect(deep) : Fail.BadRequest("not an Orvane link"));
        app.MapGet("/site/{**rest}", () => Results.Content(
            "<!doctype html><html><head><meta charset=\"utf-8\"><title>Orvane</title></head><body><h1>Orvane</h1>" +
            "<p>Open this link on a device with the Orvane app to join the concert.</p></body></html>", "text/html; charset=utf-8"));
    }

    /// <summary>The deep link inside a long link of ours ("&lt;dynamicLinkUrl&gt;/?link=&lt;deep&gt;&amp;apn=..."), when that
    /// deep link lies under our site prefix; else null.</summary>
    public static string? DeepLinkOf(string longLink, ServerAddresses addresses)
    {
        var prefix = addresses.DynamicLinkUrl + "/?link=";
        if (longLink.Length > 4096 || !longLink.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = longLink[prefix.Length..];
        // The deep link ends at the first '&' and is not percent-decoded: "D&apn=x" gives D, and
        // without '&' the whole rest counts.
        var end = rest.IndexOf('&');
        var deep = end < 0 ? rest : rest[..end];
        // Refused on the raw text, because URL parsers normalise these: a link with "/../" could
        // pass the prefix test below and still lead outside the site.
        if (deep.Contains("%2F", StringComparison.OrdinalIgnoreCase) || deep.Contains('\\') || deep.Contains("..") || deep.Any(char.IsControl)) return null;
        // The closing slash matters: without it a longer host or path that merely begins with the
        // site URL would match.
        var site = addresses.SiteUrl + "/";
        if (!deep.StartsWith(site, StringComparison.Ordinal)) return null;
        return Uri.TryCreate(deep, UriKind.Absolute, out var uri) && uri.GetLeftPart(UriPartial.Authority) == new Uri(site).GetLeftPart(UriPartial.Authority) ? deep : null;
    }

    static async Task<IResult> ShortenAsync(HttpRequest request, IStandInStore store, ServerAddresses addresses, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<ShortLinkRequest>(request);
        if (body?.LongDynamicLink is not { } longLink || DeepLinkOf(longLink, addresses) is not { } deep)
            return Fail.BadRequest("not an Orvane link");
        var code = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(12)); // 96 bits: unguessable
        await store.AddShortLinkAsync(new ShortLinkRecord(code, longLink, deep), time.GetUtcNow());
        return Results.Json(new ShortLinkResponse(addresses.DynamicLinkUrl + "/" + code, []));
    }

    /// <summary>
    /// Codes made here have 16 characters (12 bytes in base64url), so an overlong one gets the 404
    /// page without a store lookup.
    /// </summary>
    static async Task<IResult> ResolveAsync(string code, IStandInStore store) =>
        code.Length <= 64 && await store.GetShortLinkAsync(code) is { } link
            ? Results.Redirect(link.DeepLink)
            : Results.Content("<!doctype html><html><body><h1>Link not found</h1></body></html>", "text/html; charset=utf-8", statusCode: (int)HttpStatusCode.NotFound);
}
