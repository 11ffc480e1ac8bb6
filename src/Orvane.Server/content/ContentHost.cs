using System.Text.RegularExpressions;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Orvane.Server.Concerts;
using Orvane.Server.Data;
using Orvane.Server.Faces;
using Orvane.Server.Host;
using Orvane.Server.Identity;

namespace Orvane.Server.Content;

/// <summary>The content host under /content/: the content folder's files (with HTTP Range), generated concert
/// documents, generated heads (token required: they hold a face) and concert videos (token and ticket required).</summary>
public static partial class ContentHost
{
    static readonly IResult NoSuchFile = Fail.NotFound("no such file");

    public static void UseContentFiles(this WebApplication app, ServerSettings settings)
    {
        var folder = settings.ResolvedContentFolder;
        Directory.CreateDirectory(folder);
        var provider = new PhysicalFileProvider(Path.GetFullPath(folder));
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".obj"] = "text/plain";
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        types.Mappings[".bin"] = "application/octet-stream";

        // The app asks for catalogs under its platform folder; one platform-neutral copy serves them all.
        app.Use(async (http, next) =>
        {
            var path = http.Request.Path.Value ?? "";
            if (!path.StartsWith("/content/", StringComparison.OrdinalIgnoreCase))
            {
                await next();
                return;
            }
            // Videos are only for ticket holders: never hand out the folder's files directly.
            if (path.StartsWith("/content/video/", StringComparison.OrdinalIgnoreCase) && http.GetEndpoint() is null)
            {
                await NoSuchFile.ExecuteAsync(http);
                return;
            }
            // Only byte ranges exist here; a range in another unit is ignored (the whole file), as HTTP asks,
            // where the file handlers would read any unit as bytes.
            if (http.Request.Headers.Range.ToString() is { Length: > 0 } range && !range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
                http.Request.Headers.Remove("Range");
            var match = PlatformPath().Match(path);
            if (match.Success && !provider.GetFileInfo(path["/content".Length..]).Exists)
            {
                var neutral = $"/content/{match.Groups[1].Value}/{match.Groups[3].Value}";
                if (provider.GetFileInfo(neutral["/content".Length..]).Exists) http.Request.Path = neutral;
            }
            await next();
        });
        app.UseStaticFiles(new StaticFileOptions { RequestPath = "/content", FileProvider = provider, ContentTypeProvider = types });
    }

    public static void MapGeneratedContent(this IEndpointRouteBuilder app)
    {
        app.MapGet("/content/concerts/{file}", async (string file, ICatalogStore catalog, ConcertCatalog concerts) =>
        {
            var id = file.EndsWith(".json", StringComparison.Ordinal) ? file[..^5] : "";
            // "video" is left out: a static document with it would mark the concert purchased for everyone.
            return Ids.IsConcertId(id) && await catalog.GetConcertAsync(id) is { } c
                ? Results.Json(concerts.ToDocument(c))
                : NoSuchFile;
        });

        app.MapGet("/content/heads/{file}", async (string file, HttpContext http, TokenService tokens, IAccountStore accounts, FaceFiles files) =>
        {
            if (await BearerFilter.AuthenticateAsync(http, tokens, accounts) is null) return Fail.Unauthorized();
            var match = HeadFile().Match(file);
            if (!match.Success) return NoSuchFile;
            var player = match.Groups[1].Value;
            var path = match.Groups[2].Value == "obj" ? files.HeadMesh(player) : files.HeadTexture(player);
            if (!File.Exists(path)) return NoSuchFile;
            http.Response.Headers.CacheControl = "no-cache";
            return Results.File(path, match.Groups[2].Value == "obj" ? "text/plain" : "image/png");
        });

        app.MapGet("/content/video/{concertId}", async (string concertId, HttpContext http, TokenService tokens, IAccountStore accounts,
            ICatalogStore catalog, IWalletStore wallet, ServerSettings settings) =>
        {
            var player = await BearerFilter.AuthenticateAsync(http, tokens, accounts);
            if (player is null) return Fail.Unauthorized();
            if (!Ids.IsConcertId(concertId) || await catalog.GetConcertAsync(concertId) is not { Video.Length: > 0 } concert) return NoSuchFile;
            if (!ConcertCatalog.MayWatch(concert, await wallet.GetTicketsAsync(player))) return Fail.Forbidden("a ticket is required");
            var root = Path.GetFullPath(settings.ResolvedContentFolder);
            var path = Path.GetFullPath(Path.Combine(root, concert.Video));
            // The video path is configuration, but it still must stay inside the content folder.
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return NoSuchFile;
            return Results.File(path, "video/mp4", enableRangeProcessing: true);
        });
    }

    [GeneratedRegex("^/content/(avatars|venues)/([^/]+)/(.+)$")]
    private static partial Regex PlatformPath();

    [GeneratedRegex("^([0-9a-f]{32})\\.(obj|png)$")]
    private static partial Regex HeadFile();
}
