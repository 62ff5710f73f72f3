using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The game's icon, drawn from its own block lettering in the menu's colours: a big light "Z" and
/// a small red "10" under a red stripe, on the menu's dark plate, a rounded square with nothing
/// outside it. The drawing is laid on a grid of cells and every pixel takes its cell's colour, so
/// each dot is a whole block of pixels and the edges stay crisp at any size. Below 32 pixels the
/// "10" and the stripe have no whole pixels to be drawn in, and the "Z" stands alone.
/// </summary>
public static class AppIcon
{
    /// <summary>The size the desktop and the window are given.</summary>
    public const int DesktopSize = 256;

    /// <summary>The sizes that can be drawn: the small grid needs a pixel a cell, and the largest
    /// keeps the picture well inside an array.</summary>
    public const int Smallest = 16, Largest = 4096;

    internal static readonly Rgba Plate = Menu.Backing, Ink = Menu.TitleInk, Accent = Menu.Accent, Clear = new(0, 0, 0, 0);

    /// <summary>A character of <see cref="BlockText"/> on the grid: its top-left cell, the cells
    /// one of its dots spans each way, its colour.</summary>
    internal readonly record struct Mark(char Letter, int Column, int Row, int Dot, Rgba Colour);

    /// <summary>A filled rectangle of cells.</summary>
    internal readonly record struct Bar(int Column, int Row, int Width, int Height, Rgba Colour);

    /// <summary>A drawing on a square of <see cref="Grid"/> cells.</summary>
    internal sealed record Drawing(int Grid, Mark[] Marks, Bar[] Bars);

    // The "10" stands on the "Z"'s top line, as a power would; a dot of the "Z" is three of its.
    internal static readonly Drawing Large = new(32,
        [new('Z', 2, 7, 3, Ink), new('1', 19, 7, 1, Accent), new('0', 25, 7, 1, Accent)],
        [new(2, 4, 28, 1, Accent)]);
    internal static readonly Drawing Small = new(16, [new('Z', 3, 1, 2, Ink)], []);

    /// <summary>The drawing a picture of <paramref name="size"/> pixels shows.</summary>
    internal static Drawing For(int size) => size >= Large.Grid ? Large : Small;

    /// <summary>The corners' radius as a share of the side.</summary>
    internal const float Rounding = 1 / 8f;

    /// <summary>A square picture of <paramref name="size"/> pixels: red, green, blue and alpha
    /// bytes of each, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, Smallest);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, Largest);
        var drawing = For(size);
        int grid = drawing.Grid;
        var cells = Cells(drawing);
        var pixels = new byte[size * size * 4];
        float radius = size * Rounding;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var colour = OnPlate(x, y, size, radius) ? cells[y * grid / size * grid + x * grid / size] : Clear;
                int at = 4 * (y * size + x);
                pixels[at] = colour.R;
                pixels[at + 1] = colour.G;
                pixels[at + 2] = colour.B;
                pixels[at + 3] = colour.A;
            }
        return pixels;
    }

    /// <summary>The picture of <see cref="Rgba(int)"/> as PNG bytes, with its alpha.</summary>
    public static byte[] Png(int size) => Platform.Png.Rgba(Rgba(size), size, size);

    // The colour of every cell, rows from the top.
    static Rgba[] Cells(Drawing drawing)
    {
        int grid = drawing.Grid;
        var cells = new Rgba[grid * grid];
        Array.Fill(cells, Plate);
        foreach (var bar in drawing.Bars)
            for (int row = bar.Row; row < bar.Row + bar.Height; row++)
                cells.AsSpan(row * grid + bar.Column, bar.Width).Fill(bar.Colour);
        var shapes = BlockText.Read();
        foreach (var mark in drawing.Marks)
        {
            var rows = shapes[mark.Letter];
            for (int row = 0; row < rows.Length; row++)
                for (int column = 0; column < BlockText.Columns; column++)
                {
                    if (!BlockText.Set(rows[row], column)) continue;
                    for (int down = 0; down < mark.Dot; down++)
                        cells.AsSpan((mark.Row + row * mark.Dot + down) * grid + mark.Column + column * mark.Dot, mark.Dot).Fill(mark.Colour);
                }
        }
        return cells;
    }

    // Whether the pixel's middle lies on the rounded square: all or nothing, so that the edge is as
    // crisp as the lettering.
    static bool OnPlate(int x, int y, int size, float radius)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float dx = MathF.Max(radius - px, px - (size - radius)), dy = MathF.Max(radius - py, py - (size - radius));
        return dx <= 0 || dy <= 0 || dx * dx + dy * dy <= radius * radius;
    }
}
