using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// A dark ring fixed to the head, 0.5 m in front of the eyes from radius 0.42 to 2 m: it covers
/// everything more than 40 degrees off the line of sight (out to 76 degrees), a comfort option.
/// Whether it is shown is the game's choice, from the player's stored preference.
/// </summary>
public static class ComfortEdges
{
    const int Dark = 0x05060A, Pieces = 24;
    const float Inner = 0.42f, Outer = 2, Ahead = 0.5f;

    /// <summary>The node "Comfort edges" under <paramref name="head"/> at its origin, drawn with <paramref name="glow"/>.</summary>
    public static Node Build(Node head, Material glow)
    {
        var pile = new MeshPile();
        var colour = Zarn.Hex(Dark);
        var facing = new Vec3(0, 0, -1);
        for (int i = 0; i < Pieces; i++)
        {
            double a0 = 2 * Math.PI * i / Pieces, a1 = 2 * Math.PI * (i + 1) / Pieces;
            pile.Quad(R(a1, Inner), R(a1, Outer), R(a0, Outer), R(a0, Inner), facing, colour);
        }
        var node = new Node("Comfort edges", head);
        node.Mesh = pile.Build("Edges");
        node.Material = glow;
        return node;

        static Vec3 R(double a, float r) => new((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)), Ahead);
    }
}
