using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Functions;
using Corvana.Server.Game.Questions;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Storage;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Corvana.Server.Game;

public static class GameServices
{
    /// <summary>Registers the "Brisko_*" functions, the game's migrations, the question bank, the quiz and the
    /// draw scheduler. Replaceable defaults: <see cref="IGameRandom"/>, <see cref="IDrawSeedSource"/>, <see cref="IGameDataSource"/> and
    /// <see cref="IWalletReplySource"/> (register another before or after this call with Replace).</summary>
    public static IServiceCollection AddGameFunctions(this IServiceCollection services)
    {
        // Safe to call twice (the host and a test may both add the module).
        if (services.Any(d => d.ServiceType == typeof(QuizService)))
        {
            return services;
        }

        services.AddOptions<GameOptions>().BindConfiguration(GameOptions.Section);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IGameRandom, CryptoGameRandom>();
        services.TryAddSingleton<IGameDataSource, DataFilesGameSource>();
        services.TryAddSingleton<IWalletReplySource, NoWalletReplySource>();
        services.TryAddSingleton<IDrawSeedSource, CryptoDrawSeedSource>();
        services.TryAddSingleton(sp => DrawKeys.For(sp.GetService<Hosting.ServerSettings>(), sp.GetService<DataFiles>()?.Folder));
        services.AddSingleton<RoundOpener>();
        services.AddSingleton<DrawPublisher>();
        services.AddSingleton<IMigrations, GameMigrations>();
        services.AddSingleton<IMigrations, QuizMigrations>();

        services.AddSingleton<QuestionBankProvider>();
        services.AddSingleton<GameSettingsProvider>();
        services.AddSingleton<QuizService>();
        services.AddSingleton<DrawService>();
        services.AddSingleton<PrizeClaims>();
        services.AddSingleton<DrawScheduler>();
        services.AddHostedService<GameStartup>();
        services.AddHostedService(sp => sp.GetRequiredService<DrawScheduler>());

        services.AddSingleton<ILambdaFunction, QuestionStartedFunction>();
        services.AddSingleton<ILambdaFunction, QuestionAnsweredFunction>();
        services.AddSingleton<ILambdaFunction, GetStateFunction>();
        services.AddSingleton<ILambdaFunction, PrizeRedemptionFunction>();
        return services;
    }
}
