using Zarn10.Game;

namespace Zarn10.Tests.telemetry;

public sealed class LapPlotTests(Laps laps) : IClassFixture<Laps>
{
    // The lines' colours: this lap's speed, the best lap's grey and the gap.
    static readonly (int, int, int) Speed = (0x15, 0x65, 0xC0), Best = (0x9A, 0x9A, 0x9A), Gap = (0x6A, 0x1B, 0x9A);

    static readonly float[] Braking = [960, 3210];

    static PngFile Draw(LapTable table, string name, int width, int height)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, LapPlot.Png(table, "Kestrel Downs, lap 2: 1:25.000\nthis lap in colour", Braking, width, height));
        return PngFile.Read(path);
    }

    // Pixels of a colour, in the rows between two fractions of the height.
    static int Count(PngFile png, (int, int, int) colour, float from = 0, float to = 1)
    {
        int n = 0;
        for (int y = (int)(from * png.Height); y < (int)(to * png.Height); y++)
            for (int x = 0; x < png.Width; x++)
                if (png[x, y] == colour) n++;
        return n;
    }

    [Theory]
    [InlineData(1600, 1000)]
    [InlineData(900, 700)]
    public void AgainstTheBestLapThePictureHasTheSizeAskedBothSpeedsAndTheGap(int width, int height)
    {
        var png = Draw(new LapTable(laps.Slow, laps.Fast, laps.Track.Length), $"lap-{width}.png", width, height);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(png.Colours() > 50, "nearly one flat colour");
        // The speed panel is the top one, the gap the bottom one.
        Assert.True(Count(png, Speed, 0, 0.5f) > width / 4, "this lap's speed");
        Assert.True(Count(png, Best, 0, 0.5f) > width / 10, "the best lap's speed");
        Assert.True(Count(png, Gap, 0.7f, 1) > width / 4, "the gap");
        Assert.Equal(0, Count(png, Gap, 0, 0.6f));
    }

    [Fact]
    public void WithNoBestLapOnlyThisLapIsDrawnAndTheGapPanelSaysWhy()
    {
        var alone = Draw(new LapTable(laps.Slow, null, laps.Track.Length), "lap-alone.png", 1600, 1000);
        var against = Draw(new LapTable(laps.Slow, laps.Fast, laps.Track.Length), "lap-against.png", 1600, 1000);
        Assert.InRange(Count(alone, Speed, 0, 0.5f), Count(against, Speed, 0, 0.5f) - 400, Count(against, Speed, 0, 0.5f) + 400);
        // The best lap's grey is left to the edges of letters and lines.
        Assert.True(Count(alone, Best, 0, 0.5f) * 20 < Count(against, Best, 0, 0.5f), "a best lap's speed");
        Assert.Equal(0, Count(alone, Gap));
        // Words where the gap would be: dark pixels in the middle of the bottom panel.
        Assert.True(Dark(alone, 0.35f, 0.65f, 0.78f, 0.9f) > 300, "no words in the gap panel");
    }

    static int Dark(PngFile png, float left, float right, float top, float bottom)
    {
        int n = 0;
        for (int y = (int)(top * png.Height); y < (int)(bottom * png.Height); y++)
            for (int x = (int)(left * png.Width); x < (int)(right * png.Width); x++)
            {
                var (r, g, b) = png[x, y];
                if (r + g + b < 200) n++;
            }
        return n;
    }
}
