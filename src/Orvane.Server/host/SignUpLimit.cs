using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Orvane.Server.Host;

/// <summary>Every new account brings welcome tokens, so sign-ups are limited per client address: at most
/// <see cref="ServerSettings.SignUpsPerAddress"/> in any <see cref="ServerSettings.SignUpWindowMinutes"/> (a sliding
/// window). The permit is taken before the request is looked at, so parallel requests cannot slip past the count.</summary>
public sealed class SignUpLimit(SignUpLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        using var lease = limiter.Acquire(context.HttpContext.Connection.RemoteIpAddress);
        if (!lease.IsAcquired) return Refusal(context.HttpContext, lease);
        return await next(context);
    }

    /// <summary>The answer to a sign-up over the limit, with the time until the next permit.</summary>
    public static IResult Refusal(HttpContext http, RateLimitLease lease)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Fail.TooMany("too many sign-ups from this address, try again later");
    }
}

/// <summary>The sign-up permits of every client address (filters are made per request; this outlives them).</summary>
public sealed class SignUpLimiter : IDisposable
{
    const int Segments = 6;
    readonly PartitionedRateLimiter<string> _limiter;

    public SignUpLimiter(ServerSettings settings)
    {
        var options = new SlidingWindowRateLimiterOptions
        {
            PermitLimit = settings.SignUpsPerAddress,
            Window = TimeSpan.FromMinutes(settings.SignUpWindowMinutes),
            SegmentsPerWindow = Segments,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetSlidingWindowLimiter(key, _ => options));
    }

    public RateLimitLease Acquire(IPAddress? address) => _limiter.AttemptAcquire(Key(address));

    /// <summary>An IPv6 client is its /64: one subscriber line usually holds a whole /64 of addresses.</summary>
    static string Key(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        return Convert.ToHexString(address.GetAddressBytes(), 0, 8);
    }

    public void Dispose() => _limiter.Dispose();
}
