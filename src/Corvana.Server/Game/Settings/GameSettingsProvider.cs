namespace Corvana.Server.Game.Settings;

/// <summary>The current game settings. Follows edits of the data folder's file; an edit that does not parse
/// is logged and the last good settings stay in force.</summary>
public sealed class GameSettingsProvider(IGameDataSource data, ILogger<GameSettingsProvider> logger)
{
    private readonly Lock _gate = new();
    private GameSettingsSnapshot? _current;
    private string? _rejectedText;

    public GameSettingsSnapshot Current
    {
        get
        {
            var text = data.ReadText(GameSettingsSnapshot.FileName);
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
