namespace Zarn10.Game;

// The car's parts as cube models. Every recipe but the tyre is written nose toward -z and turned
// round at the end, so the built meshes face +z.
public sealed partial class CarView
{
    /// <summary>Monocoque, sidepods, engine cover, gearbox and rear wing, in 0.1 m cells.</summary>
    internal static Zarn Shell(int a, int b, int c)
    {
        var model = new Zarn();
        model.Mid(6, 1, 1, -8, 15, K);
        model.Mid(3, 2, 6, -6, 4, (x, y, z) => y < 3 ? K : y == 3 ? b : a);

        // The cockpit opening, with a floor of its own.
        for (int x = -3; x <= 2; x++)
            for (int y = 4; y <= 6; y++)
                for (int z = -5; z <= 1; z++)
                    model.Remove(x, y, z);
        model.Box(-3, 2, 3, 3, -5, 1, K);

        for (int z = -3; z <= 13; z++)
        {
            int half = z < 5 ? 7 : 7 - (int)Math.Ceiling((z - 4) / 3.0);
            int top = z < 5 ? 5 : 5 - (int)Math.Floor((z - 4) / 4.0);
            if (z == -3)
                model.Pair(3, half, 2, top, z, z, (x, y, _) => (y == 3 || y == 4) && x != 3 && x != -4 ? K : a);
            else
                model.Pair(3, half, 2, top, z, z, (_, y, sliceZ) => y == 4 && sliceZ < 8 ? b : y == 2 ? K : a);
        }

        for (int z = 2; z <= 15; z++)
        {
            int top = 10 - (int)Math.Floor(Math.Max(z - 4, 0) / 2.4);
            model.Mid(z < 11 ? 1 : 0, 5, top, z, z, (_, y, sliceZ) => y > 7 && sliceZ == 2 ? K : y == top ? c : y < 8 ? a : b);
        }

        model.Mid(1, 2, 4, 14, 21, K);
        model.Mid(4, 1, 2, 15, 20, K);

        model.Mid(5, 9, 9, 18, 21, (_, _, z) => z == 18 ? c : b);
        model.Mid(5, 10, 10, 20, 21, b);
        model.Pair(5, 5, 4, 10, 17, 22, (_, y, _) => y < 9 ? a : b);
        model.Mid(5, 5, 5, 19, 20, K);

        foreach (int z in new[] { -15, -13 }) model.Pair(2, 6, 4, 4, z, z, K);
        foreach (int z in new[] { 13, 16 }) model.Pair(2, 6, 3, 3, z, z, K);

        model.Pair(2, 2, 5, 5, 11, 13, 0xA8A29A);
        return model.TurnRound();
    }

    /// <summary>Front wing with end plates, flap and pylons, in 0.1 m cells.</summary>
    internal static Zarn FrontWing(int a, int b, int c) =>
        new Zarn()
            .Mid(8, 1, 1, -23, -20, (_, _, z) => z == -20 ? c : b)
            .Pair(8, 8, 1, 3, -23, -19, a)
            .Mid(6, 2, 2, -20, -20, a)
            .Pair(1, 1, 2, 3, -21, -20, a)
            .TurnRound();

    /// <summary>The nose in 0.05 m cells: slices that widen and rise toward the cockpit.</summary>
    internal static Zarn Nose(int a, int b)
    {
        var model = new Zarn();
        for (int z = -45; z <= -13; z++)
        {
            // How far along the nose this slice is, 0 at the tip to 1 at the cockpit.
            float along = (z + 45) / 32f;
            int halfWidth = (int)MathF.Round(Lerp(1.6f, 5.4f, 0.3f * along + 0.7f * (float)Math.Pow(along, 2)));
            int top = (int)MathF.Round(Lerp(8, 13, (float)Math.Pow(along, 0.8)));
            int low = (int)MathF.Round(Lerp(6, 5, along));
            model.Mid(halfWidth, low, top - 1, z, z, (_, y, _) => y == low ? K : a);
            // A cream stripe along the top.
            model.Mid(Math.Max(halfWidth - 1, 1), top, top, z, z, (x, _, _) => x == -1 || x == 0 ? b : a);
        }
        return model.TurnRound();
    }

    static float Lerp(float p, float q, float u) => p + (q - p) * Math.Clamp(u, 0f, 1f);

    /// <summary>Mirror housings, glass and stalks, in 0.033 m cells.</summary>
    internal static Zarn Mirrors(int a) =>
        new Zarn()
            .Pair(15, 19, 22, 24, 0, 1, a)
            .Pair(15, 19, 22, 24, 2, 2, (_, y, _) => y == 24 ? 0xBCD9EE : 0x6F93AB)
            .Pair(11, 15, 21, 21, 0, 0, K)
            .TurnRound();

    /// <summary>The cockpit rim in 0.025 m cells; its colours are fixed, whatever the team's.</summary>
    internal static Zarn Rim(int a, int c) =>
        new Zarn()
            .Pair(11, 12, 27, 28, -20, 7, (_, _, z) => z % 8 == 0 ? K : 0x2A2E35)
            .Mid(12, 27, 28, -22, -21, 0x2A2E35)
            .Mid(5, 29, 29, -24, -23, K)
            .TurnRound();

    /// <summary>Helmet with a visor and rounded corners on the driver's shoulders, in 0.06 m cells.</summary>
    internal static Zarn Helmet(int a, int b, int c)
    {
        var model = new Zarn().Mid(2, 0, 4, 0, 4, (_, y, z) => y == 2 && z < 2 ? 0x12151A : y < 3 ? a : b);
        foreach (int x in new[] { -3, 2 })
            foreach (int y in new[] { 0, 4 })
                foreach (int z in new[] { 0, 4 })
                    model.Remove(x, y, z);
        model.Mid(3, -3, -1, 0, 4, c);
        return model.TurnRound();
    }

    /// <summary>A tyre <paramref name="w"/> cells wide in 0.056 m cells: side walls with a cream ring, spokes and a hub.</summary>
    internal static Zarn Tyre(int w)
    {
        var model = new Zarn();
        if (w < 1) return model;
        for (int y = -6; y <= 5; y++)
            for (int z = -6; z <= 5; z++)
            {
                // The cell's centre from the axle, in cells.
                float centreY = y + 0.5f, centreZ = z + 0.5f;
                float radius = (float)Math.Sqrt(centreY * centreY + centreZ * centreZ);
                if (radius > 6.1f) continue;
                bool inner = radius < 3.7f;
                int colour = inner ? 0xB9BEC4 : radius > 5 ? 0x24262B : 0x191B1F;
                bool ring = radius > 4.4f && radius <= 5;
                for (int x = 0; x < w; x++)
                {
                    bool wall = x == 0 || x == w - 1;
                    if (inner && !(wall && (MathF.Abs(centreY) < 1 || MathF.Abs(centreZ) < 1 || radius > 3 || radius < 1.8f))) continue;
                    model.Set(x, y, z, ring ? (wall ? 0xE9E4D4 : 0x191B1F) : colour);
                }
            }
        return model;
    }

    /// <summary>The steering wheel in 0.0165 m cells: body, grips, six buttons and the blocks around the grips.</summary>
    internal static Zarn Steering()
    {
        var model = new Zarn()
            .Mid(5, -3, 4, 0, 1, 0x1D2025)
            .Pair(6, 8, -3, 5, 0, 2, (_, y, _) => y < 4 ? 0x1D2025 : 0x2B2F36)
            .Pair(6, 7, -5, -4, 0, 1, 0x1D2025)
            .Mid(5, -4, -4, 0, 1, 0x2B2F36)
            .Set(4, -3, 2, 0xE0432E)
            .Set(-5, -3, 2, 0x35A853)
            .Set(2, -4, 2, 0xF3C43A)
            .Set(-3, -4, 2, 0x3A7BE0)
            .Set(6, 4, 2, 0xF4F4EF)
            .Set(-7, 4, 2, 0xFF7A1A)
            .Pair(6, 9, -2, 2, 1, 4, (_, y, z) => (y & 1) != 0 && z == 4 ? 0xF3E9D2 : 0xC01F2E)
            .Pair(7, 10, -6, -3, -1, 3, 0xC01F2E)
            .Pair(7, 10, -10, -7, 0, 4, 0xF3E9D2);
        return model.TurnRound();
    }
}
