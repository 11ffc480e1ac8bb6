/*
 * Answers one GET route with a wallet's assets as JSON. AssetsAsync checks the key, reads the
 * owner's rows from the catalog, sorts and pages them in memory, then rebuilds each stored JSON
 * object with string values only. Unusable paging values fall back to defaults instead of failing
 * the request.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Nft;

/// <summary>The NFT asset query: seeded assets per wallet address, every field a string, preview pictures on
/// the content host. When a key is configured it must come in "x-api-key" (never in the URL).</summary>
public static class NftEndpoints
{
    static readonly string[] PictureFields = ["image_url", "image_preview_url", "image_thumbnail_url", "image_original_url"];

    public static void MapNft(this IEndpointRouteBuilder app) => app.MapGet("/nft/v1/assets", AssetsAsync);

    static async Task<IResult> AssetsAsync(HttpRequest request, ICatalogStore catalog, ServerSettings settings, ServerAddresses addresses)
    {
        // Without a configured key the route is open. The fixed-time comparison does not reveal
        // through its timing how many bytes of a guess were right.
        if (settings.NftApiKey is { Length: > 0 } key &&
            !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(request.Get("x-api-key")), Encoding.UTF8.GetBytes(key)))
            return Fail.Unauthorized("api key required");

        var owner = request.Query["owner"].ToString();
        // NumberStyles.None takes digits only, so "-5", "+5", a missing value or one too big for
        // an int all give 0.
        var offset = int.TryParse(request.Query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out var o) ? o : 0;
        // "0" becomes 1 and "200" becomes 50; a missing or unreadable value gives 20.
        var limit = int.TryParse(request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Clamp(l, 1, 50) : 20;
        var rows = owner.Length is > 0 and <= 128 ? await catalog.GetNftAssetsAsync(owner) : [];
        // Sorting by sale_count is descending unless "asc" is asked for. The sort is stable, so
        // equal counts keep the catalog's order between pages.
        IEnumerable<(string AssetJson, long SaleCount)> ordered = request.Query["order_by"].ToString() == "sale_count"
            ? request.Query["order_direction"].ToString() == "asc" ? rows.OrderBy(r => r.SaleCount) : rows.OrderByDescending(r => r.SaleCount)
            : rows;

        var assets = new JsonArray();
        foreach (var (json, _) in ordered.Skip(offset).Take(limit))
        {
            var asset = new JsonObject();
            foreach (var (name, value) in JsonNode.Parse(json)!.AsObject())
            {
                // Null becomes "", a string keeps its text without quotes, and the rest becomes
                // its JSON text: 12 gives "12".
                var text = value is null ? "" : value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
                asset[name] = PictureFields.Contains(name) ? addresses.ContentUrl(text) : text;
            }
            assets.Add(asset);
        }
        return Results.Json(new JsonObject { ["assets"] = assets });
    }
}
