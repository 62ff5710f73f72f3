using System.Numerics;
using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

// The cockpit display on the steering wheel: gear, speed, a message line, the lap line and ten
// shift lamps. The screen is redrawn only when its text changes, from buffers of its own, so a
// frame allocates nothing.
public sealed partial class CarView
{
    const float FirstLamp = 14200, LampStep = 440;
    static readonly Vector4 Green = new(0.05f, 1, 0.2f, 1), Red = new(1, 0.06f, 0.03f, 1),
        Blue = new(0.1f, 0.3f, 1, 1), Dark = new(0.03f, 0.03f, 0.04f, 1);
    static readonly Rgba Ink = Zarn.Hex(0x13201A), Backing = Zarn.Hex(0xB9D7A8);

    internal readonly Node[] lamps = new Node[10];
    // The "_Tint" every lamp takes, set before it is handed to each lamp in turn.
    internal Vector4 block;
    internal readonly Mesh screen;
    internal readonly Node screenNode;
    internal readonly MeshPile pile;

    // The texts of this frame, one after another, and the ends of the four parts.
    char[] text = new char[96];
    int speedEnd, gearEnd, messageEnd, textEnd;
    // What the screen shows now; empty at first, so the first frame draws.
    char[] shown = new char[96];
    int shownLength;

    /// <summary>The screen's texts as last drawn, joined: speed, gear, message, lap line.</summary>
    internal string Shown => new(shown, 0, shownLength);

    /// <summary>Screen redraws so far.</summary>
    internal int Redraws { get; private set; }

    /// <summary>
    /// Turns the wheel by the smoothed steering input, lights the shift lamps by the revs, and
    /// redraws the screen when its speed, gear, message or lap line has changed. The message is
    /// <paramref name="note"/> when there is one (empty is none), else the running lap time; a
    /// span lets the caller build it in a buffer of its own, with no text made per frame.
    /// </summary>
    public void Dash(Car car, LapTimer lap, float steer, ReadOnlySpan<char> note)
    {
        Wheel.LocalRotation = Rotations.About(Vec3.UnitZ, -48 * steer);

        double lit = Math.Floor((car.Revs - FirstLamp) / LampStep);
        if (double.IsInfinity(lit)) lit = 0;
        for (int i = 0; i < lamps.Length; i++)
        {
            block = i < lit ? (i < 4 ? Green : i < 8 ? Red : Blue) : Dark;
            lamps[i].Tint = block;
        }

        int at = 0;
        at += Digits(Room(at, 11), (int)MathF.Round(car.SpeedKmh));
        speedEnd = at;
        at += Digits(Room(at, 11), car.Gear);
        gearEnd = at;
        if (note.Length > 0)
        {
            note.CopyTo(Room(at, note.Length));
            at += note.Length;
        }
        else at += Clock(Room(at, ClockRoom), lap.Now, 1);
        messageEnd = at;
        if (lap.Best > 0) at += Labelled(at, "BEST ", lap.Best);
        else if (lap.Last > 0) at += Labelled(at, "LAST ", lap.Last);
        else
        {
            "LAP 1".AsSpan().CopyTo(Room(at, 5));
            at += 5;
        }
        textEnd = at;

        var now = text.AsSpan(0, textEnd);
        if (now.SequenceEqual(shown.AsSpan(0, shownLength))) return;
        if (shown.Length < textEnd) shown = new char[text.Length];
        now.CopyTo(shown);
        shownLength = textEnd;
        Redraw();
    }

    void Redraw()
    {
        pile.Clear();
        BlockText.Plate(pile, -0.073f, 0.073f, -0.036f, 0.066f, 0, Backing);
        BlockText.Add(pile, text.AsSpan(speedEnd, gearEnd - speedEnd), new Vec3(0.046f, 0.0115f, -0.002f), 0.0073f, Ink, 0.5f);
        BlockText.Add(pile, text.AsSpan(0, speedEnd), new Vec3(0.016f, 0.0265f, -0.002f), 0.0048f, Ink, 1);
        BlockText.Add(pile, "KM/H", new Vec3(0.016f, 0.0105f, -0.002f), 0.0018f, Ink, 1);
        BlockText.Add(pile, text.AsSpan(gearEnd, messageEnd - gearEnd), new Vec3(0, -0.0165f, -0.002f), 0.0032f, Ink, 0.5f);
        BlockText.Add(pile, text.AsSpan(messageEnd, textEnd - messageEnd), new Vec3(0, -0.0325f, -0.002f), 0.0019f, Ink, 0.5f);
        pile.Build("Screen", screen);
        Redraws++;
    }

    int Labelled(int at, string label, float time)
    {
        label.AsSpan().CopyTo(Room(at, label.Length + ClockRoom));
        return label.Length + Clock(text.AsSpan(at + label.Length, ClockRoom), time, 2);
    }

    /// <summary>The text buffer from <paramref name="at"/> on, grown to hold at least <paramref name="length"/> more.</summary>
    Span<char> Room(int at, int length)
    {
        if (text.Length < at + length) Array.Resize(ref text, Math.Max(at + length, text.Length * 2));
        return text.AsSpan(at, length);
    }

    static int Digits(Span<char> into, int value)
    {
        value.TryFormat(into, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    // Enough for any minutes an int holds, the colon and the seconds.
    const int ClockRoom = 40, SecondsRoom = 24;

    /// <summary>
    /// A time as minutes and seconds, "1:23.46" with 2 places, "0:05.0" with 1; minutes go on
    /// past 59. Always "." as the point, whatever the device's language.
    /// </summary>
    public static string Clock(float t, int places)
    {
        Span<char> into = stackalloc char[ClockRoom];
        return new string(into[..Clock(into, t, places)]);
    }

    /// <summary>Writes <see cref="Clock(float, int)"/>'s text into the span and returns its length.</summary>
    public static int Clock(Span<char> into, float t, int places)
    {
        int minutes = (int)(t / 60);
        float seconds = t - 60 * minutes;
        Span<char> part = stackalloc char[SecondsRoom];
        seconds.TryFormat(part, out int length, places == 1 ? "00.0" : "00.00", CultureInfo.InvariantCulture);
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
}
