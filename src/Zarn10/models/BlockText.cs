using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The game's one font: 44 characters on a 5 x 7 grid, laid as flat squares into a mesh pile, so
/// that every piece of lettering is geometry and needs no texture. Text faces -z and reads along +x.
/// </summary>
public static class BlockText
{
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.:-/+<> ";

    // Seven rows of two hex digits per character, top row first; bit 0x10 is the leftmost column.
    public const string Rows =
        "0E11111F111111 1E11111E11111E 0E11101010110E 1E11111111111E 1F10101E10101F 1F10101E101010 " +
        "0E11101711110F 1111111F111111 0E04040404040E 0702020202120C 11121418141211 1010101010101F " +
        "111B1515111111 11191513111111 0E11111111110E 1E11111E101010 0E11111115120D 1E11111E141211 " +
        "0F10100E01011E 1F040404040404 1111111111110E 11111111110A04 11111115151B11 11110A040A1111 " +
        "11110A04040404 1F01020408101F 0E11131519110E 040C040404040E 0E11010608101F 1F02040201110E " +
        "02060A121F0202 1F101E0101110E 0608101E11110E 1F010204080808 0E11110E11110E 0E11110F01020C " +
        "00000000000C0C 000C0C000C0C00 0000001F000000 01010204081010 0004041F040400 02040810080402 " +
        "08040201020408 00000000000000";

    public const int Columns = 5;
    const int Height = 7, Advance = 6;
    static readonly Vec3 Facing = new(0, 0, -1);
    static readonly Dictionary<char, int[]> shapes = Read();

    /// <summary>The shapes of all characters, read from <see cref="Rows"/>.</summary>
    public static Dictionary<char, int[]> Read()
    {
        string digits = Rows.Replace(" ", "");
        var map = new Dictionary<char, int[]>(Letters.Length);
        for (int k = 0; k < Letters.Length; k++)
        {
            var rows = new int[Height];
            for (int row = 0; row < Height; row++)
                rows[row] = Convert.ToInt32(digits.Substring(14 * k + 2 * row, 2), 16);
            map[Letters[k]] = rows;
        }
        return map;
    }

    /// <summary>Width of the laid text, the last character's trailing gap not counted.</summary>
    public static float Width(string text, float dot) => (Advance * text.Length - 1) * dot;

    /// <summary>The width of that many characters in dots.</summary>
    public static float WidthInDots(int characters) => Math.Max(1, Advance * characters - 1);

    /// <summary>
    /// Lays the text with its bottom edge at at.y, in the plane z = at.z; align 0 puts at.x at the
    /// left end, 0.5 in the middle, 1 at the right end. Each run of filled squares is one quad.
    /// Takes a span so that displays can lay text from their own buffers without making strings.
    /// </summary>
    public static void Add(MeshPile pile, ReadOnlySpan<char> text, Vec3 at, float dot, Rgba col, float align = 0)
    {
        if (text.Length == 0) return;
        float charLeft = at.X - (Advance * text.Length - 1) * dot * align;
        foreach (char letter in text)
        {
            if (shapes.TryGetValue(letter, out var rows))
            {
                for (int row = 0; row < Height; row++)
                {
                    float top = at.Y + (Height - row) * dot, bottom = top - dot;
                    int bits = rows[row];
                    for (int column = 0; column < Columns; column++)
                    {
                        if (!Set(bits, column)) continue;
                        int runEnd = column;
                        while (runEnd + 1 < Columns && Set(bits, runEnd + 1)) runEnd++;
                        float runLeft = charLeft + column * dot, runRight = charLeft + (runEnd + 1) * dot;
                        pile.Quad(new Vec3(runLeft, bottom, at.Z), new Vec3(runLeft, top, at.Z), new Vec3(runRight, top, at.Z), new Vec3(runRight, bottom, at.Z), Facing, col);
                        // The run is laid: go on after its last column.
                        column = runEnd;
                    }
                }
            }
            charLeft += Advance * dot;
        }
    }

    /// <summary>A backing rectangle; with x0 &gt; x1 it faces +z instead.</summary>
    public static void Plate(MeshPile pile, float x0, float x1, float y0, float y1, float z, Rgba col) =>
        pile.Quad(new Vec3(x0, y0, z), new Vec3(x0, y1, z), new Vec3(x1, y1, z), new Vec3(x1, y0, z), Facing, col);

    /// <summary>Whether a row of a character's shape (from <see cref="Read"/>) has the dot in that column, 0 the leftmost of 5.</summary>
    public static bool Set(int bits, int column) => (bits & (0x10 >> column)) != 0;
}
