using System.Numerics;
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

    // Speed, gear, message and lap line, one part each.
    readonly ChangingText text = new(96, 4);

    /// <summary>The screen's texts as last drawn, joined: speed, gear, message, lap line.</summary>
    internal string Shown => text.Shown;

    /// <summary>Screen redraws so far.</summary>
    internal int Redraws => text.Changes;

    /// <summary>
    /// Turns the wheel by the smoothed steering input, lights the shift lamps by the revs, and
    /// redraws the screen when its speed, gear, message or lap line has changed. The message is
    /// <paramref name="note"/> when there is one (empty is none), else the <paramref name="gap"/>
    /// to the ghost while it is raced, else the running lap time, or "GO" until a lap begins at
    /// the line. While the gap shows, the lap line shows the running lap time, so both are seen.
    /// Spans let the caller build the texts in buffers of its own, with no text made per frame.
    /// </summary>
    public void Dash(Car car, LapTimer lap, float steer, ReadOnlySpan<char> note, ReadOnlySpan<char> gap = default)
    {
        Wheel.LocalRotation = Rotations.About(Vec3.UnitZ, -48 * steer);

        double lit = Math.Floor((car.Revs - FirstLamp) / LampStep);
        if (double.IsInfinity(lit)) lit = 0;
        for (int i = 0; i < lamps.Length; i++)
        {
            block = i < lit ? (i < 4 ? Green : i < 8 ? Red : Blue) : Dark;
            lamps[i].Tint = block;
        }

        text.Clear();
        text.Append((int)MathF.Round(car.SpeedKmh));
        text.EndPart();
        text.Append(car.Gear);
        text.EndPart();
        bool racing = gap.Length > 0 && lap.Timing;
        if (note.Length > 0) text.Append(note);
        else if (racing) text.Append(gap);
        else if (lap.Timing) text.AppendClock(lap.Now, 1);
        else text.Append("GO");
        text.EndPart();
        if (racing) text.AppendClock(lap.Now, 1);
        else if (lap.Best > 0) Labelled("BEST ", lap.Best);
        else if (lap.Last > 0) Labelled("LAST ", lap.Last);
        else text.Append("LAP 1");
        text.EndPart();
        if (text.Take()) Redraw();
    }

    // The screen's inner width, m: a message too long for it is set smaller, never cut off.
    const float ScreenWidth = 0.138f;

    static float Fitting(int characters, float dot) => MathF.Min(dot, ScreenWidth / BlockText.WidthInDots(characters));

    void Redraw()
    {
        pile.Clear();
        BlockText.Plate(pile, -0.073f, 0.073f, -0.036f, 0.066f, 0, Backing);
        BlockText.Add(pile, text.Part(1), new Vec3(0.046f, 0.0115f, -0.002f), 0.0073f, Ink, 0.5f);
        BlockText.Add(pile, text.Part(0), new Vec3(0.016f, 0.0265f, -0.002f), 0.0048f, Ink, 1);
        BlockText.Add(pile, "KM/H", new Vec3(0.016f, 0.0105f, -0.002f), 0.0018f, Ink, 1);
        BlockText.Add(pile, text.Part(2), new Vec3(0, -0.0165f, -0.002f), Fitting(text.Part(2).Length, 0.0032f), Ink, 0.5f);
        BlockText.Add(pile, text.Part(3), new Vec3(0, -0.0325f, -0.002f), Fitting(text.Part(3).Length, 0.0019f), Ink, 0.5f);
        pile.Build("Screen", screen);
    }

    void Labelled(string label, float time)
    {
        text.Append(label);
        text.AppendClock(time, 2);
    }

    /// <summary>A lap time as the cockpit display shows it; see <see cref="TimeText.Clock(float, int)"/>.</summary>
    public static string Clock(float t, int places) => TimeText.Clock(t, places);
}
