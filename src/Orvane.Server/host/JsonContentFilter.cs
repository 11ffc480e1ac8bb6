namespace Orvane.Server.Host;

/// <summary>Requests with a body must declare it JSON. A browser sends text/plain and form bodies cross-site without
/// asking, but not application/json, so another site's page cannot post to these operations.</summary>
public sealed class JsonContentFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        HttpMethods.IsGet(context.HttpContext.Request.Method) || context.HttpContext.Request.HasJsonContentType()
            ? next(context)
            : ValueTask.FromResult<object?>(Fail.With(StatusCodes.Status415UnsupportedMediaType, "the body must be JSON (Content-Type: application/json)"));
}
