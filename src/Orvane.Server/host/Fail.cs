namespace Orvane.Server.Host;

/// <summary>Failure answers: a 4xx/5xx status with a text/plain body "Error: request error: &lt;reason&gt;". Not JSON
/// (a JSON body would parse as an empty record on the app side) and containing both "Error" and "error", so
/// every caller's failure test fires. Reasons are fixed texts: user input is never echoed.</summary>
public static class Fail
{
    public const string Prefix = "Error: request error: ";

    public static IResult With(int status, string reason) =>
        Results.Text(Prefix + reason, "text/plain; charset=utf-8", statusCode: status);

    public static IResult BadRequest(string reason) => With(StatusCodes.Status400BadRequest, reason);
    public static IResult Unauthorized(string reason = "sign-in required") => With(StatusCodes.Status401Unauthorized, reason);
    public static IResult Forbidden(string reason = "not allowed for this player") => With(StatusCodes.Status403Forbidden, reason);
    public static IResult NotFound(string reason) => With(StatusCodes.Status404NotFound, reason);
    public static IResult Conflict(string reason) => With(StatusCodes.Status409Conflict, reason);
    public static IResult TooMany(string reason = "too many attempts, try again later") => With(StatusCodes.Status429TooManyRequests, reason);
    public static IResult PaymentRequired(string reason) => With(StatusCodes.Status402PaymentRequired, reason);

    /// <summary>The body of a failure the framework answered without one (no such route or file, a wrong method, an
    /// unhandled error): the status's own phrase as the reason.</summary>
    public static Task WriteBodyAsync(HttpContext http)
    {
        var phrase = Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(http.Response.StatusCode);
        return With(http.Response.StatusCode, phrase.Length > 0 ? phrase.ToLowerInvariant() : "request failed").ExecuteAsync(http);
    }
}
