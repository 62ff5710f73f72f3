namespace Zarn10.Platform;

/// <summary>
/// A facility the game cannot run without is missing (no video, no OpenGL 3.3 context).
/// Its message is one line, fit to print as it stands.
/// </summary>
public sealed class PlatformError(string message) : Exception(message);
