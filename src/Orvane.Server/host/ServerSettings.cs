using Microsoft.Extensions.Logging;

namespace Orvane.Server.Host;

/// <summary>Everything the server can be told. Filled from appsettings ("Orvane" section), ORVANE_* variables
/// and the command line (see <see cref="SettingsLoader"/>); an embedding app or a test builds it directly.
/// A property with a <see cref="SettingAttribute"/> is a setting: its switch, help, accepted values and (as its
/// initial value) default are declared here and nowhere else.</summary>
public sealed class ServerSettings
{
    /// <summary>Folder of the SQLite file, the keys, selfies, generated heads and the mail outbox.</summary>
    [Setting("--data-folder", "folder of the database, keys, selfies, heads, outbox", DefaultText = "<local app data>/Orvane/server")]
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Folder served by the content host; defaults to DataFolder/content.</summary>
    [Setting("--content-folder", "folder served under /content/", DefaultText = "<data folder>/content")]
    public string? ContentFolder { get; set; }

    /// <summary>PostgreSQL connection string (e.g. "Host=db;Database=orvane;Username=orvane;Password=…"): every server
    /// given the same one shares its data. Empty: the SQLite file in the data folder. Never logged.</summary>
    [Setting("--postgres", "PostgreSQL connection string shared by every server node (Host=…;Database=…;Username=…)", Format = SettingFormat.ConnectionString,
        DefaultText = "SQLite in the data folder")]
    public string? PostgresConnection { get; set; }

    /// <summary>Interface to bind. Plain HTTP carries bearer tokens, so anything but loopback is warned about.</summary>
    [Setting("--host", "interface to bind", Format = SettingFormat.Address)]
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one.</summary>
    [Setting("--port", "TCP port, 0 = any free port", Min = 0, Max = 65535)]
    public int Port { get; set; } = 5080;

    /// <summary>Base address written into answers (picture and video URLs). Empty: the bound address.</summary>
    [Setting("--public-base-url", "base address written into answers", Format = SettingFormat.Url, DefaultText = "the bound address")]
    public string? PublicBaseUrl { get; set; }

    /// <summary>HMAC key of the id tokens (base64, at least 32 bytes). Empty: a key generated once per data folder.</summary>
    [Setting("--signing-key", "base64 HMAC key of id tokens", Format = SettingFormat.Key, DefaultText = "generated into the data folder")]
    public string? SigningKey { get; set; }

    /// <summary>HMAC key of the store stand-in's receipts.</summary>
    [Setting("--store-key", "base64 HMAC key of store receipts", Format = SettingFormat.Key, DefaultText = "generated into the data folder")]
    public string? StoreKey { get; set; }

    /// <summary>HMAC key of the "Google" stand-in's id tokens. Nodes that serve one database share all three keys.</summary>
    [Setting("--google-key", "base64 HMAC key of Google stand-in id tokens", Format = SettingFormat.Key, DefaultText = "generated into the data folder")]
    public string? GoogleKey { get; set; }

    /// <summary>Seed file applied to an empty database. Empty: seed/seed.json beside the server.</summary>
    [Setting("--seed-file", "seed JSON applied to an empty database", DefaultText = "seed/seed.json beside the server")]
    public string? SeedFile { get; set; }

    /// <summary>OAuth web client id accepted as the audience of "Google" stand-in tokens.</summary>
    [Setting("--google-client-id", "web client id accepted by the Google stand-in")]
    public string GoogleWebClientId { get; set; } = "orvane-desktop.apps.local";

    /// <summary>When set, the NFT query requires this value in "x-api-key".</summary>
    [Setting("--nft-api-key", "when set, the NFT query requires it in x-api-key")]
    public string? NftApiKey { get; set; }

    /// <summary>Base of the deep links carried by share links (the app's orvaneLinkUrl). Empty: base + "site".</summary>
    [Setting("--site-url", "base of share deep links", Format = SettingFormat.Url, DefaultText = "<base>/site")]
    public string? SiteUrl { get; set; }

    /// <summary>Dynamic link prefix (the app's dynamicLinkUrl). Empty: base + "l".</summary>
    [Setting("--dynamic-link-url", "dynamic link prefix", Format = SettingFormat.Url, DefaultText = "<base>/l")]
    public string? DynamicLinkUrl { get; set; }

    /// <summary>Failure reason every store stand-in purchase ends with; empty means purchases are approved.</summary>
    [Setting("--store-purchase-failure", "failure reason of every store purchase", DefaultText = "approve")]
    public string? StorePurchaseFailure { get; set; }

    [Setting("--id-token-minutes", "id token lifetime", Min = 1)]
    public int IdTokenMinutes { get; set; } = 60;
    [Setting("--refresh-token-days", "refresh token lifetime", Min = 1)]
    public int RefreshTokenDays { get; set; } = 30;

    /// <summary>How long a checked id token is trusted without asking the database again: an account deleted by
    /// another server (or in the database) loses access within this time. 0 checks on every call.</summary>
    [Setting("--account-check-seconds", "how long a checked id token is trusted before its account is looked up again", Min = 0)]
    public int AccountCheckSeconds { get; set; } = 60;

    /// <summary>Players whose tickets are held in memory; past it the least recently asked are dropped (and read
    /// again when asked). 0 reads them on every call.</summary>
    [Setting("--ticket-cache-players", "players whose tickets are held in memory, the least recently asked dropped first", Min = 0)]
    public int TicketCachePlayers { get; set; } = 20_000;

    // The identity limits (see "Identity limits" in README.md).
    [Setting("--sign-in-max-failures", "failed password checks per e-mail address before it is locked out", Min = 1)]
    public int SignInMaxFailures { get; set; } = 10;
    [Setting("--sign-in-lock-minutes", "window of those failures, and so the longest lock-out", Min = 1)]
    public int SignInLockMinutes { get; set; } = 5;
    [Setting("--code-max-failures", "wrong reset or verification codes per client address before it is locked out", Min = 1)]
    public int CodeMaxFailures { get; set; } = 10;
    [Setting("--code-lock-minutes", "window of those failures, and so the longest lock-out", Min = 1)]
    public int CodeLockMinutes { get; set; } = 15;
    [Setting("--google-code-attempts", "tries at the code that confirms an address typed into the Google stand-in", Min = 1)]
    public int GoogleCodeAttempts { get; set; } = 5;
    [Setting("--google-request-minutes", "lifetime of a Google stand-in sign-in request and its mailed code", Min = 1)]
    public int GoogleRequestMinutes { get; set; } = 10;
    [Setting("--google-chooser-days", "lifetime of the Google stand-in's browser cookie that keeps its accounts", Min = 1)]
    public int GoogleChooserDays { get; set; } = 30;
    [Setting("--room-capacity", "members per concert room", Min = 1)]
    public int RoomCapacity { get; set; } = 50;
    [Setting("--max-gift", "largest token gift", Min = 1)]
    public int MaxGift { get; set; } = 100_000;
    [Setting("--max-upload-bytes", "selfie size cap", Min = 1, Max = 1 << 30)]
    public int MaxUploadBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest width or height a selfie's PNG header may state.</summary>
    [Setting("--max-selfie-side", "largest selfie width or height in pixels", Min = 1)]
    public int MaxSelfieSide { get; set; } = 8192;

    // Against farming the welcome tokens through fresh accounts (see host/SignUpLimit.cs, users/Friends.cs).
    [Setting("--sign-ups-per-address", "sign-ups one client address may make per window", Min = 1)]
    public int SignUpsPerAddress { get; set; } = 10;
    [Setting("--sign-up-window-minutes", "the sign-up window", Min = 1)]
    public int SignUpWindowMinutes { get; set; } = 60;
    [Setting("--gifts-sent-per-day", "token gifts one player may send in 24 h", Min = 0)]
    public int GiftsSentPerDay { get; set; } = 20;
    [Setting("--gifts-received-per-day", "token gifts one player may receive in 24 h", Min = 0)]
    public int GiftsReceivedPerDay { get; set; } = 10;
    [Setting("--face-job-timeout-seconds", "face job time-out", Min = 1)]
    public int FaceJobTimeoutSeconds { get; set; } = 120;

    /// <summary>Channel messages one player may post in any minute (see users/Chat.cs).</summary>
    [Setting("--chat-posts-per-minute", "chat channel messages one player may post in any minute", Min = 0)]
    public int ChatPostsPerMinute { get; set; } = 30;

    /// <summary>TCP port of the face socket (raw frames and WebSocket on the same port, on <see cref="Host"/>); 0 = off.</summary>
    [Setting("--face-socket-port", "face socket TCP/WebSocket port, 0 = off", Min = 0, Max = 65535)]
    public int FaceSocketPort { get; set; } = 8080;

    // The room relay's limits (see realtime/RelayLimits.cs).
    [Setting("--relay-max-message-bytes", "largest room message; bigger ones are dropped", Min = 1024)]
    public int RelayMaxMessageBytes { get; set; } = 64 * 1024;
    [Setting("--relay-queue-messages", "outgoing messages queued per connection before it is closed as slow", Min = 1)]
    public int RelayQueueMessages { get; set; } = 1024;
    [Setting("--relay-queue-bytes", "outgoing bytes queued per connection before it is closed as slow", Min = 64 * 1024)]
    public int RelayQueueBytes { get; set; } = 4 * 1024 * 1024;
    [Setting("--relay-messages-per-second", "room messages a connection may send per second", Min = 1)]
    public int RelayMessagesPerSecond { get; set; } = 100;
    [Setting("--relay-burst", "room messages a connection may send at once", Min = 1)]
    public int RelayBurst { get; set; } = 200;
    [Setting("--relay-flood-seconds", "seconds of continuous throttling before a flooder is closed", Min = 0.1)]
    public double RelayFloodSeconds { get; set; } = 3;
    [Setting("--relay-ping-seconds", "ping interval of room connections, at most 3/4 of the pong time-out", Min = 0.01)]
    public double RelayPingSeconds { get; set; } = 15;
    [Setting("--relay-pong-timeout-seconds", "a room connection without a pong this long is dropped and checked out", Min = 0.1)]
    public double RelayPongTimeoutSeconds { get; set; } = 25;
    [Setting("--relay-checkin-seconds", "a room connection must check in within this time", Min = 0.1)]
    public double RelayCheckinSeconds { get; set; } = 60;
    [Setting("--relay-grace-seconds", "a member whose connection dropped (or was closed by a stop) stays in its room this long, so a blip shows no check-out", Min = 0)]
    public double RelayGraceSeconds { get; set; } = 15;

    /// <summary>The video-call service's application id (32 hexadecimal characters): a call join naming another is
    /// refused. The app's setting has the same default.</summary>
    [Setting("--call-app-id", "the video-call application id a call join must name (32 hexadecimal characters)")]
    public string CallAppId { get; set; } = "6f0c2d9a41e84b7db3a5c0e19f27d864";
    /// <summary>Redis of the rooms shared by several nodes ("host:port" or a full client configuration). Empty: the
    /// rooms live in this process, as for a single server.</summary>
    [Setting("--redis", "Redis (host:port) holding the rooms shared by several server nodes", DefaultText = "rooms in this process")]
    public string? Redis { get; set; }

    /// <summary>With <see cref="Redis"/>: a node silent this long is taken for dead and its room members are checked out.</summary>
    [Setting("--redis-presence-seconds", "a node silent this long is taken for dead and its room members are checked out", Min = 1, Max = 3600)]
    public double RedisPresenceSeconds { get; set; } = 10;

    /// <summary>Crash tests only: the process kills itself after an operation with a "requestId" has committed, before
    /// answering (see <see cref="KillAfterCommitFilter"/>). Not on the command line's help.</summary>
    [Setting("--test-kill-after-commit", "crash tests: exit after a committed requestId operation", Hidden = true)]
    public bool TestKillAfterCommit { get; set; }

    /// <summary>Extra log sink (tests capture the log with it). Not a setting of the command line.</summary>
    public ILoggerProvider? ExtraLogger { get; set; }

    /// <summary>Write the log to the console (the standalone server does; tests capture it instead).</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>
    /// Stop on SIGTERM and Ctrl+C (the standalone server). An app that embeds the server turns this off: it
    /// handles the signals itself and stops the server at the end of its own quit path.
    /// </summary>
    public bool StopOnSignals { get; set; } = true;

    /// <summary>Build the content folder at start when it is missing or made by another builder version.</summary>
    [Setting("--build-content", "make the avatars, venues, pictures and video in the content folder when missing or old")]
    public bool BuildContent { get; set; } = true;

    /// <summary>Console log lines: one line of text each, or one JSON object each (for a log collector).</summary>
    [Setting("--log-format", "console log lines: Simple (text) or Json (one JSON object a line)")]
    public LogFormat LogFormat { get; set; } = LogFormat.Simple;

    /// <summary>TCP port of the Prometheus metrics ("/metrics", also "/health"); 0 = no metrics.</summary>
    [Setting("--metrics-port", "port of the Prometheus metrics at /metrics (and /health), 0 = off", Min = 0, Max = 65535)]
    public int MetricsPort { get; set; }

    /// <summary>Interface the metrics port binds to.</summary>
    [Setting("--metrics-host", "interface the metrics port binds to", Format = SettingFormat.Address)]
    public string MetricsHost { get; set; } = "127.0.0.1";

    /// <summary>Lowest level written to the log.</summary>
    [Setting("--minimum-log-level", "Trace, Debug, Information, Warning, Error")]
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    public string ResolvedContentFolder => ContentFolder is { Length: > 0 } c ? c : Path.Combine(DataFolder, "content");

    public string ResolvedSeedFile => SeedFile is { Length: > 0 } s ? s : Path.Combine(AppContext.BaseDirectory, "seed", "seed.json");

    static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane", "server");
}

public enum LogFormat { Simple, Json }
