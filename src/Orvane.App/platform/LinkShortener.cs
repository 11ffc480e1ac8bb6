using System.Text.Json;

namespace Orvane.App;

/// <summary>Our share-link service: turns a long link into a short one with an unguessable path.</summary>
public static class LinkShortener
{
    sealed record Answer(string? ShortLink, List<string>? Warning);

    /// <summary>The short link and the service's warnings, or null and the failure.</summary>
    public static async Task<(string? ShortLink, IReadOnlyList<string> Warnings, string Failure)> ShortenAsync(string longLink)
    {
        var links = (await BackendLocation.Known.ConfigureAwait(false))?.Links;
        if (links is null) return (null, [], "the link service is not available");
        var (body, failure) = await StandInHttp.PostAsync(links + "shortLinks", new { longDynamicLink = longLink }).ConfigureAwait(false);
        if (body is null) return (null, [], failure);
        try
        {
            var answer = JsonSerializer.Deserialize<Answer>(body, JsonSerializerOptions.Web);
            return answer is { ShortLink.Length: > 0 }
                ? (answer.ShortLink, (IReadOnlyList<string>?)answer.Warning ?? [], "")
                : (null, [], "the answer has no link");
        }
        catch (JsonException)
        {
            return (null, [], "the answer cannot be read");
        }
    }
}
