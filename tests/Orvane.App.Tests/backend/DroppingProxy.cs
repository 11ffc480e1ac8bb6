using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.App.Tests.backend;

/// <summary>
/// A stand-in for a base address of the backend (the whole backend, or one of its APIs): it forwards every request
/// and room connection to the real one, except the requests whose path it is told to fail, whose connection it
/// drops unanswered (to the app, an unreachable backend).
/// </summary>
sealed class DroppingProxy : IAsyncDisposable
{
    static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase) { "Host", "Connection", "Transfer-Encoding", "Keep-Alive", "Upgrade" };

    readonly WebApplication app;
    readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    volatile string target;
    readonly Func<string, bool> fails;
    readonly ConcurrentDictionary<WebSocket, byte> relayed = new();
    int failed;

    DroppingProxy(WebApplication app, string target, Func<string, bool> fails) => (this.app, this.target, this.fails) = (app, target, fails);

    /// <summary>"http://127.0.0.1:port/": stands for the target address.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The real address, ending in "/"; changed, it sends what comes next elsewhere, as a balancer in front
    /// of several server nodes does when one of them dies.</summary>
    public string Target { get => target; set => target = value; }

    /// <summary>How many requests were dropped.</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <param name="target">The real address, ending in "/".</param>
    /// <param name="fails">Given the path below the address, whether to drop the request.</param>
    public static async Task<DroppingProxy> StartAsync(string target, Func<string, bool> fails)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var proxy = new DroppingProxy(builder.Build(), target, fails);
        proxy.app.UseWebSockets();
        proxy.app.Run(proxy.ForwardAsync);
        await proxy.app.StartAsync();
        proxy.BaseUrl = proxy.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        return proxy;
    }

    async Task ForwardAsync(HttpContext context)
    {
        var path = context.Request.Path.Value!.TrimStart('/');
        if (fails(path))
        {
            Interlocked.Increment(ref failed);
            context.Abort();
            return;
        }
        if (context.WebSockets.IsWebSocketRequest)
        {
            await RelayAsync(context, path);
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + path + context.Request.QueryString);
        if (context.Request.ContentLength > 0 || context.Request.Headers.ContainsKey("Transfer-Encoding"))
            request.Content = new StreamContent(context.Request.Body);
        foreach (var (name, values) in context.Request.Headers)
        {
            if (HopByHop.Contains(name)) continue;
            if (!request.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values!)) request.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values!);
        }
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            if (!HopByHop.Contains(name)) context.Response.Headers[name] = values.ToArray();
        await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    // The room relay: the upgrade goes on with the app's own headers, then messages flow both ways until one side ends.
    async Task RelayAsync(HttpContext context, string path)
    {
        using var upstream = new ClientWebSocket();
        if (context.Request.Headers.Authorization.ToString() is { Length: > 0 } bearer) upstream.Options.SetRequestHeader("Authorization", bearer);
        await upstream.ConnectAsync(new Uri("ws" + target[4..] + path), context.RequestAborted);
        using var downstream = await context.WebSockets.AcceptWebSocketAsync();
        relayed[upstream] = 0;
        relayed[downstream] = 0;
        try { await Task.WhenAny(PumpAsync(downstream, upstream), PumpAsync(upstream, downstream)); }
        finally
        {
            relayed.TryRemove(upstream, out _);
            relayed.TryRemove(downstream, out _);
        }
    }

    /// <summary>A network blip: every room connection through the proxy ends at once, on both sides, without a close.</summary>
    public void DropRoomConnections()
    {
        foreach (var socket in relayed.Keys) socket.Abort();
    }

    static async Task PumpAsync(WebSocket from, WebSocket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var received = await from.ReceiveAsync(buffer, CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await to.CloseOutputAsync(from.CloseStatus ?? WebSocketCloseStatus.NormalClosure, from.CloseStatusDescription, CancellationToken.None);
                    return;
                }
                await to.SendAsync(buffer.AsMemory(0, received.Count), received.MessageType, received.EndOfMessage, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        http.Dispose();
    }
}
