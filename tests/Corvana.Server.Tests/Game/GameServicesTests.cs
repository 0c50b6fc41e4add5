/*
 * Checks that a second AddGameFunctions call on the same collection adds nothing: four lambda
 * functions and two migration sets stay registered, as the counts show.
 */
using Corvana.Server.Game;
using Corvana.Server.Lambda;
using Microsoft.Extensions.DependencyInjection;

namespace Corvana.Server.Tests.Game;

public class GameServicesTests
{
    [Fact]
    public void AddingTheModuleTwiceRegistersItOnce()
    {
        var services = new ServiceCollection().AddGameFunctions().AddGameFunctions();

        Assert.Equal(4, services.Count(d => d.ServiceType == typeof(ILambdaFunction)));
        Assert.Equal(2, services.Count(d => d.ServiceType == typeof(Corvana.Server.Storage.IMigrations)));
    }
}
