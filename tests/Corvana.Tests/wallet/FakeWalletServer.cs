/*
 * Lets wallet tests script what the server says and inspect what it was asked. The one working
 * overload of Call logs the endpoint, qualifier and payload, then either parks the request, if its
 * type is in Held, or runs Answer and posts the reply to the host's main thread. Parked requests
 * are answered through Release, which brings its own error and JSON. The other overloads throw
 * NotSupportedException.
 */
using Corvana.Engine.Core;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

/// <summary>
/// The HTTP transport as the wallet meets it: each request is recorded and answered one frame later from a
/// handler keyed by request type. Requests of a held type wait until released.
/// </summary>
internal sealed class FakeWalletServer(GameHost host) : IServerFunctions
{
    /// <summary>
    /// Reply closes over the callback and its response type, so requests with different T fit in
    /// one list.
    /// </summary>
    private readonly List<(BaseWalletPayload Payload, Action<string?, string> Reply)> _held = [];

    /// <summary>(error, JSON) for a request; the default answers an active wallet of 100 sats.</summary>
    public Func<BaseWalletPayload, (string? Error, string Json)> Answer { get; set; } =
        _ => (null, """{"active":true,"currentWalletAmount":100,"withdrawMin":500,"serverTime":1000}""");

    /// <summary>
    /// Checked when a request arrives. Removing a type later does not let go a request that is
    /// already parked.
    /// </summary>
    public HashSet<string> Held { get; } = [];

    public List<BaseWalletPayload> Requests { get; } = [];

    public List<string> Endpoints { get; } = [];

    public List<string?> Qualifiers { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.HTTP;

    public string? Qualifier { get; set; }

    public int Count(string requestType) => Requests.Count(r => r.requestType == requestType);

    public T Last<T>() where T : BaseWalletPayload => Requests.OfType<T>().Last();

    /// <summary>
    /// Answers the oldest parked request of the type inside this call, not a frame later. It throws
    /// when none is parked. The entry is removed first, so a callback that sends the same type
    /// again leaves a clean match for the next Release.
    /// </summary>
    public void Release(string requestType, string? error, string json)
    {
        var call = _held.First(h => h.Payload.requestType == requestType);
        _held.Remove(call);
        call.Reply(error, json);
    }

    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null)
    {
        Endpoints.Add(endpoint);
        Qualifiers.Add(qualifier);
        var request = (BaseWalletPayload)payload!;
        Requests.Add(request);
        // An empty error counts as none and reaches the callback as null. With a real error the
        // JSON is not parsed, so a test may pass an empty text for it.
        void Reply(string? error, string json) =>
            callback(string.IsNullOrEmpty(error) ? null : error, string.IsNullOrEmpty(error) ? Json.Deserialize<T>(json) : default);
        if (Held.Contains(request.requestType!))
        {
            _held.Add((request, Reply));
            return;
        }
        // Answer runs at once and only the delivery is deferred, so replacing Answer afterwards
        // affects later requests alone.
        var (error, json) = Answer(request);
        host.MainThread.Post(() => Reply(error, json));
    }

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => throw new NotSupportedException();
}
