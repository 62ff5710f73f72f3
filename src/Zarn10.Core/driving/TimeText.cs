using System.Globalization;

namespace Zarn10.Core;

/// <summary>
/// Lap times and differences as the game writes them, with 1 to 3 places and always "." as the
/// point, whatever the device's language. The span forms write in place, for text made every
/// frame; the string forms are for the log and the pictures.
/// </summary>
public static class TimeText
{
    /// <summary>Room enough for any <see cref="Clock(Span{char}, float, int)"/> or
    /// <see cref="Signed(Span{char}, float, int)"/>: the minutes an int holds, the colon and the
    /// seconds, or the largest float's digits with a sign.</summary>
    public const int Room = 64;

    const int SecondsRoom = 48;
    static readonly string[] SecondsFormat = ["00.0", "00.00", "00.000"], PlainFormat = ["0.0", "0.00", "0.000"];
    static readonly double[] Scale = [10, 100, 1000];

    /// <summary>
    /// A time as minutes and seconds: "1:23.46" with 2 places, "0:05.0" with 1, "1:23.456" with 3;
    /// minutes go on past 59.
    /// </summary>
    public static string Clock(float t, int places)
    {
        Span<char> into = stackalloc char[Room];
        return new string(into[..Clock(into, t, places)]);
    }

    /// <summary>Writes <see cref="Clock(float, int)"/>'s text into the span (of at least
    /// <see cref="Room"/>) and returns its length.</summary>
    public static int Clock(Span<char> into, float t, int places)
    {
        string format = SecondsFormat[Places(places)];
        int minutes = (int)(t / 60);
        float seconds = t - 60 * minutes;
        Span<char> part = stackalloc char[SecondsRoom];
        seconds.TryFormat(part, out int length, format, CultureInfo.InvariantCulture);
        // Seconds just short of a whole minute round up to "60": carry them into the minutes.
        if (length == places + 3 && part[0] == '6' && part[1] == '0')
        {
            minutes++;
            part[0] = '0';
        }
        minutes.TryFormat(into, out int written, default, CultureInfo.InvariantCulture);
        into[written++] = ':';
        part[..length].CopyTo(into[written..]);
        return written + length;
    }

    /// <summary>A difference with its sign, "+0.42" or "-0.13"; one that rounds to nothing is "+0.00".</summary>
    public static string Signed(float value, int places)
    {
        Span<char> into = stackalloc char[Room];
        return new string(into[..Signed(into, value, places)]);
    }

    /// <summary>Writes <see cref="Signed(float, int)"/>'s text into the span and returns its length.</summary>
    public static int Signed(Span<char> into, float value, int places)
    {
        int p = Places(places);
        // Rounded first, so the sign is that of what is shown and a "-0.00" never appears.
        double rounded = Math.Round(value * Scale[p]) / Scale[p];
        into[0] = rounded < 0 ? '-' : '+';
        Math.Abs(rounded).TryFormat(into[1..], out int written, PlainFormat[p], CultureInfo.InvariantCulture);
        return written + 1;
    }

    static int Places(int places) =>
        places is >= 1 and <= 3 ? places - 1 : throw new ArgumentOutOfRangeException(nameof(places), places, "1 to 3 places");
}
