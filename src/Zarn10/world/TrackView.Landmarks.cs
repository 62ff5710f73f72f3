using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class TrackView
{
    /// <summary>A zone must shed at least this much speed, m/s, to count as a braking point.</summary>
    const float BrakingFall = 14;
    const int Dashes = 34;
    const int Paper = 0xF4F4EE, Ink = 0x14181E;

    /// <summary>
    /// Lettering as its own node: the text stands centred on <paramref name="at"/> (the middle of
    /// its bottom edge) and reads left to right for a viewer looking along <paramref name="facing"/>.
    /// </summary>
    public Node Sign(string text, Vec3 at, Vec3 facing, float dot, int col)
    {
        var letters = Pile();
        BlockText.Add(letters, text, Vec3.Zero, dot, Zarn.Hex(col), 0.5f);
        var node = Make("Sign " + text, letters.Build("Sign"), solid);
        node.LocalPosition = at;
        node.LocalRotation = Rotations.Look(facing, Vec3.UnitY);
        return node;
    }

    /// <summary>The start gantry with the title, the chequered line, and the braking boards.</summary>
    void Landmarks()
    {
        float wall = t.WallOffset;
        var start = Pile();
        var right = Right(0);
        var forward = Along(0);
        for (int side = -1; side <= 1; side += 2)
            start.Box(At(0, (wall + 1.4f) * side), right, forward, 0.8f, 9, 0.8f, Zarn.Hex(0x3B4148));
        start.Box(At(0, 0) + new Vec3(0, 7, 0), right, forward, 2 * wall + 4, 2.4f, 0.7f, Zarn.Hex(Ink));

        float half = t.Half[0];
        var lift = new Vec3(0, 0.014f, 0);
        for (int column = 0; column < 12; column++)
            for (int row = 0; row < 2; row++)
            {
                if ((column + row) % 2 != 0) continue;
                float offset = half * column / 6 - half;
                var squareLeft = At(0, offset) + lift;
                var squareRight = At(0, offset + half / 6) + lift;
                start.Quad(squareLeft + forward * row, squareLeft + forward * (row + 1), squareRight + forward * (row + 1), squareRight + forward * row, Vec3.UnitY, Zarn.Hex(Paper));
            }
        Make("Start", start.Build("Start"), solid);
        Sign("ZARN10", At(0, 0, 7.25f) - 0.37f * forward, forward, 0.27f, Paper);

        for (int j = 0; j < t.Count; j++)
        {
            if (!(SpeedAt(j + 1) < SpeedAt(j) && SpeedAt(j) >= SpeedAt(j - 1))) continue;
            int slowest = j + 1;
            // A run of equal speeds ends the zone; what falls after it is a zone of its own.
            while (SpeedAt(slowest + 1) < SpeedAt(slowest)) slowest++;
            if (SpeedAt(j) - SpeedAt(slowest) < BrakingFall) continue;
            Corners.Add(t.At(slowest));

            // The sharpest curvature, with its sign, in the 25 samples from the slowest point on.
            float sharpest = 0;
            for (int k = slowest; k < slowest + 25; k++)
            {
                float curvature = t.Smooth[t.At(k)];
                if (MathF.Abs(curvature) > MathF.Abs(sharpest)) sharpest = curvature;
            }
            for (int metres = 150; metres >= 50; metres -= 50) Board(slowest - metres / 2, metres, sharpest);
        }
    }

    float SpeedAt(int i) => t.Speed[t.At(i)];

    /// <summary>A distance board at sample h, on the outside of a bend of curvature g.</summary>
    void Board(int h, int metres, float g)
    {
        float offset = t.Half[t.At(h)] + 4.2f;
        if (g > 0) offset = -offset;
        var foot = At(h, offset);
        var right = Right(h);
        var forward = Along(h);
        var board = Pile();
        board.Box(foot - 0.8f * right, right, forward, 0.15f, 1, 0.15f, Zarn.Hex(Ink));
        board.Box(foot + 0.8f * right, right, forward, 0.15f, 1, 0.15f, Zarn.Hex(Ink));
        board.Box(foot + new Vec3(0, 1, 0), right, forward, 2.6f, 1.5f, 0.2f, Zarn.Hex(Paper));
        Make("Board", board.Build("Board"), solid);
        Sign(metres.ToString(System.Globalization.CultureInfo.InvariantCulture), foot + new Vec3(0, 1.32f, 0) - 0.12f * forward, forward,
            0.125f, metres == 50 ? 0xE0392F : Ink);
    }

    /// <summary>
    /// Redraws the dashes of the racing line ahead of the car, coloured by how hard it must brake
    /// to reach each dash's target speed; hidden while the aid is off. Allocates nothing.
    /// </summary>
    public void RacingLine(Car car, bool on)
    {
        line.Shown = on;
        if (on) LineAhead(car.Spot.Index, car.Forward);
    }

    // The dashes ahead of that sample for a car at that speed, into the line's mesh.
    void LineAhead(int carSample, float forward)
    {
        linePile.Clear();
        for (int ahead = 0; ahead < 4 * Dashes; ahead += 4)
        {
            int unwrapped = carSample / 4 * 4 + 4 + ahead;
            int sample = t.At(unwrapped);
            // Past the start line the dashes keep to multiples of 4 counted from sample 0.
            if (unwrapped >= t.Count) sample = t.At(sample / 4 * 4);

            float speed = t.Speed[sample];
            // The car's speed above the highest from which braking can still reach the dash's speed.
            float tooFast = forward - (float)Math.Sqrt(t.Step * ahead * 60.0 + (double)speed * speed);
            var colour = Zarn.Hex(tooFast > 1.5f ? 0xE5342B : tooFast > -4 ? 0xF2B233 : 0x3FBF6A);

            float offset = t.Line[sample];
            var centre = At(sample, offset, 0.03f);
            var halfAcross = At(sample, offset + 0.28f, 0.03f) - centre;
            var along = At(sample + 1, offset, 0.03f) - centre;
            float length = along.Length();
            along = length > 0.00001f ? along / length : Vec3.Zero;
            linePile.Quad(centre - halfAcross - 0.75f * along, centre - halfAcross + 0.75f * along, centre + halfAcross + 0.75f * along, centre + halfAcross - 0.75f * along, Vec3.UnitY, colour);
        }
        linePile.Build("Racing line", lineMesh);
    }
}
