/*
 * Runs the real backend for a test class and hands out its address, pool id and services. xUnit
 * calls InitializeAsync before the first test and DisposeAsync after the last, so Base and
 * Services can be used only in between. Port 0 lets the system pick a free port, and a new GUID in
 * the folder name keeps parallel runs apart.
 */
using Corvana.Server;
using Corvana.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corvana.Tests.Backend;

/// <summary>The real backend on 127.0.0.1 with an ephemeral port and a temp data folder, shared by a test class.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    private RunningServer? _server;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "corvana-net-" + Guid.NewGuid().ToString("N"));

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string Base => _server!.BaseAddress.AbsoluteUri.TrimEnd('/');

    public string PoolId => Corvana.Server.Hosting.ServerSettings.DefaultPoolId;

    public IServiceProvider Services => _server!.Services;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            DataFolder = DataFolder,
            Urls = "http://127.0.0.1:0",
            MinimumLogLevel = LogLevel.Warning,
        };
        _server = await ServerHost.StartAsync(options, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted; it is null if start-up failed.
        if (_server is not null)
            await _server.DisposeAsync();
        // A missing folder or a file still in use raises IOException, which is swallowed so that
        // cleanup does not fail the tests.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
