using System.Diagnostics;

namespace Orvane.Server.Host;

/// <summary>For crash tests only (<see cref="ServerSettings.TestKillAfterCommit"/>): once an operation carrying a
/// "requestId" has committed its effect, the process kills itself as "kill -9" would, before the answer is sent.</summary>
public sealed class KillAfterCommitFilter(ServerSettings settings) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var answer = await next(context);
        if (settings.TestKillAfterCommit && context.HttpContext.Request.RequestId() is not null) Process.GetCurrentProcess().Kill();
        return answer;
    }
}
