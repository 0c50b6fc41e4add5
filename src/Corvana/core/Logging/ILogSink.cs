namespace Halvo;

/// <summary>
/// Destination of printed log lines. Implementations must be safe to call from any thread
/// and must not block the caller for long (the frame thread logs).
/// </summary>
public interface ILogSink
{
    /// <param name="context">The engine object the line concerns, passed through unchanged; may be null.</param>
    void Write(LogChannel channel, string text, object? context);
}
