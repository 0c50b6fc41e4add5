using Corvana.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvana.Server.Tests.Support;

/// <summary>
/// The real server on 127.0.0.1 with an ephemeral port, a temp data folder (removed on dispose) holding
/// the <see cref="TestData"/> files, and a <see cref="ManualTimeProvider"/> as its clock.
/// </summary>
public sealed class TestServer : IBackend, IAsyncDisposable
{
    private readonly RunningServer _server;
    private readonly bool _ownsFolder;

    private TestServer(RunningServer server, string dataFolder, ManualTimeProvider clock, bool ownsFolder)
    {
        _server = server;
        DataFolder = dataFolder;
        Clock = clock;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseAddress => _server.BaseAddress;

    public IServiceProvider Services => _server.Services;

    public ManualTimeProvider Clock { get; }

    TimeProvider IBackend.SigningClock => Clock;

    public string DataFolder { get; }

    /// <summary>A plain client on the server's address, for the HTTP APIs.</summary>
    public HttpClient Http { get; }

    public T Get<T>() where T : notnull => Services.GetRequiredService<T>();

    /// <summary>
    /// Starts a server. <paramref name="files"/> replace or add data files (name to text); a null text
    /// leaves that file out. <paramref name="settings"/> override server settings. A given
    /// <paramref name="dataFolder"/> is kept on dispose (restart tests), and files already in it stay.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        IReadOnlyDictionary<string, string?>? files = null,
        IReadOnlyDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? configureServices = null,
        ManualTimeProvider? clock = null,
        string? dataFolder = null,
        LogLevel minimumLogLevel = LogLevel.Warning)
    {
        var ownsFolder = dataFolder is null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        {
            var all = TestData.Files.ToDictionary(f => f.Key, f => (string?)f.Value);
            foreach (var (name, text) in files ?? new Dictionary<string, string?>())
                all[name] = text;
            foreach (var (name, text) in all)
                if (text is not null && !File.Exists(Path.Combine(dataFolder, name)))
                    File.WriteAllText(Path.Combine(dataFolder, name), text);
        }

        clock ??= new ManualTimeProvider();
        var options = new ServerOptions
        {
            DataFolder = dataFolder,
            Urls = "http://127.0.0.1:0",
            TimeProvider = clock,
            MinimumLogLevel = minimumLogLevel,
            ConfigureServices = configureServices,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            options.Settings[key] = value;

        var server = await ServerHost.StartAsync(options, CancellationToken.None);
        return new TestServer(server, dataFolder, clock, ownsFolder);
    }

    /// <summary>A client with a fresh guest identity and credentials (see <see cref="SignedLambdaClient"/>).</summary>
    public Task<SignedLambdaClient> NewPlayerAsync(string? uid = null) => SignedLambdaClient.CreateAsync(this, uid);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // a file still held open on some platforms; the temp folder is cleaned eventually
            }
        }
    }
}
