/*
 * Runs the headless client's start-up against a loopback address where nothing listens, then
 * starts the server there and retries. The port is chosen first, since the client settings need
 * the address before a server exists. StartupScreen raises the popup through the stepped frames,
 * and its button resumes loading. Server and client data sit in separate folders under one temp
 * root, deleted after the test.
 */
using System.Net;
using System.Net.Sockets;
using Corvana.App;
using Corvana.Engine.UI;
using Corvana.Server;
using Corvana.Server.Hosting;
using Halvo;
using Microsoft.Data.Sqlite;

namespace Corvana.EndToEnd.Tests.Startup;

/// <summary>A backend that is down at start-up: the player is told and can try again once it is up.</summary>
[Collection(ClientProcessCollection.Name)]
public sealed class StartupRetryEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after use, which can block the
        // delete below.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // left to the temp folder's own clean-up
        }
    }

    [Fact]
    public void A_backend_that_is_down_shows_the_error_and_try_again_completes_once_it_is_up()
    {
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        Halvo.Debug.Sinks = [];
        ClientProcess.ResetFacades();
        using var store = ClientProcess.OpenData(Path.Combine(_root, "client"));
        var stepper = new PacedStepper();
        var screen = StartupScreen.Build(stepper.Host, new ClientSettings().ForBackend(address));
        var popup = stepper.Host.Find("StoppedPopup")!;

        stepper.RunUntil(() => popup.ActiveSelf, 20, () => HalvoLoading.CurrentStep);
        Assert.True(HalvoLoading.Locked);
        Assert.False(string.IsNullOrWhiteSpace(HalvoLoading.CurrentStep));
        var shown = popup.Find("Card/Body")!.GetComponent<Label>()!.Text;
        Assert.Equal(HalvoLoading.CurrentStep, shown);

        // started synchronously: the frames must stay on this thread
        var server = StartServer(address);
        // Declared after the store, so it is disposed first: the server stops before the client's
        // data closes.
        using var stop = new ServerStop(server);

        Assert.True(popup.Find("Card/TryAgainButton")!.GetComponent<Button>()!.Click());
        // Also ends when loading locks with the popup open, so a second failure is reported by the
        // next assert with its step text instead of running into the time limit.
        stepper.RunUntil(() => HalvoCommon.LoadingComplete || (HalvoLoading.Locked && popup.ActiveSelf), 30, () => HalvoLoading.CurrentStep);
        Assert.True(HalvoCommon.LoadingComplete, HalvoLoading.CurrentStep);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(HalvoLoading.LoadingSteps, HalvoLoading.StepsCompleted);
        Assert.Equal(ControllerStatus.Initialized, screen.InitChecks.Status);
        stepper.Host.Shutdown();
    }

    private RunningServer StartServer(Uri address) =>
        ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_root, "server"),
            Urls = address.ToString().TrimEnd('/'),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }, CancellationToken.None).GetAwaiter().GetResult();

    private sealed class ServerStop(RunningServer server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener closes on return, so the
        // client's first attempt finds nobody there.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
