/*
 * Fills the AWS transport slot without sending anything: the Call overloads all end in one shared
 * error log and drop their callbacks, while both Get forms answer their callback with an error.
 */
namespace Halvo;

/// <summary>
/// The old Lambda transport, compiled out of this build: every call only logs an error and is never
/// answered. Nothing creates it; when created it registers itself like the others.
/// </summary>
public sealed class Legacy_AWSInvoke : IServerFunctions
{
    internal const string DisabledMessage = "Tried to call AWS Legacy without LEGACY_AWS defined in scripting defines";

    public Legacy_AWSInvoke()
    {
        // The first transport registered for a type wins, so if AWS is already taken this instance
        // is only logged and receives no calls through HalvoCommon.
        HalvoCommon.SetServerInterface(this);
    }

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    /// <summary>
    /// Registration does not copy in a qualifier set earlier; HalvoCommon.RefreshAWSQualifier does
    /// that.
    /// </summary>
    public string? Qualifier { get; set; }

    /// <summary>
    /// The callback is dropped, so a caller waiting for it gets neither result nor error.
    /// </summary>
    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) => Disabled();
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => Disabled();
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) => Disabled();
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Disabled();
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) => Disabled();
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => Disabled();
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => Disabled();
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => Disabled();
    public void Call(string endpoint, string? qualifier = null) => Disabled();

    /// <summary>
    /// Runs the callback before returning; the non-empty error marks failure, and nothing is
    /// logged.
    /// </summary>
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        callback?.Invoke(ServerErrors.GetNotImplemented, "");

    /// <summary>
    /// The result is T's default, such as null for a class or 0 for int.
    /// </summary>
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        callback?.Invoke(ServerErrors.GetNotImplemented, default);

    private static void Disabled() => Debug.Log(DisabledMessage, LogLevel.Error);
}
