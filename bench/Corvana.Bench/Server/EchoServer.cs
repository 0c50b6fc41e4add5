using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corvana.Bench.Server;

/// <summary>The baseline: a bare Kestrel endpoint that parses a JSON body and answers it back.</summary>
internal static class EchoServer
{
    public static void Run(string[] args)
    {
        var urls = args.SkipWhile(a => a != "--urls").Skip(1).FirstOrDefault() ?? "http://127.0.0.1:5099";
        // the backend's content root is its own folder, and so is this one's: rooted in the working directory, it
        // watched that whole tree for configuration edits, and when the backend's data lay below it (run from the
        // temporary folder), every write of the backend's database woke this process too
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapPost("/echo", async context =>
        {
            using var document = await System.Text.Json.JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(document.RootElement.GetRawText(), context.RequestAborted);
        });
        app.MapGet("/live/time", () => "{}");
        app.Run();
    }
}
