namespace Zarn10.Platform;

/// <summary>
/// A file the game will not read: no regular file (a folder, a named pipe, a device, a socket),
/// or more than the reader takes. Its message is one line, fit to follow a colon in a warning.
/// </summary>
public sealed class RefusedFileError(string message) : IOException(message);
