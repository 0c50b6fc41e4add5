using Corvana.Server.Game.Quiz;
using Microsoft.Extensions.Options;

namespace Corvana.Server.Game.Draws;

/// <summary>Ticks on the injected clock: runs due prize draws, forgets idle quizzes and trims the answer log.</summary>
public sealed class DrawScheduler(DrawService draws, QuizService quiz, TimeProvider clock, IOptions<GameOptions> options, ILogger<DrawScheduler> logger)
    : BackgroundService
{
    /// <summary>One pass of the scheduler's work at <paramref name="now"/>; tests call it directly.</summary>
    public async Task<IReadOnlyList<DrawOutcome>> RunDueDrawsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var outcomes = await draws.RunDueDrawsAsync(now, ct).ConfigureAwait(false);
        await quiz.ForgetIdleAsync(now, ct).ConfigureAwait(false);
        await draws.PruneAnswersAsync(now - options.Value.AnswerRetention, ct).ConfigureAwait(false);
        return outcomes;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.SchedulerInterval, clock);
        do
        {
            try
            {
                await RunDueDrawsAsync(clock.GetUtcNow(), stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A failed pass is retried on the next tick; the draw's write rolled back whole.
                logger.LogError(e, "Prize draw pass failed");
            }
        }
        while (await WaitAsync(timer, stoppingToken).ConfigureAwait(false));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
