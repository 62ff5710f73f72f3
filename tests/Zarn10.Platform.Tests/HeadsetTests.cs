using System.Diagnostics;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

[Collection("SDL")]
public sealed class HeadsetTests(HeadsetApp shared) : IClassFixture<HeadsetApp>
{
    [Fact]
    public void ASessionReachesFocusRunsFramesAtTheRuntimesRateAndEnds()
    {
        var app = shared.App;
        for (int run = 0; run < 2; run++)
        {
            var log = new List<string>();
            LogHook hook = (text, _, _) => log.Add(text.ToString());
            Log.AddHook(hook);
            Assert.True(app.StartHeadset([], out string why), why);
            var headset = app.Headset!;
            var scene = new Scene();
            var rig = new Node("Rig", scene: scene);
            var head = new Node("Head", rig);
            headset.Camera = new Camera(head);
            headset.Head = head;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(3) && !headset.Ended) app.Loop.Tick();
            Assert.Equal("FOCUSED", headset.State);
            Assert.Equal(0.05, headset.DisplayPeriod, 3);
            Assert.InRange(headset.Frames, 40, 70);
            headset.Exit(TimeSpan.FromSeconds(2));
            Assert.True(headset.Ended);
            Log.RemoveHook(hook);
            Assert.Contains(log, l => l == "ZARN HEADSET state EXITING");
        }
    }

    [Fact]
    public void BothEyesAreDrawnIntoTheirOwnImagesAndSaved()
    {
        var app = shared.App;
        Assert.True(app.StartHeadset([], out string why), why);
        var headset = app.Headset!;
        var scene = new Scene();
        var head = new Node("Head", new Node("Rig", scene: scene));
        headset.Camera = new Camera(head) { ClearColour = new Vector4(0, 0, 1, 1) };
        headset.Head = head;
        // A wall ahead, wider than either eye sees, on the blue of the clear colour.
        var wall = new Node("Wall", scene: scene) { LocalPosition = new Vec3(0, 0, 20) };
        wall.Mesh = GlContext.Square(new Rgba(255, 0, 0), half: 200);
        wall.Material = new Material(new Shader("flat", GlContext.Flat));
        var folder = Directory.CreateTempSubdirectory("zarn-eyes-").FullName;
        try
        {
            string[] paths = [Path.Combine(folder, "left.png"), Path.Combine(folder, "right.png")];
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(3) && headset.State != "FOCUSED") app.Loop.Tick();
            headset.SaveEye(0, paths[0]);
            headset.SaveEye(1, paths[1]);
            while (clock.Elapsed < TimeSpan.FromSeconds(6) && !paths.All(File.Exists)) app.Loop.Tick();
            Assert.Equal(0, headset.PicturesFailed);
            foreach (var path in paths)
            {
                var png = PngFile.Read(path);
                Assert.Equal((headset.EyeWidth, headset.EyeHeight), (png.Width, png.Height));
                Assert.Equal((255, 0, 0), png[png.Width / 2, png.Height / 2]);
            }
            headset.Exit(TimeSpan.FromSeconds(2));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
