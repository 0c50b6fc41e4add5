namespace Corvana.Server.Hosting;

/// <summary>How an embedding process starts the backend.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the database, the identity key and the editable data files.</summary>
    public string DataFolder { get; set; } = ServerHost.DefaultDataFolder();

    /// <summary>Addresses to listen on; port 0 picks a free port (see <see cref="RunningServer.BaseAddress"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The clock of every time check (signatures, credentials, rate limits, replies).</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Setting overrides, same keys as the data folder's settings.json (e.g. "Region").</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Lowest level written to the log; requests are logged at Information.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra registrations, applied last (tests replace services here).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }
}
