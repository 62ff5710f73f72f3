using Zarn10.Core;

namespace Zarn10.Game;

// One recipe per kind of object: the boxes it is made of, from the site Put has placed it on.
public sealed partial class Scenery
{
    static readonly int[] leaves = { 0x4F8A3C, 0x5E9A41, 0x6FA548, 0x8AA33F };
    static readonly int[] tents = { 0xF4F4EE, 0xC01F2E, 0x2F6FB5, 0xE9A52C };
    static readonly int[] flags = { 0xC9242C, 0xF0A52E, 0x3D8FD1, 0xF4F4EE };
    static readonly int[] towers = { 0xE0392F, 0xF0A52E, 0x3D8FD1, 0x8E57C2, 0x37A66B };
    static readonly int[] crowd = { 0xC01F2E, 0xF3E9D2, 0x2F6FB5, 0xE9A52C, 0x3A8F5A, 0x45495A };

    /// <summary>A trunk and three crowns, up to 1.7 times the smallest tree's size.</summary>
    static void Trees(in Site o)
    {
        float u = 1 + 0.7f * TrackView.Hash(o.Index + 91, o.Number + 17 * o.Side);
        int leaf = leaves[(int)MathF.Floor(3.99f * o.Shift)];
        var foot = new Vec3(o.At.X, o.Ground - 0.5f, o.At.Z);
        o.Box(foot, 0.9f * u, 4 * u, 0.9f * u, 0x6B4E34);
        o.Box(foot + Up(3 * u), 5.2f * u, 2.6f * u, 4.6f * u, leaf, 0.88f);
        o.Box(foot + Up(5.6f * u), 4 * u, 2 * u, 4.4f * u, leaf);
        o.Box(foot + Up(7.6f * u), 2.2f * u, 1.2f * u, 2.4f * u, leaf, 1.1f);
    }

    /// <summary>A trunk and four narrowing layers, up to 1.8 times the smallest pine's size.</summary>
    static void Pines(in Site o)
    {
        float v = 1 + 0.8f * TrackView.Hash(o.Index + 91, o.Number + 17 * o.Side);
        var foot = new Vec3(o.At.X, o.Ground - 0.5f, o.At.Z);
        o.Box(foot, 0.7f * v, 3 * v, 0.7f * v, 0x5D4530);
        for (int m = 0; m < 4; m++)
        {
            float w = (4.4f - 1.1f * m) * v;
            o.Box(foot + Up((2 + 2.2f * m) * v), w, 2.2f * v, w, 0x2F6B45, 0.88f + 0.07f * m);
        }
    }

    /// <summary>Eight stacked blocks, narrowing, striped white and the run's colour.</summary>
    static void Tower(in Site o)
    {
        // Every tower of a run wears the same colour.
        int stripe = towers[o.Number % 5];
        var foot = new Vec3(o.At.X, o.Ground - 1, o.At.Z);
        for (int m = 0; m < 8; m++)
        {
            float w = 6 - 0.5f * m;
            o.Box(foot + Up(4 * m), w, 4, w, m % 2 == 0 ? stripe : 0xF4F4EE);
        }
    }

    /// <summary>Walls under a two-step roof whose canvas takes turns in four colours.</summary>
    static void Tents(in Site o)
    {
        int canvas = tents[o.Index % 4];
        var foot = new Vec3(o.At.X, MathF.Max(o.Ground, o.Owner.land.HeightAt(o.At.X, o.At.Z)) - 0.5f, o.At.Z);
        o.Box(foot, 9, 4, 12, 0xE8E6DC);
        o.Box(foot + Up(4), 10, 1, 13, canvas);
        o.Box(foot + Up(5), 6, 1, 9, canvas, 0.9f);
    }

    /// <summary>A pole with its cloth flying forward, the cloth taking turns in four colours.</summary>
    static void Flags(in Site o)
    {
        int cloth = flags[o.Index % 4];
        var foot = new Vec3(o.At.X, o.Level, o.At.Z);
        o.Box(foot, 0.18f, 7, 0.18f, 0xF4F4EE);
        o.Box(foot + Up(5.4f) + 1.1f * o.Along, 0.1f, 1.5f, 2.1f, cloth);
    }

    /// <summary>A 15 m panel on three posts at the track's level, lettered with the run's text.</summary>
    static void Boards(in Site o)
    {
        var foot = new Vec3(o.At.X, o.Level, o.At.Z);
        for (int m = -1; m <= 1; m++) o.Box(foot + 6 * m * o.Along, 0.3f, 1.6f, 0.3f, 0x3B4148);
        o.Box(foot + Up(1.5f), 0.4f, 2.6f, 15, 0x1B2027);
        // Facing the track, just in front of the panel, and never longer than 13.5 m.
        if (o.Run.Text.Length > 0)
            o.Owner.sign(o.Run.Text.ToUpperInvariant(), foot + Up(2.25f) - 0.24f * o.Away, o.Away, MathF.Min(0.17f, 13.5f / (6 * o.Run.Text.Length)), 0xF4F4EE);
    }

    /// <summary>
    /// Six tiers rising away from the track, about four fifths of their 22 seats taken, then the
    /// back wall, three posts and the roof over them.
    /// </summary>
    static void Stand(in Site o)
    {
        // The foot lies a metre below the lower of ground and track.
        float z = MathF.Min(o.Ground, o.Level) - 1;
        float h0 = o.Level - z;
        var q0 = new Vec3(o.At.X, z, o.At.Z);
        for (int m = 0; m < 6; m++)
        {
            var row = q0 + 1.8f * m * o.Away;
            float top = h0 + 1.5f + 1.1f * m;
            o.Box(row, 1.8f, top, 44, m % 2 == 0 ? 0xB9BEC6 : 0xA7ADB6);
            for (int q = 0; q < 22; q++)
            {
                // About a fifth of the seats stay empty.
                if (TrackView.Hash(m + 7 * q, o.Sample) > 0.78f) continue;
                int shirt = crowd[(int)MathF.Floor(5.99f * TrackView.Hash(q + 31 * m, o.Sample + 2))];
                o.Box(row + (2 * q - 21) * o.Along + Up(top), 0.7f, 0.95f, 0.8f + 0.6f * TrackView.Hash(q, m), shirt);
            }
        }
        o.Box(q0 + 11.4f * o.Away, 0.6f, h0 + 12, 44, 0x3B4148);
        for (int n = -1; n <= 1; n++) o.Box(q0 + 10.6f * o.Away + 21.5f * n * o.Along, 0.5f, h0 + 12, 0.5f, 0xF4F4EE);
        o.Box(new Vec3(o.At.X, o.Level + 11, o.At.Z) + 6.9f * o.Away, 11, 0.5f, 46, 0xF4F4EE);
    }

    /// <summary>
    /// A beam across the whole road 6.8 m above it with a red band on top and a leg behind each
    /// wall line, lettered on the side the cars come from.
    /// </summary>
    static void Bridge(in Site o)
    {
        var view = o.Owner.view;
        var middle = view.At(o.Sample, 0);
        float span = o.Owner.t.WallOffset + 2;
        // The deck clears the higher edge of a banked road.
        float rise = MathF.Max(0, MathF.Max(view.At(o.Sample, -span).Y - middle.Y, view.At(o.Sample, span).Y - middle.Y));
        float yb = middle.Y + rise + 6.8f;
        var deck = new Vec3(middle.X, yb, middle.Z);
        o.Box(deck, 2 * span + 3, 2.6f, 5, 0x20242B);
        // The band and the legs go straight into the pile: the beam alone stands for the bridge against the sun.
        o.Pile.Box(deck + Up(2.6f), o.Across, o.Along, 2 * span + 3, 0.4f, 5.4f, Zarn.Hex(0xC9242C));
        for (int n = -1; n <= 1; n += 2)
        {
            var edge = view.At(o.Sample, n * span);
            o.Pile.Box(edge - Up(2), o.Across, o.Along, 1.6f, yb - (edge.Y - 2), 5, Zarn.Hex(0xA7ADB6));
        }
        // On the beam's face towards the approaching driver.
        if (o.Run.Text.Length > 0)
            o.Owner.sign(o.Run.Text.ToUpperInvariant(), deck + Up(0.5f) - 2.56f * o.Along, o.Along, MathF.Min(0.24f, 1.8f * span / (6 * o.Run.Text.Length)), 0xF4F4EE);
    }
}
