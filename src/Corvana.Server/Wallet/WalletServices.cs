/*
 * Puts the wallet into the dependency container and maps its endpoints. AddWallet only records
 * registrations. The payout provider is built by CreateProvider when first resolved, so a bad
 * provider setting throws then and not during AddWallet. Call AddWallet before the container is
 * built and MapWallet on the built app.
 */
using Corvana.Server.Framework;
using Corvana.Server.Game;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;
using Corvana.Server.Wallet.Jackpot;
using Corvana.Server.Wallet.Payouts;
using Corvana.Server.Wallet.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Corvana.Server.Wallet;

public static class WalletServices
{
    /// <summary>
    /// Registers the wallet: its migrations, settings, the payout provider chosen by "Wallet:PayoutProvider",
    /// the "Framework-Wallet" function, and the wallet as the quiz verdicts' <see cref="IWalletReplySource"/>
    /// and the message rewards' <see cref="IInstantRewardCredit"/>. <see cref="IJackpotSource"/> and
    /// <see cref="IPayoutProvider"/> may be replaced.
    /// </summary>
    public static IServiceCollection AddWallet(this IServiceCollection services)
    {
        services.AddOptions<WalletOptions>().BindConfiguration(WalletOptions.Section);
        services.AddSingleton<IMigrations, WalletMigrations>();
        services.AddSingleton<IMigrations, JackpotRevealMigrations>();
        services.AddSingleton<WalletSettingsProvider>();
        services.TryAddSingleton<IJackpotSource, FixedJackpotSource>();
        // The service type comes from CreateProvider's return type, IPayoutProvider. TryAdd does
        // nothing if one is already registered, so a replacement made before this call stays.
        services.TryAddSingleton(CreateProvider);
        services.AddSingleton<JackpotBoard>();
        services.AddSingleton<WalletService>();
        services.RemoveAll<IWalletReplySource>();
        // Forwards to the one WalletService singleton; registering the class again by type would
        // create a second instance with its own state.
        services.AddSingleton<IWalletReplySource>(sp => sp.GetRequiredService<WalletService>());
        services.RemoveAll<IInstantRewardCredit>();
        services.AddSingleton<IInstantRewardCredit>(sp => sp.GetRequiredService<WalletService>());
        services.AddSingleton<PayoutSettlement>();
        // The host starts and stops the same instance that other services get by injection.
        services.AddHostedService(sp => sp.GetRequiredService<PayoutSettlement>());
        services.AddSingleton<ILambdaFunction, FrameworkWalletFunction>();
        return services;
    }

    public static void MapWallet(this IEndpointRouteBuilder app) => WalletEndpoints.Map(app);

    private static IPayoutProvider CreateProvider(IServiceProvider sp)
    {
        var options = sp.GetRequiredService<IOptions<WalletOptions>>().Value;
        // Case and outer spaces don't matter: " Simulated " becomes "simulated". The ZBD base
        // address is given exactly one trailing slash, because a relative path resolved against a
        // base without it replaces the last segment.
        return options.PayoutProvider.Trim().ToLowerInvariant() switch
        {
            WalletOptions.Simulated => ActivatorUtilities.CreateInstance<SimulatedPayoutProvider>(sp),
            WalletOptions.Zbd => new ZbdPayoutProvider(
                Uri.TryCreate(options.ZbdBaseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var url) ? url
                    : throw new InvalidOperationException("Wallet:ZbdBaseUrl is not an absolute address."),
                Environment.GetEnvironmentVariable(WalletOptions.ZbdApiKeyVariable), options.PayoutTimeout,
                sp.GetRequiredService<ILogger<ZbdPayoutProvider>>()),
            var other => throw new InvalidOperationException($"Wallet:PayoutProvider '{other}' is not known: use \"simulated\" or \"zbd\"."),
        };
    }
}
