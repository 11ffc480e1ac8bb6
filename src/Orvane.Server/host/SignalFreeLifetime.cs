namespace Orvane.Server.Host;

/// <summary>A host lifetime that leaves SIGTERM and Ctrl+C to the program embedding the server.</summary>
sealed class SignalFreeLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
