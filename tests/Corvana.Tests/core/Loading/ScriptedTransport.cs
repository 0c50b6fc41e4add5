/*
 * Stands in for a server in start-up tests: each call is written down, then held, or answered from
 * a table through the host's main-thread queue. The public Call and Get overloads differ in how
 * they shape the reply, and they all end in Answer, which does the recording and routing. A test
 * fills Answers and Held before the code under test calls, because both are read at the moment of
 * the call. Held replies wait in a private list until ReleaseOldest fails them.
 */
using Corvana.Engine.Core;
using Halvo;

namespace Corvana.Tests.Loading;

/// <summary>
/// A transport that answers from a script keyed by the end of the endpoint, one frame later through the
/// host's main-thread queue, as a real transport does. Endpoints marked held are never answered.
/// </summary>
public sealed class ScriptedTransport(ServerRequestType type, GameHost host) : IServerFunctions
{
    /// <summary>
    /// Keys are endpoint suffixes. If two keys fit one endpoint, the dictionary's enumeration order
    /// decides, so keep them distinct. A null or empty Error means success.
    /// </summary>
    public Dictionary<string, (string? Error, string Text)> Answers { get; } = [];
    public HashSet<string> Held { get; } = [];
    private readonly List<(string Endpoint, Action<string?, string> Reply)> _held = [];

    /// <summary>Answers the oldest held call to <paramref name="suffix"/> now, with this error.</summary>
    public void ReleaseOldest(string suffix, string error)
    {
        // Throws when no held call matches. The entry is removed before the reply runs, and the
        // reply runs right here, not through the host's queue.
        var call = _held.First(h => h.Endpoint.EndsWith(suffix, StringComparison.Ordinal));
        _held.Remove(call);
        call.Reply(error, "");
    }
    public List<string> Calls { get; } = [];
    public List<BasePayload?> Payloads { get; } = [];

    public ServerRequestType ServerFunctionType => type;
    public string? Qualifier { get; set; }

    public int CallsTo(string suffix) => Calls.Count(c => c.EndsWith(suffix, StringComparison.Ordinal));

    /// <summary>
    /// The text is parsed only on success; with an error the callback gets the default of T, so an
    /// error entry can carry any text.
    /// </summary>
    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) =>
        Answer(endpoint, payload, (e, t) => callback(e, string.IsNullOrEmpty(e) ? Json.Deserialize<T>(t) : default));
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        Call(endpoint, new BasePayload(), callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) =>
        Answer(endpoint, payload, (e, t) => callback(e, string.IsNullOrEmpty(e) ? t : null));
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        Call(endpoint, new BasePayload(), callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) =>
        Answer(endpoint, payload, (e, _) => callback(e));
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => Call(endpoint, new BasePayload(), callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => Answer(endpoint, payload, null);
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => Answer(endpoint, null, null);
    public void Call(string endpoint, string? qualifier = null) => Answer(endpoint, null, null);
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        Answer(endpoint, null, (e, t) => callback(e, t));
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        Answer(endpoint, null, (e, t) => callback(e, string.IsNullOrEmpty(e) ? Json.Deserialize<T>(t) : default));

    private void Answer(string endpoint, BasePayload? payload, Action<string?, string>? reply)
    {
        Calls.Add(endpoint);
        Payloads.Add(payload);
        // A call without a callback is still counted, but it is neither held nor answered.
        if (reply is null)
            return;
        if (Held.Any(h => endpoint.EndsWith(h, StringComparison.Ordinal)))
        {
            _held.Add((endpoint, reply));
            return;
        }
        // An endpoint ending in "/live/geo" finds the key "/live/geo"; one that fits no key gets a
        // "no route: " error. The answer is picked now and delivered later, so changing Answers
        // afterwards does not alter a posted reply.
        var key = Answers.Keys.FirstOrDefault(k => endpoint.EndsWith(k, StringComparison.Ordinal));
        var (error, text) = key is null ? ("no route: " + endpoint, "") : Answers[key];
        host.MainThread.Post(() => reply(error, text));
    }
}
