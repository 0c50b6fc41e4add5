namespace Corvana.Server.Game;

/// <summary>A request the game refuses; the message goes back to the client as the function error.</summary>
public sealed class GameRequestException(string message) : Exception(message);
