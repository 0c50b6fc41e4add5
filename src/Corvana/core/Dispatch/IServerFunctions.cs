namespace Halvo;

/// <summary>
/// A server transport registered with <see cref="HalvoCommon"/>. Every callback is called at most once,
/// later, on the main thread, with (error, result): an error that is null or empty means success.
/// A <paramref name="qualifier"/> of null means the transport's own <see cref="Qualifier"/>.
/// </summary>
public interface IServerFunctions
{
    ServerRequestType ServerFunctionType { get; }

    /// <summary>The stage qualifier used when a call names none.</summary>
    string? Qualifier { get; set; }

    void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null);
    void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null);
    void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null);
    void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null);
    void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null);
    void Call(string endpoint, Action<string?> callback, string? qualifier = null);
    void Call(string endpoint, BasePayload? payload, string? qualifier = null);

    /// <summary>Sends the object as it is, without the request envelope.</summary>
    void Call(string endpoint, object? untypedObject, string? qualifier = null);

    void Call(string endpoint, string? qualifier = null);
    void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null);
    void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null);
}
