using Microsoft.Data.Sqlite;

namespace Orvane.Server.Host;

/// <summary>The addresses the app's gateway needs, all derived from the bound base address.</summary>
public sealed record ServerEndpoints(
    string ConcertApi,      // endPoint, ends "/default/"
    string UserApi,         // endPointUser, ends "/"
    string PhotoUpload,     // endPointPhotoUpload, ends "/beta"
    string UserFaces,       // endPointUserFaces, no trailing "/"
    string ConcertContent,  // Concerts.defaultCloud, ends "/"
    string Content,         // content host base, ends "/"
    string WebSocket,       // webSocketUri (the relay, upgrade at "/")
    string Identity,        // identity stand-in, ends "/"
    string Links,           // shortener, ends "/"
    string DynamicLinkUrl,  // dynamicLinkUrl
    string SiteUrl,         // orvaneLinkUrl
    string Analytics,       // ends "/"
    string Store,           // ends "/"
    string Nft)             // NFT endPoint (the app appends "/v1/assets")
{
    public static ServerEndpoints For(ServerAddresses a) => new(
        a.Base + "concerts/default/", a.Base + "users/", a.Base + "photos/beta", a.Base + "content/heads", a.Base + "content/concerts/",
        a.Content, "ws" + a.Base.TrimEnd('/')[4..], a.Base + "auth/v1/", a.Base + "links/v1/", a.DynamicLinkUrl, a.SiteUrl,
        a.Base + "analytics/", a.Base + "store/v1/", a.Base + "nft");
}

/// <summary>A started server. Dispose stops it and releases the database file.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;

    internal RunningServer(WebApplication app, ServerAddresses addresses, ServerSettings settings)
    {
        _app = app;
        BaseUrl = addresses.Base;
        Endpoints = ServerEndpoints.For(addresses);
        Settings = settings;
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/".</summary>
    public string BaseUrl { get; }
    public ServerEndpoints Endpoints { get; }
    public ServerSettings Settings { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>Completes when the server stops (Ctrl+C in standalone mode).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
