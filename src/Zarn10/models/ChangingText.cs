using System.Globalization;
using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// Text made afresh every frame, in parts, in a buffer of its own, beside a copy of what is
/// shown: a mesh drawn from it is rebuilt only when <see cref="Take"/> finds that it changed.
/// Once both have grown to the longest text, neither the making nor the taking allocates.
/// </summary>
public sealed class ChangingText
{
    char[] text, shown;
    int[] ends, shownEnds;
    int length, parts, shownLength;
    // Nothing is shown at first or after Forget, so the next take draws whatever the text is.
    int shownParts = -1;

    /// <summary>Buffers for <paramref name="chars"/> characters in <paramref name="partCount"/>
    /// parts to begin with; they grow as needed.</summary>
    public ChangingText(int chars, int partCount)
    {
        text = new char[chars];
        shown = new char[chars];
        ends = new int[partCount];
        shownEnds = new int[partCount];
    }

    /// <summary>Takes that found the text changed: the redraws so far.</summary>
    public int Changes { get; private set; }

    /// <summary>The text as last taken, parts joined; empty before the first take. Makes a string:
    /// not for every frame.</summary>
    public string Shown => new(shown, 0, shownLength);

    /// <summary>Starts this frame's text afresh.</summary>
    public void Clear()
    {
        length = 0;
        parts = 0;
    }

    /// <summary>The buffer after the text so far, grown to take at least <paramref name="more"/> characters.</summary>
    Span<char> Room(int more)
    {
        if (text.Length < length + more) Array.Resize(ref text, Math.Max(length + more, text.Length * 2));
        return text.AsSpan(length, more);
    }

    public void Append(ReadOnlySpan<char> part)
    {
        part.CopyTo(Room(part.Length));
        length += part.Length;
    }

    public void Append(char c)
    {
        Room(1)[0] = c;
        length++;
    }

    /// <summary>Adds <paramref name="value"/> in decimal.</summary>
    public void Append(int value)
    {
        value.TryFormat(Room(11), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    /// <summary>Adds a lap time; see <see cref="TimeText.Clock(float, int)"/>.</summary>
    public void AppendClock(float t, int places) => length += TimeText.Clock(Room(TimeText.Room), t, places);

    /// <summary>Ends a part where the text now ends; the next part starts there.</summary>
    public void EndPart()
    {
        if (ends.Length == parts) Array.Resize(ref ends, parts * 2 + 1);
        ends[parts++] = length;
    }

    /// <summary>
    /// Compares this frame's text and where its parts end with what is shown. When they differ,
    /// the text becomes what is shown and this says so: the caller then redraws from
    /// <see cref="Part"/>s.
    /// </summary>
    public bool Take()
    {
        var now = text.AsSpan(0, length);
        if (shownParts == parts && now.SequenceEqual(shown.AsSpan(0, shownLength))
            && ends.AsSpan(0, parts).SequenceEqual(shownEnds.AsSpan(0, parts))) return false;
        if (shown.Length < length) shown = new char[text.Length];
        if (shownEnds.Length < parts) shownEnds = new int[ends.Length];
        now.CopyTo(shown);
        ends.AsSpan(0, parts).CopyTo(shownEnds);
        shownLength = length;
        shownParts = parts;
        Changes++;
        return true;
    }

    /// <summary>Part <paramref name="i"/> of what is shown, counted from 0.</summary>
    public ReadOnlySpan<char> Part(int i)
    {
        if ((uint)i >= (uint)Math.Max(shownParts, 0)) throw new ArgumentOutOfRangeException(nameof(i), i, "no such part shown");
        int start = i == 0 ? 0 : shownEnds[i - 1];
        return shown.AsSpan(start, shownEnds[i] - start);
    }

    /// <summary>Forgets what is shown, so the next take finds a change whatever the text is.</summary>
    public void Forget()
    {
        shownParts = -1;
        shownLength = 0;
    }
}
