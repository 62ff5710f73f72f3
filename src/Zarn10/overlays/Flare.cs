using System.Numerics;
using System.Runtime.InteropServices;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The lens flare around the low sun: a glow with eight spikes far out along the sun and a chain
/// of five coloured octagons, the ghosts, from the sun through the middle of the view and beyond.
/// It fades in as the view turns toward the sun and out when a scenery box hides the sun. The
/// meshes are built once; <see cref="Place"/> moves and tints them every frame.
/// </summary>
public sealed class Flare
{
    /// <summary>A box that hides the sun: <see cref="At"/> is the centre of its bottom face, its width
    /// runs along <see cref="Right"/>, its depth along <see cref="Forward"/> (both horizontal unit
    /// vectors) and its height straight up.</summary>
    public readonly record struct Block(Vec3 At, Vec3 Right, Vec3 Forward, float Width, float Height, float Depth)
    {
        /// <summary>Whether the ray from <paramref name="from"/> along <paramref name="along"/> meets the
        /// box between 0 and <paramref name="reach"/> times <paramref name="along"/>: the sun's ray, or a
        /// camera's line of sight with <paramref name="along"/> reaching the car and a reach of 1.</summary>
        public bool Cuts(Vec3 from, Vec3 along, float reach)
        {
            var p = from - At;
            float tmin = 0, tmax = reach;
            float halfWidth = Width / 2, halfDepth = Depth / 2;
            return Cut(Vec3.Dot(along, Right), Vec3.Dot(p, Right), -halfWidth, halfWidth, ref tmin, ref tmax)
                && Cut(Vec3.Dot(along, Forward), Vec3.Dot(p, Forward), -halfDepth, halfDepth, ref tmin, ref tmax)
                && Cut(along.Y, p.Y, 0, Height, ref tmin, ref tmax);
        }

        // One slab of the box: s the ray's rate along the axis, o the start's place on it.
        static bool Cut(float s, float o, float lo, float hi, ref float tmin, ref float tmax)
        {
            if (MathF.Abs(s) < 1e-5f) return lo < o && o < hi;
            float t1 = (lo - o) / s, t2 = (hi - o) / s;
            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
            return tmin < tmax;
        }
    }

    /// <summary>Distance of the sun glow from the eyes, m; every flare size is as seen from here.</summary>
    public const float Far = 1800;
    /// <summary>Distance of the ghosts from the eyes, m.</summary>
    public const float Near = 14;

    /// <summary>The identifier of the material property "_Tint".</summary>
    public static readonly int Tint = Shader.Id("_Tint");

    /// <summary>Size and colour of each ghost, in chain order.</summary>
    internal static readonly (float R, int Colour)[] GhostTable =
    {
        (70, 0x4A3A1C), (34, 0x2C5040), (120, 0x1E3A58), (46, 0x5A3440), (190, 0x2A3C50),
    };

    static readonly Vec3 Back = new(0, 0, -1);
    static readonly Rgba Black = new(0, 0, 0, 255);

    internal readonly Vec3 sun;
    internal readonly Material glowMat, ghostMat;
    internal readonly Node glow;
    internal readonly Node[] ghosts = new Node[5];
    /// <summary>Where each ghost sits on the line from the sun (0) through the view centre (1).</summary>
    internal readonly float[] along;
    /// <summary>Current strength, 0 when switched off.</summary>
    internal float shown;
    /// <summary>How free the sun is of blocks, smoothed: 1 free, 0 hidden.</summary>
    internal float clear;

    /// <summary>The player's switch.</summary>
    public bool On;

    /// <summary>Builds the glow and the five ghosts as top-level nodes of <paramref name="scene"/>.</summary>
    public Flare(Shader shader, Vec3 sun, Scene scene)
    {
        along = new[] { 0.45f, 0.8f, 1.25f, 1.6f, 2.1f };
        clear = 1;
        On = true;
        this.sun = sun;
        glowMat = new Material(shader, "Sun glow");
        // After the glow, so the ghosts lie over it.
        ghostMat = new Material(shader, "Flare") { Queue = 3100 };

        var pile = new MeshPile();
        Soft(pile, 560, Zarn.Hex(0x9A8A60));
        Soft(pile, 250, Zarn.Hex(0xB8AC88));
        for (int i = 0; i < 4; i++)
            Ray(pile, i * 45, i % 2 == 0 ? 980 : 640, 16, Zarn.Hex(0x8A7C58));
        glow = Make("Sun glow", pile, glowMat, scene);

        for (int i = 0; i < ghosts.Length; i++)
        {
            pile.Clear();
            var (r, colour) = GhostTable[i];
            Eight(pile, r, Zarn.Hex(colour));
            Eight(pile, 0.72f * r, Zarn.Shade(Zarn.Hex(colour), 0.55f));
            ghosts[i] = Make("Flare", pile, ghostMat, scene);
        }
    }

    /// <summary>A new top-level node drawing the pile built as a mesh of the same name.</summary>
    public static Node Make(string name, MeshPile p, Material m, Scene scene) =>
        new(name, scene: scene) { Mesh = p.Build(name), Material = m };

    /// <summary>A round disc of radius r fading from c at the centre to 42 % at 0.4 r and to black at r.</summary>
    public static void Soft(MeshPile p, float r, Rgba c)
    {
        var dim = Zarn.Shade(c, 0.42f);
        for (int i = 0; i < 24; i++)
        {
            var outer0 = Rim(r, 2 * Math.PI * i / 24);
            var outer1 = Rim(r, 2 * Math.PI * (i + 1) / 24);
            var inner0 = 0.4f * outer0;
            var inner1 = 0.4f * outer1;
            // The fourth corner repeats the first: one real triangle from the centre.
            p.Quad(Vec3.Zero, inner0, inner1, Vec3.Zero, Back, c, dim, dim, c, false);
            p.Quad(inner0, outer0, outer1, inner1, Back, dim, Black, Black, dim, false);
        }

        static Vec3 Rim(float r, double angle) => new(r * (float)Math.Cos(angle), r * (float)Math.Sin(angle), 0);
    }

    /// <summary>A spike through the centre at <paramref name="turn"/> degrees from +x, 2w wide there, reaching l each way and fading to black.</summary>
    public static void Ray(MeshPile p, float turn, float l, float w, Rgba c)
    {
        double angle = turn * Math.PI / 180;
        float cos = (float)Math.Cos(angle), sin = (float)Math.Sin(angle);
        var along = new Vec3(cos, sin, 0);
        var across = new Vec3(-sin, cos, 0);
        // Each tip is listed twice: one real triangle per half, the two halves of opposite windings.
        p.Quad(-w * across, w * across, l * along, l * along, Back, c, c, Black, Black, false);
        p.Quad(-w * across, w * across, -l * along, -l * along, Back, c, c, Black, Black, false);
    }

    /// <summary>An octagon of colour c whose flat sides lie r from the centre.</summary>
    public static void Eight(MeshPile p, float r, Rgba c)
    {
        float s = 0.42f * r;
        p.Quad(new Vec3(-s, -r, 0), new Vec3(-s, r, 0), new Vec3(s, r, 0), new Vec3(s, -r, 0), Back, c);
        p.Quad(new Vec3(-r, -s, 0), new Vec3(-s, -r, 0), new Vec3(-s, r, 0), new Vec3(-r, s, 0), Back, c);
        p.Quad(new Vec3(s, r, 0), new Vec3(r, s, 0), new Vec3(r, -s, 0), new Vec3(s, -r, 0), Back, c);
    }

    /// <summary>
    /// Places and tints the flare for the eyes at <paramref name="eyes"/> looking along the unit
    /// <paramref name="facing"/>, with the circuit's <paramref name="blocks"/>, after a frame of
    /// <paramref name="dt"/> seconds.
    /// </summary>
    public void Place(Vec3 eyes, Vec3 facing, List<Block> blocks, float dt)
    {
        float d = Vec3.Dot(facing, sun);
        float u = Math.Clamp((d - 0.62f) / 0.3f, 0f, 1f);
        float k = 3 * u * u - 2 * u * u * u;

        // The blocks are only tested while the flare can be seen.
        float target = 1;
        if (On && k > 0) target = Hidden(eyes, blocks) ? 0 : 1;
        float ease = Math.Clamp(1 - (float)Math.Exp(-22 * dt), 0f, 1f);
        clear += ease * (target - clear);
        shown = On ? clear : 0;

        bool visible = On && d > 0.2f;
        glow.Shown = visible;
        bool ghostsShown = visible && k * shown > 0.02f;
        for (int i = 0; i < ghosts.Length; i++) ghosts[i].Shown = ghostsShown;
        if (!visible) return;

        glow.Position = eyes + sun * Far;
        glow.Rotation = Rotations.Look(sun, Vec3.UnitY);
        float m = 0.35f + 0.65f * k * shown;
        float g = k * shown;
        glowMat.SetColour(Tint, new Vector4(m, m, m, m));
        ghostMat.SetColour(Tint, new Vector4(g, g, g, g));

        // The foot of the sun direction on the view axis: along = 1 puts a ghost there.
        var foot = d * facing;
        for (int i = 0; i < ghosts.Length; i++)
        {
            var dir = sun + (foot - sun) * along[i];
            float length = dir.Length();
            dir = length > 1e-5f ? dir / length : Vec3.Zero;
            var ghost = ghosts[i];
            ghost.Position = eyes + dir * Near;
            ghost.Rotation = Rotations.Look(dir, Vec3.UnitY);
            // Seen from Near as large as it would be at Far.
            ghost.LocalScale = new Vec3(Near / Far);
        }
    }

    /// <summary>Whether a block within 120 m of the eyes lies on the ray from them toward the sun.</summary>
    public bool Hidden(Vec3 eyes, List<Block> blocks)
    {
        var all = CollectionsMarshal.AsSpan(blocks);
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var b = ref all[i];
            if ((eyes - b.At).LengthSquared() > 14400) continue;
            if (b.Cuts(eyes, sun, 1e9f)) return true;
        }
        return false;
    }
}
