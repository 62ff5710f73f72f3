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
        var letters = new MeshPile();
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
        var start = new MeshPile();
        var right = Right(0);
        var forward = Along(0);
        for (int k = -1; k <= 1; k += 2)
            start.Box(At(0, (wall + 1.4f) * k), right, forward, 0.8f, 9, 0.8f, Zarn.Hex(0x3B4148));
        start.Box(At(0, 0) + new Vec3(0, 7, 0), right, forward, 2 * wall + 4, 2.4f, 0.7f, Zarn.Hex(Ink));

        float half = t.Half[0];
        var lift = new Vec3(0, 0.014f, 0);
        for (int c = 0; c < 12; c++)
            for (int r = 0; r < 2; r++)
            {
                if ((c + r) % 2 != 0) continue;
                float d = half * c / 6 - half;
                var p = At(0, d) + lift;
                var q = At(0, d + half / 6) + lift;
                start.Quad(p + forward * r, p + forward * (r + 1), q + forward * (r + 1), q + forward * r, Vec3.UnitY, Zarn.Hex(Paper));
            }
        Make("Start", start.Build("Start"), solid);
        Sign("ZARN10", At(0, 0, 7.25f) - 0.37f * forward, forward, 0.27f, Paper);

        for (int j = 0; j < t.Count; j++)
        {
            if (!(SpeedAt(j + 1) < SpeedAt(j) && SpeedAt(j) >= SpeedAt(j - 1))) continue;
            int e = j + 1;
            // A run of equal speeds ends the zone; what falls after it is a zone of its own.
            while (SpeedAt(e + 1) < SpeedAt(e)) e++;
            if (SpeedAt(j) - SpeedAt(e) < BrakingFall) continue;
            Corners.Add(t.At(e));

            float g = 0;
            for (int k = e; k < e + 25; k++)
            {
                float c = t.Smooth[t.At(k)];
                if (MathF.Abs(c) > MathF.Abs(g)) g = c;
            }
            for (int n = 150; n >= 50; n -= 50) Board(e - n / 2, n, g);
        }
    }

    float SpeedAt(int i) => t.Speed[t.At(i)];

    /// <summary>A distance board at sample h, on the outside of a bend of curvature g.</summary>
    void Board(int h, int metres, float g)
    {
        float o = t.Half[t.At(h)] + 4.2f;
        if (g > 0) o = -o;
        var b = At(h, o);
        var r = Right(h);
        var f = Along(h);
        var board = new MeshPile();
        board.Box(b - 0.8f * r, r, f, 0.15f, 1, 0.15f, Zarn.Hex(Ink));
        board.Box(b + 0.8f * r, r, f, 0.15f, 1, 0.15f, Zarn.Hex(Ink));
        board.Box(b + new Vec3(0, 1, 0), r, f, 2.6f, 1.5f, 0.2f, Zarn.Hex(Paper));
        Make("Board", board.Build("Board"), solid);
        Sign(metres.ToString(System.Globalization.CultureInfo.InvariantCulture), b + new Vec3(0, 1.32f, 0) - 0.12f * f, f,
            0.125f, metres == 50 ? 0xE0392F : Ink);
    }

    /// <summary>
    /// Redraws the dashes of the racing line ahead of the car, coloured by how hard it must brake
    /// to reach each dash's target speed; hidden while the aid is off. Allocates nothing.
    /// </summary>
    public void RacingLine(Car car, bool on)
    {
        line.Shown = on;
        if (!on) return;
        linePile.Clear();
        int i0 = car.Spot.Index;
        for (int off = 0; off < 4 * Dashes; off += 4)
        {
            int a = i0 / 4 * 4 + 4 + off;
            int b = t.At(a);
            // Past the start line the dashes keep to multiples of 4 counted from sample 0.
            if (a >= t.Count) b = t.At(b / 4 * 4);

            float speed = t.Speed[b];
            float x = car.Forward - (float)Math.Sqrt(t.Step * off * 60.0 + (double)speed * speed);
            var colour = Zarn.Hex(x > 1.5f ? 0xE5342B : x > -4 ? 0xF2B233 : 0x3FBF6A);

            float offset = t.Line[b];
            var p = At(b, offset, 0.03f);
            var s = At(b, offset + 0.28f, 0.03f) - p;
            var d = At(b + 1, offset, 0.03f) - p;
            float length = d.Length();
            d = length > 0.00001f ? d / length : Vec3.Zero;
            linePile.Quad(p - s - 0.75f * d, p - s + 0.75f * d, p + s + 0.75f * d, p + s - 0.75f * d, Vec3.UnitY, colour);
        }
        linePile.Build("Racing line", lineMesh);
    }
}
