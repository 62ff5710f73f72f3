/*
 * Checks the landmarks a TrackView puts in its scene: braking boards with their signs, the gantry
 * title and the chequer at the line. The tests shape a ring's speeds with Profile or take a
 * stadium, build the view, then read back its corners and named nodes. Track changes come before
 * View is called, because nothing later asks the view to place its marks again.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

/// <summary>
/// xUnit hands in the GL context shared by the collection and does not run the collection's tests
/// in parallel.
/// </summary>
[Collection("GL")]
public class LandmarkTests(GlContext gl)
{
    TrackView View(Track track) => new(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());

    static IEnumerable<Node> Named(TrackView view, string name) => view.root.Children.Where(n => n.Name == name);

    /// <summary>
    /// Height is left out because a board's middle hangs above the road point it is compared with.
    /// </summary>
    static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>A speed profile through (sample, speed) keys, straight between them, round the lap.</summary>
    static void Profile(Track track, params (int At, float Speed)[] keys)
    {
        for (int k = 0; k < keys.Length; k++)
        {
            var (a, va) = keys[k];
            var (b, vb) = keys[(k + 1) % keys.Length];
            // The last key runs on to the first a lap later: from sample 200 to 0 on a ring of
            // 250, b becomes 250. A lone key fills the whole lap the same way.
            if (b <= a) b += track.Count;
            for (int i = a; i < b; i++) track.Speed[i % track.Count] = va + (vb - va) * (i - a) / (b - a);
        }
    }

    /// <summary>
    /// A flat stretch ends a fall, so its parts are judged apart: 80 to 66 by sample 107 counts, 66
    /// to 60 after the flat does not. In the last row the fall from sample 240 to 10 crosses the
    /// line and is listed after 130.
    /// </summary>
    public static TheoryData<string, (int, float)[], int[]> Profiles => new()
    {
        { "flat", [(0, 80)], [] },
        { "one fall", [(0, 80), (100, 80), (130, 50), (160, 50), (200, 80)], [130] },
        { "a fall of exactly 14", [(0, 80), (100, 80), (110, 66), (200, 80)], [110] },
        { "a fall just short of 14", [(0, 80), (100, 80), (110, 66.1f), (200, 80)], [] },
        { "split, the second part too small", [(0, 80), (100, 80), (107, 66), (110, 66), (113, 60), (150, 60), (200, 80)], [107] },
        { "split, both parts large", [(0, 80), (100, 80), (110, 60), (113, 60), (123, 40), (150, 40), (200, 80)], [110, 123] },
        { "split, only the second large", [(0, 80), (100, 80), (105, 75), (108, 75), (120, 55), (150, 55), (200, 80)], [120] },
        { "across the line last", [(0, 60), (10, 50), (40, 50), (60, 80), (100, 80), (130, 50), (160, 50), (200, 80), (240, 80)], [130, 10] },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void BrakingPointsAreTheSlowestSamplesOfFallsOf14MSOrMore(string name, (int, float)[] keys, int[] corners)
    {
        var track = Circuits.RingOf(250);
        Profile(track, keys);
        var view = View(track);
        Assert.True(corners.SequenceEqual(view.Corners), $"{name}: [{string.Join(", ", view.Corners)}]");
        Assert.Equal(3 * corners.Length, Named(view, "Board").Count());
        var numbers = view.root.Children.Where(n => n.Name is "Sign 150" or "Sign 100" or "Sign 50").Select(n => n.Name).ToArray();
        Assert.Equal(corners.SelectMany(_ => new[] { "Sign 150", "Sign 100", "Sign 50" }), numbers);
    }

    static Vec3 Middle(Node board) => board.Mesh!.Bounds.Centre;

    [Fact]
    public void The150MBoardOfAZoneJustAfterTheLineStandsBeforeTheLine()
    {
        var track = Circuits.RingOf(250);
        Profile(track, (0, 80), (5, 80), (40, 50), (70, 50), (120, 80));
        var view = View(track);
        Assert.Equal([40], view.Corners);
        var boards = Named(view, "Board").ToArray();
        // A clockwise ring bends right: the boards stand on the left.
        int[] samples = [215, 240, 15];
        for (int k = 0; k < 3; k++)
        {
            var spot = view.At(samples[k], -(track.Half[samples[k]] + 4.2f));
            Assert.True(Flat(Middle(boards[k]), spot) < 0.01f, $"board {k} at {Middle(boards[k])}, expected {spot}");
        }
    }

    /// <summary>
    /// The side is the sign of the offset: -1 is left, outside the plain stadium's right-hand
    /// bends, and mirroring turns it to +1.
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void BoardsStandOnTheOutsideOfTheBendTheyAnnounce(bool mirrored, int side)
    {
        var track = new Track(Circuits.Stadium(mirrored: mirrored));
        var view = View(track);
        Assert.Equal(2, view.Corners.Count);
        var boards = Named(view, "Board").ToArray();
        Assert.Equal(6, boards.Length);
        foreach (var board in boards)
        {
            var spot = track.Locate(Middle(board).X, Middle(board).Z, -1);
            Assert.Equal(side * (spot.Half + 4.2f), spot.Offset, 1);
        }
    }

    [Fact]
    public void WithNoBendAfterTheSlowestPointTheBoardsStandOnTheRight()
    {
        var track = Circuits.RingOf(250);
        Profile(track, (0, 80), (100, 80), (130, 50), (160, 50), (200, 80));
        // Zeroing Smooth leaves no bend whose outside could be chosen, so the positive, right-hand
        // offset is expected.
        Array.Clear(track.Smooth);
        var view = View(track);
        foreach (var board in Named(view, "Board"))
            Assert.Equal(track.Half[0] + 4.2f, track.Locate(Middle(board).X, Middle(board).Z, -1).Offset, 1);
    }

    [Fact]
    public void TheGantryCarriesTheTitleOnItsApproachFaceAndTheChequerLiesOnTheLine()
    {
        var track = new Track(Circuits.Stadium());
        var view = View(track);
        var title = Assert.Single(Named(view, "Sign ZARN10"));
        var forward = view.Along(0);
        Assert.True(Vec3.Distance(view.At(0, 0, 7.25f) - 0.37f * forward, title.LocalPosition) < 1e-4f);
        var start = Assert.Single(Named(view, "Start")).Mesh!;
        var white = Zarn.Hex(0xF4F4EE);
        // In a two-row chequer each end column holds one white square, so the white corners alone
        // reach both road edges and the full two metres.
        var squares = start.Points.ToArray().Where((p, i) => start.Colours[i] == white).ToArray();
        Assert.Equal(12 * 4, squares.Length);
        // Two rows of a metre from the line forward, across the full road.
        var ahead = squares.Select(p => Vec3.Dot(p - view.At(0, 0), forward)).ToArray();
        Assert.Equal(0, ahead.Min(), 4);
        Assert.Equal(2, ahead.Max(), 4);
        var across = squares.Select(p => Vec3.Dot(p - view.At(0, 0), view.Right(0))).ToArray();
        Assert.Equal(-track.Half[0], across.Min(), 3);
        Assert.Equal(track.Half[0], across.Max(), 3);
    }
}
