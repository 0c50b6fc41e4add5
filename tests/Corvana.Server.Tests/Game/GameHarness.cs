/*
 * Builds the game's service container for one test and offers short ways to call it. The
 * constructor writes the data files and registers the test clock, chance and seeds; StartAsync
 * then runs the game's startup, after which functions are invoked by name or services are fetched
 * with Get. Time moves when a test moves the clock, so draws are brought about by advancing it.
 * Disposal closes the services and then removes the folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Game;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Game;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    /// <summary>
    /// Of TimeProvider, just the current time is replaced; timestamps and timers still follow the
    /// real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void AdvanceSeconds(double seconds) => _now += TimeSpan.FromSeconds(seconds);
}

/// <summary>The game's services over a real SQLite file in a temp folder, called the way the invoke route calls
/// them, with a hand-moved clock and scripted chance.</summary>
internal sealed class GameHarness : IAsyncDisposable
{
    /// <summary>
    /// Noon UTC, eight hours before the default daily draw.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _folder;
    private readonly ServiceProvider _services;

    public GameHarness(string? settingsJson = null, int questions = 40)
    {
        // A new name per harness keeps tests that run in parallel out of each other's files.
        _folder = Path.Combine(Path.GetTempPath(), "corvana-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "questions.json"), GameFixtures.QuestionsJson(questions));
        File.WriteAllText(Path.Combine(_folder, "gamesettings.json"), settingsJson ?? GameFixtures.SettingsJson());

        var services = new ServiceCollection();
        services.AddLogging();
        services.AddSingleton<Microsoft.Extensions.Configuration.IConfiguration>(new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Game:MinimumCategories"] = "1" }).Build());
        // Property initialisers run before the constructor body, so these objects already exist.
        // The services receive the very instances the test holds, which is how advancing Clock or
        // scripting Random reaches the game.
        services.AddSingleton<TimeProvider>(Clock);
        services.AddSingleton<IGameRandom>(Random);
        services.AddSingleton<IDrawSeedSource>(Seeds);
        services.AddSingleton<IGameDataSource>(new FolderSource(_folder));
        services.AddGameFunctions();
        // The factory runs on first request, so the database is not created here. As the container
        // creates it, the container also disposes it.
        services.AddSingleton(sp => new Database(Path.Combine(_folder, "game.db"), sp.GetServices<IMigrations>(), NullLogger<Database>.Instance));
        _services = services.BuildServiceProvider();
    }

    public TestClock Clock { get; } = new(Start);

    public ScriptedRandom Random { get; } = new();

    public SeededDrawSeeds Seeds { get; } = new();

    public string Folder => _folder;

    public QuizService Quiz => _services.GetRequiredService<QuizService>();

    public DrawScheduler Scheduler => _services.GetRequiredService<DrawScheduler>();

    public Database Database => _services.GetRequiredService<Database>();

    public T Get<T>() where T : notnull => _services.GetRequiredService<T>();

    public async Task<GameHarness> StartAsync()
    {
        // Other hosted services are passed over, so background work does not run beside the test.
        // Calling this again repeats the startup on the same store, as after a restart.
        foreach (var hosted in _services.GetServices<IHostedService>().OfType<GameStartup>())
        {
            await hosted.StartAsync(CancellationToken.None);
        }

        return this;
    }

    /// <summary>Invokes a function; returns its reply (null on a function error) and its error message.</summary>
    public async Task<(JsonNode? Reply, string? Error)> CallAsync(string function, string player, object payload)
    {
        // Single throws if the name is unknown or registered twice, so a mistyped name fails at
        // once.
        var target = _services.GetServices<ILambdaFunction>().Single(f => f.Name == function);
        var body = JsonSerializer.SerializeToElement(payload);
        var result = await target.InvokeAsync(new FunctionCall(player, "eu-west-2:" + player, null, body), CancellationToken.None);
        return (result.Json is null ? null : JsonNode.Parse(result.Json), result.ErrorMessage);
    }

    public async Task<JsonNode> OkAsync(string function, string player, object payload)
    {
        var (reply, error) = await CallAsync(function, player, payload);
        // Puts the function's own error text into the test failure. The reply can still be null if
        // the function returned no JSON.
        Assert.True(error is null, $"{function} failed: {error}");
        return reply!;
    }

    /// <summary>
    /// The counterpart of OkAsync: the call must fail, and its message is returned for further
    /// checks.
    /// </summary>
    public async Task<string> ErrorAsync(string function, string player, object payload)
    {
        var (_, error) = await CallAsync(function, player, payload);
        Assert.NotNull(error);
        return error!;
    }

    public async ValueTask DisposeAsync()
    {
        // the database clears its own read pool; clearing every pool would close connections of
        // harnesses other test classes are still using in parallel
        await _services.DisposeAsync();
        // A folder that cannot be removed is left behind; clean-up trouble must not fail a test
        // that has passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Reads from disk on each call, so a test can change a file in Folder and have the next read
    /// see it.
    /// </summary>
    private sealed class FolderSource(string folder) : IGameDataSource
    {
        public string ReadText(string fileName) => File.ReadAllText(Path.Combine(folder, fileName));
    }
}
