/*
 * Turns the game's general server calls into Lambda invokes. Each Call overload settles two
 * things, the payload and the qualifier, and hands them to the static controller method that fits
 * its callback: typed, untyped, error only or none. Get is not carried over this transport and
 * answers its callback directly. The only state held here is the default qualifier, which is read
 * at the moment of each call.
 */
namespace Halvo.AWS;

/// <summary>
/// The transport for request type AWS: the endpoint is a function name, and each call goes to
/// <see cref="HalvoAWSController"/> with the call's qualifier, or <see cref="Qualifier"/> when it names none.
/// Creating one registers it with <see cref="HalvoCommon"/>.
/// </summary>
public sealed class AWSLambda : IServerFunctions
{
    public AWSLambda()
    {
        HalvoCommon.SetServerInterface(this);
    }

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    /// <summary>The default alias or version; none until the game config gives one.</summary>
    public string? Qualifier { get; set; }

    /// <summary>
    /// Builds a new payload on every read, so overloads without a payload argument never share one
    /// between calls.
    /// </summary>
    public BasePayload Payload => new();

    /// <summary>
    /// Only null falls back to the default. With Qualifier "live", a call giving null uses "live"
    /// and a call giving "test" uses "test"; an empty string counts as given and is passed on.
    /// </summary>
    private string? Q(string? qualifier) => qualifier ?? Qualifier;

    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithTypedCallback(endpoint, payload, callback, Q(qualifier));

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithTypedCallback(endpoint, Payload, callback, Q(qualifier));

    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithUntypedCallback(endpoint, payload, callback, Q(qualifier));

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithUntypedCallback(endpoint, Payload, callback, Q(qualifier));

    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithCallback(endpoint, payload, callback, Q(qualifier));

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithCallback(endpoint, Payload, callback, Q(qualifier));

    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithoutCallback(endpoint, payload, Q(qualifier));

    public void Call(string endpoint, object? untypedObject, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithoutCallback(endpoint, untypedObject, Q(qualifier));

    /// <summary>
    /// A lone string after the endpoint binds here rather than to the object overload, so
    /// Call("Save", "v2") means qualifier "v2" and not a payload.
    /// </summary>
    public void Call(string endpoint, string? qualifier = null) =>
        HalvoAWSController.CallLambdaFunctionWithoutCallback(endpoint, Payload, Q(qualifier));

    /// <summary>
    /// Runs the callback before returning, on the caller's thread, and contacts no server.
    /// </summary>
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        callback?.Invoke(ServerErrors.GetNotImplemented, "");

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        callback?.Invoke(ServerErrors.GetNotImplemented, default);
}
