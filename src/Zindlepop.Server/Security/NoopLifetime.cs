using Microsoft.Extensions.Hosting;

namespace Zindlepop.Server.Security;

/// <summary>Inside the game the server must not take over Ctrl+C or termination signals: the game owns them.</summary>
sealed class NoopLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
