namespace Zarn10.Platform;

/// <summary>A packaged text: its file name without extension and its file. The text is read when
/// asked for, so one unreadable file fails alone.</summary>
public readonly record struct TextResource(string Name, string Path)
{
    public string Text => Files.ReadAllText(Path);
}
