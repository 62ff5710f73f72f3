namespace Zarn10.Platform;

/// <summary>A packaged text: its file name without extension and its whole content.</summary>
public readonly record struct TextResource(string Name, string Text);
