using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// The transport for request type HTTP: calls with a payload are POSTs of its JSON text, <c>Get</c>
/// calls are GETs. Creating one registers it with <see cref="HalvoCommon"/> and puts its request runner
/// on a node that outlives every screen. An endpoint holding "{0}" gets the stage qualifier there.
/// </summary>
public sealed class HalvoHTTP : IServerFunctions
{
    public const string QualifierSlot = "{0}";
    public const string RunnerNodeName = "HalvoHTTPRequestHandler";

    /// <summary>The HTTP client new transports use; app start-up may replace it (time-outs, a test double).</summary>
    public static IHttpTransport DefaultTransport { get; set; } = HttpClientTransport.Shared;

    public HalvoHTTP(GameHost? host = null, IHttpTransport? transport = null)
    {
        host ??= GameHost.Current ?? throw new InvalidOperationException("HalvoHTTP needs a running game host.");
        var node = new Node(RunnerNodeName) { Persistent = true };
        Handler = node.AddComponent(new HalvoHTTPRequestHandler { Transport = transport ?? DefaultTransport });
        host.AddRoot(node);
        HalvoCommon.SetServerInterface(this);
    }

    public ServerRequestType ServerFunctionType => ServerRequestType.HTTP;

    public string? Qualifier { get; set; }

    /// <summary>A new request envelope at each read.</summary>
    public BasePayload Payload => new();

    public HalvoHTTPRequestHandler Handler { get; }

    /// <summary>
    /// The address for an endpoint: "{0}" is replaced by the qualifier argument, or by <see cref="Qualifier"/>
    /// when the argument is none; an empty qualifier leaves the endpoint as it is.
    /// </summary>
    public string Address(string endpoint, string? qualifier)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (!endpoint.Contains(QualifierSlot, StringComparison.Ordinal))
            return endpoint;
        var stage = qualifier ?? Qualifier;
        return string.IsNullOrEmpty(stage) ? endpoint : endpoint.Replace(QualifierSlot, stage, StringComparison.Ordinal);
    }

    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) =>
        Handler.Post(Address(endpoint, qualifier), payload, Typed(callback));

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        Call(endpoint, Payload, callback, qualifier);

    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) =>
        Handler.Post(Address(endpoint, qualifier), payload, Text(callback));

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        Call(endpoint, Payload, callback, qualifier);

    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) =>
        Handler.Post(Address(endpoint, qualifier), payload, callback);

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) =>
        Call(endpoint, Payload, callback, qualifier);

    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) =>
        Handler.Post(Address(endpoint, qualifier), payload);

    public void Call(string endpoint, object? untypedObject, string? qualifier = null) =>
        Handler.Post(Address(endpoint, qualifier), untypedObject);

    public void Call(string endpoint, string? qualifier = null) => Call(endpoint, Payload, qualifier);

    /// <summary>Raw: (error, "") on failure, (none, answer) on success.</summary>
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        Handler.Get(Address(endpoint, qualifier), (error, answer) => callback?.Invoke(error, answer));

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        Handler.Get(Address(endpoint, qualifier), Typed(callback));

    private static Action<string?, T?> Typed<T>(Action<string?, T?>? callback) => (error, record) =>
    {
        if (callback is null)
            return;
        if (string.IsNullOrEmpty(error))
            callback(null, record);
        else
            callback(error, default);
    };

    private static Action<string?, string> Text(Action<string?, string?>? callback) => (error, answer) =>
    {
        if (callback is null)
            return;
        if (string.IsNullOrEmpty(error))
            callback(null, answer);
        else
            callback(error, null);
    };
}
