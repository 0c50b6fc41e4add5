using Microsoft.Extensions.Options;

namespace Corvana.Server.Wallet.Payouts;

/// <summary>
/// Settles payouts whose outcome is open: at start every pending one (a process that stopped midway left
/// it), then, every <see cref="WalletOptions.SettleInterval"/>, those older than the in-flight grace.
/// </summary>
public sealed partial class PayoutSettlement(WalletService wallet, IOptions<WalletOptions> options, TimeProvider clock,
    ILogger<PayoutSettlement> logger) : IHostedService
{
    private readonly CancellationTokenSource _stopping = new();
    private Task _loop = Task.CompletedTask;

    /// <summary>Completes once the pass over what an earlier run left pending is done.</summary>
    public Task FirstPass { get; private set; } = Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // everything up to and including this instant was left by an earlier run
        var startedAt = clock.GetUtcNow().ToUnixTimeMilliseconds();
        FirstPass = Task.Run(() => PassAsync(startedAt + 1), CancellationToken.None);
        _loop = Task.Run(LoopAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    private async Task LoopAsync()
    {
        await FirstPass.ConfigureAwait(false);
        var interval = options.Value.SettleInterval;
        if (interval <= TimeSpan.Zero)
            return;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, clock, _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await PassAsync((clock.GetUtcNow() - options.Value.InFlightGrace).ToUnixTimeMilliseconds()).ConfigureAwait(false);
        }
    }

    private async Task PassAsync(long createdBeforeMs)
    {
        try
        {
            var settled = await wallet.SettleOpenAsync(createdBeforeMs, _stopping.Token).ConfigureAwait(false);
            if (settled > 0)
                LogPass(logger, settled);
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            LogFailed(logger, e);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await Task.WhenAny(_loop, Task.Delay(Timeout.Infinite, cancellationToken)).ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Settled {Count} open payouts")]
    private static partial void LogPass(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Error, Message = "Settling open payouts failed; retrying on the next pass")]
    private static partial void LogFailed(ILogger logger, Exception exception);
}
