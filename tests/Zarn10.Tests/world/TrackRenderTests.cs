/*
 * Renders one circuit from two camera positions and judges each picture by the share of its pixels
 * that look like grass, asphalt, kerb, sand, black or white. The test builds the view, places a
 * car for the racing line, aims the camera and calls Shoot, which saves a PNG, reads the pixels
 * back and logs the shares. The limits are wide bands or small minimums, so they show that a part
 * is visible, not that it is drawn exactly. The GL collection keeps these tests from running in
 * parallel with others of that collection.
 */
using Xunit.Abstractions;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class TrackRenderTests(GlContext gl, ITestOutputHelper output)
{
    static readonly Vector4 Sky = new(0.46f, 0.56f, 0.72f, 1);

    /// <summary>The share of the picture's pixels that pass the test.</summary>
    static float Share(byte[] rgb, Func<int, int, int, bool> test)
    {
        int n = 0;
        // Three bytes make one pixel, so the array's length must be a multiple of three.
        for (int i = 0; i < rgb.Length; i += 3)
            if (test(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
        return n / (rgb.Length / 3f);
    }

    static bool Grass(int r, int g, int b) => g > r + 15 && g > b + 15;
    /// <summary>
    /// Keeps mid-greys that are neutral or slightly blue: (90, 95, 100) passes, while Sky, about
    /// (117, 143, 184) in bytes, fails because its red and green are 26 apart.
    /// </summary>
    static bool Asphalt(int r, int g, int b) => Math.Abs(r - g) <= 12 && b >= g && b - r < 25 && r is > 50 and < 150;
    static bool KerbRed(int r, int g, int b) => r > 150 && g < 80 && b < 80;
    static bool Sand(int r, int g, int b) => r > 150 && r > g + 10 && g > b + 30;
    static bool Black(int r, int g, int b) => r < 40 && g < 40 && b < 40;
    static bool White(int r, int g, int b) => r > 225 && g > 225 && b > 215;

    byte[] Shoot(Capture capture, Camera eye, string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + ".png");
        // Save comes before Read, which takes no camera and hands back the picture just drawn.
        capture.Save(gl.Renderer, eye, path);
        var rgb = capture.Read();
        output.WriteLine($"{path}: grass {Share(rgb, Grass):0.000}, asphalt {Share(rgb, Asphalt):0.000}, kerb red {Share(rgb, KerbRed):0.000}, " +
            $"sand {Share(rgb, Sand):0.000}, black {Share(rgb, Black):0.000}, white {Share(rgb, White):0.000}");
        return rgb;
    }

    [Fact]
    public void TheFirstCircuitSeenFromAboveShowsItsRoadVergesGantryKerbsAndGravel()
    {
        GlContext.Daylight();
        var track = new Track(Circuits.First());
        var view = new TrackView(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());
        try
        {
            output.WriteLine($"{track.Name}: {track.Count} samples, {view.Triangles} triangles, {view.Corners.Count} braking points");
            using var capture = new Capture(gl.Window);
            var car = new Car(new CarData(), track);
            car.Spot.Index = track.At(-20);
            car.Forward = 40;
            view.RacingLine(car, true);

            // Behind the start line, looking down the straight through the gantry.
            var eye = GlContext.Look(view.root.Scene, view.At(-25, 0) + new Vec3(0, 9, 0), view.At(15, 0));
            eye.ClearColour = Sky;
            var start = Shoot(capture, eye, "track-start");
            Assert.InRange(Share(start, Grass), 0.2f, 0.6f);
            Assert.InRange(Share(start, Asphalt), 0.1f, 0.5f);
            Assert.True(Share(start, Black) > 0.005f, "no gantry beam");
            Assert.True(Share(start, White) > 0.002f, "no title, lines or chequer");

            // High above the approach to the first braking point.
            int corner = view.Corners[0];
            eye.Node.LocalPosition = view.At(corner - 60, 0) + new Vec3(0, 25, 0);
            // The direction is worked out from the position set one line above, so the two
            // assignments can't be swapped.
            eye.Node.LocalRotation = Rotations.Look(view.At(corner, 0) - eye.Node.LocalPosition, Vec3.UnitY);
            car.Spot.Index = track.At(corner - 50);
            car.Forward = 80;
            // The car has moved, so the line is filled again before the second picture.
            view.RacingLine(car, true);
            var bend = Shoot(capture, eye, "track-bend");
            Assert.True(Share(bend, KerbRed) > 0.002f, "no red kerbs or wall blocks");
            Assert.True(Share(bend, Sand) > 0.003f, "no gravel trap");
            Assert.InRange(Share(bend, Grass), 0.15f, 0.7f);
        }
        finally
        {
            // Runs after a failed assertion too, so this circuit's meshes don't outlive the test.
            view.Remove();
        }
    }
}
