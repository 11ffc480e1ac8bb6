using System.Net;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orvane.Server.Analytics;
using Orvane.Server.Concerts;
using Orvane.Server.Content;
using Orvane.Server.Data;
using Orvane.Server.Data.Sql;
using Orvane.Server.Data.Postgres;
using Orvane.Server.Data.Sqlite;
using Orvane.Server.Rules;
using Orvane.Server.Faces;
using Orvane.Server.Identity;
using Orvane.Server.Links;
using Orvane.Server.Nft;
using Orvane.Server.Ops;
using Orvane.Server.Realtime;
using Orvane.Server.Realtime.Redis;
using Orvane.Server.Store;
using Orvane.Server.Users;
using Orvane.Server.Video;

namespace Orvane.Server.Host;

/// <summary>Starts the backend: the standalone program, the app's embedded mode and the tests all come here.</summary>
public static class OrvaneServerHost
{
    static readonly string[] ApiPrefixes = ["/concerts/", "/users/", "/auth/", "/store/", "/links/", "/analytics/", "/nft/", "/photos/"];

    /// <summary>A stop (SIGTERM, Ctrl+C, the embedding app's quit) ends within this, room connections included.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(4);

    public static async Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        SettingsLoader.Check(settings);
        Directory.CreateDirectory(settings.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear(); // settings arrive resolved; nothing else may override them
        ConfigureLogging(builder.Logging, settings);
        ConfigureKestrel(builder.WebHost, settings);
        ConfigureServices(builder.Services, settings);
        if (!settings.StopOnSignals) builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        // Requests in flight get this long to finish once a stop begins; then what is left is cut.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvane.Server");
        var db = app.Services.GetRequiredService<Database>();
        try
        {
            await db.MigrateAsync(log);
            await Seeder.SeedIfEmptyAsync(db, SeedData.Load(settings.ResolvedSeedFile), log);
        }
        catch
        {
            await app.DisposeAsync(); // the database's connections with it
            throw;
        }
        if (settings.BuildContent) EnsureContent(settings.ResolvedContentFolder, log);
        if (settings.Redis is { Length: > 0 }) await app.Services.GetRequiredService<RedisRoomBus>().StartAsync();

        MapEverything(app, settings);
        app.Services.GetRequiredService<ServerMetrics>(); // its gauges show from the first scrape, before any room connection
        // Room connections never end by themselves: without this, a stop waits out the whole shutdown time-out.
        var relayConnections = app.Services.GetRequiredService<RelayConnections>();
        app.Lifetime.ApplicationStopping.Register(relayConnections.CloseAll);
        await app.StartAsync(ct);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .First(a => settings.MetricsPort <= 0 || new Uri(a).Port != settings.MetricsPort);
        var addresses = app.Services.GetRequiredService<ServerAddresses>();
        addresses.Set(settings.PublicBaseUrl is { Length: > 0 } p ? p : bound, settings);
        log.LogInformation("Orvane server listening on {Url} (data in {Data}, database {Database})", addresses.Base, settings.DataFolder, db.Description);
        if (!IPAddress.IsLoopback(ParseHost(settings.Host)))
            log.LogWarning("Bound to {Host} over plain HTTP: bearer tokens cross the network unencrypted; put HTTPS in front", settings.Host);
        return new RunningServer(app, addresses, settings);
    }

    /// <summary>
    /// Makes the content folder when it is missing or stale (a few seconds, before the first request); the
    /// concert videos take longer and are made in the background, each served once it is complete.
    /// </summary>
    static void EnsureContent(string folder, ILogger log)
    {
        var built = Orvane.Content.ContentBuilder.EnsureBuilt(folder);
        if (built.Rebuilt)
            log.LogInformation("Content built in {Folder}: {Files} files in {Ms} ms", folder, built.Files, (int)built.Elapsed.TotalMilliseconds);
        _ = Task.Run(() =>
        {
            try { Orvane.Content.ContentBuilder.EnsureVideo(folder); }
            catch (Exception e) { log.LogWarning("Concert video not made: {Reason}", e.Message); }
        });
    }

    /// <summary>The standalone program: --help, or run until Ctrl+C (SIGINT) or SIGTERM, also as a background job.</summary>
    public static async Task<int> RunCliAsync(string[] args)
    {
        InterruptSignal.Honour();
        if (SettingsLoader.WantsHelp(args))
        {
            Console.Write(SettingsLoader.HelpText());
            return 0;
        }
        if (SettingsLoader.WantsTable(args))
        {
            Console.Write(SettingsLoader.MarkdownTable());
            return 0;
        }
        ServerSettings settings;
        try { settings = SettingsLoader.Load(args); }
        catch (SettingsException refused)
        {
            foreach (var problem in refused.Problems) Console.Error.WriteLine(problem);
            Console.Error.WriteLine("The server did not start; see --help.");
            return 2;
        }
        RunningServer started;
        try { started = await StartAsync(settings); }
        catch (System.Data.Common.DbException refused)
        {
            // An unreachable or refusing database: its reason, never the connection string (it may hold a password).
            Console.Error.WriteLine($"database: {refused.Message}");
            Console.Error.WriteLine("The server did not start.");
            return 1;
        }
        await using var server = started;
        var e = server.Endpoints;
        Console.WriteLine($"Concert API  {e.ConcertApi}\nUser API     {e.UserApi}\nIdentity     {e.Identity}\nContent      {e.Content}\nPress Ctrl+C to stop.");
        await server.WaitForShutdownAsync();
        return 0;
    }

    static void ConfigureLogging(ILoggingBuilder logging, ServerSettings settings)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(settings.MinimumLogLevel);
        if (settings.MinimumLogLevel >= LogLevel.Information) logging.AddFilter("Microsoft", LogLevel.Warning);
        if (settings.ConsoleLog && settings.LogFormat == LogFormat.Json)
            logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        else if (settings.ConsoleLog) logging.AddSimpleConsole(o => o.SingleLine = true);
        if (settings.ExtraLogger is { } extra) logging.AddProvider(extra);
    }

    static IPAddress ParseHost(string host) => host is "localhost" or "" ? IPAddress.Loopback : IPAddress.Parse(host);

    static void ConfigureKestrel(IWebHostBuilder web, ServerSettings settings)
    {
        var address = ParseHost(settings.Host);
        web.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Display names and chat text arrive as header values.
            k.RequestHeaderEncodingSelector = _ => Encoding.UTF8;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestBodySize = settings.MaxUploadBytes + 64 * 1024;
            k.Listen(address, settings.Port);
            if (settings.MetricsPort > 0) k.Listen(ParseHost(settings.MetricsHost), settings.MetricsPort);
        });
    }

    static void ConfigureServices(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<ServerClock>();
        services.AddSingleton<ServerAddresses>();
        services.AddSingleton(KeyRing.Load(settings));

        // Storage: swap these registrations for another database; the endpoints only see the interfaces.
        services.AddSingleton<Database>(_ => settings.PostgresConnection is { Length: > 0 } postgres
            ? new PostgresDatabase(postgres)
            : new SqliteDatabase(Path.Combine(settings.DataFolder, "orvane.db")));
        services.AddSingleton<IAccountStore, SqlAccountStore>();
        services.AddSingleton<ICatalogStore, SqlCatalogStore>();
        services.AddSingleton<IWalletStore, SqlWalletStore>();
        services.AddSingleton<ISocialStore, SqlSocialStore>();
        services.AddSingleton<IFaceStore, SqlFaceStore>();
        services.AddSingleton<IStandInStore, SqlStandInStore>();
        services.AddSingleton<IRequestLogStore, SqlRequestLogStore>();
        // The rules above the storage.
        services.AddSingleton<RequestOnce>();
        services.AddSingleton<Wallet>();
        services.AddSingleton<Friendships>();
        services.AddSingleton<ChatPosts>();

        services.AddSingleton<TokenService>();
        services.AddSingleton<Sessions>();
        services.AddSingleton<Outbox>();
        services.AddSingleton<GoogleStandIn>();
        services.AddSingleton<Passwords>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<CodeThrottle>();
        services.AddSingleton<PromoThrottle>();
        services.AddSingleton<SignUpLimiter>();
        services.AddSingleton<ReceiptSigner>();
        services.AddSingleton<ConcertCatalog>();
        services.AddSingleton<RelayConnections>();
        services.AddSingleton<RelayLimits>();
        if (settings.Redis is { Length: > 0 } redis)
        {
            // Rooms shared with the other nodes; the connection is made (or the start fails) before the server listens.
            services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(_ => StackExchange.Redis.ConnectionMultiplexer.Connect(redis));
            services.AddSingleton(sp =>
            {
                var limits = sp.GetRequiredService<RelayLimits>();
                return new RedisBusOptions(TimeSpan.FromSeconds(settings.RedisPresenceSeconds), limits.MessagesPerSecond, 2 * limits.Burst);
            });
            services.AddSingleton<RedisRoomBus>();
            services.AddSingleton<IRoomBus>(sp => sp.GetRequiredService<RedisRoomBus>());
            services.AddSingleton<IRoomPresence, RedisRoomPresence>();
        }
        else
        {
            services.AddSingleton<IRoomPresence, InMemoryRoomPresence>();
            services.AddSingleton<IRoomBus, LocalRoomBus>();
        }
        services.AddSingleton<RoomRelay>();
        services.AddSingleton<CallHub>();
        services.AddSingleton<FaceFiles>();
        services.AddSingleton<FaceBuilder>();
        services.AddSingleton<FaceSocketServer>();
        services.AddHostedService(sp => sp.GetRequiredService<FaceSocketServer>());

        services.AddSingleton(Channel.CreateUnbounded<string>());
        services.AddHostedService<FaceWorker>();
        services.AddSingleton(Channel.CreateBounded<AnalyticsItem>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropOldest }));
        services.AddHostedService<AnalyticsWriter>();

        services.AddServerMetrics(settings);
        services.AddServerHealth();
    }

    static bool IsApi(string path)
    {
        foreach (var prefix in ApiPrefixes)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    // Set as the answer starts: a failure page that replaces an answer clears the headers set before it.
    static readonly Func<object, Task> NoStore = response =>
    {
        ((HttpResponse)response).Headers.CacheControl = "no-store";
        return Task.CompletedTask;
    };

    static void MapEverything(WebApplication app, ServerSettings settings)
    {
        // Failures answered by the framework itself get the failure text too: unhandled errors (logged), and misses,
        // wrong methods and the like, which it leaves without a body.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = http =>
            {
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return Fail.WriteBodyAsync(http);
            },
        });
        app.UseStatusCodePages(context => Fail.WriteBodyAsync(context.HttpContext));
        app.UseMetricsPort(settings);
        // API answers are per user behind one URL: never cache them.
        app.Use((http, next) =>
        {
            if (IsApi(http.Request.Path.Value ?? "")) http.Response.OnStarting(NoStore, http.Response);
            return next();
        });
        app.UseContentFiles(settings);
        app.UseWebSockets();

        app.MapConcertApi();
        app.MapUserApi();
        app.MapPhotoUpload();
        app.MapGeneratedContent();
        app.MapIdentity();
        app.MapLinks();
        app.MapAnalytics();
        app.MapStore();
        app.MapNft();
        app.MapCalls();
        app.MapRoomRelay();
        app.MapServerHealth();

        // Unknown operations get the same failure shape as every other API failure.
        foreach (var prefix in new[] { "/concerts", "/users" })
            app.Map(prefix + "/{**rest}", () => Fail.NotFound("unknown operation"));
    }
}
