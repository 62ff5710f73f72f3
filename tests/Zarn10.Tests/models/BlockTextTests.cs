/*
 * Checks the block font's shapes and the geometry BlockText lays from them into a MeshPile. Most
 * tests go through Lay, which puts one text into a fresh pile, and then count quads or measure the
 * extent of the points. Expected positions follow from a character being 5 dots wide and 7 high,
 * with the next one starting 6 dots on.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

public class BlockTextTests
{
    static readonly Rgba Ink = new(200, 230, 190);

    /// <summary>
    /// With the default dot of 1, positions in the pile are counted in dots from the given point.
    /// </summary>
    static MeshPile Lay(string text, Vec3 at, float dot = 1, float align = 0)
    {
        var pile = new MeshPile();
        BlockText.Add(pile, text, at, dot, Ink, align);
        return pile;
    }

    /// <summary>
    /// Holds only while each quad has four points of its own, shared with no neighbour.
    /// </summary>
    static int Quads(MeshPile pile) => pile.points.Count / 4;

    [Fact]
    public void TheFontReadsEveryCharacterFromItsRows()
    {
        // Each value is one row, top first, with 0x10 as the left column: 0x0E is 01110, the top
        // of the A, and 0x11 is 10001, its two sides.
        var shapes = BlockText.Read();
        Assert.Equal(44, BlockText.Letters.Length);
        Assert.Equal(44, shapes.Count);
        Assert.Equal([0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], shapes['A']);
        Assert.Equal([0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], shapes['0']);
        Assert.Equal([0x08, 0x04, 0x02, 0x01, 0x02, 0x04, 0x08], shapes['>']);
        Assert.Equal(new int[7], shapes[' ']);
    }

    /// <summary>
    /// Runs join only along a row, within one character: H has six rows of two runs and one of one,
    /// 6 * 2 + 1 = 13, and "HI" is 13 + 7 = 20.
    /// </summary>
    [Theory]
    [InlineData("I", 7)]   // 3-wide top and bottom, single squares between
    [InlineData("H", 13)]  // 0x11 is two runs, 0x1F one
    [InlineData("M", 16)]  // 0x1B two runs, 0x15 three
    [InlineData("-", 1)]
    [InlineData(" ", 0)]
    [InlineData("a", 0)]
    [InlineData("", 0)]
    [InlineData("HI", 20)]
    public void EachRunOfSquaresIsOneQuad(string text, int quads) => Assert.Equal(quads, Quads(Lay(text, Vec3.Zero)));

    [Fact]
    public void ARowIsLaidBetweenItsTopAndBottomFacingMinusZ()
    {
        var pile = Lay("-", new Vec3(2, 10, 5), dot: 0.5f);
        // the bar is row 3 of 7: from 7 - 3 = 4 dots down to 3 dots above the base
        Assert.Equal([new Vec3(2, 11.5f, 5), new Vec3(2, 12, 5), new Vec3(4.5f, 12, 5), new Vec3(4.5f, 11.5f, 5)], pile.points);
        Assert.All(pile.normals, n => Assert.Equal(new Vec3(0, 0, -1), n));
        Assert.All(pile.colours, c => Assert.Equal(Ink, c));
        Assert.Equal([0, 1, 2, 0, 2, 3], pile.tris);
    }

    /// <summary>
    /// Four characters take 4 * 6 - 1 = 23 dots, 0.23 at a dot of 0.01; a single one takes 5.
    /// </summary>
    [Theory]
    [InlineData("KM/H", 0.01f, 0.23f)]
    [InlineData("A", 2, 10)]
    public void WidthLeavesOutTheLastGap(string text, float dot, float width) =>
        Assert.Equal(width, BlockText.Width(text, dot), 5);

    [Fact]
    public void RightAlignedTextEndsAtItsPoint()
    {
        var pile = Lay("KM/H", new Vec3(0.016f, 0, 0), dot: 0.01f, align: 1);
        Assert.Equal(0.016f, pile.points.Max(p => p.X), 5);
        Assert.Equal(0.016f - 0.23f, pile.points.Min(p => p.X), 5);
    }

    [Fact]
    public void CentredTextHasTheMiddleOfItsWidthAtItsPoint()
    {
        // "HH" is 11 dots wide, so it runs 5.5 to each side of x = 3, from -2.5 to 8.5; alignment
        // leaves the height alone.
        var pile = Lay("HH", new Vec3(3, 0, 0), align: 0.5f);
        Assert.Equal((3 - 5.5f, 3 + 5.5f), (pile.points.Min(p => p.X), pile.points.Max(p => p.X)));
        Assert.Equal((0f, 7f), (pile.points.Min(p => p.Y), pile.points.Max(p => p.Y)));
    }

    [Theory]
    [InlineData("AaA")]
    [InlineData("A A")]
    [InlineData("A\u00e9A")]
    public void CharactersWithoutAShapeAdvanceWithoutLaying(string text)
    {
        var pile = Lay(text, Vec3.Zero);
        Assert.Equal(2 * Quads(Lay("A", Vec3.Zero)), Quads(pile));
        // the second A starts two cells on
        Assert.Equal(12f, pile.points.Skip(pile.points.Count / 2).Min(p => p.X));
    }

    /// <summary>
    /// If the corners go up and then across, the edges from the first are (0, 1, 0) and (2, 1, 0),
    /// and the cross product's z is 0 * 1 - 1 * 2 = -2; swapping the ends turns the sign.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1)]
    [InlineData(2, 0, 1)]
    public void APlateFacesMinusZUnlessItsEndsAreSwapped(float x0, float x1, float facing)
    {
        var pile = new MeshPile();
        BlockText.Plate(pile, x0, x1, 0, 1, 0.01f, Ink);
        Assert.Equal(4, pile.points.Count);
        var p = pile.points;
        // clockwise as seen from the side the cross product points to, in this left-handed frame
        var cross = Vec3.Cross(p[1] - p[0], p[2] - p[0]);
        Assert.Equal(facing, MathF.Sign(cross.Z));
        Assert.All(p, v => Assert.Equal(0.01f, v.Z));
    }
}
