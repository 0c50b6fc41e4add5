/*
 * Plays the server's functions for the engagement tests. Each Call and Get overload goes to Route,
 * which records the call and then drops, holds or answers it. Install makes an instance the
 * current server interface; a test then sets Answers or Hold before the code under test calls.
 * Names are matched exactly, and replies run inside the call or inside Release, with no frame in
 * between.
 */
using Halvo;

namespace Corvana.Tests.Engagement;

/// <summary>
/// Function calls answered from a table keyed by function name, at once or when released (held calls), with
/// the payloads written down. Answers come on the caller's thread, as on the main thread.
/// </summary>
public sealed class FakeFunctions : IServerFunctions
{
    private readonly List<(string Endpoint, BasePayload? Payload, Action<string?, string> Reply)> _held = [];

    /// <summary>
    /// The function gets the payload and runs at each call, so an answer can depend on what was
    /// sent.
    /// </summary>
    public Dictionary<string, Func<BasePayload?, (string? Error, string Text)>> Answers { get; } = [];

    /// <summary>
    /// Read when a call arrives; taking a name out does not release calls already held under it.
    /// </summary>
    public HashSet<string> Hold { get; } = [];

    public List<(string Endpoint, BasePayload? Payload)> Calls { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    public static FakeFunctions Install()
    {
        var fake = new FakeFunctions();
        HalvoCommon.SetServerInterface(fake);
        return fake;
    }

    /// <summary>
    /// Replaces an earlier answer for the same name.
    /// </summary>
    public void Answer(string endpoint, string? error, string text) => Answers[endpoint] = _ => (error, text);

    public int CallsTo(string endpoint) => Calls.Count(c => c.Endpoint == endpoint);

    /// <summary>
    /// OfType drops null payloads and those of other types, so this can give fewer items than
    /// CallsTo counts.
    /// </summary>
    public IEnumerable<T> PayloadsTo<T>(string endpoint) where T : BasePayload =>
        Calls.Where(c => c.Endpoint == endpoint).Select(c => c.Payload).OfType<T>();

    /// <summary>Answers the oldest held call to <paramref name="endpoint"/>.</summary>
    public void Release(string endpoint, string? error, string text)
    {
        // Throws when nothing is held for the name. Removing the entry before replying lets the
        // reply make the same call again and be held as a new entry.
        var call = _held.First(h => h.Endpoint == endpoint);
        _held.Remove(call);
        call.Reply(error, text);
    }

    /// <summary>
    /// The text is parsed only on success; on an error the callback gets the default of T.
    /// </summary>
    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null) =>
        Route(endpoint, payload, (e, t) => callback(e, string.IsNullOrEmpty(e) ? Json.Deserialize<T>(t) : default));
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => Call(endpoint, null, callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) =>
        Route(endpoint, payload, (e, t) => callback(e, string.IsNullOrEmpty(e) ? t : null));
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Call(endpoint, null, callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) => Route(endpoint, payload, (e, _) => callback(e));
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => Call(endpoint, null, callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => Route(endpoint, payload, null);
    /// <summary>
    /// An object that is not a BasePayload is recorded as null.
    /// </summary>
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => Route(endpoint, untypedObject as BasePayload, null);
    public void Call(string endpoint, string? qualifier = null) => Route(endpoint, null, null);
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => Route(endpoint, null, (e, t) => callback(e, t));
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) =>
        Route(endpoint, null, (e, t) => callback(e, string.IsNullOrEmpty(e) ? Json.Deserialize<T>(t) : default));

    private void Route(string endpoint, BasePayload? payload, Action<string?, string>? reply)
    {
        // Recorded before any early return, so held calls and calls without a callback count too.
        Calls.Add((endpoint, payload));
        if (reply is null)
            return;
        if (Hold.Contains(endpoint))
        {
            _held.Add((endpoint, payload, reply));
            return;
        }
        // A name without an answer fails with "no answer for " plus the name, so a forgotten setup
        // shows up as an error and not as silence.
        var (error, text) = Answers.TryGetValue(endpoint, out var answer) ? answer(payload) : ("no answer for " + endpoint, "");
        // Runs before the caller's Call returns, so code after that call already sees the outcome.
        reply(error, text);
    }
}
