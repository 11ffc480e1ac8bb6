using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.App.Tests.backend;

/// <summary>
/// A stand-in for one of the backend's base addresses: it forwards every request to the real one, except those
/// whose path it is told to fail, whose connection it drops unanswered (to the app, an unreachable backend).
/// </summary>
sealed class FailingProxy : IAsyncDisposable
{
    readonly WebApplication app;
    readonly HttpClient http = new();
    int failed;

    FailingProxy(WebApplication app) => this.app = app;

    /// <summary>"http://127.0.0.1:port/": stands for <c>target</c>.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>How many requests were dropped.</summary>
    public int Failed => Volatile.Read(ref failed);

    public static async Task<FailingProxy> StartAsync(string target, Func<string, bool> fails)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var proxy = new FailingProxy(builder.Build());
        proxy.app.Run(context => proxy.ForwardAsync(context, target, fails));
        await proxy.app.StartAsync();
        proxy.BaseUrl = proxy.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        return proxy;
    }

    async Task ForwardAsync(HttpContext context, string target, Func<string, bool> fails)
    {
        var path = context.Request.Path.Value!.TrimStart('/');
        if (fails(path))
        {
            Interlocked.Increment(ref failed);
            context.Abort();
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + path + context.Request.QueryString);
        foreach (var (name, values) in context.Request.Headers)
            if (name is not ("Host" or "Content-Length" or "Content-Type")) request.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values!);
        using var response = await http.SendAsync(request);
        context.Response.StatusCode = (int)response.StatusCode;
        if (response.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
        await response.Content.CopyToAsync(context.Response.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        http.Dispose();
    }
}
