using Halvo;

namespace Corvana.App.Autoplay;

/// <summary>Counts the error lines of the log while the bot plays, and passes each one on as it comes.</summary>
public sealed class ErrorWatch(Action<string> onError) : ILogSink
{
    public int Count { get; private set; }

    public void Write(LogChannel channel, string text, object? context)
    {
        if (channel != LogChannel.Error)
            return;
        Count++;
        onError(text);
    }

    /// <summary>An exception the host caught in a component counts as an error line too.</summary>
    public void Exception(Exception e)
    {
        Count++;
        onError(e.GetType().Name + ": " + e.Message);
    }
}
