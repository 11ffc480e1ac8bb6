using Orvane.Server.Data;

namespace Orvane.Server.Rules;

/// <summary>Operations that carry a client "requestId" run through here, inside their transaction: the id is claimed
/// first, and only when it is new is the effect applied and its outcome logged, so a crash never leaves an effect
/// without its entry or an entry without its effect, and concurrent repeats act once.</summary>
public sealed class RequestOnce(IRequestLogStore log)
{
    public async Task<RequestLogEntry> RunAsync(DbSession s, string userId, string operation, string? requestId, DateTimeOffset now,
        Func<Task<RequestLogEntry>> act)
    {
        if (requestId is null) return await act();
        if (await log.ClaimAsync(s, userId, operation, requestId, now) is { } first) return first;
        var entry = await act();
        await log.CompleteAsync(s, userId, operation, requestId, entry);
        return entry;
    }
}
