using System.Globalization;
using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>A line of text built in a buffer of its own, for a log line or a message made in a
/// frame: appending makes nothing once the buffer has grown to the line.</summary>
public sealed class TextLine
{
    char[] text = new char[128];
    int length;

    /// <summary>The line as built so far.</summary>
    public ReadOnlySpan<char> Text => text.AsSpan(0, length);

    /// <summary>Logs the line as an info line.</summary>
    public void Log() => Platform.Log.Info(Text);

    public TextLine Clear()
    {
        length = 0;
        return this;
    }

    public TextLine Append(ReadOnlySpan<char> part)
    {
        part.CopyTo(Room(part.Length));
        length += part.Length;
        return this;
    }

    /// <summary>A number in a fixed pattern, "0.000" say, in the given culture.</summary>
    public TextLine Append(float value, string format, IFormatProvider culture)
    {
        int written;
        while (!value.TryFormat(text.AsSpan(length), out written, format, culture)) Grow(text.Length * 2);
        length += written;
        return this;
    }

    public TextLine Append(int value)
    {
        int written;
        while (!value.TryFormat(text.AsSpan(length), out written, default, CultureInfo.InvariantCulture)) Grow(text.Length * 2);
        length += written;
        return this;
    }

    /// <summary>A difference with its sign, as the gap shows it ("+0.42").</summary>
    public TextLine AppendSigned(float value, int places)
    {
        length += TimeText.Signed(Room(TimeText.Room), value, places);
        return this;
    }

    /// <summary>A time as minutes and seconds ("1:23.46").</summary>
    public TextLine AppendClock(float value, int places)
    {
        length += TimeText.Clock(Room(TimeText.Room), value, places);
        return this;
    }

    Span<char> Room(int more)
    {
        if (text.Length < length + more) Grow(length + more);
        return text.AsSpan(length, more);
    }

    void Grow(int least) => Array.Resize(ref text, Math.Max(least, text.Length * 2));
}
