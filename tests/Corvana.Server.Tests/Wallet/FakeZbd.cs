/*
 * Runs a small web app on loopback that plays back scripted answers and records what it was asked.
 * StartAsync must finish first, since it fills in BaseAddress. On then stores a queue of answers
 * under a route key, and HandleAsync records each request before answering from that queue. The
 * answers and the request log are shared between the test and the request handler.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvana.Server.Tests.Wallet;

/// <summary>
/// A stand-in for the ZBD API on loopback: each "METHOD /path" answers what the test scripted (status and
/// raw body, or a hang), and every request is kept for the test to inspect.
/// </summary>
public sealed class FakeZbd : IAsyncDisposable
{
    public const string ApiKey = "test-zbd-key-5f1c";

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Queue<Answer>> _answers = new();

    private FakeZbd(WebApplication app) => _app = app;

    public Uri BaseAddress { get; private set; } = null!;

    public ConcurrentQueue<Seen> Requests { get; } = new();

    public static async Task<FakeZbd> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var fake = new FakeZbd(app);
        app.Run(fake.HandleAsync);
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // app has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        fake.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return fake;
    }

    /// <summary>Scripts the next answers of one route ("GET /v0/user-id/gamertag/alice"); the last one repeats.</summary>
    public FakeZbd On(string route, params Answer[] answers)
    {
        // Scripting a route again replaces what was left of its queue; with no answers given the
        // route replies 404.
        _answers[route] = new Queue<Answer>(answers);
        return this;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var route = context.Request.Method + " " + context.Request.Path.Value;
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        // Recorded before the answer is looked up, so unscripted and hanging requests are logged
        // too.
        Requests.Enqueue(new Seen(route, context.Request.Headers["apikey"].ToString(), body));
        if (!_answers.TryGetValue(route, out var queue) || queue.Count == 0)
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("""{"success":false,"message":"Not found"}""");
            return;
        }
        // With A and B scripted, the first request takes A, and B then stays in the queue for
        // later ones.
        var answer = queue.Count > 1 ? queue.Dequeue() : queue.Peek();
        if (answer.Hang)
        {
            // Waits until the client gives up; the empty continuation swallows the cancellation,
            // so the handler ends without an exception.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            return;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public sealed record Answer(int Status, string Body, bool Hang = false)
    {
        /// <summary>
        /// The data is inserted as raw JSON, so a string value must bring its own quotes.
        /// </summary>
        public static Answer Ok(string data) => new(200, $$"""{"success":true,"data":{{data}},"message":"ok"}""");

        public static readonly Answer Hangs = new(0, "", true);
    }

    public sealed record Seen(string Route, string ApiKey, string Body);
}
