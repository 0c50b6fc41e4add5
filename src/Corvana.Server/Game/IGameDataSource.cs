namespace Corvana.Server.Game;

/// <summary>Reads the operator-editable data files (questions, game settings) by file name.</summary>
public interface IGameDataSource
{
    string ReadText(string fileName);
}
