using Microsoft.Extensions.Hosting;

namespace Wendmoor.DevServer.Hosting;

/// <summary>The lifetime of a server that runs inside another program: it takes no process
/// signals. The program that holds the server decides when it stops (Ctrl+C and SIGTERM belong
/// to it), and stops the server by disposing it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
