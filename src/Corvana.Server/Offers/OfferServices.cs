using Corvana.Server.Lambda;

namespace Corvana.Server.Offers;

public static class OfferServices
{
    /// <summary>The local offerwall: its catalogue and the "Framework-Offers" and "Framework-ClaimOffer" functions.</summary>
    public static IServiceCollection AddOffers(this IServiceCollection services)
    {
        services.AddSingleton<OfferCatalog>();
        services.AddSingleton<ILambdaFunction, OffersFunction>();
        services.AddSingleton<ILambdaFunction, ClaimOfferFunction>();
        return services;
    }
}
