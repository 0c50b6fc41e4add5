/*
 * Stands in for the network in tests: rules are added through chained calls, and SendAsync answers
 * on the calling thread with a finished task. A rule stays in force after it has matched, so an
 * answer that should change between calls needs state in the caller's predicate or answer
 * function. Sends may come from several threads, hence the lock around the rules and the
 * concurrent queue for the requests.
 */
using System.Collections.Concurrent;
using Corvana.Platform;

namespace Corvana.Tests.Http;

/// <summary>
/// An HTTP client that answers from a script: the first rule whose predicate matches gives the
/// response. Every request is written down. Unmatched requests fail as a network error.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    /// <summary>
    /// Order is precedence, and the list also serves as its own lock.
    /// </summary>
    private readonly List<(Func<HttpTransportRequest, bool> When, Func<HttpTransportRequest, HttpTransportResponse> Answer)> _rules = [];

    public ConcurrentQueue<HttpTransportRequest> Requests { get; } = new();

    /// <summary>
    /// A rule added after Always or AlwaysFail is not reached, because those match any request.
    /// </summary>
    public FakeHttpTransport On(Func<HttpTransportRequest, bool> when, Func<HttpTransportRequest, HttpTransportResponse> answer)
    {
        lock (_rules)
            _rules.Add((when, answer));
        return this;
    }

    /// <summary>
    /// The part is searched for in the whole address, host and query included, and case matters.
    /// </summary>
    public FakeHttpTransport OnPath(string pathPart, int status, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        On(r => r.Address.AbsoluteUri.Contains(pathPart, StringComparison.Ordinal), _ => HttpTransportResponse.Answer(status, body, headers));

    public FakeHttpTransport Always(int status, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        On(_ => true, _ => HttpTransportResponse.Answer(status, body, headers));

    public FakeHttpTransport AlwaysFail(string error = "Connection refused") =>
        On(_ => true, _ => HttpTransportResponse.Failed(error));

    /// <summary>
    /// Lookup ignores case, so two names that differ just in case count as duplicates and make
    /// ToDictionary throw.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Headers(params (string Name, string Value)[] headers) =>
        headers.ToDictionary(h => h.Name, h => h.Value, StringComparer.OrdinalIgnoreCase);

    public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken = default)
    {
        // Recorded before matching, so requests without an answer can be counted as well.
        Requests.Enqueue(request);
        // Predicates and answers run inside the lock, so a plain counter in them is touched by one
        // send at a time.
        lock (_rules)
        {
            foreach (var (when, answer) in _rules)
                if (when(request))
                    return Task.FromResult(answer(request));
        }
        return Task.FromResult(HttpTransportResponse.Failed("no scripted answer for " + request.Address));
    }
}
