using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The sky: a dome of 2200 m coloured from a pale horizon to deep blue overhead with a warm glow
/// round the sun, the sun as two crossed pairs of flat rectangles, and 34 blocky clouds of stacked
/// boxes that fade into the horizon with distance. Built once, it lives for the whole run; each
/// frame the dome follows the eyes and the clouds turn slowly about the vertical axis.
/// </summary>
public sealed class SkyView
{
    /// <summary>The pale colour at and below the horizon, also the haze and the cameras' clear colour.</summary>
    public static readonly Rgba Horizon = Zarn.Hex(0xCBE6F5);

    const int Middle = 0x58AAF0, Top = 0x1F6FD0, Warm = 0xFFF6D8;
    const float Radius = 2200;
    const int Rings = 16, Segments = 48, Clouds = 34;

    /// <summary>The node "Sky": dome and sun.</summary>
    internal readonly Node dome;
    /// <summary>The node "Clouds".</summary>
    internal readonly Node clouds;
    /// <summary>How far the clouds have turned, in degrees.</summary>
    internal float drift;

    /// <summary>
    /// Builds the dome, sun and clouds, shown with <paramref name="glow"/>; <paramref name="sun"/>
    /// is the unit vector toward the sun. The nodes hang at the top of <paramref name="scene"/>.
    /// </summary>
    public SkyView(Material glow, Vec3 sun, Scene scene)
    {
        var pile = new MeshPile();
        var down = new Vec3(0, -1, 0);
        for (int b = 0; b < Rings; b++)
            for (int a = 0; a < Segments; a++)
            {
                Vec3 p = At(a, b), q = At(a, b + 1), r = At(a + 1, b + 1), s = At(a + 1, b);
                pile.Quad(Radius * p, Radius * q, Radius * r, Radius * s, down, Col(p, sun), Col(q, sun), Col(r, sun), Col(s, sun), false);
            }

        var x = Vec3.Cross(Vec3.UnitY, sun);
        x = x.Length() > 0.00001f ? Vec3.Normalize(x) : Vec3.Zero;
        var y = Vec3.Cross(sun, x);
        Disc(pile, sun, x, y, 105, 70, 2100, 0xFFE9A0);
        Disc(pile, sun, x, y, 70, 105, 2099, 0xFFE9A0);
        Disc(pile, sun, x, y, 80, 48, 2090, 0xFFFBEA);
        Disc(pile, sun, x, y, 48, 80, 2089, 0xFFFBEA);
        dome = Make("Sky", pile, glow, scene);
        pile.Clear();

        for (int j = 0; j < Clouds; j++)
        {
            // Each cloud steps five thirty-fourths of a turn on from the last.
            float phi = 2 * MathF.PI * 5 * (j + 0.8f * H(j, 1)) / Clouds;
            float sin = (float)Math.Sin(phi), cos = (float)Math.Cos(phi);
            float distance = 700 + 1150 * H(j, 2);
            float u = 42 + 60 * H(j, 3);
            float height = 230 + 260 * H(j, 4);
            float fade = Clamp01((distance - 900) / 1500);
            var centre = new Vec3(distance * sin, height, distance * cos);
            // No cloud in front of the sun.
            if (Vec3.Dot(sun, Vec3.Normalize(centre)) > 0.965f) continue;

            int n = (int)MathF.Floor(4 * H(j, 5)) + 3;
            int last = n - 1;
            for (int k = 0; k < n; k++)
            {
                float g = H(j, k + 10) - 0.5f;
                float f = 1.1f + 0.5f * H(j, k + 20);
                // Low at both ends.
                float e = k == 0 || k == last ? 0.35f : 0.5f + 0.45f * H(j, k + 30);
                var at = new Vec3(centre.X + 0.8f * u * (k - last / 2f), height, centre.Z + u * g);
                Puff(pile, at, u * f, u * e, 0.8f * u * f, fade);
            }
        }
        clouds = Make("Clouds", pile, glow, scene);
    }

    /// <summary>
    /// A top-level node <paramref name="name"/> (outside any circuit's root, so it outlives circuit
    /// changes) drawing the pile as a mesh of the same name with <paramref name="glow"/>.
    /// </summary>
    public static Node Make(string name, MeshPile p, Material glow, Scene scene)
    {
        var mesh = p.Build(name);
        // The sky follows the eyes, so its box is fixed and generous rather than fitted.
        mesh.Bounds = new Bounds(Vec3.Zero, new Vec3(5000));
        return new Node(name, scene) { Mesh = mesh, Material = glow };
    }

    /// <summary>
    /// One cloud box: its bottom face centred on <paramref name="at"/>, w along x, d along z, h
    /// high, its colours blended toward the horizon by <paramref name="fade"/>.
    /// </summary>
    public static void Puff(MeshPile p, Vec3 at, float w, float h, float d, float fade)
    {
        var a = at + new Vec3(-w / 2, 0, -d / 2);
        var b = at + new Vec3(-w / 2, 0, d / 2);
        var c = at + new Vec3(w / 2, 0, d / 2);
        var e = at + new Vec3(w / 2, 0, -d / 2);
        var up = new Vec3(0, h, 0);
        Rgba C(int hex) => Lerp(Zarn.Hex(hex), Horizon, Clamp01(fade));
        p.Quad(a + up, b + up, c + up, e + up, Vec3.UnitY, C(0xFFFFFF));
        p.Quad(a, e, c, b, -Vec3.UnitY, C(0xC4D6E8));
        p.Quad(a, a + up, e + up, e, -Vec3.UnitZ, C(0xF2F7FC));
        p.Quad(c, c + up, b + up, b, Vec3.UnitZ, C(0xDFEAF5));
        p.Quad(b, b + up, a + up, a, -Vec3.UnitX, C(0xDFEAF5));
        p.Quad(e, e + up, c + up, c, Vec3.UnitX, C(0xF2F7FC));
    }

    /// <summary>Once a frame: the dome round the eyes, the clouds under them at ground level, turned a little further.</summary>
    public void Place(Vec3 eyes, float dt)
    {
        drift += 0.12f * dt;
        dome.LocalPosition = eyes;
        // The clouds keep their heights whatever the eye height.
        clouds.LocalPosition = new Vec3(eyes.X, 0, eyes.Z);
        clouds.LocalRotation = Rotations.About(Vec3.UnitY, drift);
    }

    /// <summary>
    /// The unit direction at azimuth step a of 48 and ring boundary b of 16: from 12 degrees below
    /// the horizon (b = 0) to straight up (b = 16).
    /// </summary>
    internal static Vec3 At(int a, int b)
    {
        float theta = 2 * MathF.PI * a / Segments;
        float elevation = (102 * Clamp01(b / (float)Rings) - 12) * (MathF.PI / 180);
        double cosE = Math.Cos(elevation);
        return new Vec3((float)(Math.Sin(theta) * cosE), (float)Math.Sin(elevation), (float)(Math.Cos(theta) * cosE));
    }

    /// <summary>The sky's colour in the unit direction d: the gradient, warmed near the sun.</summary>
    internal static Rgba Col(Vec3 d, Vec3 sun)
    {
        Rgba gradient = d.Y < 0.3f
            ? Lerp(Horizon, Zarn.Hex(Middle), (float)Math.Pow(Clamp01(d.Y / 0.3f), 0.8))
            : Lerp(Zarn.Hex(Middle), Zarn.Hex(Top), (d.Y - 0.3f) / 0.6f);
        float glow = Clamp01(0.75f * (float)Math.Pow(Math.Max(0, Vec3.Dot(d, sun)), 60));
        return Lerp(gradient, Zarn.Hex(Warm), glow);
    }

    /// <summary>The pseudo-random value q of cloud j.</summary>
    internal static float H(int j, int q) => TrackView.Hash(17 * j + 3, q);

    /// <summary>Each channel from a toward b by t (clamped to 0..1), cut to a whole byte toward zero.</summary>
    internal static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Clamp01(t);
        return new Rgba(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }

    static byte Channel(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    // A flat rectangle facing the centre, round the point at distance away toward the sun.
    static void Disc(MeshPile p, Vec3 sun, Vec3 x, Vec3 y, float w, float h, float away, int col)
    {
        var centre = sun * away;
        p.Quad(centre - w * x - h * y, centre - w * x + h * y, centre + w * x + h * y, centre + w * x - h * y, -sun, Zarn.Hex(col));
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
