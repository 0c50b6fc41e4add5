namespace Corvana.Server.Hosting;

/// <summary>
/// Operator settings, read from configuration (the data folder's settings.json, the environment with
/// prefix CORVANA_, the command line). Every value has a default that suits a local game.
/// </summary>
public sealed class ServerSettings
{
    public const string DefaultPoolId = "eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44";

    /// <summary>Region of the emulated services; signatures must name it in their scope.</summary>
    public string Region { get; init; } = "eu-west-2";

    /// <summary>Identity pools that hand out guest identities.</summary>
    public IReadOnlyList<string> IdentityPools { get; init; } = [DefaultPoolId];

    public TimeSpan CredentialLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Function aliases accepted as qualifiers (besides $LATEST and the versions).</summary>
    public IReadOnlyList<string> LambdaAliases { get; init; } = ["live", "dev", "staging", "prod"];

    /// <summary>Published function versions; the last one is what an alias runs.</summary>
    public IReadOnlyList<string> LambdaVersions { get; init; } = ["1"];

    /// <summary>Calls an identity may burst before it is throttled.</summary>
    public int RateLimitBurst { get; init; } = 200;

    /// <summary>Sustained calls per second per identity.</summary>
    public double RateLimitPerSecond { get; init; } = 50;

    /// <summary>Country reported by the geo API when the request names none.</summary>
    public string DefaultCountry { get; init; } = "GB";

    /// <summary>When set, the geo API always reports this country.</summary>
    public string? FixedCountry { get; init; }

    public int MaxInvokeBytes { get; init; } = 256 * 1024;

    /// <summary>Event batches carry a whole offline session, so they get more room.</summary>
    public int MaxEventBatchBytes { get; init; } = 4 * 1024 * 1024;

    public int MaxEventsPerBatch { get; init; } = 5000;

    public int MaxHttpBytes { get; init; } = 64 * 1024;

    public int MaxIdentityBytes { get; init; } = 16 * 1024;

    /// <summary>Bonus spins each side of a referral receives.</summary>
    public int ReferralSpins { get; init; } = 3;

    public string Currency { get; init; } = "sats";

    /// <summary>UIDs reported as debug users by the start-up check.</summary>
    public IReadOnlyList<string> DebugUsers { get; init; } = [];

    /// <summary>"sqlite" (the default: one file in the data folder) or "postgres" (shared by several instances).</summary>
    public Storage.StorageEngine Storage { get; init; } = Corvana.Server.Storage.StorageEngine.Sqlite;

    /// <summary>Npgsql connection string for Storage=postgres; it holds the password, so it is never logged.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Connections (and worker threads) one instance keeps open to PostgreSQL.</summary>
    public int PostgresConnections { get; init; } = 16;

    /// <summary>Base64 key (32 bytes or more) that derives issued secrets; every instance on one database needs
    /// the same. Unset: a key file in the data folder (fine for one instance).</summary>
    public string? IdentityKey { get; init; }

    public override string ToString() => $"ServerSettings(Region {Region}, Storage {Storage})";

    public static ServerSettings From(IConfiguration configuration)
    {
        var defaults = new ServerSettings();
        return new ServerSettings
        {
            Region = Text(configuration, nameof(Region)) ?? defaults.Region,
            IdentityPools = List(configuration, nameof(IdentityPools)) ?? defaults.IdentityPools,
            CredentialLifetime = TimeSpan.FromSeconds(Number(configuration, "CredentialLifetimeSeconds") ?? defaults.CredentialLifetime.TotalSeconds),
            LambdaAliases = List(configuration, nameof(LambdaAliases)) ?? defaults.LambdaAliases,
            LambdaVersions = List(configuration, nameof(LambdaVersions)) ?? defaults.LambdaVersions,
            RateLimitBurst = (int)(Number(configuration, nameof(RateLimitBurst)) ?? defaults.RateLimitBurst),
            RateLimitPerSecond = Number(configuration, nameof(RateLimitPerSecond)) ?? defaults.RateLimitPerSecond,
            DefaultCountry = Text(configuration, nameof(DefaultCountry)) ?? defaults.DefaultCountry,
            FixedCountry = Text(configuration, nameof(FixedCountry)),
            MaxInvokeBytes = (int)(Number(configuration, nameof(MaxInvokeBytes)) ?? defaults.MaxInvokeBytes),
            MaxEventBatchBytes = (int)(Number(configuration, nameof(MaxEventBatchBytes)) ?? defaults.MaxEventBatchBytes),
            MaxEventsPerBatch = (int)(Number(configuration, nameof(MaxEventsPerBatch)) ?? defaults.MaxEventsPerBatch),
            MaxHttpBytes = (int)(Number(configuration, nameof(MaxHttpBytes)) ?? defaults.MaxHttpBytes),
            MaxIdentityBytes = (int)(Number(configuration, nameof(MaxIdentityBytes)) ?? defaults.MaxIdentityBytes),
            ReferralSpins = (int)(Number(configuration, nameof(ReferralSpins)) ?? defaults.ReferralSpins),
            Currency = Text(configuration, nameof(Currency)) ?? defaults.Currency,
            DebugUsers = List(configuration, nameof(DebugUsers)) ?? defaults.DebugUsers,
            Storage = Engine(Text(configuration, nameof(Storage))),
            PostgresConnection = Text(configuration, nameof(PostgresConnection)),
            PostgresConnections = (int)(Number(configuration, nameof(PostgresConnections)) ?? defaults.PostgresConnections),
            IdentityKey = Text(configuration, nameof(IdentityKey)),
        };
    }

    private static Storage.StorageEngine Engine(string? value) => value?.ToLowerInvariant() switch
    {
        null or "sqlite" => Corvana.Server.Storage.StorageEngine.Sqlite,
        "postgres" or "postgresql" => Corvana.Server.Storage.StorageEngine.Postgres,
        _ => throw new InvalidOperationException($"Storage must be \"sqlite\" or \"postgres\", not \"{value}\"."),
    };

    private static string? Text(IConfiguration configuration, string key)
    {
        var value = configuration[key];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static double? Number(IConfiguration configuration, string key) =>
        double.TryParse(configuration[key], System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;

    // accepts a JSON array (Key:0, Key:1, ...) or one comma-separated text
    private static IReadOnlyList<string>? List(IConfiguration configuration, string key)
    {
        var section = configuration.GetSection(key);
        var children = section.GetChildren().Select(c => c.Value).Where(v => !string.IsNullOrWhiteSpace(v)).Select(v => v!.Trim()).ToList();
        if (children.Count > 0)
            return children;
        var text = section.Value;
        if (text is null)
            return null;
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
