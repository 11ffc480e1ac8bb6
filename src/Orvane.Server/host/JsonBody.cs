/*
 * Buffers a request body up to a fixed cap, then deserializes it in one go; null does not tell the
 * caller which check failed.
 */
using System.Text.Json;

namespace Orvane.Server.Host;

/// <summary>Reads the small JSON bodies of the stand-in services; null for a missing, oversized or malformed body.</summary>
public static class JsonBody
{
    public const int MaxBytes = 64 * 1024;

    public static async Task<T?> ReadAsync<T>(HttpRequest request) where T : class
    {
        // A chunked body has a null ContentLength, which compares false here, so the loop below
        // must count too.
        if (request.ContentLength > MaxBytes) return null;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > MaxBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            // GetBuffer exposes spare capacity past Length; unsliced, its trailing zero bytes
            // would make valid JSON fail.
            return buffer.Length == 0 ? null : JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
