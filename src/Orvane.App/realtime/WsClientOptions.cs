namespace Orvane.App;

/// <summary>How a <see cref="WsClient"/> talks to the relay and where it gives up.</summary>
public sealed class WsClientOptions
{
    /// <summary>
    /// Sent with the upgrade request, in order. The relay authenticates the upgrade by
    /// <c>Authorization: Bearer &lt;token&gt;</c>; the token never goes into the address, so it never reaches a log.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders { get; init; } = [];

    /// <summary>An unreachable relay would otherwise hold the loading ring until the network stack gives up.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A relay that never answers the close must not keep the user from leaving the venue.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Pings the relay this often; a pong that does not come within <see cref="KeepAliveTimeout"/> ends the
    /// connection, so a link that died without a word is noticed.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Messages waiting to go out. A link that cannot take this many is stalled and is given up, rather than
    /// letting the queue grow for as long as the user stays in the venue.
    /// </summary>
    public int SendQueueCapacity { get; init; } = 1024;

    /// <summary>Received messages waiting for the frame loop; when full the receive worker stops reading.</summary>
    public int ReceiveQueueCapacity { get; init; } = 8192;

    /// <summary>
    /// The largest message assembled at all. Bigger ones are still delivered up to this size (with the
    /// "bigger than expected" warning); beyond it the connection is closed with 1009 instead of growing memory.
    /// </summary>
    public int MessageSizeLimit { get; init; } = 16 * 1024 * 1024;

    /// <summary>The usual options for the room relay: the bearer token in the upgrade's header.</summary>
    public static WsClientOptions WithBearer(string token) =>
        new() { RequestHeaders = [new("Authorization", "Bearer " + token)] };
}
