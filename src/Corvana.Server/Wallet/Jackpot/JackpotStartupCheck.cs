namespace Corvana.Server.Wallet.Jackpot;

/// <summary>Refuses to start with jackpot wheel settings that could announce an amount no wedge shows.</summary>
internal sealed class JackpotStartupCheck(JackpotWheelCatalogue catalogue) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        catalogue.Check();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
