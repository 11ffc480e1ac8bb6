using Microsoft.Extensions.Logging;

namespace Orvane.Server.Host;

/// <summary>Everything the server can be told. Filled from appsettings ("Orvane" section), ORVANE_* variables
/// and the command line (see <see cref="SettingsLoader"/>); an embedding app or a test builds it directly.</summary>
public sealed class ServerSettings
{
    /// <summary>Folder of the SQLite file, the keys, selfies, generated heads and the mail outbox.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Folder served by the content host; defaults to DataFolder/content.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Interface to bind. Plain HTTP carries bearer tokens, so anything but loopback is warned about.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>Base address written into answers (picture and video URLs). Empty: the bound address.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>HMAC key of the id tokens (base64, at least 32 bytes). Empty: a key generated once per data folder.</summary>
    public string? SigningKey { get; set; }

    /// <summary>HMAC key of the store stand-in's receipts and of the "Google" stand-in's id tokens.</summary>
    public string? StoreKey { get; set; }

    /// <summary>Seed file applied to an empty database. Empty: seed/seed.json beside the server.</summary>
    public string? SeedFile { get; set; }

    /// <summary>OAuth web client id accepted as the audience of "Google" stand-in tokens.</summary>
    public string GoogleWebClientId { get; set; } = "orvane-desktop.apps.local";

    /// <summary>When set, the NFT query requires this value in "x-api-key".</summary>
    public string? NftApiKey { get; set; }

    /// <summary>Base of the deep links carried by share links (the app's orvaneLinkUrl). Empty: base + "site".</summary>
    public string? SiteUrl { get; set; }

    /// <summary>Dynamic link prefix (the app's dynamicLinkUrl). Empty: base + "l".</summary>
    public string? DynamicLinkUrl { get; set; }

    /// <summary>Failure reason every store stand-in purchase ends with; empty means purchases are approved.</summary>
    public string? StorePurchaseFailure { get; set; }

    public int IdTokenMinutes { get; set; } = 60;
    public int RefreshTokenDays { get; set; } = 30;

    /// <summary>How long a checked id token is trusted without asking the database again: an account deleted by
    /// another server (or in the database) loses access within this time. 0 checks on every call.</summary>
    public int AccountCheckSeconds { get; set; } = 60;

    // The identity limits (see "Identity limits" in README.md).
    public int SignInMaxFailures { get; set; } = 10;
    public int SignInLockMinutes { get; set; } = 5;
    public int CodeMaxFailures { get; set; } = 10;
    public int CodeLockMinutes { get; set; } = 15;
    public int GoogleCodeAttempts { get; set; } = 5;
    public int GoogleRequestMinutes { get; set; } = 10;
    public int GoogleChooserDays { get; set; } = 30;
    public int RoomCapacity { get; set; } = 50;
    public int MaxGift { get; set; } = 100_000;
    public int MaxUploadBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest width or height a selfie's PNG header may state.</summary>
    public int MaxSelfieSide { get; set; } = 8192;

    // Against farming the welcome tokens through fresh accounts (see host/SignUpLimit.cs, users/Friends.cs).
    public int SignUpsPerAddress { get; set; } = 10;
    public int SignUpWindowMinutes { get; set; } = 60;
    public int GiftsSentPerDay { get; set; } = 20;
    public int GiftsReceivedPerDay { get; set; } = 10;
    public int FaceJobTimeoutSeconds { get; set; } = 120;

    /// <summary>Channel messages one player may post in any minute (see users/Chat.cs).</summary>
    public int ChatPostsPerMinute { get; set; } = 30;

    /// <summary>TCP port of the face socket (raw frames and WebSocket on the same port, on <see cref="Host"/>); 0 = off.</summary>
    public int FaceSocketPort { get; set; } = 8080;

    // The room relay's limits (see realtime/RelayLimits.cs).
    public int RelayMaxMessageBytes { get; set; } = 64 * 1024;
    public int RelayQueueMessages { get; set; } = 1024;
    public int RelayQueueBytes { get; set; } = 4 * 1024 * 1024;
    public int RelayMessagesPerSecond { get; set; } = 100;
    public int RelayBurst { get; set; } = 200;
    public double RelayFloodSeconds { get; set; } = 3;
    public double RelayPingSeconds { get; set; } = 15;
    public double RelayPongTimeoutSeconds { get; set; } = 25;
    public double RelayCheckinSeconds { get; set; } = 60;

    /// <summary>Crash tests only: the process kills itself after an operation with a "requestId" has committed, before
    /// answering (see <see cref="KillAfterCommitFilter"/>). Not on the command line's help.</summary>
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
    public bool BuildContent { get; set; } = true;

    /// <summary>Console log lines: "simple" (one line of text each) or "json" (one JSON object each, for a log collector).</summary>
    public string LogFormat { get; set; } = "simple";

    /// <summary>TCP port of the Prometheus metrics ("/metrics", also "/health"); 0 = no metrics.</summary>
    public int MetricsPort { get; set; }

    /// <summary>Interface the metrics port binds to.</summary>
    public string MetricsHost { get; set; } = "127.0.0.1";

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    public string ResolvedContentFolder => ContentFolder is { Length: > 0 } c ? c : Path.Combine(DataFolder, "content");

    public string ResolvedSeedFile => SeedFile is { Length: > 0 } s ? s : Path.Combine(AppContext.BaseDirectory, "seed", "seed.json");

    static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane", "server");
}
