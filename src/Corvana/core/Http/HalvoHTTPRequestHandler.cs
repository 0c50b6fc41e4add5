using System.Text;
using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// Runs HTTP requests, each an independent task: the send happens off the frame thread, and the outcome
/// is classified and handed to its callback on the main thread at the start of a later frame. Requests
/// complete in the order their answers arrive. Every request with a callback that needs an answer gets
/// exactly one, failures included.
/// </summary>
public sealed class HalvoHTTPRequestHandler : Component
{
    public const string JsonContentType = "application/json";

    private IHttpTransport _transport = HttpClientTransport.Shared;

    /// <summary>The HTTP client the requests go through; set before the first request.</summary>
    public IHttpTransport Transport
    {
        get => _transport;
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sends the requests it claims with its signature (the wallet's calls); none sends every request plain.</summary>
    public static IHttpRequestSigner? Signer { get; set; }

    /// <summary>Requests started and not yet called back.</summary>
    public int InFlight { get; private set; }

    // GET

    public void Get(string endpoint, Action<string?, string> callback) => Send(HttpMethod.Get, endpoint, null, callback);

    /// <summary>The callback hears only of a failure.</summary>
    public void Get(string endpoint, Action<string?> callback) => Send(HttpMethod.Get, endpoint, null, ErrorOnly(callback));

    public void GetNoCallback(string endpoint) => Send(HttpMethod.Get, endpoint, null, null);

    public void Get<T>(string endpoint, Action<string?, T?> callback) => Send(HttpMethod.Get, endpoint, null, Typed(callback));

    // POST: the body is the payload's JSON text; without a payload it is the text null

    public void Post(string endpoint, Action<string?, string> callback) => Send(HttpMethod.Post, endpoint, BodyOf(null), callback);

    public void Post(string endpoint, object? payload, Action<string?> callback) =>
        Send(HttpMethod.Post, endpoint, BodyOf(payload), ErrorOnly(callback));

    public void Post(string endpoint, object? payload) => Send(HttpMethod.Post, endpoint, BodyOf(payload), null);

    public void Post(string endpoint, object? payload, Action<string?, string> callback) =>
        Send(HttpMethod.Post, endpoint, BodyOf(payload), callback);

    public void Post<T>(string endpoint, object? payload, Action<string?, T?> callback) =>
        Send(HttpMethod.Post, endpoint, BodyOf(payload), Typed(callback));

    /// <summary>UTF-8 without a byte-order mark.</summary>
    internal static byte[] BodyOf(object? payload) => new UTF8Encoding(false).GetBytes(Json.Serialize(payload));

    /// <summary>
    /// Parses a successful answer into <typeparamref name="T"/>. An answer that does not parse reaches
    /// the callback as that parse error, so a caller waiting for it never hangs.
    /// </summary>
    internal static Action<string?, string> Typed<T>(Action<string?, T?>? callback) => (error, answer) =>
    {
        if (callback is null)
            return;
        if (!string.IsNullOrEmpty(error))
        {
            callback(error, default);
            return;
        }
        if (Json.TryDeserialize<T>(answer, out var record, out var parseError))
        {
            callback(null, record);
            return;
        }
        Debug.Log("Could not read the answer as " + typeof(T).Name + ": " + parseError, LogLevel.Message);
        callback(parseError, default);
    };

    internal static Action<string?, string> ErrorOnly(Action<string?>? callback) => (error, _) =>
    {
        if (!string.IsNullOrEmpty(error))
            callback?.Invoke(error);
    };

    private void Send(HttpMethod method, string endpoint, byte[]? body, Action<string?, string>? outcome)
    {
        var queue = Host.MainThread;
        InFlight++;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => Finish(outcome, "Not a full http or https address: " + endpoint, ""));
            return;
        }

        var request = new HttpTransportRequest(method, address)
        {
            Body = body,
            ContentType = body is null ? null : JsonContentType,
        };
        _ = RunAsync(_transport, request, queue, outcome);
    }

    private async Task RunAsync(IHttpTransport transport, HttpTransportRequest request, Corvana.Engine.Threading.MainThreadQueue queue,
        Action<string?, string>? outcome)
    {
        HttpTransportResponse response;
        try
        {
            // off the frame thread even when a transport does its work before its first await
            var signer = Signer;
            response = signer is not null && signer.Claims(request.Address)
                ? await Task.Run(() => signer.SendAsync(transport, request)).ConfigureAwait(false)
                : await Task.Run(() => transport.SendAsync(request)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            response = HttpTransportResponse.Failed(e.Message);
        }
        queue.Post(() => Classify(response, outcome));
    }

    private void Classify(HttpTransportResponse response, Action<string?, string>? outcome)
    {
        if (!response.Completed)
        {
            Debug.Log("Error While Sending: " + response.NetworkError, LogLevel.Message);
            Finish(outcome, response.NetworkError, "");
            return;
        }
        var text = response.BodyText;
        if (response.IsHttpError)
        {
            Finish(outcome, ErrorText(response.Status, text), "");
            return;
        }
        Debug.Log("Received: " + text, LogLevel.Message);
        Finish(outcome, null, text);
    }

    /// <summary>The server's <c>message</c>; an answer without one still fails, with its status and the start of its body.</summary>
    internal static string ErrorText(int status, string body)
    {
        if (Json.TryDeserialize<ErrorMessage>(body, out var parsed, out _) && !string.IsNullOrEmpty(parsed?.message))
            return parsed.message;
        return HttpErrorText.ForStatus(status, body);
    }

    private void Finish(Action<string?, string>? outcome, string? error, string answer)
    {
        InFlight--;
        if (outcome is null)
            return;
        try
        {
            outcome(error, answer);
        }
        catch (Exception e)
        {
            Debug.Log("Error in HTTP callback: " + e.Message, LogLevel.Error);
        }
    }
}
