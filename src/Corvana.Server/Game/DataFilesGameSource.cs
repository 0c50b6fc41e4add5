/*
 * Serves game data text by passing file names to DataFiles.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Game;

public sealed class DataFilesGameSource(DataFiles files) : IGameDataSource
{
    public string ReadText(string fileName) => files.ReadText(fileName);
}
