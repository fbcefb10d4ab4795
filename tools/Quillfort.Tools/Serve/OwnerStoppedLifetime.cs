using Microsoft.Extensions.Hosting;

namespace Quillfort.Tools.Serve;

/// <summary>
/// A web host lifetime that leaves Ctrl+C and termination requests alone: the command that started the server stops
/// it, so the host does not begin shutting down (and cancelling transfers) on a signal before the command has
/// counted what was in flight and said so.
/// </summary>
sealed class OwnerStoppedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
