using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// The framework's class-wide facade: the registry of server transports and the calls through them,
/// the settings and config texts with their receivers, the loading and review flags, the stage
/// qualifiers and the hooks through which Parts reach each other. Main thread only.
/// </summary>
public static partial class HalvoCommon
{
    private static readonly Dictionary<ServerRequestType, IServerFunctions> _serverFunctions = [];
    private static string? _awsQualifier;
    private static string? _gameSettings;
    private static string? _gameConfig;
    private static bool _loadingComplete;
    private static bool _inReview;
    private static bool _inReviewSet;

    /// <summary>The game's name, put into every request envelope and event; set by start-up.</summary>
    public static string? GameName { get; set; }

    /// <summary>The app's version text, as sent in envelopes and events.</summary>
    public static string AppVersion { get; set; } = DefaultVersion();

    /// <summary>The AWS qualifier last given to <see cref="SetAWSQualifier"/>.</summary>
    public static string? AWSQualifier => _awsQualifier;

    /// <summary>HTTP client for <see cref="Post"/>; start-up or a test may replace it.</summary>
    public static IHttpPost Http { get; set; } = HttpClientPost.Shared;

    /// <summary>Back to the start state: no transports, texts, receivers, hooks or flags.</summary>
    public static void Reset()
    {
        _serverFunctions.Clear();
        _awsQualifier = null;
        _gameSettings = null;
        _gameConfig = null;
        _loadingComplete = false;
        _inReview = false;
        _inReviewSet = false;
        GameName = null;
        AppVersion = DefaultVersion();
        Http = HttpClientPost.Shared;
        OnGameSettingsSet.Clear();
        OnGameConfigSet.Clear();
        OnGameLoadingComplete = null;
        OnReviewSet = null;
        ResetHooks();
        ResetMessageHolds();
    }

    // registry

    public static void SetServerInterface(IServerFunctions transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (_serverFunctions.ContainsKey(transport.ServerFunctionType))
        {
            Debug.Log("Server functions already contains a handler for " + transport.ServerFunctionType, LogLevel.Message);
            return;
        }
        _serverFunctions[transport.ServerFunctionType] = transport;
    }

    public static bool TryGetServerFunctions(ServerRequestType type, [MaybeNullWhen(false)] out IServerFunctions transport)
    {
        if (_serverFunctions.TryGetValue(type, out var found))
        {
            transport = found;
            return true;
        }
        Debug.Log("Attempted to call server function of type not initialised: " + type, LogLevel.Error);
        transport = null;
        return false;
    }

    // dispatch: each hands the call on unchanged; without a transport the call is dropped and never answered

    public static void CallServer(ServerRequestType type, string endpoint, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, qualifier);
    }

    public static void CallServerWithoutBasePayload(ServerRequestType type, string endpoint, object? payload, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, payload, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, BasePayload? payload, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, payload, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, callback, qualifier);
    }

    public static void CallServer(ServerRequestType type, string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, payload, callback, qualifier);
    }

    public static void CallServer<T>(ServerRequestType type, string endpoint, Action<string?, T?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, callback, qualifier);
    }

    public static void CallServer<T>(ServerRequestType type, string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Call(endpoint, payload, callback, qualifier);
    }

    public static void CallServer_Get(ServerRequestType type, string endpoint, Action<string?, string?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Get(endpoint, callback, qualifier);
    }

    public static void CallServer_Get<T>(ServerRequestType type, string endpoint, Action<string?, T?> callback, string? qualifier = null)
    {
        if (TryGetServerFunctions(type, out var t))
            t.Get(endpoint, callback, qualifier);
    }

    // qualifiers

    /// <summary>Stores the AWS qualifier and hands it to the AWS transport if one is registered; otherwise it waits for <see cref="RefreshAWSQualifier"/>.</summary>
    public static void SetAWSQualifier(string? qualifier)
    {
        _awsQualifier = qualifier;
        RefreshAWSQualifier();
    }

    public static void RefreshAWSQualifier()
    {
        try
        {
            if (TryGetServerFunctions(ServerRequestType.AWS, out var t))
                t.Qualifier = _awsQualifier;
        }
        catch (Exception)
        {
            Debug.Log("Failed to get AWS server function", LogLevel.Message);
        }
    }

    public static void SetHttpQualifier(string? qualifier)
    {
        try
        {
            if (TryGetServerFunctions(ServerRequestType.HTTP, out var t))
                t.Qualifier = qualifier;
        }
        catch (Exception e)
        {
            Debug.Log("Failed to set the HTTP qualifier: " + e.Message, LogLevel.Message);
        }
    }

    // locations, stats

    public static string?[] SessionLocations() => [.. HalvoEvents.AllRecordedLocastions];

    public static string? GetCurrentLocation() => HalvoEvents.LastRecordedLocation;

    public static float GetCurrentStatValue(string prop) => GetStatsValue?.Invoke(prop) ?? 0f;

    public static string? GetStatsSessionPrefix() => GetSessionPrefix?.Invoke();

    public static void Log(string message) => Debug.Log(ModuleTags.Common + message, LogLevel.Message);

    /// <summary>
    /// Sends <paramref name="body"/> as a JSON POST to <paramref name="url"/> without waiting for the answer.
    /// The callback is never called: a caller that passes one is told so in the log.
    /// </summary>
    public static void Post(string url, string body, Action<bool>? callback = null)
    {
        if (callback != null)
            Debug.Log("Callback never called, await functionality yet to be added", LogLevel.Error);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debug.Log("Post needs a full http or https address, not: " + url, LogLevel.Error);
            return;
        }
        _ = PostInBackground(Http, address, body ?? "");
    }

    private static async Task PostInBackground(IHttpPost http, Uri address, string body)
    {
        try
        {
            await http.PostAsync(address, System.Text.Encoding.UTF8.GetBytes(body), "application/json").ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.Log("Post to " + address + " failed: " + e.Message, LogLevel.Message);
        }
    }

    private static string DefaultVersion()
    {
        string? version = typeof(HalvoCommon).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
            return "1.0.0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }
}
