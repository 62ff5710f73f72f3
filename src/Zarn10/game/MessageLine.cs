namespace Zarn10.Game;

/// <summary>The short message of the cockpit display ("GO", "BEST LAP", a lap time, a split) and
/// how long it stays. Its text is kept in a buffer of its own, so showing one makes nothing.</summary>
public sealed class MessageLine
{
    char[] text = new char[32];
    int length = -1;
    internal float noteLeft;

    /// <summary>A message is shown.</summary>
    public bool Showing => length >= 0;

    /// <summary>The message shown now; empty when it has run out.</summary>
    public ReadOnlySpan<char> Note => length > 0 ? text.AsSpan(0, length) : default;

    /// <summary>Shows the text for that long, in place of any message before it.</summary>
    public void Show(ReadOnlySpan<char> shown, float seconds)
    {
        if (text.Length < shown.Length) text = new char[Math.Max(shown.Length, text.Length * 2)];
        shown.CopyTo(text);
        length = shown.Length;
        noteLeft = seconds;
    }

    /// <summary>No message from now on.</summary>
    public void Clear() => length = -1;

    /// <summary>Counts the message down by a frame's time; run out, it is gone.</summary>
    public void Tick(float dt)
    {
        noteLeft -= dt;
        if (noteLeft <= 0) length = -1;
    }
}
