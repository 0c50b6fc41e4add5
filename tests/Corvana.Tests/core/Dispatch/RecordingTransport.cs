/*
 * Stands in for a server transport by noting each request instead of sending it. Every overload of
 * the interface funnels into one private method, which writes a line of text and stores the
 * payload and the callback. Callbacks are stored but never invoked here, so a test that wants an
 * answer has to call the stored delegate itself.
 */
using Halvo;

namespace Corvana.Tests.Dispatch;

/// <summary>A transport that writes down what it was asked, for dispatch tests.</summary>
public sealed class RecordingTransport(ServerRequestType type) : IServerFunctions
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Holds only callbacks that were given, so its indexes drift from those of Calls and Payloads
    /// once a call without one is noted.
    /// </summary>
    public List<Delegate> Callbacks { get; } = [];
    /// <summary>
    /// Gets one entry per call, null included, so an index here matches the same index in Calls.
    /// </summary>
    public List<object?> Payloads { get; } = [];

    public ServerRequestType ServerFunctionType => type;
    public string? Qualifier { get; set; }

    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) => Note($"Call<{typeof(T).Name}>(payload)", endpoint, qualifier, payload, callback);
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => Note($"Call<{typeof(T).Name}>", endpoint, qualifier, null, callback);
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) => Note("Call(payload, text)", endpoint, qualifier, payload, callback);
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Note("Call(text)", endpoint, qualifier, null, callback);
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) => Note("Call(payload, error)", endpoint, qualifier, payload, callback);
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => Note("Call(error)", endpoint, qualifier, null, callback);
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => Note("Call(payload)", endpoint, qualifier, payload, null);
    /// <summary>
    /// The untyped object lands in the same list as typed payloads; only the "(untyped)" label
    /// tells the two apart.
    /// </summary>
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => Note("Call(untyped)", endpoint, qualifier, untypedObject, null);
    public void Call(string endpoint, string? qualifier = null) => Note("Call", endpoint, qualifier, null, null);
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Note("Get", endpoint, qualifier, null, callback);
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => Note($"Get<{typeof(T).Name}>", endpoint, qualifier, null, callback);

    /// <summary>
    /// The label names the overload taken, so a test can tell which one was chosen. A generic call
    /// with T = string, endpoint "login" and no qualifier is noted as "Call&lt;String&gt;(payload)
    /// login q=none".
    /// </summary>
    private void Note(string what, string endpoint, string? qualifier, object? payload, Delegate? callback)
    {
        Calls.Add($"{what} {endpoint} q={qualifier ?? "none"}");
        Payloads.Add(payload);
        if (callback != null)
            Callbacks.Add(callback);
    }
}
