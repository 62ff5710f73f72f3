using System.Numerics;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The replay's timeline: a board of block letters hung below the line of sight, in the menu's
/// style, with what is replayed, a bar of the lap cut into its three sectors and labelled with
/// their times, a cursor at the replay's time, a status line (time, speed, pause, camera) and the
/// controls. The lettering is one mesh, rebuilt only when its text changes; the running time is a
/// small mesh of its own, rebuilt at most ten times a second while a replay plays, and the cursor
/// and the played part of the bar are nodes of their own, moved and stretched every frame.
/// </summary>
public sealed class ReplayBoard
{
    // The board's origin is the middle of its top edge: made smaller to fit a view, it keeps its
    // top where it was, under the eyes, and shrinks away from the car.
    const float HalfWidth = 0.5f, Height = 0.31f;
    const float BarLeft = -0.46f, BarRight = 0.46f, BarLow = -0.175f, BarHigh = -0.14f;
    // The cursor's half width and how far it stands out above and below the bar.
    const float CursorHalf = 0.004f, CursorReach = 0.01f;
    // The slit at each sector's end; it lies in front of the played part, so both show the cuts.
    const float Slit = 0.006f;
    // How far ahead of the eyes the board hangs, and its top below them.
    const float Ahead = 1.5f, Below = -0.25f, Above = 0.26f;
    const float TitleDot = 0.0065f, LabelDot = 0.003f, StatusDot = 0.0034f, FootDot = 0.0028f;
    const float TitleY = -0.075f, LabelY = BarHigh + 0.02f, StatusY = -0.232f, FootY = -0.287f;
    // The status line's time keeps left of this, the camera's name right of its mirror, and the
    // speed between them.
    const float SideRoom = 0.33f, MiddleRoom = 0.22f;

    static readonly Rgba Backing = Zarn.Hex(0x161A20), Accent = Zarn.Hex(0xC9242C), TitleInk = Zarn.Hex(0xF4F4EE),
        Plain = Zarn.Hex(0xB9C0C8), FootInk = Zarn.Hex(0x8A939D), Unplayed = Zarn.Hex(0x3A424C), PlayedInk = Plain;

    internal readonly Node board, cursor, played, clock;
    internal readonly Mesh mesh, cursorMesh, playedMesh, clockMesh;
    readonly MeshPile pile = new();

    // The title, the three sectors' labels (empty for a lap of no length), the status line's
    // speed and camera, and the foot, one part each; the running time and the lap's, apart.
    readonly ChangingText key = new(160, 7), clockKey = new(32, 1);
    // Where the sectors end along the bar, 0 to 1, as the last Show gave them.
    float cut1, cut2;
    bool timed;

    /// <summary>Rebuilds of the board's lettering so far, and of its running time.</summary>
    internal int Redraws => key.Changes;
    internal int ClockRedraws => clockKey.Changes;

    /// <summary>The board's texts as last drawn, joined, then the running time; makes a string, for tests.</summary>
    internal string Text => key.Shown + " " + clockKey.Shown;

    /// <summary>A hidden board drawn with <paramref name="glow"/>, hanging in <paramref name="scene"/>.</summary>
    public ReplayBoard(Material glow, Scene scene)
    {
        mesh = new Mesh("Replay");
        board = new Node("Replay", scene: scene) { Mesh = mesh, Material = glow, Shown = false };

        // The played part spans the bar at a scale of 1, from its left end.
        BlockText.Plate(pile, 0, BarRight - BarLeft, BarLow, BarHigh, 0, PlayedInk);
        playedMesh = pile.Build("Played");
        played = new Node("Played", board) { Mesh = playedMesh, Material = glow, LocalPosition = new Vec3(BarLeft, 0, 0.001f) };

        pile.Clear();
        BlockText.Plate(pile, -CursorHalf, CursorHalf, BarLow - CursorReach, BarHigh + CursorReach, 0, Accent);
        cursorMesh = pile.Build("Cursor");
        cursor = new Node("Cursor", board) { Mesh = cursorMesh, Material = glow };
        clockMesh = new Mesh("Replay clock") { ChangesOften = true };
        clock = new Node("Replay clock", board) { Mesh = clockMesh, Material = glow };
        Move(0);
    }

    /// <summary>Whether the board is drawn; Show keeps it up to date either way.</summary>
    public bool Shown
    {
        get => board.Shown;
        set => board.Shown = value;
    }

    /// <summary>
    /// Brings the board up to the replay's frame: <paramref name="time"/> into a lap of
    /// <paramref name="lapTime"/> s whose sectors 1 and 2 ended at <paramref name="sector1"/> and
    /// <paramref name="sector2"/>, played at <paramref name="speed"/> (paused unless
    /// <paramref name="playing"/>), seen from the camera <paramref name="view"/>. Times are held to
    /// the lap; a lap of no length shows an empty bar. Runs every frame: allocates nothing, and
    /// rebuilds the lettering only when a text changes (the running time shows tenths).
    /// </summary>
    public void Show(ReadOnlySpan<char> title, float time, float lapTime, float sector1, float sector2,
        float speed, bool playing, ReadOnlySpan<char> view, ReadOnlySpan<char> foot)
    {
        float lap = lapTime > 0 ? lapTime : 0;
        float at = Math.Clamp(time, 0, lap);
        float end1 = Math.Clamp(sector1, 0, lap), end2 = Math.Clamp(sector2, end1, lap);
        timed = lap > 0;
        cut1 = Fraction(end1, lap);
        cut2 = Fraction(end2, lap);

        key.Clear();
        key.Append(title);
        key.EndPart();
        Sector("S1 ", end1);
        Sector("S2 ", end2 - end1);
        Sector("S3 ", lap - end2);
        Speed(speed);
        if (!playing) key.Append(" PAUSED");
        key.EndPart();
        key.Append(view);
        key.EndPart();
        key.Append(foot);
        key.EndPart();
        if (key.Take()) Rebuild();
        clockKey.Clear();
        clockKey.AppendClock(at, 1);
        clockKey.Append(" / ");
        clockKey.AppendClock(lap, 2);
        clockKey.EndPart();
        if (clockKey.Take())
        {
            pile.Clear();
            Line(clockKey.Part(0), BarLeft, StatusY, StatusDot, SideRoom, Plain, 0);
            pile.Build("Replay clock", clockMesh);
        }
        Move(Fraction(at, lap));
    }

    // How far along the lap a time held to it is, 0 to 1; 0 for a lap of no length.
    static float Fraction(float time, float lap) => lap > 0 ? time / lap : 0;

    // Where a fraction of the lap lies along the bar, in the board's metres.
    static float BarX(float fraction) => BarLeft + fraction * (BarRight - BarLeft);

    void Sector(string label, float seconds)
    {
        if (timed)
        {
            key.Append(label);
            key.AppendClock(seconds, 2);
        }
        key.EndPart();
    }

    // "1X" and "2X" at speed, "1/2X" and "1/4X" slowed.
    void Speed(float speed)
    {
        if (speed >= 1) key.Append((int)MathF.Round(speed));
        else if (speed > 0)
        {
            key.Append("1/");
            key.Append((int)MathF.Round(1 / speed));
        }
        else key.Append(0);
        key.Append('X');
    }

    void Move(float fraction)
    {
        cursor.LocalPosition = new Vec3(BarX(fraction), 0, -0.002f);
        // A plate of no width is not drawn at all.
        played.Shown = fraction > 0;
        played.LocalScale = new Vec3(fraction, 1, 1);
    }

    void Rebuild()
    {
        pile.Clear();
        BlockText.Plate(pile, -HalfWidth, HalfWidth, -Height, 0, 0.004f, Backing);
        BlockText.Plate(pile, -HalfWidth, HalfWidth, -0.012f, 0, 0.003f, Accent);
        float wide = BarRight - BarLeft;
        Line(key.Part(0), 0, TitleY, TitleDot, wide, TitleInk, 0.5f);
        BlockText.Plate(pile, BarLeft, BarRight, BarLow, BarHigh, 0.002f, Unplayed);
        if (timed)
        {
            float x1 = BarX(cut1), x2 = BarX(cut2);
            BlockText.Plate(pile, x1 - Slit / 2, x1 + Slit / 2, BarLow, BarHigh, 0, Backing);
            BlockText.Plate(pile, x2 - Slit / 2, x2 + Slit / 2, BarLow, BarHigh, 0, Backing);
            Label(key.Part(1), BarLeft, x1);
            Label(key.Part(2), x1, x2);
            Label(key.Part(3), x2, BarRight);
        }
        Line(key.Part(4), 0, StatusY, StatusDot, MiddleRoom, TitleInk, 0.5f);
        Line(key.Part(5), BarRight, StatusY, StatusDot, SideRoom, Plain, 1);
        Line(key.Part(6), 0, FootY, FootDot, wide, FootInk, 0.5f);
        pile.Build("Replay", mesh);
    }

    // A sector's label over the middle of its part of the bar, made smaller for a short sector
    // rather than run into its neighbour's.
    void Label(ReadOnlySpan<char> text, float from, float to) =>
        Line(text, (from + to) / 2, LabelY, LabelDot, to - from - 2 * Slit, Plain, 0.5f);

    // Text at its size, or smaller where it would not fit in room.
    void Line(ReadOnlySpan<char> text, float x, float y, float dot, float room, Rgba ink, float align)
    {
        if (text.Length == 0 || room <= 0) return;
        BlockText.Add(pile, text, new Vec3(x, y, 0), MathF.Min(dot, room / BlockText.WidthInDots(text.Length)), ink, align);
    }

    /// <summary>
    /// Hangs the board 1.5 m ahead of the eyes along <paramref name="facing"/> with its top 0.25 m
    /// under them, turned to face them, so it sits below the line of sight and leaves the car in
    /// view. Seen through <paramref name="view"/>, a board that would reach out of the view is made
    /// smaller about its top (and moved in only if that is not enough), so it can be read whole in
    /// any window shape. A view narrowed to <paramref name="zoom"/> of its width (a trackside
    /// camera's) takes the board as much smaller and nearer the line of sight, so it keeps its
    /// share of the view. <paramref name="above"/> hangs it over the line of sight instead, its top
    /// 0.26 m over the eyes (under the map), for views where the car is below it (the chase view, the cockpit).
    /// Runs every frame: allocates nothing.
    /// </summary>
    public void Place(Vec3 eyes, Quat facing, Camera? view = null, float zoom = 1, bool above = false)
    {
        var shift = Vector2.Zero;
        float scale = zoom, top = (above ? Above : Below) * zoom;
        if (view != null) Fit(view.ViewProjection(), eyes, facing, top, zoom, ref shift, ref scale);
        board.Position = Top(eyes, facing, top, shift);
        board.Rotation = facing;
        // Its layers keep their depth apart however small it is made: a window's depth buffer may have 16 bits.
        board.LocalScale = new Vec3(scale, scale, 1);
    }

    // How far inside the view's edges the board keeps, in its -1..1 measure, as the menu does.
    const float Room = 0.985f;
    // Shrunk about its top to keep its foot in view, the board goes no smaller than this; a view
    // that leaves less room under the top lifts it instead.
    const float Smallest = 0.5f;

    static Vec3 Top(Vec3 eyes, Quat facing, float top, Vector2 shift) =>
        eyes + Vec3.Transform(new Vec3(shift.X, top + shift.Y, Ahead), facing);

    static void Fit(in Matrix4x4 viewProjection, Vec3 eyes, Quat facing, float top, float zoom, ref Vector2 shift, ref float scale)
    {
        for (int tries = 0; tries < 12; tries++)
        {
            if (!Extent(viewProjection, Top(eyes, facing, top, shift), facing, scale, out var low, out var high)) return;
            if (low.X >= -Room && low.Y >= -Room && high.X <= Room && high.Y <= Room) return;
            float wide = high.X - low.X, tall = high.Y - low.Y;
            float shrink = MathF.Min(2 * Room / wide, 2 * Room / tall);
            // Only the foot reaches out, below: smaller about the top, which stays where it is.
            if (low.Y < -Room && high.Y <= Room && low.X >= -Room && high.X <= Room)
            {
                float foot = (high.Y + Room) / tall;
                if (scale * foot >= Smallest * zoom) shrink = MathF.Min(shrink, foot);
            }
            if (shrink < 1)
            {
                scale *= shrink * 0.99f;
                continue;
            }
            // It would fit: move it in by the part that reaches out, in metres on the board.
            float across = 2 * HalfWidth * scale / wide, up = Height * scale / tall;
            if (high.X > Room) shift.X -= (high.X - Room) * across * 1.01f;
            else if (low.X < -Room) shift.X += (-Room - low.X) * across * 1.01f;
            if (high.Y > Room) shift.Y -= (high.Y - Room) * up * 1.01f;
            else if (low.Y < -Room) shift.Y += (-Room - low.Y) * up * 1.01f;
        }
    }

    // The board's extent in the view, from its four corners; false when one is behind the eyes.
    static bool Extent(in Matrix4x4 viewProjection, Vec3 top, Quat facing, float scale, out Vector2 low, out Vector2 high)
    {
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vec3((corner & 1) == 0 ? -HalfWidth : HalfWidth, (corner & 2) == 0 ? -Height : 0, 0) * scale;
            if (!Camera.Project(viewProjection, top + Vec3.Transform(local, facing), out var at)) return false;
            low = Vector2.Min(low, at);
            high = Vector2.Max(high, at);
        }
        return true;
    }
}
