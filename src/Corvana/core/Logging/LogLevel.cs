namespace Halvo;

/// <summary>Severity of a log line; decides whether and on which channel it is printed.</summary>
public enum LogLevel
{
    Message = 0,
    Info = 1,
    ErrorEditorOnly = 2,
    Warning = 3,
    Error = 4,
}
