using Corvana.App;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Game.QuizEnd;
using Corvana.Platform.Ads;
using Corvana.Server;
using Corvana.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Corvana.EndToEnd.Tests.Support;

/// <summary>A test class with the real backend on loopback and a temp root holding the server's and the client's folders.</summary>
public abstract class LoopbackBackendTest(string folderPrefix) : IAsyncLifetime
{
    protected string Root { get; } = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));

    protected RunningServer Server { get; private set; } = null!;

    protected string ServerFolder => Path.Combine(Root, "server");

    protected string ClientFolder => Path.Combine(Root, "client");

    public async Task InitializeAsync() =>
        Server = await ServerHost.StartAsync(new ServerOptions { DataFolder = ServerFolder, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }, CancellationToken.None);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open is left to the temp folder's own clean-up
        }
    }

    /// <summary>Clears the game's process-wide state for a fresh client and makes ads quick (the countdowns still run, only shorter).</summary>
    protected static void ResetGameClient()
    {
        ClientProcess.ResetFacades();
        Spinner.ResetRun();
        Halvo.ServerSettings.ResetState();
        CollectablesController.Reset();
        QuizController.ResetEvents();
        QuizFinishController.ResetEvents();
        GameBootstrap.Reset();
        GameBootstrap.AdNetworkOptions = new LocalAdNetworkOptions
        {
            InitializeSeconds = 0.05f,
            MinLoadSeconds = 0.05f,
            MaxLoadSeconds = 0.1f,
            RewardedCountdownSeconds = 1f,
            InterstitialCloseAfterSeconds = 0.5f,
        };
    }
}
