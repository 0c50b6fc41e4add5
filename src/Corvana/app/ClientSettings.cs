using System.Text.Json.Serialization;

namespace Corvana.App;

/// <summary>
/// The client's settings file: every host, bucket, pool, region, address template and start-up value in one
/// place. "{backend}" in an address stands for the backend in use (the embedded one by default, or the one
/// named on the command line), so the defaults work with no editing and real hosts need no code change.
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "corvana.settings.json";
    public const string BackendToken = "{backend}";

    public string GameName { get; set; } = "Corvana";

    /// <summary>Base of the HTTP API (game settings, country, database id, wallet).</summary>
    public string HttpApiBaseAddress { get; set; } = BackendToken;

    /// <summary>Base of the second API that answers the server time.</summary>
    public string TimeApiBaseAddress { get; set; } = BackendToken;

    public string ConfigBucket { get; set; } = "corvana-publicdata";

    public string ConfigRegion { get; set; } = "eu-west-2";

    /// <summary>Where a config object lives: {0} bucket, {1} region, {2} prefix, {3} app version.</summary>
    public string ConfigAddressTemplate { get; set; } = BackendToken + "/{0}/{2}config{3}.json";

    /// <summary>The identity service; {0} is the region.</summary>
    public string IdentityEndpoint { get; set; } = BackendToken + "/";

    /// <summary>The function service; {0} is the region.</summary>
    public string LambdaEndpoint { get; set; } = BackendToken + "/";

    /// <summary>The key of the entry of <see cref="Connections"/> to use.</summary>
    public string DefaultConnection { get; set; } = "default";

    public List<ClientConnection> Connections { get; set; } =
    [
        new() { Key = "default", IdentityPoolId = "eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44", Region = "eu-west-2" },
    ];

    public string GeoPath { get; set; } = "/live/geo";

    public string DbidPath { get; set; } = "/live/dbid";

    public string DbidLambda { get; set; } = "Framework-GetDBIDForUser";

    public string InitChecksLambda { get; set; } = "Framework-InitCheck";

    /// <summary>Empty keeps the framework's own event batch function.</summary>
    public string RecordEventLambda { get; set; } = "";

    /// <summary>How long one HTTP or function call may take before it fails with an error.</summary>
    public double RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>How long one group of controllers may take before start-up stops and offers to try again.</summary>
    public double StartupGroupTimeoutSeconds { get; set; } = 20;

    /// <summary>Seconds between two reachability checks.</summary>
    public int ConnectionCheckIntervalSeconds { get; set; } = 5;

    /// <summary>The game's store page: the share text's link and the rating popup's page.</summary>
    public string StoreLink { get; set; } = "https://corvana.game/download";

    /// <summary>The privacy policy page; empty opens nothing.</summary>
    public string PrivacyPolicyLink { get; set; } = "https://corvana.game/privacy";

    /// <summary>The settings with <see cref="BackendToken"/> replaced by <paramref name="backend"/> (no trailing slash).</summary>
    public ClientSettings ForBackend(Uri backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var b = backend.ToString().TrimEnd('/');
        string R(string s) => (s ?? "").Replace(BackendToken, b, StringComparison.Ordinal);
        var copy = (ClientSettings)MemberwiseClone();
        copy.HttpApiBaseAddress = R(HttpApiBaseAddress);
        copy.TimeApiBaseAddress = R(TimeApiBaseAddress);
        copy.ConfigAddressTemplate = R(ConfigAddressTemplate);
        copy.IdentityEndpoint = R(IdentityEndpoint);
        copy.LambdaEndpoint = R(LambdaEndpoint);
        copy.Connections = [.. Connections.Select(c => new ClientConnection { Key = c.Key, IdentityPoolId = c.IdentityPoolId, Region = c.Region })];
        return copy;
    }

    /// <summary>What is wrong with the values, or empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(GameName))
            problems.Add("gameName is empty");
        foreach (var (name, value) in new[]
        {
            ("httpApiBaseAddress", HttpApiBaseAddress), ("timeApiBaseAddress", TimeApiBaseAddress),
            ("configAddressTemplate", ConfigAddressTemplate), ("identityEndpoint", IdentityEndpoint), ("lambdaEndpoint", LambdaEndpoint),
        })
        {
            if (string.IsNullOrWhiteSpace(value) || !(value.StartsWith(BackendToken, StringComparison.Ordinal) || value.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || value.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
                problems.Add(name + " must be an http or https address or start with " + BackendToken);
        }
        if (Connections is null || !Connections.Any(c => c.Key == DefaultConnection))
            problems.Add("connections has no entry with the key of defaultConnection");
        if (RequestTimeoutSeconds <= 0 || double.IsNaN(RequestTimeoutSeconds))
            problems.Add("requestTimeoutSeconds must be above 0");
        if (StartupGroupTimeoutSeconds < 0 || double.IsNaN(StartupGroupTimeoutSeconds))
            problems.Add("startupGroupTimeoutSeconds must not be below 0");
        if (ConnectionCheckIntervalSeconds <= 0)
            problems.Add("connectionCheckIntervalSeconds must be above 0");
        return problems;
    }
}

/// <summary>One identity connection: the pool that issues guest identities and the region of it and of the functions.</summary>
public sealed class ClientConnection
{
    public string Key { get; set; } = "";

    /// <summary>The identity pool id; an id, not a secret.</summary>
    public string IdentityPoolId { get; set; } = "";

    public string Region { get; set; } = "eu-west-2";
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ClientSettings))]
internal sealed partial class ClientSettingsJson : JsonSerializerContext;
