/*
 * Assembles the backend's web application from options, settings, services and routes. Both public
 * entries end in the private Build: one turns command-line arguments into options, the other
 * starts the app inside a host process and reports the bound address. Build settles the
 * configuration first, because the request limits and the choice of database depend on it, then
 * registers services, opens the database and maps the routes. The error writers at the end give
 * failures the shape that the called route's clients expect.
 */
using System.Text.Json;
using Corvana.Server.Config;
using Corvana.Server.Framework;
using Corvana.Server.Game;
using Corvana.Server.Hosting;
using Corvana.Server.Http;
using Corvana.Server.Identity;
using Corvana.Server.Lambda;
using Corvana.Server.Offers;
using Corvana.Server.Storage;
using Corvana.Server.Wallet;
using Corvana.Server.Wallet.Jackpot;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Corvana.Server;

/// <summary>Builds and starts the local backend, standalone or inside another process.</summary>
public static class ServerHost
{
    public const string DatabaseFileName = "corvana.db";
    public const string SettingsFileName = "settings.json";

    /// <summary>The user's data folder for the backend, e.g. ~/.local/share/Corvana/server.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Corvana", "server");

    /// <summary>Builds the standalone app from command-line arguments (--urls, --data DIR, setting overrides).</summary>
    public static WebApplication Build(string[] args)
    {
        var options = new ServerOptions();
        var rest = new List<string>();
        // Both "--data DIR" and "--data=DIR" are taken, and ++i skips the value that was consumed.
        // A last "--data" with nothing after it falls through to rest, which is passed on as
        // configuration arguments.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--data" && i + 1 < args.Length)
                options.DataFolder = args[++i];
            else if (args[i].StartsWith("--data=", StringComparison.Ordinal))
                options.DataFolder = args[i]["--data=".Length..];
            else if (args[i] is "--urls" && i + 1 < args.Length)
                options.Urls = args[++i];
            else if (args[i].StartsWith("--urls=", StringComparison.Ordinal))
                options.Urls = args[i]["--urls=".Length..];
            else
                rest.Add(args[i]);
        }
        if (!args.Any(a => a.StartsWith("--urls", StringComparison.Ordinal)))
            options.Urls = "http://127.0.0.1:5080";
        return Build(options, [.. rest], embedded: false);
    }

    /// <summary>Starts the backend in this process; the task completes once it listens.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct)
    {
        var app = Build(options, [], embedded: true);
        await app.StartAsync(ct).ConfigureAwait(false);
        // Read only after StartAsync, since a requested port of 0 is replaced by the real one when
        // the server binds.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server bound no address.");
        var baseAddress = new Uri(first.EndsWith('/') ? first : first + "/");
        return new RunningServer(app, baseAddress);
    }

    private static WebApplication Build(ServerOptions options, string[] args, bool embedded)
    {
        // Made absolute once, so a relative folder is resolved against the working directory at
        // start and later uses agree on it.
        var dataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(dataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Later sources override earlier ones: settings.json, then CORVANA_ variables, then the
        // command line, then options.Settings. The settings object is built after all four and
        // registered as a singleton, so an edit to settings.json takes effect only after a
        // restart.
        builder.Configuration.AddJsonFile(Path.Combine(dataFolder, SettingsFileName), optional: true, reloadOnChange: false);
        builder.Configuration.AddEnvironmentVariables("CORVANA_");
        builder.Configuration.AddCommandLine(args);
        builder.Configuration.AddInMemoryCollection(options.Settings);
        builder.WebHost.UseUrls(options.Urls);

        var settings = ServerSettings.From(builder.Configuration);
        // The larger of the two route limits plus 1024 bytes: limits of 1,000,000 and 200,000
        // would give 1,001,024. The margin lets a body just over a route's limit reach that route,
        // which can then answer in its own shape.
        builder.WebHost.ConfigureKestrel(k =>
        {
            // each route reads its body with its own limit; this is the outer bound
            k.Limits.MaxRequestBodySize = Math.Max(settings.MaxEventBatchBytes, settings.MaxInvokeBytes) + 1024;
            k.AddServerHeader = false;
        });
        var minimum = options.MinimumLogLevel;
        builder.Logging.SetMinimumLevel(minimum);
        // A filter for a category overrides the general minimum, so the stricter of the two levels
        // is chosen. A minimum of Debug still gives Warning here, while a minimum of Error gives
        // Error.
        builder.Logging.AddFilter("Microsoft.AspNetCore", minimum > LogLevel.Warning ? minimum : LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", minimum > LogLevel.Information ? minimum : LogLevel.Information);
        // while this category logs at all, hosting starts a trace activity (a random id and its strings) for every
        // request; it only logs request starts and ends, which RequestLogging already writes, and start-up errors,
        // which still end the start
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));

        var services = builder.Services;
        // the console lifetime would swallow the embedding app's Ctrl+C and leave it running
        if (embedded)
            services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(settings);
        services.AddSingleton(options.TimeProvider ?? TimeProvider.System);
        // The factory runs when DataFiles is first resolved, so the defaults are in place before
        // any consumer receives the object.
        services.AddSingleton(_ =>
        {
            var files = new DataFiles(dataFolder);
            files.CopyMissingDefaults();
            return files;
        });
        // Registered side by side under one interface; OpenDatabase collects them all when the
        // database is first resolved, so a module must add its migrations before the app is built.
        services.AddSingleton<IMigrations, IdentityMigrations>();
        services.AddSingleton<IMigrations, FrameworkMigrations>();
        services.AddSingleton(sp => OpenDatabase(settings, dataFolder, sp));
        services.AddSingleton(_ => SecretVault.From(settings, dataFolder));
        services.AddSingleton<IdentityStore>();
        services.AddSingleton<RequestVerifier>();
        services.AddSingleton<InstanceRegistry>();
        // Forwards to the singleton above, so the host starts and stops the same instance that
        // other services receive. Registering the type directly would create a second one.
        services.AddHostedService(sp => sp.GetRequiredService<InstanceRegistry>());
        services.AddSingleton<RateLimiter>();
        services.AddSingleton<GameConfigStore>();
        services.AddSingleton<FunctionRegistry>();
        services.AddFrameworkFunctions();
        services.AddGameFunctions();
        services.AddJackpotDraws();
        services.AddWallet();
        services.AddOffers();
        // Runs after the built-in registrations because the last one wins when a single service is
        // resolved, which lets the embedding code replace any of them.
        options.ConfigureServices?.Invoke(services);

        var app = builder.Build();

        // open the database (and run migrations) before the first request, not during it
        app.Services.GetRequiredService<DataFiles>();
        // Resolving it here makes a failed open or migration stop Build, before the server
        // listens.
        app.Services.GetRequiredService<Database>();
        // Stopped fires after the server has shut down, so the database outlives the requests
        // being drained. The callback is synchronous, hence the blocking wait for disposal.
        app.Lifetime.ApplicationStopped.Register(() =>
            app.Services.GetRequiredService<Database>().DisposeAsync().AsTask().GetAwaiter().GetResult());

        // Middleware runs in the order added, so the handler comes first to cover exceptions from
        // everything below it.
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteUnhandledErrorAsync });
        app.UseMiddleware<RequestLogging>();
        app.UseMiddleware<ClientHangUp>();
        app.UseStatusCodePages(WriteEmptyErrorAsync);

        CognitoEndpoints.Map(app);
        LambdaEndpoints.Map(app);
        HttpApiEndpoints.Map(app);
        DrawEndpoints.Map(app);
        app.MapWallet();
        S3ConfigEndpoints.Map(app);
        MediaEndpoints.Map(app);
        // The default fallback pattern skips paths whose last segment looks like a file name, such
        // as /a/b.png. Those end as an empty 404, which WriteEmptyErrorAsync fills in.
        app.MapFallback(context => HttpApiEndpoints.ErrorAsync(context, 404, "Not Found"));
        return app;
    }

    private static Database OpenDatabase(ServerSettings settings, string dataFolder, IServiceProvider services)
    {
        var migrations = services.GetServices<IMigrations>();
        var logger = services.GetRequiredService<ILogger<Database>>();
        if (settings.Storage != StorageEngine.Postgres)
            return new Database(Path.Combine(dataFolder, DatabaseFileName), migrations, logger);
        // Checked while Build resolves the database, so a missing connection string ends the start
        // with a message naming the setting.
        if (settings.PostgresConnection is null)
            throw new InvalidOperationException("Storage=postgres needs PostgresConnection (setting or CORVANA_PostgresConnection).");
        var database = Database.Postgres(settings.PostgresConnection, settings.PostgresConnections, migrations, logger);
        logger.LogInformation("Storage: PostgreSQL at {Server}", database.Path);
        return database;
    }

    private static Task WriteUnhandledErrorAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Both exception types carry a message naming the file, which is passed on with a 503. A
        // path like /x.json gets the S3 shape, while /live/x.json and paths without .json get the
        // HTTP API's.
        if (context.Features.Get<IExceptionHandlerFeature>()?.Error is (DataFileException or DataFileMissingException) and var missing)
        {
            // an operator's data file is missing or damaged: say which, in the route's own error shape
            return path.EndsWith(".json", StringComparison.Ordinal) && !path.StartsWith("/live/", StringComparison.Ordinal)
                ? S3ConfigEndpoints.ErrorAsync(context, 503, "ServiceUnavailable", missing.Message, path)
                : HttpApiEndpoints.ErrorAsync(context, 503, missing.Message);
        }
        // From here on the exception's text is withheld and only the path and method pick the
        // shape: this prefix for Lambda, POST to the root for Cognito, anything else for the HTTP
        // API.
        if (path.StartsWith("/2015-03-31/", StringComparison.Ordinal))
            return LambdaEndpoints.ServiceErrorAsync(context, 500, "ServiceException", "An internal error occurred");
        if (path == "/" && HttpMethods.IsPost(context.Request.Method))
            return CognitoEndpoints.ErrorAsync(context, 500, "InternalErrorException", "An internal error occurred");
        return HttpApiEndpoints.ErrorAsync(context, 500, "Internal server error");
    }

    // routing answers 405 and similar without a body; give every such error the HTTP API's shape
    private static Task WriteEmptyErrorAsync(StatusCodeContext status)
    {
        var context = status.HttpContext;
        var code = context.Response.StatusCode;
        context.Response.ContentType = "application/json";
        // The status itself stays as it was set; only the body is added. A 405 reads "Method Not
        // Allowed", and a code not listed, such as 415, reads "Request failed".
        var message = code switch
        {
            400 => "Bad Request",
            404 => "Not Found",
            405 => "Method Not Allowed",
            413 => "Request Too Large",
            _ => "Request failed",
        };
        return context.Response.WriteAsync(JsonSerializer.Serialize(new HttpError(message), ErrorJsonContext.Default.HttpError));
    }
}
