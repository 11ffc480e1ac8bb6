using Microsoft.Extensions.Logging;
using Orvane.Server.Host;
using EngineLog = Orvane.Engine.Log;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Orvane.App;

/// <summary>
/// The backend run inside the app when no remote one is configured: our server on a free loopback port,
/// its data in the app's data folder. It starts in the background so the window opens at once; the
/// gateway learns its addresses through <see cref="BackendLocation"/> when it is up.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    readonly Task<RunningServer?> started;

    EmbeddedBackend(ServerSettings settings) => started = Task.Run(() => StartAsync(settings));

    /// <summary>Where the embedded server keeps its database, keys and content inside the app's data folder.</summary>
    public static string DataFolderIn(string appDataFolder) => Path.Combine(appDataFolder, "backend");

    /// <summary>Starts the server in the background and returns at once.</summary>
    public static EmbeddedBackend Start(string appDataFolder) => new(new ServerSettings
    {
        DataFolder = DataFolderIn(appDataFolder),
        Host = "127.0.0.1",
        Port = 0,
        ConsoleLog = false,
        StopOnSignals = false, // the window's quit path stops it
        MinimumLogLevel = ServerLogLevel.Warning,
        ExtraLogger = new ToEngineLog(),
    });

    /// <summary>The running server, or null when it could not start (the reason is in the log).</summary>
    public Task<RunningServer?> Started => started;

    static async Task<RunningServer?> StartAsync(ServerSettings settings)
    {
        try
        {
            var server = await OrvaneServerHost.StartAsync(settings).ConfigureAwait(false);
            BackendLocation.Use(Describe(server));
            EngineLog.Info("Embedded backend at " + server.BaseUrl);
            // The start (content check, database, Kestrel's first use) leaves tens of MB of the heap committed
            // and free, which the collector would keep for good: give them back once, while the home screen idles.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return server;
        }
        catch (Exception e)
        {
            BackendLocation.Fail("the embedded backend did not start: " + e.Message);
            return null;
        }
    }

    /// <summary>The addresses as the server itself reports them.</summary>
    internal static BackendEndpoints Describe(RunningServer server)
    {
        var e = server.Endpoints;
        return new BackendEndpoints(server.BaseUrl, e.ConcertApi, e.UserApi, e.PhotoUpload, e.UserFaces, e.ConcertContent, e.Content,
            e.WebSocket, e.Identity, e.Links, e.DynamicLinkUrl, e.SiteUrl, e.Analytics, e.Store, e.Nft);
    }

    /// <summary>Stops the server (waiting for a start still in progress) and releases its database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (await started.ConfigureAwait(false) is not { } server) return;
        await server.DisposeAsync().ConfigureAwait(false);
        EngineLog.Info("Embedded backend stopped");
    }

    /// <summary>The server's warnings and errors, in the app's log.</summary>
    sealed class ToEngineLog : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Sink();
        public void Dispose() { }

        sealed class Sink : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(ServerLogLevel logLevel) => logLevel >= ServerLogLevel.Warning;

            public void Log<TState>(ServerLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var text = "Backend: " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
                EngineLog.Write(logLevel >= ServerLogLevel.Error ? Orvane.Engine.LogLevel.Error : Orvane.Engine.LogLevel.Warning, text);
            }
        }
    }
}
