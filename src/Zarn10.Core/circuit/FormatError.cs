namespace Zarn10.Core;

/// <summary>The one error raised when circuit data cannot be read; its message is a single line.</summary>
public sealed class FormatError : Exception
{
    public FormatError(string message) : base(message) { }
}
