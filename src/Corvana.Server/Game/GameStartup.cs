using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Questions;
using Corvana.Server.Game.Settings;

namespace Corvana.Server.Game;

/// <summary>Checks the question bank and the game settings before the server takes calls: a bad file stops
/// the start with a message that names the bad entry.</summary>
public sealed class GameStartup(QuestionBankProvider bank, GameSettingsProvider settings, DrawService draws, TimeProvider clock, ILogger<GameStartup> logger)
    : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        bank.Load();
        GameSettingsSnapshot current;
        try
        {
            current = settings.Current;
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
        catch (GameRequestException)
        {
            logger.LogError("{File} is missing from the data folder: the game functions are unavailable", GameSettingsSnapshot.FileName);
            return;
        }

        if (current.Collectables.Count == 0)
        {
            logger.LogWarning("{File} lists no collectables: there is no prize to play for", GameSettingsSnapshot.FileName);
        }

        await draws.EnsureRoundsAsync(clock.GetUtcNow(), cancellationToken).ConfigureAwait(false);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
