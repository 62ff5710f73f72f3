/*
 * Checks the drawn application icon by reading its pixels back against the layout that AppIcon.For
 * gives for the same size. Picture holds both and turns a grid cell into one sample pixel, so the
 * tests on characters, bars and plate work in cells, while those on corners, palette and PNG go
 * pixel by pixel. The expected letter shapes come from BlockText.Read, which ties the icon to the
 * font. Each test builds its own data, so their order does not matter.
 */
using SkiaSharp;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

public class AppIconTests
{
    /// <summary>The icon's pixels as colours, [column, row] from the top left.</summary>
    sealed class Picture(int size)
    {
        public readonly int Size = size;
        /// <summary>
        /// Four bytes a pixel in the order red, green, blue, alpha, rows from the top.
        /// </summary>
        public readonly byte[] Bytes = AppIcon.Rgba(size);
        public readonly AppIcon.Drawing Drawing = AppIcon.For(size);

        public Rgba this[int x, int y]
        {
            get
            {
                // At size 16, pixel (3, 2) starts at 4 * (2 * 16 + 3) = 140. An x of Size or more
                // is not caught here: it reads from the next row.
                int at = 4 * (y * Size + x);
                return new Rgba(Bytes[at], Bytes[at + 1], Bytes[at + 2], Bytes[at + 3]);
            }
        }

        // A cell covers the pixels whose place scaled to the grid falls in it; its middle pixel
        // lies between its first and the next cell's.
        int Middle(int cell)
        {
            int grid = Drawing.Grid;
            // Both divisions round up. With a grid of 16 at 100 px, cell 1 gives first = 115 / 16
            // = 7 and next = 215 / 16 = 13, so it covers pixels 7 to 12 and 9 is read. This needs
            // a grid no larger than the size; otherwise a cell may have no pixel and its
            // neighbour's would be read.
            int first = (cell * Size + grid - 1) / grid, next = ((cell + 1) * Size + grid - 1) / grid;
            return (first + next - 1) / 2;
        }

        /// <summary>The colour at the middle of the cell.</summary>
        public Rgba Cell(int column, int row) => this[Middle(column), Middle(row)];
    }

    /// <summary>
    /// 31 and 32 stand on either side of the size at which the text changes from "Z" to "Z10".
    /// </summary>
    public static TheoryData<int, string> Sizes => new()
    {
        { 16, "Z" }, { 17, "Z" }, { 31, "Z" }, { 32, "Z10" }, { 100, "Z10" }, { 256, "Z10" }, { 1000, "Z10" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EachCharacterReadsBackFromThePixelsAsTheFontHasIt(int size, string text)
    {
        var picture = new Picture(size);
        // Sorted from left to right, so the text is compared as it is read and the order within
        // Marks is free.
        var marks = picture.Drawing.Marks.OrderBy(m => m.Column).ToArray();
        Assert.Equal(text, new string([.. marks.Select(m => m.Letter)]));
        var shapes = BlockText.Read();
        foreach (var mark in marks)
        {
            // Each dot read at the middle of its first cell: the mark's colour is a set bit, the
            // plate's a clear one, and nothing else may be there.
            var rows = new int[7];
            for (int row = 0; row < 7; row++)
                for (int column = 0; column < 5; column++)
                {
                    // Dots are Dot cells apart, so the step is scaled by it while the mark's own
                    // column and row are not.
                    var seen = picture.Cell(mark.Column + column * mark.Dot, mark.Row + row * mark.Dot);
                    Assert.True(seen == mark.Colour || seen == AppIcon.Plate, $"'{mark.Letter}' at {size} px has {seen} in dot {column},{row}");
                    // The leftmost dot is the highest of five bits: a row with only its two outer
                    // dots set gives 0x10 | 0x01 = 0x11.
                    if (seen == mark.Colour) rows[row] |= 0x10 >> column;
                }
            Assert.Equal(shapes[mark.Letter], rows);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BetweenTheCharactersAndTheBarsIsOnlyThePlate(int size, string text)
    {
        var picture = new Picture(size);
        var drawing = picture.Drawing;
        Assert.Equal(text.Length, drawing.Marks.Length);
        // A character counts as its whole box of 5 by 7 dots, clear dots included; those are
        // checked when the characters are read back. Ends are exclusive, so a box at column 2 with
        // a dot of 1 takes columns 2 to 6.
        bool Drawn(int column, int row) =>
            drawing.Marks.Any(m => column >= m.Column && column < m.Column + 5 * m.Dot && row >= m.Row && row < m.Row + 7 * m.Dot)
            || drawing.Bars.Any(b => column >= b.Column && column < b.Column + b.Width && row >= b.Row && row < b.Row + b.Height);
        int plate = 0;
        for (int row = 0; row < drawing.Grid; row++)
            for (int column = 0; column < drawing.Grid; column++)
            {
                if (Drawn(column, row)) continue;
                var seen = picture.Cell(column, row);
                // The rounded corners take only cells that nothing is drawn in.
                Assert.True(seen == AppIcon.Plate || seen == AppIcon.Clear, $"cell {column},{row} at {size} px is {seen}");
                if (seen == AppIcon.Plate) plate++;
            }
        // Keeps the test from passing on an icon that is nearly all clear outside its marks: on a
        // grid of 16, 256 / 3 = 85, so at least 86 cells must be plate.
        Assert.True(plate > drawing.Grid * drawing.Grid / 3, $"only {plate} cells of plate at {size} px");
        foreach (var bar in drawing.Bars)
            for (int row = bar.Row; row < bar.Row + bar.Height; row++)
                for (int column = bar.Column; column < bar.Column + bar.Width; column++)
                    Assert.Equal(bar.Colour, picture.Cell(column, row));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(256)]
    public void OutsideTheRoundedPlateIsClearAndTheCornersAreQuarterCircles(int size)
    {
        var picture = new Picture(size);
        float radius = size * AppIcon.Rounding;
        int clear = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var seen = picture[x, y];
                // Clear is all nothing, not a colour made see-through; and the four corners are alike.
                Assert.True(seen.A is 0 or 255, $"pixel {x},{y} at {size} px is {seen}");
                Assert.True(seen.A == 255 || seen == AppIcon.Clear, $"pixel {x},{y} at {size} px is {seen}");
                // Mirroring left to right and top to bottom together covers all four corners, so a
                // shift by one pixel on one side fails here.
                Assert.Equal(seen.A, picture[size - 1 - x, y].A);
                Assert.Equal(seen.A, picture[x, size - 1 - y].A);
                if (seen.A == 0)
                {
                    clear++;
                    // With the next check, this confines clear pixels to the four corner squares:
                    // both x and y must be within a radius of an edge.
                    Assert.True(x < radius || x >= size - radius, $"pixel {x},{y} at {size} px is clear away from the corners");
                    Assert.True(y < radius || y >= size - radius, $"pixel {x},{y} at {size} px is clear away from the corners");
                }
            }
        // A corner's clear pixels cover the square of its radius less the quarter circle in it,
        // give or take the pixels the arc crosses.
        float expected = 4 * (1 - MathF.PI / 4) * radius * radius;
        // For a radius of 20 the expected count is 4 * 0.2146 * 400, about 343, and 80 either way
        // is allowed, one radius of pixels for each corner.
        Assert.InRange(clear, expected - 4 * radius, expected + 4 * radius);
        Assert.Equal(AppIcon.Clear, picture[0, 0]);
        // The plate must reach the picture's edge between the corners, with no clear margin.
        Assert.Equal(AppIcon.Plate, picture[size / 2, 0]);
        Assert.Equal(AppIcon.Plate, picture[0, size / 2]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(256)]
    public void TheEdgesAreCrispOnlyThePalettesColoursAppear(int size)
    {
        var picture = new Picture(size);
        var seen = new HashSet<Rgba>();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                seen.Add(picture[x, y]);
        // The "10" and the stripe in the accent need the large drawing.
        HashSet<Rgba> palette = size >= 32 ? [AppIcon.Clear, AppIcon.Plate, AppIcon.Ink, AppIcon.Accent] : [AppIcon.Clear, AppIcon.Plate, AppIcon.Ink];
        // Sets are compared both ways: a blended edge colour fails as an extra, and a palette
        // colour that is never drawn fails as missing.
        Assert.Equal(palette, seen);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void ThePngDecodesToTheSamePixels(int size)
    {
        using var bitmap = SKBitmap.Decode(AppIcon.Png(size));
        // Decode returns null for data it cannot read, so this comes before the bitmap is used.
        Assert.NotNull(bitmap);
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        var pixels = AppIcon.Rgba(size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = bitmap.GetPixel(x, y);
                int at = 4 * (y * size + x);
                Assert.Equal((pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]), (c.Red, c.Green, c.Blue, c.Alpha));
            }
    }

    /// <summary>
    /// 15 and Largest + 1 lie just outside the range, zero and the negative size well below it.
    /// Both entry points must refuse them.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(0)]
    [InlineData(-256)]
    [InlineData(AppIcon.Largest + 1)]
    public void ASizeOutsideTheDrawableOnesIsRefused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Rgba(size));
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Png(size));
    }
}
