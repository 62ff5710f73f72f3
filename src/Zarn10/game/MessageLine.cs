namespace Zarn10.Game;

/// <summary>The short message of the cockpit display ("GO", "BEST LAP", a lap time, a split) and
/// how long it stays.</summary>
public sealed class MessageLine
{
    internal string? note;
    internal float noteLeft;

    /// <summary>The message shown now, none when it has run out.</summary>
    public string? Note => note;

    /// <summary>Shows the text for that long, in place of any message before it.</summary>
    public void Show(string text, float seconds)
    {
        note = text;
        noteLeft = seconds;
    }

    /// <summary>Counts the message down by a frame's time; run out, it is gone.</summary>
    public void Tick(float dt)
    {
        noteLeft -= dt;
        if (noteLeft <= 0) note = null;
    }
}
