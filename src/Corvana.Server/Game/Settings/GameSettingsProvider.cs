namespace Corvana.Server.Game.Settings;

/// <summary>The current game settings. Follows edits of the data folder's file; an edit that does not parse
/// is logged and the last good settings stay in force. A missing file makes each game request fail with a
/// clear message.</summary>
public sealed class GameSettingsProvider(IGameDataSource data, ILogger<GameSettingsProvider> logger)
{
    private readonly Lock _gate = new();
    private GameSettingsSnapshot? _current;
    private string? _rejectedText;

    public GameSettingsSnapshot Current
    {
        get
        {
            string text;
            try
            {
                text = data.ReadText(GameSettingsSnapshot.FileName);
            }
            catch (FileNotFoundException)
            {
                throw new GameRequestException("The game settings are not available.");
            }

            var current = Volatile.Read(ref _current);
            if (current is not null && (ReferenceEquals(text, current.Text) || text == current.Text))
            {
                return current;
            }

            lock (_gate)
            {
                if (_current is not null && text == _current.Text)
                {
                    return _current;
                }

                try
                {
                    var parsed = GameSettingsSnapshot.Parse(text);
                    Volatile.Write(ref _current, parsed);
                    return parsed;
                }
                catch (FormatException e) when (_current is not null)
                {
                    if (_rejectedText != text)
                    {
                        _rejectedText = text;
                        logger.LogError("Ignoring the edited game settings, keeping the previous ones: {Reason}", e.Message);
                    }

                    return _current;
                }
            }
        }
    }
}
