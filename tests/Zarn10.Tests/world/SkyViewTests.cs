using Xunit.Abstractions;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.models;

namespace Zarn10.Tests.world;

[Collection("GL")]
public sealed class SkyViewTests(GlContext gl, ITestOutputHelper output) : IDisposable
{
    static readonly Vec3 Sun = Game.Game.Sun;
    static readonly Rgba Horizon = new(0xCB, 0xE6, 0xF5), Middle = new(0x58, 0xAA, 0xF0), Top = new(0x1F, 0x6F, 0xD0);
    const int DomeQuads = 16 * 48;

    readonly List<SkyView> built = new();

    SkyView Sky(Vec3? sun = null)
    {
        var sky = new SkyView(gl.Materials.Glow, sun ?? Sun, new Scene());
        built.Add(sky);
        return sky;
    }

    public void Dispose()
    {
        foreach (var sky in built)
        {
            sky.dome.Mesh!.Destroy();
            sky.clouds.Mesh!.Destroy();
        }
    }

    /// <summary>The unit direction at an azimuth (clockwise from north) and an elevation, in degrees.</summary>
    static Vec3 Dir(double azimuth, double elevation)
    {
        double a = azimuth * Math.PI / 180, e = elevation * Math.PI / 180;
        return new Vec3((float)(Math.Sin(a) * Math.Cos(e)), (float)Math.Sin(e), (float)(Math.Cos(a) * Math.Cos(e)));
    }

    static double Azimuth(Vec3 d) => Math.Atan2(d.X, d.Z) * 180 / Math.PI;

    static Rgba Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);

    static void Near(Vec3 expected, Vec3 actual, float within, string what) =>
        Assert.True(Vec3.Distance(expected, actual) <= within, $"{what}: {actual} is not within {within} of {expected}");

    // ---- colours ----

    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 0.5f, 127, 127, 127)] // 127.5 is cut, not rounded
    [InlineData(200, 100, 50, 100, 200, 50, 0.001f, 199, 100, 50)] // 199.9 falls toward zero
    [InlineData(200, 100, 50, 100, 200, 50, -1f, 200, 100, 50)]
    [InlineData(200, 100, 50, 100, 200, 50, 2f, 100, 200, 50)]
    [InlineData(31, 111, 208, 255, 246, 216, 0.75f, 199, 212, 214)]
    public void LerpClampsTAndCutsEachChannelTowardZero(int r0, int g0, int b0, int r1, int g1, int b1, float t, int r, int g, int b)
    {
        var result = SkyView.Lerp(Rgb(r0, g0, b0), Rgb(r1, g1, b1), t);
        Assert.Equal(Rgb(r, g, b), result);
        Assert.Equal(255, result.A);
    }

    public static TheoryData<string, Vec3, Vec3, Rgba> Colours => new()
    {
        // The game's sun is 26 degrees up, far enough from the zenith to leave it untouched.
        { "straight up", Vec3.UnitY, Sun, Top },
        { "straight up under a sun straight up", Vec3.UnitY, Vec3.UnitY, Rgb(199, 212, 214) },
        // At the sun the gradient is (74, 156, 232), 0.2353 of the way from middle to top.
        { "at the sun", Sun, Sun, Rgb(209, 223, 220) },
        { "12 degrees down, away from the sun", Dir(Azimuth(Sun) + 180, -12), Sun, Horizon },
        { "on the horizon, away from the sun", Dir(Azimuth(Sun) + 180, 0), Sun, Horizon },
        { "a quarter of the way up the lower band", new Vec3(0, 0.15f, 0.98868f), new Vec3(0, -0.15f, -0.98868f), Rgb(136, 195, 242) },
        { "where the upper band starts", new Vec3(0, 0.3f, 0.95394f), new Vec3(0, -0.3f, -0.95394f), Middle },
        { "half way up the upper band", new Vec3(0, 0.6f, 0.8f), new Vec3(0, -0.6f, -0.8f), Rgb(59, 140, 224) },
        { "where the upper band ends", new Vec3(0, 0.9f, 0.43589f), new Vec3(0, -0.9f, -0.43589f), Top },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void TheSkyColourFollowsTheGradientAndTheSun(string where, Vec3 d, Vec3 sun, Rgba expected)
    {
        Assert.True(SkyView.Col(d, sun) == expected, $"{where}: {SkyView.Col(d, sun)}, not {expected}");
    }

    [Fact]
    public void TwelveDegreesBelowTheHorizonIsTheHorizonColourWhereverTheGlowIsTooFaintToShow()
    {
        int checkedAzimuths = 0;
        for (int a = 0; a < 48; a++)
        {
            var d = SkyView.At(a, 0);
            Assert.Equal(-MathF.Sin(12 * MathF.PI / 180), d.Y, 1e-6f);
            // Closer to the sun, the glow's millionths still cut a channel down by one.
            if (Vec3.Dot(d, Sun) > 0.75f) continue;
            Assert.Equal(Horizon, SkyView.Col(d, Sun));
            checkedAzimuths++;
        }
        Assert.True(checkedAzimuths >= 40, $"only {checkedAzimuths} azimuths away from the sun");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    [InlineData(20, true)]
    [InlineData(45, false)]
    [InlineData(70, false)]
    public void NearTheSunTheSkyIsWarmerTheCloserTheDirection(float degrees, bool warmer)
    {
        var axis = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Sun));
        // Straight at the sun the direction is the sun's own, not a turned copy of it.
        Vec3 Toward(float angle) => angle == 0 ? Sun : Vec3.Transform(Sun, Rotations.About(axis, angle));
        Rgba Glowing(float angle) => SkyView.Col(Toward(angle), Sun);
        // With the sun straight behind, the same direction shows the bare gradient.
        Rgba Bare(float angle) => SkyView.Col(Toward(angle), -Toward(angle));
        var glowing = Glowing(degrees);
        var bare = Bare(degrees);
        if (!warmer)
        {
            Assert.Equal(bare, glowing);
            return;
        }
        // The warm colour is redder, greener and less blue than any sky around the sun.
        Assert.True(glowing.R > bare.R && glowing.B < bare.B, $"{degrees} degrees from the sun: {glowing} is no warmer than {bare}");
        Assert.True(glowing.R - bare.R > Glowing(degrees + 5).R - Bare(degrees + 5).R, "the glow does not fade outward");
        if (degrees == 0) Assert.Equal(SkyView.Lerp(bare, Rgb(0xFF, 0xF6, 0xD8), 0.75f), glowing);
    }

    // ---- the dome and the sun ----

    [Fact]
    public void TheDomeIs16RingsOf48QuadsAtTheRingAndAzimuthBoundariesEachCornerColouredByItsDirection()
    {
        var sky = Sky();
        var mesh = sky.dome.Mesh!;
        Assert.Equal("Sky", mesh.Name);
        Assert.Equal((DomeQuads + 4) * 4, mesh.VertexCount);
        var points = mesh.Points;
        var colours = mesh.Colours;
        var normals = mesh.Normals;
        (int A, int B)[] steps = [(0, 0), (0, 1), (1, 1), (1, 0)];
        for (int b = 0; b < 16; b++)
            for (int a = 0; a < 48; a++)
                for (int k = 0; k < 4; k++)
                {
                    int v = (b * 48 + a) * 4 + k;
                    int ca = a + steps[k].A, cb = b + steps[k].B;
                    var direction = Dir(7.5 * ca, -12 + 6.375 * cb);
                    Near(2200 * direction, points[v], 0.01f, $"ring {b} segment {a} corner {k}");
                    Assert.Equal(new Vec3(0, -1, 0), normals[v]);
                    Assert.Equal(SkyView.Col(SkyView.At(ca, cb), Sun), colours[v]);
                    // From 64.5 degrees up (ring boundary 12) the sky is all top blue.
                    if (cb >= 12) Assert.Equal(Top, colours[v]);
                }
        // The lowest boundary away from the sun has the horizon colour, and the sky deepens upward.
        for (int a = 0; a < 48; a++)
        {
            if (Vec3.Dot(SkyView.At(a, 0), Sun) > 0) continue;
            Assert.Equal(Horizon, colours[a * 4]);
            for (int b = 1; b < 16; b++)
                Assert.True(colours[(b * 48 + a) * 4].R <= colours[((b - 1) * 48 + a) * 4].R, $"ring {b} segment {a} paler than the ring below");
        }
    }

    [Fact]
    public void EveryDomeAndSunTriangleFacesTheCentre()
    {
        var mesh = Sky().dome.Mesh!;
        var p = mesh.Points;
        var tri = mesh.Indices;
        var flat = new List<int>();
        for (int k = 0; k < tri.Length; k += 3)
        {
            var front = Vec3.Cross(p[tri[k + 1]] - p[tri[k]], p[tri[k + 2]] - p[tri[k]]);
            // The top ring's quads have two corners at the zenith; their first triangle has no area.
            if (front.Length() < 1)
            {
                flat.Add(k / 3);
                continue;
            }
            Assert.True(Vec3.Dot(front, -p[tri[k]]) > 0, $"triangle {k / 3} turns its back on the eyes");
        }
        Assert.Equal(Enumerable.Range(0, 48).Select(a => (15 * 48 + a) * 2), flat);
    }

    [Fact]
    public void TheSunIsAPaleCross210MAcrossWithABrighterSmallerCrossJustInFront()
    {
        var mesh = Sky().dome.Mesh!;
        var x = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Sun));
        var y = Vec3.Cross(Sun, x);
        Assert.True(y.Y > 0, "the sun's height axis points down");
        (float W, float H, float Away, Rgba Col)[] discs =
        [
            (105, 70, 2100, Rgb(0xFF, 0xE9, 0xA0)),
            (70, 105, 2099, Rgb(0xFF, 0xE9, 0xA0)),
            (80, 48, 2090, Rgb(0xFF, 0xFB, 0xEA)),
            (48, 80, 2089, Rgb(0xFF, 0xFB, 0xEA)),
        ];
        (int X, int Y)[] corners = [(-1, -1), (-1, 1), (1, 1), (1, -1)];
        for (int i = 0; i < 4; i++)
        {
            var (w, h, away, col) = discs[i];
            for (int k = 0; k < 4; k++)
            {
                int v = (DomeQuads + i) * 4 + k;
                var offset = mesh.Points[v] - Sun * away;
                Assert.Equal(corners[k].X * w, Vec3.Dot(offset, x), 0.01f);
                Assert.Equal(corners[k].Y * h, Vec3.Dot(offset, y), 0.01f);
                Assert.Equal(0, Vec3.Dot(offset, Sun), 0.01f);
                Assert.Equal(-Sun, mesh.Normals[v]);
                Assert.Equal(col, mesh.Colours[v]);
            }
        }
    }

    [Fact]
    public void ASunStraightUpHasNoWidthAxisSoItsRectanglesShrinkToTheirCentres()
    {
        var mesh = Sky(Vec3.UnitY).dome.Mesh!;
        float[] away = [2100, 2099, 2090, 2089];
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(new Vec3(0, away[i], 0), mesh.Points[(DomeQuads + i) * 4 + k]);
    }

    // ---- clouds ----

    /// <summary>Cloud j's centre, size and puff count, worked out from its pseudo-random values.</summary>
    static (Vec3 Centre, float U, int Puffs) Cloud(int j)
    {
        double phi = 2 * Math.PI * 5 * (j + 0.8 * SkyView.H(j, 1)) / 34;
        double distance = 700 + 1150 * SkyView.H(j, 2);
        var centre = new Vec3((float)(distance * Math.Sin(phi)), 230 + 260 * SkyView.H(j, 4), (float)(distance * Math.Cos(phi)));
        return (centre, 42 + 60 * SkyView.H(j, 3), (int)Math.Floor(4 * SkyView.H(j, 5)) + 3);
    }

    record Puffed(Vec3 Bottom, float W, float H, float D, Rgba TopColour);

    /// <summary>The puffs of the clouds mesh in order: 6 quads each, the bottom second.</summary>
    static List<Puffed> Puffs(Mesh mesh)
    {
        var p = mesh.Points;
        Assert.Equal(0, p.Length % 24);
        var list = new List<Puffed>();
        for (int v = 0; v < p.Length; v += 24)
        {
            var bottom = (p[v + 4] + p[v + 5] + p[v + 6] + p[v + 7]) / 4;
            var min = p[v];
            var max = p[v];
            for (int k = 0; k < 24; k++)
            {
                min = Vec3.Min(min, p[v + k]);
                max = Vec3.Max(max, p[v + k]);
            }
            list.Add(new Puffed(bottom, max.X - min.X, max.Y - min.Y, max.Z - min.Z, mesh.Colours[v]));
        }
        return list;
    }

    /// <summary>Puffs grouped into clouds: a cloud's puffs follow one another at one height.</summary>
    static List<List<Puffed>> Groups(Mesh mesh)
    {
        var groups = new List<List<Puffed>>();
        foreach (var puff in Puffs(mesh))
        {
            if (groups.Count == 0 || groups[^1][0].Bottom.Y != puff.Bottom.Y) groups.Add(new List<Puffed>());
            groups[^1].Add(puff);
        }
        return groups;
    }

    static Vec3 CentreOf(List<Puffed> cloud) => cloud.Aggregate(Vec3.Zero, (s, p) => s + p.Bottom) / cloud.Count;

    public static TheoryData<string, Vec3> Suns => new()
    {
        { "the game's sun", Sun },
        { "a sun straight up", Vec3.UnitY },
        { "a sun behind cloud 5", Vec3.Normalize(Cloud(5).Centre) },
        { "a sun behind cloud 12", Vec3.Normalize(Cloud(12).Centre) },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void CloudsInTheSunsConeAreLeftOutAndTheRestStandWhereTheirValuesPutThem(string which, Vec3 sun)
    {
        var missing = Enumerable.Range(0, 34).Where(j => Vec3.Dot(sun, Vec3.Normalize(Cloud(j).Centre)) > 0.965f).ToList();
        var kept = Enumerable.Range(0, 34).Except(missing).ToList();
        output.WriteLine($"{which}: clouds {string.Join(", ", missing)} left out");
        if (sun != Vec3.UnitY) Assert.NotEmpty(missing);

        var groups = Groups(Sky(sun).clouds.Mesh!);
        Assert.Equal(kept.Count, groups.Count);
        for (int i = 0; i < kept.Count; i++)
        {
            var (centre, _, puffs) = Cloud(kept[i]);
            Assert.Equal(puffs, groups[i].Count);
            var middle = CentreOf(groups[i]);
            Assert.Equal(centre.Y, middle.Y, 0.01f);
            Assert.Equal(centre.X, middle.X, 0.05f);
        }
        foreach (int j in missing)
            Assert.DoesNotContain(groups, g => Vec3.Distance(CentreOf(g), Cloud(j).Centre) < 150);
    }

    [Theory]
    [InlineData(0, 0.25f, 3)]
    [InlineData(0.25f, 0.5f, 4)]
    [InlineData(0.5f, 0.75f, 5)]
    [InlineData(0.75f, 1, 6)]
    public void ACloudHasThreeToSixPuffsByItsFifthValue(float from, float below, int puffs)
    {
        var groups = Groups(Sky(Vec3.UnitY).clouds.Mesh!);
        Assert.Equal(34, groups.Count);
        var inBand = Enumerable.Range(0, 34).Where(j => SkyView.H(j, 5) >= from && SkyView.H(j, 5) < below).ToList();
        Assert.NotEmpty(inBand);
        Assert.All(inBand, j => Assert.Equal(puffs, groups[j].Count));
    }

    [Fact]
    public void APuffsRowRunsAlongXEvenlySpacedWithItsEndsLowAndItsBoxesInProportion()
    {
        foreach (var cloud in Groups(Sky(Vec3.UnitY).clouds.Mesh!))
        {
            float u = (cloud[1].Bottom.X - cloud[0].Bottom.X) / 0.8f;
            Assert.InRange(u, 42, 102);
            float centreZ = CentreOf(cloud).Z;
            for (int k = 0; k < cloud.Count; k++)
            {
                var puff = cloud[k];
                if (k > 0) Assert.Equal(0.8f * u, puff.Bottom.X - cloud[k - 1].Bottom.X, 0.01f);
                bool end = k == 0 || k == cloud.Count - 1;
                if (end) Assert.Equal(0.35f * u, puff.H, 0.01f);
                else Assert.InRange(puff.H, 0.5f * u - 0.01f, 0.95f * u + 0.01f);
                Assert.InRange(puff.W, 1.1f * u - 0.01f, 1.6f * u + 0.01f);
                Assert.Equal(0.8f * puff.W, puff.D, 0.01f);
                // Jittered along z by at most half a size either way of the cloud's own line.
                Assert.InRange(puff.Bottom.Z - centreZ, -u, u);
            }
        }
    }

    [Fact]
    public void CloudsNearerThan900MAreWhiteOnTopAndFartherOnesFadeWithDistance()
    {
        var groups = Groups(Sky(Vec3.UnitY).clouds.Mesh!);
        int near = 0, far = 0;
        for (int j = 0; j < 34; j++)
        {
            var c = Cloud(j).Centre;
            float distance = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
            int red = groups[j][0].TopColour.R;
            Assert.All(groups[j], p => Assert.Equal(groups[j][0].TopColour, p.TopColour));
            if (distance < 900)
            {
                near++;
                Assert.Equal(Rgb(255, 255, 255), groups[j][0].TopColour);
            }
            else
            {
                far++;
                Assert.InRange(red, 255 - 52 * (distance - 900) / 1500 - 1, 255 - 52 * (distance - 900) / 1500);
            }
        }
        Assert.True(near > 0 && far > 0, $"{near} near and {far} far clouds");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.6333333f, 1)]
    [InlineData(1f, 2)]
    [InlineData(1.5f, 2)]
    public void APuffsSixFacesFadeTowardTheHorizon(float fade, int row)
    {
        // Top, bottom, south, north, west, east; a cloud at 1850 m fades 0.6333 of the way.
        Rgba[][] faces =
        [
            [Rgb(255, 255, 255), Rgb(196, 214, 232), Rgb(242, 247, 252), Rgb(223, 234, 245), Rgb(223, 234, 245), Rgb(242, 247, 252)],
            [Rgb(222, 239, 248), Rgb(200, 224, 240), Rgb(217, 236, 247), Rgb(210, 231, 245), Rgb(210, 231, 245), Rgb(217, 236, 247)],
            [Horizon, Horizon, Horizon, Horizon, Horizon, Horizon],
        ];
        var pile = new MeshPile();
        SkyView.Puff(pile, new Vec3(10, 300, -20), 60, 30, 48, fade);
        Assert.Equal(24, pile.colours.Count);
        for (int f = 0; f < 6; f++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(faces[row][f], pile.colours[f * 4 + k]);
    }

    [Fact]
    public void APuffIsABoxOnItsBottomCentreWithSixOutwardFacesInOrder()
    {
        var pile = new MeshPile();
        SkyView.Puff(pile, new Vec3(10, 300, -20), 60, 30, 48, 0);
        // The bottom corners A, B, C2, D2 and the same raised by 30 m.
        Vec3 a = new(-20, 300, -44), b = new(-20, 300, 4), c = new(40, 300, 4), d = new(40, 300, -44);
        var up = new Vec3(0, 30, 0);
        (Vec3[] Corners, Vec3 Normal)[] faces =
        [
            ([a + up, b + up, c + up, d + up], Vec3.UnitY),
            ([a, d, c, b], -Vec3.UnitY),
            ([a, a + up, d + up, d], -Vec3.UnitZ),
            ([c, c + up, b + up, b], Vec3.UnitZ),
            ([b, b + up, a + up, a], -Vec3.UnitX),
            ([d, d + up, c + up, c], Vec3.UnitX),
        ];
        Assert.Equal(24, pile.points.Count);
        for (int f = 0; f < 6; f++)
            for (int k = 0; k < 4; k++)
            {
                Near(faces[f].Corners[k], pile.points[f * 4 + k], 1e-4f, $"face {f} corner {k}");
                Assert.Equal(faces[f].Normal, pile.normals[f * 4 + k]);
            }
        Windings.AllFaceOutward(pile);
    }

    [Fact]
    public void EveryCloudTriangleWindsWithItsNormal()
    {
        var mesh = Sky().clouds.Mesh!;
        var p = mesh.Points;
        var tri = mesh.Indices;
        Assert.NotEmpty(tri.ToArray());
        for (int k = 0; k < tri.Length; k += 3)
        {
            var front = Vec3.Cross(p[tri[k + 1]] - p[tri[k]], p[tri[k + 2]] - p[tri[k]]);
            Assert.True(Vec3.Dot(front, mesh.Normals[tri[k]]) > 0, $"triangle {k / 3} winds against its normal");
        }
    }

    // ---- nodes and placing ----

    [Fact]
    public void ShowMakesATopLevelNodeOfTheSceneWithAFixedBoxRoundTheOrigin()
    {
        var scene = new Scene();
        var pile = new MeshPile();
        pile.Quad(new Vec3(100, 0, 100), new Vec3(100, 10, 100), new Vec3(200, 10, 100), new Vec3(200, 0, 100), -Vec3.UnitZ, Horizon);
        var node = SkyView.Make("Haze", pile, gl.Materials.Glow, scene);
        try
        {
            Assert.Null(node.Parent);
            Assert.Contains(node, scene.Roots);
            Assert.DoesNotContain(node, Scene.Main.Roots);
            Assert.Equal("Haze", node.Name);
            Assert.Equal("Haze", node.Mesh!.Name);
            Assert.Equal(4, node.Mesh.VertexCount);
            Assert.Same(gl.Materials.Glow, node.Material);
            Assert.Equal(new Bounds(Vec3.Zero, new Vec3(5000)), node.Mesh.Bounds);
        }
        finally
        {
            node.Mesh!.Destroy();
        }
    }

    [Fact]
    public void TheSkyAndTheCloudsAreTopLevelNodesShownWithGlow()
    {
        var sky = Sky();
        var scene = sky.dome.Scene;
        Assert.NotSame(Scene.Main, scene);
        foreach (var (node, name) in new[] { (sky.dome, "Sky"), (sky.clouds, "Clouds") })
        {
            Assert.Equal(name, node.Name);
            Assert.Equal(name, node.Mesh!.Name);
            Assert.Null(node.Parent);
            Assert.Contains(node, scene.Roots);
            Assert.Same(gl.Materials.Glow, node.Material);
            Assert.Equal(new Bounds(Vec3.Zero, new Vec3(5000)), node.Mesh.Bounds);
        }
        Assert.Equal(0, sky.drift);
    }

    [Fact]
    public void PlaceCentresTheDomeOnTheEyesAndPutsTheCloudsUnderThemAtGroundLevel()
    {
        var sky = Sky();
        var eyes = new Vec3(412.5f, 37.25f, -1290);
        sky.Place(eyes, 1 / 90f);
        Assert.Equal(eyes, sky.dome.Position);
        Assert.Equal(Quat.Identity, sky.dome.Rotation);
        Assert.Equal(new Vec3(412.5f, 0, -1290), sky.clouds.Position);
        sky.Place(eyes + new Vec3(0, 50, 0), 1 / 90f);
        Assert.Equal(new Vec3(412.5f, 0, -1290), sky.clouds.Position);
    }

    [Theory]
    [InlineData(750, 1, 90)]
    [InlineData(1, 750, 90)]
    [InlineData(1500, 1, 180)]
    public void TheCloudsTurnClockwiseSeenFromAbove012DegreesASecond(float dt, int frames, float degrees)
    {
        var sky = Sky();
        for (int i = 0; i < frames; i++) sky.Place(new Vec3(100, 2, 50), dt);
        Assert.Equal(degrees, sky.drift, 0.01f);
        // Clockwise from above: north turns toward east.
        var north = Vec3.Transform(Vec3.UnitZ, sky.clouds.Rotation);
        Near(new Vec3(MathF.Sin(degrees * MathF.PI / 180), 0, MathF.Cos(degrees * MathF.PI / 180)), north, 1e-3f, "north");
        // A cloud 1000 m north of the clouds' centre, as the world sees it.
        Near(new Vec3(100, 300, 50) + 1000 * north, Vec3.Transform(new Vec3(0, 300, 1000), sky.clouds.WorldMatrix), 0.2f, "a cloud");
    }

    [Theory]
    [InlineData(3000, 1)]
    [InlineData(2, 1500)]
    [InlineData(1, 3000)]
    [InlineData(0.25f, 12000)]
    public void After3000STheCloudsHaveTurnedAFullCircle(float dt, int frames)
    {
        var sky = Sky();
        for (int i = 0; i < frames; i++) sky.Place(Vec3.Zero, dt);
        Assert.Equal(360, sky.drift, 0.02f);
        var q = sky.clouds.Rotation;
        // A full turn is the identity, whichever sign its quaternion carries.
        double left = 2 * Math.Atan2(new Vec3(q.X, q.Y, q.Z).Length(), Math.Abs(q.W)) * 180 / Math.PI;
        Assert.True(left < 0.02, $"{q} is {left} degrees short of a full turn");
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitX, q), 1e-3f, "east");
    }

    [Fact]
    public void PlacingTheSkyFrameAfterFrameAllocatesNothing()
    {
        var sky = Sky();
        sky.Place(Vec3.Zero, 0);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int frame = 0; frame < 5000; frame++) sky.Place(new Vec3(frame, 1.2f, -frame), 1 / 90f);
        }));
    }

    // ---- pictures ----

    [Fact]
    public void TheSkyShowsTopBlueOverheadThePaleHorizonAndTheWarmSun()
    {
        GlContext.Daylight();
        var sky = Sky();
        var eyes = new Vec3(30, 1.5f, -40);
        sky.Place(eyes, 0);
        var scene = sky.dome.Scene;

        void Close(Rgba expected, (int R, int G, int B) seen, int within, string what) =>
            Assert.True(Math.Abs(seen.R - expected.R) <= within && Math.Abs(seen.G - expected.G) <= within && Math.Abs(seen.B - expected.B) <= within,
                $"{what}: {seen}, not near {expected}");

        var up = gl.Centre(GlContext.Look(scene, eyes, eyes + Vec3.UnitY));
        Close(Top, up, 3, "straight up");

        var away = -Vec3.Normalize(new Vec3(Sun.X, 0, Sun.Z));
        var horizon = gl.Centre(GlContext.Look(scene, eyes, eyes + away));
        Close(Horizon, horizon, 4, "the horizon away from the sun");

        // 256 pixels across 60 degrees: the small cross spans 8.5 pixels either side, the large one 11.
        var sun = gl.Picture(GlContext.Look(scene, eyes, eyes + Sun), 256);
        output.WriteLine($"up {up}, horizon {horizon}, sun {sun[128, 128]}, sun's rim {sun[137, 128]} and {sun[118, 128]}");
        Close(Rgb(0xFF, 0xFB, 0xEA), sun[128, 128], 3, "the sun's bright heart");
        Close(Rgb(0xFF, 0xE9, 0xA0), sun[137, 128], 3, "the sun's pale cross");
        Close(Rgb(0xFF, 0xE9, 0xA0), sun[118, 128], 3, "the sun's pale cross");
        // Beside the sun the sky glows warm: redder than the bare gradient's 74.
        Assert.True(sun[150, 128].R > 120, $"no glow beside the sun: {sun[150, 128]}");
    }
}
