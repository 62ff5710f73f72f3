using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

public class CarRecipeTests
{
    const int Red = 0xC01F2E, Cream = 0xF3E9D2, Grey = 0x20242B;

    // Recipes are written nose toward -z and turned round: a written slice z ends up at -z - 1.
    static int Turned(int z) => -z - 1;

    [Theory]
    [InlineData(-45, 2, 8, 6)]
    [InlineData(-44, 2, 8, 6)]
    [InlineData(-43, 2, 9, 6)]
    [InlineData(-38, 2, 9, 6)]
    [InlineData(-37, 2, 10, 6)]
    [InlineData(-33, 2, 10, 6)]
    [InlineData(-32, 3, 10, 6)]
    [InlineData(-31, 3, 11, 6)]
    [InlineData(-29, 3, 11, 6)]   // t = 0.5: low = round(5.5) goes to the even 6
    [InlineData(-28, 3, 11, 5)]
    [InlineData(-25, 3, 11, 5)]
    [InlineData(-24, 3, 12, 5)]
    [InlineData(-23, 4, 12, 5)]
    [InlineData(-18, 4, 12, 5)]
    [InlineData(-17, 5, 12, 5)]
    [InlineData(-16, 5, 13, 5)]
    [InlineData(-13, 5, 13, 5)]
    public void NoseSlicesWidenAndRiseTowardTheCockpit(int slice, int w, int top, int low)
    {
        var nose = CarView.Nose(Red, Cream);
        int z = Turned(slice);
        Assert.True(nose.Filled(w, low, z) && nose.Filled(-w - 1, top - 1, z));
        Assert.False(nose.Filled(w + 1, low, z));
        Assert.False(nose.Filled(-w - 2, low, z));
        Assert.False(nose.Filled(0, low - 1, z));
        Assert.False(nose.Filled(0, top + 1, z));
        Assert.Equal(Zarn.Hex(CarView.K), nose[0, low, z]);
        Assert.Equal(Zarn.Hex(Red), nose[0, low + 1, z]);
        // The top row is a cell narrower on each side (never under one) with the cream stripe in the middle.
        int narrow = Math.Max(w - 1, 1);
        Assert.True(nose.Filled(narrow, top, z) && nose.Filled(-narrow - 1, top, z));
        Assert.False(nose.Filled(narrow + 1, top, z));
        Assert.Equal(Zarn.Hex(Cream), nose[0, top, z]);
        Assert.Equal(Zarn.Hex(Cream), nose[-1, top, z]);
        Assert.Equal(Zarn.Hex(Red), nose[1, top, z]);
    }

    [Fact]
    public void NoseCoversExactlyIts33Slices()
    {
        var nose = CarView.Nose(Red, Cream);
        var slices = nose.Cubes.Keys.Select(c => c.Z).Distinct().Order().ToArray();
        Assert.Equal(Enumerable.Range(12, 33), slices);
    }

    [Theory]
    [InlineData(5, 2, true)]    // r = 6.04, the outermost ring kept
    [InlineData(2, 5, true)]
    [InlineData(5, 3, false)]   // r = 6.52
    [InlineData(4, 4, false)]   // r = 6.36
    [InlineData(5, 5, false)]   // the corner, r = 7.78
    [InlineData(-6, -6, false)]
    [InlineData(-6, 1, true)]   // r = 6.04 on the other side of the hub
    public void TyreColumnsReachARadiusOf6_1Cells(int y, int z, bool filled)
    {
        var tyre = CarView.Tyre(5);
        for (int x = 0; x < 5; x++) Assert.Equal(filled, tyre.Filled(x, y, z));
    }

    [Fact]
    public void TyreHasCreamSideRingsAndASpokedHub()
    {
        var tyre = CarView.Tyre(7);
        // 120 columns lie within r 6.1; the 12 hub columns between spokes, rim and hub stay empty.
        Assert.Equal(108, tyre.Cubes.Keys.Select(c => (c.Y, c.Z)).Distinct().Count());
        Assert.Equal(0, tyre.Cubes.Keys.Min(c => c.X));
        Assert.Equal(6, tyre.Cubes.Keys.Max(c => c.X));
        // r = 4.53: cream on both side walls, dark between.
        Assert.Equal(Zarn.Hex(0xE9E4D4), tyre[0, 4, 0]);
        Assert.Equal(Zarn.Hex(0xE9E4D4), tyre[6, 4, 0]);
        Assert.Equal(Zarn.Hex(0x191B1F), tyre[3, 4, 0]);
        // Outer tread (r > 5) and the band inside the ring.
        Assert.Equal(Zarn.Hex(0x24262B), tyre[3, 5, 0]);
        Assert.Equal(Zarn.Hex(0x191B1F), tyre[3, 3, 2]);   // r = 4.30
        // Hub area: only the side walls, only on the spokes, the rim and the hub.
        Assert.Equal(Zarn.Hex(0xB9BEC4), tyre[0, 2, 0]);   // spoke, r = 2.55
        Assert.False(tyre.Filled(3, 2, 0));
        Assert.False(tyre.Filled(0, 2, 1));                // r = 2.92, between spokes, rim and hub
        Assert.True(tyre.Filled(6, 2, 2));                 // r = 3.54, the rim
        Assert.True(tyre.Filled(0, 0, 1));                 // r = 1.58, the hub
        Assert.Empty(CarView.Tyre(0).Cubes);
    }

    public static TheoryData<string> Symmetric => new() { "Shell", "Front wing", "Nose", "Mirrors", "Rim", "Helmet" };

    static Zarn Recipe(string name) => name switch
    {
        "Shell" => CarView.Shell(Red, Cream, Grey),
        "Front wing" => CarView.FrontWing(Red, Cream, Grey),
        "Nose" => CarView.Nose(Red, Cream),
        "Mirrors" => CarView.Mirrors(Red),
        "Rim" => CarView.Rim(Red, Grey),
        "Helmet" => CarView.Helmet(Red, Cream, Grey),
        "Steering" => CarView.Steering(),
        "Front tyre" => CarView.Tyre(5),
        _ => CarView.Tyre(7),
    };

    [Theory]
    [MemberData(nameof(Symmetric))]
    public void BodyPartsMirrorCellForCellAboutTheCentreLine(string name)
    {
        var model = Recipe(name);
        foreach (var (cell, colour) in model.Cubes)
        {
            Assert.True(model.Filled(-cell.X - 1, cell.Y, cell.Z), $"{name}: {cell} has no mirror");
            Assert.Equal(colour, model[-cell.X - 1, cell.Y, cell.Z]);
        }
    }

    [Fact]
    public void SidepodIntakesAreDarkBetweenRedEdgesOnBothSides()
    {
        var shell = CarView.Shell(Red, Cream, Grey);
        int z = Turned(-3);
        foreach (int y in new[] { 3, 4 })
        {
            Assert.Equal(Zarn.Hex(Red), shell[3, y, z]);
            Assert.Equal(Zarn.Hex(Red), shell[-4, y, z]);
            for (int x = 4; x <= 7; x++)
            {
                Assert.Equal(Zarn.Hex(CarView.K), shell[x, y, z]);
                Assert.Equal(Zarn.Hex(CarView.K), shell[-x - 1, y, z]);
            }
        }
        Assert.Equal(Zarn.Hex(Red), shell[5, 2, z]);
        Assert.False(shell.Filled(8, 3, z));
        // Further back the pods narrow and drop: half 4 and top 3 at z 12.
        Assert.True(shell.Filled(4, 3, Turned(12)));
        Assert.False(shell.Filled(5, 3, Turned(12)));
        Assert.False(shell.Filled(4, 4, Turned(12)));
    }

    [Fact]
    public void CockpitIsOpenAboveItsFloorAndTheEngineCoverStepsDown()
    {
        var shell = CarView.Shell(Red, Cream, Grey);
        for (int z = -5; z <= 1; z++)
        {
            Assert.False(shell.Filled(0, 4, Turned(z)));
            Assert.Equal(Zarn.Hex(CarView.K), shell[-3, 3, Turned(z)]);
        }
        // The tub's cream stripe runs beside the opening, ahead of the sidepods.
        Assert.Equal(Zarn.Hex(Cream), shell[3, 3, Turned(-5)]);
        Assert.Equal(Zarn.Hex(Red), shell[3, 3, Turned(0)]);
        // Engine cover tops: 10 for z 2..6, 9 for 7..8, 8 for 9..11, 7 for 12..13, 6 for 14..15.
        foreach (var (z, top) in new[] { (6, 10), (7, 9), (9, 8), (11, 8), (12, 7), (14, 6) })
        {
            Assert.True(shell.Filled(0, top, Turned(z)), $"z {z}");
            Assert.False(shell.Filled(0, top + 1, Turned(z)), $"z {z}");
            Assert.Equal(Zarn.Hex(Grey), shell[0, top, Turned(z)]);
        }
        // The airbox mouth above y 7 on the first slice.
        Assert.Equal(Zarn.Hex(CarView.K), shell[0, 9, Turned(2)]);
        Assert.Equal(Zarn.Hex(Red), shell[0, 7, Turned(2)]);
    }

    [Fact]
    public void SteeringWheelButtonsSitOnTheFaceTowardTheDriver()
    {
        var wheel = CarView.Steering();
        int face = Turned(2);
        Assert.Equal(Zarn.Hex(0xE0432E), wheel[4, -3, face]);
        Assert.Equal(Zarn.Hex(0x35A853), wheel[-5, -3, face]);
        Assert.Equal(Zarn.Hex(0xFF7A1A), wheel[-7, 4, face]);
        Assert.False(wheel.Filled(0, 0, face));
        // Cream stripes on odd rows of the outer face, red between.
        Assert.Equal(Zarn.Hex(Cream), wheel[6, -1, Turned(4)]);
        Assert.Equal(Zarn.Hex(Red), wheel[6, 0, Turned(4)]);
        Assert.Equal(Zarn.Hex(Cream), wheel[-7, 1, Turned(4)]);
    }

    [Fact]
    public void HelmetHasRoundedCornersAVisorAndShoulders()
    {
        var helmet = CarView.Helmet(Red, Cream, Grey);
        Assert.False(helmet.Filled(2, 4, Turned(0)));
        Assert.False(helmet.Filled(-3, 0, Turned(4)));
        Assert.True(helmet.Filled(2, 3, Turned(0)));
        Assert.Equal(Zarn.Hex(0x12151A), helmet[0, 2, Turned(0)]);
        Assert.Equal(Zarn.Hex(Red), helmet[0, 2, Turned(2)]);
        Assert.Equal(Zarn.Hex(Cream), helmet[0, 3, Turned(2)]);
        Assert.Equal(Zarn.Hex(Grey), helmet[3, -1, Turned(0)]);
    }

    // Mirrors checked by hand: per side a 5 x 3 x 3 block (78 faces, one hidden by its stalk) and a
    // 5-cell stalk (22 faces, one hidden by the block): 98 faces, 196 for the pair.
    [Theory]
    [InlineData("Mirrors", 784, 392)]
    [InlineData("Shell", 8664, 4332)]
    [InlineData("Front wing", 1160, 580)]
    [InlineData("Nose", 4656, 2328)]
    [InlineData("Rim", 2960, 1480)]
    [InlineData("Helmet", 1104, 552)]
    [InlineData("Steering", 3696, 1848)]
    [InlineData("Front tyre", 2720, 1360)]
    [InlineData("Rear tyre", 3360, 1680)]
    public void BuiltMeshesHaveTheirFaceCounts(string name, int vertices, int triangles)
    {
        var mesh = Recipe(name).Build(name, 0.1f);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.IndexCount);
        mesh.Destroy();
    }
}
