using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Jackpot;

public static class JackpotServices
{
    /// <summary>
    /// Jackpot amounts drawn per player by the wheel's weightings (registered before the wallet, which then
    /// keeps this source), and the start-up check of the wheel's settings.
    /// </summary>
    public static IServiceCollection AddJackpotDraws(this IServiceCollection services)
    {
        services.AddSingleton<IMigrations, JackpotMigrations>();
        services.AddSingleton<JackpotWheelCatalogue>();
        services.AddSingleton<IJackpotSource, DrawnJackpotSource>();
        services.AddHostedService<JackpotStartupCheck>();
        return services;
    }
}
