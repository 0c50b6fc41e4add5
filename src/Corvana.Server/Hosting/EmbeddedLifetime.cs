namespace Corvana.Server.Hosting;

/// <summary>
/// The lifetime of a backend inside another process: it leaves Ctrl+C and termination signals to that process,
/// which stops the backend when it ends. The standalone server keeps the console lifetime.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
