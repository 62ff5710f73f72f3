using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.overlays;

/// <summary>The replay's timeline board: its bar, cursor and texts read back from its meshes and
/// nodes, its placing in the view, and its picture.</summary>
[Collection("GL")]
public sealed class ReplayBoardTests(GlContext gl)
{
    static readonly Rgba Backing = Zarn.Hex(0x161A20), Dim = Zarn.Hex(0x3A424C);
    const string Title = "LAST LAP 1:21.50", Foot = "SPACE PLAY - LEFT RIGHT 5 S - C CAMERA";
    // A lap whose times are exact in binary, so the texts expected are the only ones possible.
    const float Lap = 81.5f, Sector1 = 27.25f, Sector2 = 57.75f;

    ReplayBoard Board(Scene? scene = null) => new(gl.Materials.Glow, scene ?? new Scene()) { Shown = true };

    static void Frame(ReplayBoard board, float time, float speed = 1, bool playing = true, string view = "CHASE",
        float lap = Lap, float sector1 = Sector1, float sector2 = Sector2, string title = Title) =>
        board.Show(title, time, lap, sector1, sector2, speed, playing, view, Foot);

    /// <summary>The quads of <paramref name="colour"/> in the mesh, as their left, right, bottom and top edges.</summary>
    static List<(float Left, float Right, float Low, float High)> Quads(Mesh mesh, Rgba colour)
    {
        var p = mesh.Points;
        var c = mesh.Colours;
        var quads = new List<(float, float, float, float)>();
        for (int v = 0; v < p.Length; v += 4)
            if (c[v] == colour)
                quads.Add((MathF.Min(p[v].X, p[v + 2].X), MathF.Max(p[v].X, p[v + 2].X), MathF.Min(p[v].Y, p[v + 2].Y), MathF.Max(p[v].Y, p[v + 2].Y)));
        return quads;
    }

    // The dim bar the played part and the cursor run along: the one quad of its colour.
    static (float Left, float Right, float Low, float High) Bar(ReplayBoard board) => Assert.Single(Quads(board.mesh, Dim));

    // ---- The bar ----

    public static TheoryData<float, float, float> Cursors => new()
    {
        // time, lap time, how far along the bar the cursor stands
        { 0, Lap, 0 },
        { Lap / 2, Lap, 0.5f },
        { Lap / 4, Lap, 0.25f },
        { Lap, Lap, 1 },
        // Held to the lap at both ends.
        { Lap + 7, Lap, 1 },
        { -2, Lap, 0 },
        // A lap of no length: nothing to divide by, the cursor rests at the start.
        { 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cursors))]
    public void TheCursorAndThePlayedPartReachTheTimeAlongTheBar(float time, float lap, float along)
    {
        var board = Board();
        Frame(board, time, lap: lap, sector2: MathF.Min(Sector2, lap));
        var bar = Bar(board);
        float expected = bar.Left + along * (bar.Right - bar.Left);
        Assert.Equal(expected, board.cursor.LocalPosition.X, 1e-5f);
        // The cursor stands in front of the bar and reaches past both its edges.
        var cursor = Assert.Single(Quads(board.cursorMesh, Zarn.Hex(0xC9242C)));
        Assert.True(cursor.Low < bar.Low && cursor.High > bar.High);
        Assert.True(board.cursor.LocalPosition.Z < 0);
        // The played part, in front of the bar and behind the cursor, runs from its left end to the cursor.
        var plate = Assert.Single(Quads(board.playedMesh, Zarn.Hex(0xB9C0C8)));
        var world = board.played.LocalMatrix;
        Assert.Equal(bar.Left, Vec3.Transform(new Vec3(plate.Left, 0, 0), world).X, 1e-5f);
        Assert.Equal(expected, Vec3.Transform(new Vec3(plate.Right, 0, 0), world).X, 1e-5f);
        Assert.Equal((bar.Low, bar.High), (plate.Low, plate.High));
        Assert.InRange(board.played.LocalPosition.Z, board.cursor.LocalPosition.Z, 0.002f);
        Assert.Equal(along > 0, board.played.Shown);
    }

    public static TheoryData<float, float, float> Cuts => new()
    {
        // sector 1 and 2 end at, in a lap of
        { Sector1, Sector2, Lap },
        { 10, 70, 80 },
        { 40, 41, 80 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheBarIsCutWhereSectorsOneAndTwoEnd(float sector1, float sector2, float lap)
    {
        var board = Board();
        Frame(board, 1, lap: lap, sector1: sector1, sector2: sector2);
        var bar = Bar(board);
        // The cuts are slits of the backing's colour across the bar, in front of the played part.
        var cuts = Quads(board.mesh, Backing).Where(q => q.Low == bar.Low && q.High == bar.High).ToList();
        Assert.Equal(2, cuts.Count);
        float length = bar.Right - bar.Left;
        Assert.Equal(sector1 / lap, ((cuts[0].Left + cuts[0].Right) / 2 - bar.Left) / length, 1e-5f);
        Assert.Equal(sector2 / lap, ((cuts[1].Left + cuts[1].Right) / 2 - bar.Left) / length, 1e-5f);
        Assert.All(cuts, c => Assert.InRange(c.Right - c.Left, 0.002f, 0.01f));
    }

    [Fact]
    public void EachSectorsTimeIsLabelledOverItsOwnPartOfTheBar()
    {
        var board = Board();
        Frame(board, 1, lap: 80, sector1: 10, sector2: 70);
        var bar = Bar(board);
        float x1 = bar.Left + 10f / 80 * (bar.Right - bar.Left), x2 = bar.Left + 70f / 80 * (bar.Right - bar.Left);
        // The labels are the light lettering just over the bar.
        var over = Quads(board.mesh, Zarn.Hex(0xB9C0C8)).Where(q => q.Low > bar.High && q.Low < bar.High + 0.05f).ToList();
        Assert.NotEmpty(over);
        foreach (var (from, to) in new[] { (bar.Left, x1), (x1, x2), (x2, bar.Right) })
        {
            var label = over.Where(q => q.Left >= from && q.Right <= to).ToList();
            Assert.NotEmpty(label);
            // Centred over its part, and the short first sector's made smaller to keep inside it.
            Assert.Equal((from + to) / 2, (label.Min(q => q.Left) + label.Max(q => q.Right)) / 2, 2e-3f);
        }
        Assert.Equal(over.Count, over.Count(q => q.Left >= bar.Left && q.Right <= bar.Right));
    }

    [Fact]
    public void ALapOfNoLengthShowsAnEmptyBarWithNoCutsNorSectorTimes()
    {
        var board = Board();
        Frame(board, 4, lap: 0, sector1: 0, sector2: 0);
        var bar = Bar(board);
        Assert.DoesNotContain(Quads(board.mesh, Backing), q => q.Low == bar.Low && q.High == bar.High);
        Assert.DoesNotContain("S1", board.Text);
        Assert.Contains("0:00.0 / 0:00.00", board.Text);
        Assert.All(board.mesh.Points.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.False(board.played.Shown);
        Assert.True(float.IsFinite(board.cursor.LocalPosition.X));
    }

    // ---- What it says ----

    public static TheoryData<float, bool, string> Speeds => new()
    {
        { 0.25f, true, "1/4X" },
        { 0.5f, false, "1/2X PAUSED" },
        { 1, true, "1X" },
        { 1, false, "1X PAUSED" },
        { 2, true, "2X" },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void TheTextHoldsTheSectorsTheTimeTheSpeedThePauseAndTheCamera(float speed, bool playing, string shown)
    {
        var board = Board();
        Frame(board, 42.13f, speed, playing, "TRACKSIDE 4");
        string text = board.Text;
        Assert.StartsWith(Title, text);
        Assert.Contains("S1 0:27.25", text);
        Assert.Contains("S2 0:30.50", text);
        Assert.Contains("S3 0:23.75", text);
        // The running time to a tenth, the lap's to a hundredth.
        Assert.Contains("0:42.1 / 1:21.50", text);
        Assert.Contains(shown + "TRACKSIDE 4", text);
        Assert.Equal(!playing, text.Contains("PAUSED"));
        // The lettering ends with the foot; the running time, a mesh of its own, comes after it.
        Assert.EndsWith(Foot + " 0:42.1 / 1:21.50", text);
        // Every character it shows is one the lettering has.
        Assert.All(text, c => Assert.Contains(c, BlockText.Letters));
    }

    [Fact]
    public void TheRunningTimeIsHeldToTheLap()
    {
        var board = Board();
        Frame(board, Lap + 3);
        Assert.Contains("1:21.5 / 1:21.50", board.Text);
    }

    // ---- When the board is rebuilt ----

    // What an edit rebuilds: the lettering, the running time's mesh.
    public static TheoryData<string, bool, bool> Edits => new()
    {
        { "nothing", false, false },
        { "the time within its tenth", false, false },
        { "the time past its tenth", false, true },
        { "the speed", true, false },
        { "a pause", true, false },
        { "the camera", true, false },
        { "the title", true, false },
        { "the lap", true, true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void TheBoardIsRebuiltOnlyWhenWhatItSaysChanges(string edit, bool rebuilt, bool clockRebuilt)
    {
        var board = Board();
        Frame(board, 42.12f);
        int redraws = board.Redraws, clockRedraws = board.ClockRedraws;
        var cursor = board.cursor.LocalPosition;
        // Every refill recomputes the bounds: a planted box survives only a frame that leaves the mesh alone.
        var untouched = Bounds.FromMinMax(new Vec3(-9), new Vec3(-8));
        board.mesh.Bounds = untouched;
        board.clockMesh.Bounds = untouched;
        switch (edit)
        {
            case "nothing": Frame(board, 42.12f); break;
            case "the time within its tenth": Frame(board, 42.14f); break;
            case "the time past its tenth": Frame(board, 42.16f); break;
            case "the speed": Frame(board, 42.12f, speed: 0.5f); break;
            case "a pause": Frame(board, 42.12f, playing: false); break;
            case "the camera": Frame(board, 42.12f, view: "COCKPIT"); break;
            case "the title": Frame(board, 42.12f, title: "BEST LAP 1:21.50"); break;
            case "the lap": Frame(board, 42.12f, lap: 82); break;
        }
        Assert.Equal(rebuilt, !board.mesh.Bounds.Equals(untouched));
        Assert.Equal(rebuilt ? redraws + 1 : redraws, board.Redraws);
        Assert.Equal(clockRebuilt, !board.clockMesh.Bounds.Equals(untouched));
        Assert.Equal(clockRebuilt ? clockRedraws + 1 : clockRedraws, board.ClockRedraws);
        // The cursor follows the time whether or not the lettering is rebuilt.
        Assert.Equal(edit is "the time within its tenth" or "the time past its tenth" or "the lap", board.cursor.LocalPosition != cursor);
    }

    [Fact]
    public void APlayingReplayRebuildsOnlyItsRunningTimeOnceATenthOfASecond()
    {
        var board = Board();
        Frame(board, 0);
        int redraws = board.Redraws, clockRedraws = board.ClockRedraws;
        // Ten seconds at 90 frames a second: the running time passes 100 tenths.
        for (int i = 1; i <= 900; i++) Frame(board, i / 90f);
        Assert.Equal(clockRedraws + 100, board.ClockRedraws);
        Assert.Equal(redraws, board.Redraws);
    }

    [Fact]
    public void FramesAllocateNothingWhetherOrNotTheBoardIsRebuilt()
    {
        var scene = new Scene();
        var board = Board(scene);
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 40, Aspect = 0.5f };
        float[] speeds = [0.25f, 0.5f, 1, 2];
        // A whole lap at every speed, playing and paused, so the texts, the pile and the mesh have grown to them.
        foreach (float speed in speeds)
            for (float t = 0; t <= Lap; t += 0.1f)
            {
                Frame(board, t, speed, playing: (int)(t * 10) % 20 < 10);
                board.Place(head.Position, Quat.Identity, camera);
            }
        int redraws = board.Redraws, clockRedraws = board.ClockRedraws;
        float time = 0;
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 900; i++)
            {
                time += 1 / 90f;
                Frame(board, time % Lap, speeds[i / 225], playing: i % 300 < 250);
                board.Place(head.Position, Quat.Identity, camera);
            }
        }));
        Assert.True(board.ClockRedraws > clockRedraws + 50, $"{board.ClockRedraws - clockRedraws} rebuilds of the time");
        Assert.True(board.Redraws > redraws + 5, $"{board.Redraws - redraws} rebuilds");
    }

    // ---- Placing ----

    public static TheoryData<Vec3, float, float, Vec3> Placings => new()
    {
        // eyes, heading and pitch in degrees, where the middle of the board's top lands
        { Vec3.Zero, 0, 0, new Vec3(0, -0.25f, 1.5f) },
        { new Vec3(1, 2, 3), 90, 0, new Vec3(2.5f, 1.75f, 3) },
        { new Vec3(1, 2, 3), 180, 0, new Vec3(1, 1.75f, 1.5f) },
        // Looking straight down: ahead is -y, and the board's "down" points south.
        { Vec3.Zero, 0, 90, new Vec3(0, -1.5f, -0.25f) },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void PlaceHangsTheBoard1_5mAheadWithItsTop0_25mUnderTheEyesFacingThem(Vec3 eyes, float heading, float pitch, Vec3 expected)
    {
        var board = Board();
        Frame(board, 10);
        var facing = Rotations.Euler(pitch, heading, 0);
        board.Place(eyes, facing);
        var bounds = board.mesh.Bounds;
        // The node's place is the middle of the board's top edge; the board is a metre wide.
        Assert.Equal(0, bounds.Max.Y, 1e-6f);
        Assert.Equal((-0.5f, 0.5f), (bounds.Min.X, bounds.Max.X));
        Assert.True(Vec3.Distance(expected, board.board.Position) < 1e-5f, $"{board.board.Position}");
        Assert.Equal(Vec3.One, board.board.LocalScale);
        Assert.True(Quat.Dot(facing, board.board.Rotation) > 0.99999f);
        var front = Vec3.Transform(-Vec3.UnitZ, board.board.Rotation);
        Assert.True(Vec3.Dot(front, Vec3.Normalize(eyes - board.board.Position)) > 0.9f);
    }

    // The seat facing north, the head a metre up and pitched 5 degrees down, as on the flat screen.
    [Theory]
    [InlineData(70, 1.6f, false)]
    [InlineData(70, 2.4f, false)]
    [InlineData(70, 0.4f, true)]
    [InlineData(30, 1.6f, true)]
    [InlineData(20, 0.5f, true)]
    public void SeenThroughTheViewTheBoardLiesWhollyInsideItAndShrinksAboutItsTop(float fieldOfView, float aspect, bool shrunk)
    {
        var scene = new Scene();
        var board = Board(scene);
        Frame(board, 30);
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = fieldOfView, Aspect = aspect };
        board.Place(head.Position, Quat.Identity);
        var own = board.board.Position;

        board.Place(head.Position, Quat.Identity, camera);
        Assert.Equal(shrunk, board.board.LocalScale.X < 1);
        var (low, high) = GlContext.OnScreen(camera, board.board);
        Assert.InRange(low.X, -1, 1);
        Assert.InRange(low.Y, -1, 1);
        Assert.InRange(high.X, -1, 1);
        Assert.InRange(high.Y, -1, 1);
        // Its top stays where it was, under the line of sight, and it still faces the eyes.
        Assert.True(Vec3.Distance(own, board.board.Position) < 1e-4f, $"{board.board.Position}");
        Assert.True(high.Y < 0, $"top at {high.Y}");
        Assert.Equal(Quat.Identity, board.board.Rotation);
        // A board that must shrink fills the view's height or width, no more made smaller than needed.
        if (shrunk) Assert.True(low.Y < -0.95f || high.X - low.X > 1.9f, $"{low} to {high}");
    }

    // A trackside camera narrows its view to a few degrees: the board, as much smaller, keeps its
    // share of the view, and its layers keep their depth apart. Above the line of sight it sits
    // over the middle, clear of a car below it.
    [Theory]
    [InlineData(60, false)]
    [InlineData(7, false)]
    [InlineData(60, true)]
    [InlineData(7, true)]
    public void ANarrowedViewTakesTheBoardAsMuchSmallerAndItHangsAboveWhenAsked(float fieldOfView, bool above)
    {
        (System.Numerics.Vector2 Low, System.Numerics.Vector2 High) Seen(float view, float zoom)
        {
            var scene = new Scene();
            var board = Board(scene);
            Frame(board, 30);
            var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0) };
            var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = view, Aspect = 1.6f };
            board.Place(head.Position, Quat.Identity, camera, zoom, above);
            Assert.Equal(1, board.board.LocalScale.Z);
            return GlContext.OnScreen(camera, board.board);
        }
        float zoom = MathF.Tan(fieldOfView * MathF.PI / 360) / MathF.Tan(60 * MathF.PI / 360);
        var wide = Seen(60, 1);
        var (low, high) = Seen(fieldOfView, zoom);
        Assert.Equal(wide.High.Y - wide.Low.Y, high.Y - low.Y, 2);
        Assert.Equal(wide.High.X - wide.Low.X, high.X - low.X, 2);
        if (above) Assert.True(high.Y > 0.25f && low.Y + high.Y > 0, $"{low} to {high}");
        else Assert.True(high.Y < 0, $"top at {high.Y}");
    }

    // Looking well up, the top itself would be under the view: the board is lifted into it.
    [Fact]
    public void ABoardBelowTheViewIsRaisedIntoIt()
    {
        var scene = new Scene();
        var board = Board(scene);
        Frame(board, 30);
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, -12) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 20, Aspect = 1.6f };
        board.Place(head.Position, Quat.Identity);
        var own = board.board.Position;
        board.Place(head.Position, Quat.Identity, camera);
        var (low, high) = GlContext.OnScreen(camera, board.board);
        Assert.InRange(low.Y, -1, 1);
        Assert.InRange(high.Y, -1, 1);
        Assert.True(board.board.Position.Y > own.Y);
    }

    // ---- The picture ----

    [Fact]
    public void ThePictureShowsTheDarkBoardUnderTheViewsMiddleWithTheCursorAtTheTime()
    {
        const int Width = 1280, Height = 800;
        GlContext.Daylight();
        var scene = new Scene();
        var board = Board(scene);
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        var camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 70, Aspect = (float)Width / Height, ClearColour = Zarn.Hex(0xCBE6F5).ToVector() };
        // Half the lap played, between the first cut and the second.
        Frame(board, Lap / 2, playing: false, view: "TRACKSIDE 4");
        board.Place(head.Position, Quat.Identity, camera);
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "replay-board.png");
        using (var capture = new Capture(gl.Window, Width, Height))
            capture.Save(gl.Renderer, camera, path);
        var png = PngFile.Read(path);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        (int R, int G, int B) At(int x, int y) => png[x, y];
        // Where a point of the board falls in the picture, by its own corner of the view.
        (int X, int Y) Pixel(Vec3 onBoard)
        {
            Assert.True(Camera.Project(camera.ViewProjection(), Vec3.Transform(onBoard, board.board.WorldMatrix), out var at));
            return ((int)MathF.Round((at.X + 1) / 2 * Width), (int)MathF.Round((1 - at.Y) / 2 * Height));
        }

        static bool Near((int R, int G, int B) c, int hex) =>
            Math.Abs(c.R - (hex >> 16)) < 8 && Math.Abs(c.G - ((hex >> 8) & 0xFF)) < 8 && Math.Abs(c.B - (hex & 0xFF)) < 8;
        int left = Width, right = 0, top = Height, bottom = 0, dark = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Near(At(x, y), 0x161A20))
                {
                    dark++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
        Assert.True(dark > 30_000, $"{dark} backing pixels");
        // Centred across, all of it below the middle of the view, and the sky above it clear.
        Assert.InRange((left + right) / 2, Width / 2 - 3, Width / 2 + 3);
        Assert.True(top > Height / 2, $"top at {top}");
        for (int x = 0; x < Width; x += 3)
            Assert.True(Near(At(x, Height / 2), 0xCBE6F5), $"{At(x, Height / 2)} at {x}");

        // The red cursor stands out above the bar, at its middle.
        var bar = Bar(board);
        float half = (bar.Left + bar.Right) / 2;
        var (cursorX, aboveBar) = Pixel(new Vec3(half, bar.High + 0.005f, 0));
        static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 70 && c.B < 80;
        var reds = Enumerable.Range(0, Width).Where(x => Red(At(x, aboveBar))).ToList();
        Assert.NotEmpty(reds);
        Assert.InRange(reds.Min(), cursorX - 4, cursorX + 4);
        Assert.InRange(reds.Max(), cursorX - 4, cursorX + 4);
        // Played light to its left, dim ahead of it.
        var (_, barMiddle) = Pixel(new Vec3(0, (bar.Low + bar.High) / 2, 0));
        var (playedX, _) = Pixel(new Vec3(half - 0.05f, 0, 0));
        var (aheadX, _) = Pixel(new Vec3(half + 0.05f, 0, 0));
        Assert.True(Near(At(playedX, barMiddle), 0xB9C0C8), $"{At(playedX, barMiddle)} played");
        Assert.True(Near(At(aheadX, barMiddle), 0x3A424C), $"{At(aheadX, barMiddle)} ahead");
    }
}
