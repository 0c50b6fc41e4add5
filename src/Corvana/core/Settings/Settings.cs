using System.Globalization;

namespace Halvo;

/// <summary>
/// Fetches the game settings and the game config texts and hands them to <see cref="HalvoCommon"/>,
/// which keeps them and calls every receiver. The addresses are settings that start-up fills.
/// </summary>
public static class Settings
{
    public const string _gameSettingsLambda = "GameSettings";
    public const string GameSettingsPath = "/live/GameSettings";

    /// <summary>The virtual-hosted address of a config object: {0} bucket, {1} region, {2} prefix, {3} app version.</summary>
    public const string VirtualHostedConfigFormat = "https://{0}.s3.{1}.amazonaws.com/{2}config{3}.json";

    private static string _httpApiBaseAddress = "";

    /// <summary>Base address of the HTTP API (scheme and host, no trailing slash); a setting.</summary>
    public static string HttpApiBaseAddress
    {
        get => _httpApiBaseAddress;
        set => _httpApiBaseAddress = (value ?? "").TrimEnd('/');
    }

    /// <summary>
    /// The address of a config object; defaults to the virtual-hosted form. A local store may use a
    /// path-style form such as "http://127.0.0.1:5080/{0}/{2}config{3}.json".
    /// </summary>
    public static string _configFormatString { get; set; } = VirtualHostedConfigFormat;

    /// <summary>Folder the shipped settings files are read from.</summary>
    public static string ResourceFolder { get; set; } = AppContext.BaseDirectory;

    public static string _gameSettingsEndpoint => HttpApiBaseAddress + GameSettingsPath;

    public static string _version => HalvoCommon.AppVersion;

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        HttpApiBaseAddress = "";
        _configFormatString = VirtualHostedConfigFormat;
        ResourceFolder = AppContext.BaseDirectory;
    }

    public static string _endpoint(ServerRequestType t) => t == ServerRequestType.AWS ? _gameSettingsLambda : _gameSettingsEndpoint;

    public static string _configEnpoint(string bucket, string region, string? configPrefix, string version) =>
        string.Format(CultureInfo.InvariantCulture, _configFormatString, bucket, region, configPrefix ?? "", version);

    /// <summary>Asks the server for the settings text: a POST of the envelope for HTTP, an invoke of "GameSettings" for AWS.</summary>
    public static void LoadGameSettings(ServerRequestType requestType, Action<string>? callback, Action<string>? onError)
    {
        HalvoCommon.CallServer(requestType, _endpoint(requestType), (string? error, string? text) =>
            OnSettingsText(error, text, callback, onError));
    }

    /// <summary>
    /// GETs the config object for this app version from the top of the bucket. The prefix is not
    /// used: the object is always "config" + version + ".json".
    /// </summary>
    public static void LoadGameConfig(string bucket, string region, string? configPrefix, Action<string>? callback, Action<string>? onError)
    {
        var address = _configEnpoint(bucket, region, "", _version);
        Debug.Log("Endpoint " + address, LogLevel.Message);
        HalvoCommon.CallServer_Get(ServerRequestType.HTTP, address, (error, text) => OnConfigText(error, text, callback, onError));
    }

    /// <summary>POSTs the envelope to a config address; "{0}" in it becomes the app version.</summary>
    public static void LoadGameConfig(string endpoint, Action<string>? callback, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var address = endpoint.Replace("{0}", _version, StringComparison.Ordinal);
        HalvoCommon.CallServer(ServerRequestType.HTTP, address, (string? error, string? text) => OnConfigText(error, text, callback, onError));
    }

    public static void LoadGameSettingsFromResources(string fileName, Action<string>? callback)
    {
        if (ReadResource(fileName, "game settings") is not { } text)
            return;
        HalvoCommon.GameSettings = text;
        callback?.Invoke(text);
    }

    public static void LoadGameConfigFromResources(string fileName, Action<string>? callback)
    {
        if (ReadResource(fileName, "game config") is not { } text)
            return;
        if (HalvoCommon.TrySetGameConfig(text, out _))
            callback?.Invoke(text);
    }

    // a missing or unreadable file is logged and leaves the current settings as they are
    private static string? ReadResource(string fileName, string what)
    {
        try
        {
            return File.ReadAllText(Path.Combine(ResourceFolder, fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log("Failed to get " + what + ": " + e.Message, LogLevel.Message);
            return null;
        }
    }

    private static void OnSettingsText(string? error, string? text, Action<string>? callback, Action<string>? onError)
    {
        if (string.IsNullOrEmpty(error))
        {
            HalvoCommon.GameSettings = text ?? "";
            callback?.Invoke(text ?? "");
            return;
        }
        Debug.Log("Failed to get game settings: " + error, LogLevel.Message);
        onError?.Invoke(error);
    }

    private static void OnConfigText(string? error, string? text, Action<string>? callback, Action<string>? onError)
    {
        if (string.IsNullOrEmpty(error))
        {
            // a config that is not a JSON object reaches no receiver, so whoever waits for it is told
            if (!HalvoCommon.TrySetGameConfig(text ?? "", out var readError))
            {
                error = "the game config could not be read: " + readError;
            }
            else
            {
                callback?.Invoke(text ?? "");
                return;
            }
        }
        Debug.Log("Failed to get game config: " + error, LogLevel.Message);
        onError?.Invoke(error);
    }
}
