using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>The car as the player sees it, from the chase position and from the driver's seat.</summary>
[Collection("GL")]
public class CarPictureTests(GlContext gl)
{
    internal const int Width = 1280, Height = 800;
    internal static readonly Vector4 Horizon = Zarn.Hex(0xCBE6F5).ToVector();

    internal static string Folder
    {
        get
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    (Scene Scene, CarView View) Stage(bool chase)
    {
        var (scene, view, _) = Stage(gl, chase);
        return (scene, view);
    }

    /// <summary>The car standing on grey ground at the origin, facing north, with a lap under way;
    /// the car's state too, for what else the picture shows of it.</summary>
    internal static (Scene Scene, CarView View, Car Car) Stage(GlContext gl, bool chase)
    {
        GlContext.Daylight();
        Shader.SetGlobal("_ZarnShadowPlane", new Vector4(0, 1, 0, 0.025f));
        var scene = new Scene();
        var ground = new MeshPile();
        ground.Quad(new Vec3(-60, 0, -60), new Vec3(-60, 0, 60), new Vec3(60, 0, 60), new Vec3(60, 0, -60), Vec3.UnitY, Zarn.Hex(0x7C7C78));
        new Node("Ground", scene: scene) { Mesh = ground.Build("Ground"), Material = gl.Materials.Solid };

        var view = CarViewTests.NewView(gl, scene);
        var car = CarViewTests.NewCar();
        car.Forward = 187.4f / 3.6f;
        car.Gear = 5;
        car.Revs = 17100;
        car.SteerAngle = 0.08f;
        view.Move(car, Vec3.Zero, 0, 0);
        view.Dash(car, new LapTimer { Now = 42.31f, Best = 81.2f }, 0.3f, default);
        view.ShowHelmet(chase);
        Shader.SetGlobal("_ZarnShadowPlane", new Vector4(view.Up, Vec3.Dot(view.Up, view.Root.Position) + 0.025f));
        return (scene, view, car);
    }

    // The flat-screen head: pitched down a little, 62 degrees high from the chase position, 70 in the cockpit.
    Camera Eye(Scene scene, Vec3 at, bool chase) =>
        new(new Node("Head", scene: scene) { LocalPosition = at, LocalRotation = Rotations.About(Vec3.UnitX, chase ? 8 : 5) })
        {
            Near = 0.04f, Far = 2500, FieldOfView = chase ? 62 : 70, ClearColour = Horizon,
        };

    byte[] Shoot(Camera camera, string name)
    {
        using var capture = new Capture(gl.Window, Width, Height);
        capture.Save(gl.Renderer, camera, Path.Combine(Folder, name));
        return capture.Read().ToArray();
    }

    static int Count(byte[] rgb, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Width + x) * 3;
                if (match(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
            }
        return n;
    }

    static bool BodyRed(int r, int g, int b) => r > 110 && r > 3 * g && r > 3 * b;

    [Fact]
    public void FromTheChasePositionTheRedCarStandsOnItsShadow()
    {
        var (scene, view) = Stage(chase: true);
        var rgb = Shoot(Eye(scene, view.Root.Position + new Vec3(0, 2.2f, -6.2f), chase: true), "car-chase.png");
        Assert.True(File.Exists(Path.Combine(Folder, "car-chase.png")));

        // The car fills the lower middle of the picture, in its team red.
        int red = Count(rgb, 0, Width, 0, Height, BodyRed);
        int redMiddle = Count(rgb, Width / 4, Width * 3 / 4, Height / 2, Height, BodyRed);
        Assert.True(red > 5000, $"{red} red pixels");
        Assert.True(redMiddle > red * 0.95, $"{redMiddle} of {red} red pixels in the lower middle");
        // Nothing of it above the horizon line but the sky.
        Assert.Equal(0, Count(rgb, 0, Width, 0, Height / 2 - 10, BodyRed));
        // The shadow darkens the ground beside the car, toward the side away from the sun.
        int shadow = Count(rgb, 0, Width, Height / 2, Height, (r, g, b) => r < 60 && g < 60 && b < 60 && Math.Abs(r - b) < 12);
        Assert.True(shadow > 2000, $"{shadow} shadow pixels");
    }

    [Fact]
    public void FromTheDriverSSeatTheWheelAndItsPaleGreenDisplayAreInView()
    {
        var (scene, view) = Stage(chase: false);
        var rgb = Shoot(Eye(scene, Vec3.Transform(CarView.Eyes, view.Root.Rotation) + view.Root.Position, chase: false), "car-cockpit.png");

        // The display's backing, drawn unlit, straight below the eye.
        static bool Pale(int r, int g, int b) => Math.Abs(r - 0xB9) < 8 && Math.Abs(g - 0xD7) < 8 && Math.Abs(b - 0xA8) < 8;
        int screen = Count(rgb, 0, Width, 0, Height, Pale);
        int screenMiddle = Count(rgb, Width / 3, Width * 2 / 3, Height / 2, Height, Pale);
        Assert.True(screen > 8000, $"{screen} display pixels");
        Assert.True(screenMiddle > screen * 0.9, $"{screenMiddle} of {screen} display pixels in the lower middle");
        // Its dark text sits inside the display.
        static bool Ink(int r, int g, int b) => Math.Abs(r - 0x13) < 6 && Math.Abs(g - 0x20) < 6 && Math.Abs(b - 0x1A) < 6;
        Assert.True(Count(rgb, Width / 3, Width * 2 / 3, Height / 2, Height, Ink) > 2000);
        // The wheel's dark body frames it on both sides.
        static bool Wheel(int r, int g, int b) => r < 45 && g < 45 && b < 50 && !Ink(r, g, b);
        Assert.True(Count(rgb, Width / 6, Width / 3, Height / 2, Height, Wheel) > 3000);
        Assert.True(Count(rgb, Width * 2 / 3, Width * 5 / 6, Height / 2, Height, Wheel) > 3000);
        // Of the shift lamps, green and red are lit at these revs, blue not.
        Assert.True(Count(rgb, 0, Width, 0, Height, (r, g, b) => g > 200 && r < 60 && b < 90) > 300);
        Assert.Equal(0, Count(rgb, 0, Width, 0, Height, (r, g, b) => b > 200 && r < 60 && g < 110));
    }
}
