namespace Halvo;

/// <summary>The three output channels of the platform's log.</summary>
public enum LogChannel
{
    Plain = 0,
    Warning = 1,
    Error = 2,
}
