/*
 * Wires the framework functions into dependency injection. Each one is registered under
 * ILambdaFunction, so they can be resolved together as a set, and a new function needs its own
 * line here.
 */
using Corvana.Server.Lambda;

namespace Corvana.Server.Framework;

public static class FrameworkServices
{
    /// <summary>Registers the "Framework-*" functions, "GameSettings" and the data they read.</summary>
    public static IServiceCollection AddFrameworkFunctions(this IServiceCollection services)
    {
        // Singletons by their concrete type: the functions that take them share one instance, and
        // with it MessageCatalog's parsed cache.
        services.AddSingleton<StatsRules>();
        services.AddSingleton<MessageCatalog>();
        services.AddSingleton<ILambdaFunction, GameSettingsFunction>();
        services.AddSingleton<ILambdaFunction, GetDbidFunction>();
        services.AddSingleton<ILambdaFunction, InitCheckFunction>();
        services.AddSingleton<ILambdaFunction, RecordEventBatchFunction>();
        services.AddSingleton<ILambdaFunction, GetLifetimeStatsFunction>();
        services.AddSingleton<ILambdaFunction, MessagesFunction>();
        services.AddSingleton<ILambdaFunction, ClaimInstantRewardFunction>();
        services.AddSingleton<ILambdaFunction, NotificationsFunction>();
        services.AddSingleton<ILambdaFunction, CodesFunction>();
        services.AddSingleton<ILambdaFunction, GetCodesFunction>();
        return services;
    }
}
