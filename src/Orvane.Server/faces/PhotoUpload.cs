using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Identity;

namespace Orvane.Server.Faces;

/// <summary>The photo-upload API: PUT {endPointPhotoUpload}/orvane.face.app/UserPhotos/&lt;playerId&gt;.png.
/// Owner only, PNG only, bytes and pixels capped, one stored selfie per player under a server-built name.</summary>
public static class PhotoUpload
{
    public static void MapPhotoUpload(this IEndpointRouteBuilder app) =>
        app.MapPut("/photos/beta/orvane.face.app/UserPhotos/{file}", HandleAsync);

    static async Task<IResult> HandleAsync(string file, HttpContext http, TokenService tokens, IAccountStore accounts, FaceFiles files, ServerSettings settings)
    {
        var player = await BearerFilter.AuthenticateAsync(http, tokens, accounts);
        if (player is null) return Fail.Unauthorized();
        if (file != player + ".png") return Fail.Forbidden("selfies are uploaded by their owner only");
        if (http.Request.ContentLength > settings.MaxUploadBytes) return Fail.With(StatusCodes.Status413PayloadTooLarge, "selfie too large");

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > settings.MaxUploadBytes) return Fail.With(StatusCodes.Status413PayloadTooLarge, "selfie too large");
            buffer.Write(chunk, 0, read);
        }
        // The header's size is what a decoder would allocate for: 0 or huge is no selfie.
        if (!Png.TryReadSize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out var width, out var height)
            || width > settings.MaxSelfieSide || height > settings.MaxSelfieSide)
            return Fail.With(StatusCodes.Status415UnsupportedMediaType, $"selfie must be a PNG image of at most {settings.MaxSelfieSide} pixels a side");

        await FaceFiles.WriteAtomicallyAsync(files.Selfie(player), buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
        return Results.Ok();
    }
}
