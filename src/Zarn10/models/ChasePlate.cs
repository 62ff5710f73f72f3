using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// What the dashboard tells, for the chase view where it cannot be seen: a small dark plate with
/// light block letters floating above the rear wing, standing upright and turned to the eyes. It
/// shows the gear, the speed, the lap clock and, when there is one, the gap to the ghost. The
/// mesh is refilled only when a text changes, from buffers of the plate's own, so a frame
/// allocates nothing.
/// </summary>
public sealed class ChasePlate
{
    /// <summary>The middle of the plate's lower edge in the car's frame: 1.2 m above the top of the
    /// rear wing (1.1 m up, its middle 2 m behind the car's centre). The chase eyes ride 2.2 m up,
    /// so the plate stands just above their horizon and never hides the road ahead or a car on it.</summary>
    public static readonly Vec3 Over = new(0, 2.3f, -2.0f);

    /// <summary>Half the plate's width, m.</summary>
    public const float HalfWidth = 0.28f;

    // Letter sizes: the gear largest, then the speed, the clock and gap lines, the unit smallest.
    const float GearDot = 0.024f, SpeedDot = 0.016f, LineDot = 0.011f, UnitDot = 0.0075f;
    const float Margin = 0.03f, Spacing = 0.03f, Inset = 0.25f, Lift = -0.003f;

    internal static readonly Rgba Backing = Zarn.Hex(0x161A20), Ink = Zarn.Hex(0xF4F4EE);
    static readonly Rgba Faint = Zarn.Hex(0x9AA3AD),
        Ahead = Zarn.Hex(0x7CE08A), Behind = Zarn.Hex(0xFF8F80);

    internal readonly Node node;
    internal readonly Mesh mesh;
    readonly MeshPile pile = new();

    // Gear, speed, clock and gap, one part each and each closed by a '|'.
    readonly ChangingText text = new(96, 4);

    /// <summary>The plate's texts as last drawn: gear, speed, clock and gap, each followed by '|'.</summary>
    internal string Shown => text.Shown;

    /// <summary>Plate refills so far.</summary>
    internal int Redraws => text.Changes;

    /// <summary>A plate drawn with <paramref name="glow"/>, shown, hanging at the top of
    /// <paramref name="scene"/>.</summary>
    public ChasePlate(Material glow, Scene scene)
    {
        mesh = new Mesh("Chase plate") { ChangesOften = true };
        node = new Node("Chase plate", scene: scene) { Mesh = mesh, Material = glow };
    }

    /// <summary>Shows or hides the plate; a hidden plate is neither moved nor refilled.</summary>
    public void Show(bool on) => node.Shown = on;

    /// <summary>
    /// Puts the plate above the rear wing of the car at <paramref name="carAt"/> turned by
    /// <paramref name="carRotation"/>, faces it to <paramref name="eyes"/>, and refills it when the
    /// gear, the speed, the lap clock or <paramref name="gap"/> has changed. An empty gap has no
    /// line; the clock says "GO" until a lap begins at the line.
    /// </summary>
    public void Update(Car car, LapTimer lap, ReadOnlySpan<char> gap, Vec3 carAt, Quat carRotation, Vec3 eyes)
    {
        if (!node.Shown) return;
        var at = carAt + Vec3.Transform(Over, carRotation);
        node.LocalPosition = at;
        Face(node, at, eyes);

        text.Clear();
        text.Append(car.Gear);
        Bar();
        text.Append((int)MathF.Round(car.SpeedKmh));
        Bar();
        if (lap.Timing) text.AppendClock(lap.Now, 1);
        else text.Append("GO");
        Bar();
        text.Append(gap);
        Bar();
        if (text.Take()) Refill();
    }

    /// <summary>Turns a plate at <paramref name="at"/> to <paramref name="eyes"/>, upright: about the
    /// vertical alone, so its lines stay level whatever the car and the eyes do. Eyes straight
    /// above keep the last turn.</summary>
    internal static void Face(Node plate, Vec3 at, Vec3 eyes)
    {
        var away = at - eyes;
        if (away.X * away.X + away.Z * away.Z > 1e-6f) plate.LocalRotation = Rotations.Heading(MathF.Atan2(away.X, away.Z));
    }

    // Closes a part with its '|'.
    void Bar()
    {
        text.Append('|');
        text.EndPart();
    }

    void Refill()
    {
        var gear = Line(0);
        var speed = Line(1);
        var clock = Line(2);
        var gap = Line(3);
        // Laid from the lower edge up, so the edge keeps its height with or without the gap line.
        float line = 7 * LineDot + Spacing;
        float clockBottom = Margin + (gap.Length > 0 ? line : 0);
        float rowBottom = clockBottom + line, top = rowBottom + 7 * GearDot;
        pile.Clear();
        BlockText.Plate(pile, -HalfWidth, HalfWidth, 0, top + Margin, 0, Backing);
        BlockText.Add(pile, gear, new Vec3(-Inset, rowBottom, Lift), GearDot, Ink);
        BlockText.Add(pile, speed, new Vec3(Inset, top - 7 * SpeedDot, Lift), SpeedDot, Ink, 1);
        BlockText.Add(pile, "KM/H", new Vec3(Inset, rowBottom, Lift), UnitDot, Faint, 1);
        BlockText.Add(pile, clock, new Vec3(0, clockBottom, Lift), LineDot, Ink, 0.5f);
        // A gap below the ghost's is time gained; the sign may follow whose lap it is.
        int sign = gap.IndexOfAny('-', '+');
        var ink = sign < 0 ? Ink : gap[sign] == '-' ? Ahead : Behind;
        BlockText.Add(pile, gap, new Vec3(0, Margin, Lift), LineDot, ink, 0.5f);
        pile.Build("Chase plate", mesh);
    }

    /// <summary>Part <paramref name="i"/> of what is shown, without its closing '|'.</summary>
    ReadOnlySpan<char> Line(int i) => text.Part(i)[..^1];
}
