using System.Text;
using Microsoft.Extensions.Configuration;

namespace Orvane.Server.Host;

/// <summary>Reads <see cref="ServerSettings"/> from appsettings.json (section "Orvane"), then ORVANE_* environment
/// variables, then the command line; later sources win.</summary>
public static class SettingsLoader
{
    /// <summary>One row per setting: command-line switch, property, what it does.</summary>
    static readonly (string Switch, string Property, string Help)[] Options =
    [
        ("--data-folder", nameof(ServerSettings.DataFolder), "folder of the database, keys, selfies, heads, outbox"),
        ("--content-folder", nameof(ServerSettings.ContentFolder), "folder served under /content/ (default <data>/content)"),
        ("--build-content", nameof(ServerSettings.BuildContent), "make the avatars, venues, pictures and video in the content folder when missing or old (default true)"),
        ("--host", nameof(ServerSettings.Host), "interface to bind (default 127.0.0.1)"),
        ("--port", nameof(ServerSettings.Port), "TCP port, 0 = any free port (default 5080)"),
        ("--public-base-url", nameof(ServerSettings.PublicBaseUrl), "base address written into answers (default: the bound address)"),
        ("--signing-key", nameof(ServerSettings.SigningKey), "base64 HMAC key of id tokens (default: generated into the data folder)"),
        ("--store-key", nameof(ServerSettings.StoreKey), "base64 HMAC key of store receipts and Google stand-in tokens"),
        ("--seed-file", nameof(ServerSettings.SeedFile), "seed JSON applied to an empty database (default seed/seed.json)"),
        ("--google-client-id", nameof(ServerSettings.GoogleWebClientId), "web client id accepted by the Google stand-in"),
        ("--nft-api-key", nameof(ServerSettings.NftApiKey), "when set, the NFT query requires it in x-api-key"),
        ("--site-url", nameof(ServerSettings.SiteUrl), "base of share deep links (default <base>/site)"),
        ("--dynamic-link-url", nameof(ServerSettings.DynamicLinkUrl), "dynamic link prefix (default <base>/l)"),
        ("--store-purchase-failure", nameof(ServerSettings.StorePurchaseFailure), "failure reason of every store purchase (default: approve)"),
        ("--id-token-minutes", nameof(ServerSettings.IdTokenMinutes), "id token lifetime (default 60)"),
        ("--refresh-token-days", nameof(ServerSettings.RefreshTokenDays), "refresh token lifetime (default 30)"),
        ("--account-check-seconds", nameof(ServerSettings.AccountCheckSeconds), "how long a checked id token is trusted before its account is looked up again (default 60)"),
        ("--sign-in-max-failures", nameof(ServerSettings.SignInMaxFailures), "failed password checks per e-mail address before it is locked out (default 10)"),
        ("--sign-in-lock-minutes", nameof(ServerSettings.SignInLockMinutes), "window of those failures, and so the longest lock-out (default 5)"),
        ("--code-max-failures", nameof(ServerSettings.CodeMaxFailures), "wrong reset or verification codes per client address before it is locked out (default 10)"),
        ("--code-lock-minutes", nameof(ServerSettings.CodeLockMinutes), "window of those failures, and so the longest lock-out (default 15)"),
        ("--google-code-attempts", nameof(ServerSettings.GoogleCodeAttempts), "tries at the code that confirms an address typed into the Google stand-in (default 5)"),
        ("--google-request-minutes", nameof(ServerSettings.GoogleRequestMinutes), "lifetime of a Google stand-in sign-in request and its mailed code (default 10)"),
        ("--google-chooser-days", nameof(ServerSettings.GoogleChooserDays), "lifetime of the Google stand-in's browser cookie that keeps its accounts (default 30)"),
        ("--room-capacity", nameof(ServerSettings.RoomCapacity), "members per concert room (default 50)"),
        ("--max-gift", nameof(ServerSettings.MaxGift), "largest token gift (default 100000)"),
        ("--max-upload-bytes", nameof(ServerSettings.MaxUploadBytes), "selfie size cap (default 16 MiB)"),
        ("--max-selfie-side", nameof(ServerSettings.MaxSelfieSide), "largest selfie width or height in pixels (default 8192)"),
        ("--sign-ups-per-address", nameof(ServerSettings.SignUpsPerAddress), "sign-ups one client address may make per window (default 10)"),
        ("--sign-up-window-minutes", nameof(ServerSettings.SignUpWindowMinutes), "the sign-up window (default 60)"),
        ("--gifts-sent-per-day", nameof(ServerSettings.GiftsSentPerDay), "token gifts one player may send in 24 h (default 20)"),
        ("--gifts-received-per-day", nameof(ServerSettings.GiftsReceivedPerDay), "token gifts one player may receive in 24 h (default 10)"),
        ("--chat-posts-per-minute", nameof(ServerSettings.ChatPostsPerMinute), "chat channel messages one player may post in any minute (default 30)"),
        ("--face-job-timeout-seconds", nameof(ServerSettings.FaceJobTimeoutSeconds), "face job time-out (default 120)"),
        ("--face-socket-port", nameof(ServerSettings.FaceSocketPort), "face socket TCP/WebSocket port, 0 = off (default 8080)"),
        ("--relay-max-message-bytes", nameof(ServerSettings.RelayMaxMessageBytes), "largest room message; bigger ones are dropped (default 65536)"),
        ("--relay-queue-messages", nameof(ServerSettings.RelayQueueMessages), "outgoing messages queued per connection before it is closed as slow (default 1024)"),
        ("--relay-queue-bytes", nameof(ServerSettings.RelayQueueBytes), "outgoing bytes queued per connection before it is closed as slow (default 4 MiB)"),
        ("--relay-messages-per-second", nameof(ServerSettings.RelayMessagesPerSecond), "room messages a connection may send per second (default 100)"),
        ("--relay-burst", nameof(ServerSettings.RelayBurst), "room messages a connection may send at once (default 200)"),
        ("--relay-flood-seconds", nameof(ServerSettings.RelayFloodSeconds), "seconds of continuous throttling before a flooder is closed (default 3)"),
        ("--relay-ping-seconds", nameof(ServerSettings.RelayPingSeconds), "ping interval of room connections, at most 3/4 of the pong time-out (default 15)"),
        ("--relay-pong-timeout-seconds", nameof(ServerSettings.RelayPongTimeoutSeconds), "a room connection without a pong this long is dropped and checked out (default 25)"),
        ("--relay-checkin-seconds", nameof(ServerSettings.RelayCheckinSeconds), "a room connection must check in within this time (default 60)"),
        ("--log-format", nameof(ServerSettings.LogFormat), "console log lines: simple or json (default simple)"),
        ("--metrics-port", nameof(ServerSettings.MetricsPort), "port of the Prometheus metrics at /metrics (and /health), 0 = off (default 0)"),
        ("--metrics-host", nameof(ServerSettings.MetricsHost), "interface the metrics port binds to (default 127.0.0.1)"),
        ("--minimum-log-level", nameof(ServerSettings.MinimumLogLevel), "Trace, Debug, Information, Warning, Error (default Information)"),
    ];

    public static ServerSettings Load(string[] args, string? baseDirectory = null)
    {
        var mappings = Options.ToDictionary(o => o.Switch, o => o.Property);
        var settings = new ServerSettings();
        new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .Build().GetSection("Orvane").Bind(settings);
        new ConfigurationBuilder().AddEnvironmentVariables("ORVANE_").Build().Bind(settings);
        var switches = args.Where(a => a is not "--help" and not "-h" and not "-?").ToArray();
        new ConfigurationBuilder().AddCommandLine(switches, mappings).Build().Bind(settings);
        return settings;
    }

    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Orvane server: the app's backend on loopback.");
        text.AppendLine();
        text.AppendLine("Usage: Orvane.Server [--setting value]...");
        text.AppendLine("Every setting can also be given as environment variable ORVANE_<NAME> or in appsettings.json under \"Orvane\".");
        text.AppendLine();
        foreach (var (sw, property, help) in Options)
            text.AppendLine($"  {sw,-28} ORVANE_{property.ToUpperInvariant(),-24} {help}");
        return text.ToString();
    }
}
