using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.App.Tests.realtime;

/// <summary>
/// A WebSocket server on Kestrel (loopback, ephemeral port) that the test drives frame by frame: it accepts
/// upgrades carrying the expected Authorization header, records every message with its frame count, and
/// sends fragmented texts, binary frames and close frames, or drops the connection, when told to.
/// </summary>
sealed class ScriptedRelay : IAsyncDisposable
{
    public const string Token = "relay-test-token";

    readonly WebApplication app;
    readonly Channel<RelayPeer> accepted = Channel.CreateUnbounded<RelayPeer>();
    readonly ConcurrentBag<RelayPeer> peers = new();

    /// <summary>Each upgrade request's path with query, and its Authorization header.</summary>
    public ConcurrentQueue<(string PathAndQuery, string Authorization)> Upgrades { get; } = new();
    public string Url { get; private set; } = "";

    ScriptedRelay(bool readMessages)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0").UseShutdownTimeout(TimeSpan.FromSeconds(1));
        app = builder.Build();
        app.UseWebSockets();
        app.Map("/", async context =>
        {
            var authorization = context.Request.Headers.Authorization.ToString();
            Upgrades.Enqueue((context.Request.Path + context.Request.QueryString, authorization));
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            if (authorization != "Bearer " + Token) { context.Response.StatusCode = 401; return; }
            var peer = new RelayPeer(context, await context.WebSockets.AcceptWebSocketAsync());
            peers.Add(peer);
            accepted.Writer.TryWrite(peer);
            if (readMessages) await peer.ReadLoop();
            else await peer.UntilAborted();
        });
    }

    /// <summary>With <paramref name="readMessages"/> false the server never reads: the client's sends back up.</summary>
    public static async Task<ScriptedRelay> StartAsync(bool readMessages = true)
    {
        var relay = new ScriptedRelay(readMessages);
        await relay.app.StartAsync();
        var http = relay.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        relay.Url = "ws" + http["http".Length..].TrimEnd('/');
        return relay;
    }

    public async Task<RelayPeer> NextPeerAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await accepted.Reader.ReadAsync(limit.Token);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var peer in peers) peer.Drop();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

sealed record RelayMessage(WebSocketMessageType Type, string Text, int Frames);

/// <summary>One accepted connection, seen from the server.</summary>
sealed class RelayPeer(HttpContext context, WebSocket socket)
{
    public ConcurrentQueue<RelayMessage> Messages { get; } = new();

    /// <summary>The close the client sent (status and reason), or null status when the connection just ended.</summary>
    public TaskCompletionSource<(WebSocketCloseStatus? Status, string? Reason)> Ended { get; } =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                int frames = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    frames++;
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    Ended.TrySetResult((result.CloseStatus, result.CloseStatusDescription));
                    return;
                }
                Messages.Enqueue(new RelayMessage(result.MessageType, Encoding.UTF8.GetString(message.ToArray()), frames));
            }
        }
        catch (Exception)
        {
            Ended.TrySetResult((null, null));
        }
    }

    internal async Task UntilAborted()
    {
        var ended = new TaskCompletionSource();
        using var registration = context.RequestAborted.Register(() => ended.TrySetResult());
        await ended.Task;
        Ended.TrySetResult((null, null));
    }

    public Task SendTextAsync(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends <paramref name="text"/> as frames of the given byte sizes (the last takes the rest).</summary>
    public async Task SendTextInFramesAsync(string text, params int[] frameSizes)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int offset = 0;
        foreach (var size in frameSizes)
        {
            await socket.SendAsync(bytes.AsMemory(offset, size), WebSocketMessageType.Text, false, CancellationToken.None);
            offset += size;
        }
        await socket.SendAsync(bytes.AsMemory(offset), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    public Task SendBinaryAsync(byte[] bytes) =>
        socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Starts the close handshake from the server; the read loop takes the client's answer.</summary>
    public Task CloseAsync(WebSocketCloseStatus status, string reason) =>
        socket.CloseOutputAsync(status, reason, CancellationToken.None);

    /// <summary>Ends the TCP connection without any close frame.</summary>
    public void Drop()
    {
        try { context.Abort(); }
        catch (ObjectDisposedException) { } // the request has already ended
    }
}
