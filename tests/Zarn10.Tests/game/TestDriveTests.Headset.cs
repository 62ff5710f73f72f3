using System.Globalization;
using System.Text.RegularExpressions;

namespace Zarn10.Tests.game;

/// <summary>The test drive in a headset session, against the simulated headset of the project's
/// OpenXR runtime with its null compositor: the same lap as on the flat screen, the pictures
/// from the left eye, and a stereo pair of one frame.</summary>
public sealed partial class TestDriveTests
{
    [GeneratedRegex(@"ZARN HEADSET session on \S+, \S+ space, eyes (\d+)x(\d+) recommended")]
    private static partial Regex SessionLine();

    [GeneratedRegex(@"ZARN HEADSET eyes (\d+)x(\d+) \(1\.15 of (\d+)x(\d+)\)")]
    private static partial Regex EyesLine();

    [Fact]
    public void TheHeadsetTestDriveDrivesTheFlatLapAndSavesItsPicturesFromTheEyes()
    {
        var runtime = XrRuntime.Variables;
        string flatHome = NewHome(), headsetHome = NewHome();
        var flatChild = Child.Start(flatHome, "-zarnShots", ShotsOf(flatHome));
        var headsetChild = Child.Start(headsetHome, ["-zarnShots", ShotsOf(headsetHome), "-zarnHeadset"], environment: runtime);
        Drive flat = Finish(flatHome, flatChild), d = Finish(headsetHome, headsetChild);

        Assert.True(d.Code == 0, d.Out);
        // The simulation does not hang on the display: the same lap, frames and all.
        Assert.Equal(Check(flat).Value, Check(d).Value);
        Assert.Equal("7", Check(d).Groups[4].Value);

        // The session as the runtime took it through its states, and its refusal of 90 Hz.
        var states = d.Log.Split('\n').Where(l => l.Contains("ZARN HEADSET state ")).Select(l => l[(l.LastIndexOf(' ') + 1)..]);
        Assert.Equal(new[] { "IDLE", "READY", "SYNCHRONIZED", "VISIBLE", "FOCUSED" }, states);
        Assert.Single(d.Log.Split('\n'), l => l.EndsWith(" ZARN RATE asked for 90 Hz, answer -1000101000", StringComparison.Ordinal));
        Assert.DoesNotContain("not started", d.Out);
        Assert.DoesNotContain("back to the flat screen", d.Out);
        // The game's end asks the session to end, and the runtime takes it to the end.
        Assert.EndsWith("ZARN HEADSET state EXITING", d.Out.Split('\n').Last(l => l.StartsWith("ZARN HEADSET ", StringComparison.Ordinal)));

        // The eyes at 1.15 times the runtime's size, and every picture at the eyes' size.
        var session = SessionLine().Match(d.Log);
        var eyes = EyesLine().Match(d.Log);
        Assert.True(session.Success && eyes.Success, d.Log);
        int[] n = [.. eyes.Groups.Values.Skip(1).Select(g => int.Parse(g.Value, CultureInfo.InvariantCulture))];
        Assert.Equal((session.Groups[1].Value, session.Groups[2].Value), (eyes.Groups[3].Value, eyes.Groups[4].Value));
        Assert.Equal(((int)MathF.Round(n[2] * 1.15f), (int)MathF.Round(n[3] * 1.15f)), (n[0], n[1]));
        foreach (var name in Planned.Concat(["1-menu", "9-boards", "A-sun", "A-eyes-left", "A-eyes-right"]))
            AssertPicture(d.Picture(name), n[0], n[1]);
        var distinct = Planned.Select(p => Convert.ToBase64String(File.ReadAllBytes(d.Picture(p)))).Distinct();
        Assert.Equal(Planned.Length, distinct.Count());

        // The pair is of the start's frame: its left eye is the start's picture.
        Assert.Equal(File.ReadAllBytes(d.Picture("2-start")), File.ReadAllBytes(d.Picture("A-eyes-left")));
        var left = PngFile.Read(d.Picture("A-eyes-left"));
        var right = PngFile.Read(d.Picture("A-eyes-right"));
        int w = left.Width, h = left.Height;
        int differing = Differing(left, right, 0, h);
        output.WriteLine($"eyes {w}x{h}: {differing} pixels differ; cockpit shift {Shift(left, right, h * 4 / 5, h)}, "
            + $"sky shift {Shift(left, right, 0, h / 10)}, sky differs in {Differing(left, right, 0, h / 10)}");
        Assert.InRange(differing, w * h / 20, w * h * 9 / 10);
        // The cockpit, half a metre off, sits farther left in the right eye; the sky, at no
        // distance that counts, is the same in both but for a step of rounding.
        Assert.InRange(Shift(left, right, h * 4 / 5, h), 3, 60);
        Assert.Equal(0, Shift(left, right, 0, h / 10));
        Assert.Equal(0, Differing(left, right, 0, h / 10));
    }

    // Pixels of rows from..to (not to) that differ between the two pictures by more than a
    // step of rounding in a channel.
    static int Differing(PngFile a, PngFile b, int from, int to)
    {
        int n = 0;
        for (int y = from; y < to; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r, g, bl) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Max(Math.Abs(r - r2), Math.Max(Math.Abs(g - g2), Math.Abs(bl - b2))) > 1) n++;
            }
        return n;
    }

    // How far left the rows from..to of a stand in b, in pixels: the shift that matches them
    // best, within a quarter of the width either way.
    static int Shift(PngFile a, PngFile b, int from, int to)
    {
        int best = 0;
        double least = double.MaxValue;
        for (int s = -a.Width / 4; s <= a.Width / 4; s++)
        {
            long sum = 0;
            int count = 0;
            for (int y = from; y < to; y++)
                for (int x = Math.Max(0, s); x < Math.Min(a.Width, a.Width + s); x++)
                {
                    var (r, g, bl) = a[x, y];
                    var (r2, g2, b2) = b[x - s, y];
                    sum += Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2);
                    count++;
                }
            double mean = (double)sum / count;
            if (mean < least)
            {
                least = mean;
                best = s;
            }
        }
        return best;
    }
}
