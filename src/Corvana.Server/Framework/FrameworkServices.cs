using Corvana.Server.Lambda;

namespace Corvana.Server.Framework;

public static class FrameworkServices
{
    /// <summary>Registers the "Framework-*" functions and "GameSettings".</summary>
    public static IServiceCollection AddFrameworkFunctions(this IServiceCollection services)
    {
        services.AddSingleton<ILambdaFunction, GameSettingsFunction>();
        return services;
    }
}
