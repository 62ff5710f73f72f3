namespace Zarn10.Platform;

/// <summary>What a log message is: the drive log keeps everything but untagged info lines.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
