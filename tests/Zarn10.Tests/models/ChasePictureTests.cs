using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>The chase view with its plate over the car, and with the best lap's ghost ahead.</summary>
[Collection("GL")]
public class ChasePictureTests(GlContext gl)
{
    const int Width = CarPictureTests.Width, Height = CarPictureTests.Height;
    // How far to the right the ghost and the line under it are, m.
    const float Line = 1.6f;
    static readonly Vector4 Horizon = CarPictureTests.Horizon;
    static string Folder => CarPictureTests.Folder;

    /// <summary>The car on grey ground at the origin facing north, a lap under way, the plate over
    /// it and the eyes at the chase position; with a ghost <paramref name="ghostAhead"/> m ahead,
    /// a little to the right so that the car does not hide it.</summary>
    (Scene Scene, Camera Eye, ChasePlate Plate, GhostView? Ghost) Stage(float? ghostAhead)
    {
        var (scene, view, car) = CarPictureTests.Stage(gl, chase: true);
        // A white line along the ground where the ghost stands, to be seen through it.
        var line = new MeshPile();
        line.Quad(new Vec3(Line - 0.15f, 0.005f, 1), new Vec3(Line - 0.15f, 0.005f, 40), new Vec3(Line + 0.15f, 0.005f, 40), new Vec3(Line + 0.15f, 0.005f, 1), Vec3.UnitY, Zarn.Hex(0xF0F0F0));
        new Node("Line", scene: scene) { Mesh = line.Build("Line"), Material = gl.Materials.Solid };

        var eyes = view.Root.Position + new Vec3(0, 2.2f, -6.2f);
        var plate = new ChasePlate(gl.Materials.Glow, scene);
        plate.Update(car, new LapTimer { Timing = true, Now = 42.31f, Best = 81.2f }, "-0.42", view.Root.Position, view.Root.Rotation, eyes);

        GhostView? ghost = null;
        if (ghostAhead is float ahead)
        {
            ghost = new GhostView(gl.Materials, scene);
            ghost.View.ShowHelmet(true);
            ghost.Place(new Vec3(Line, 0, ahead), 0.05f, car, eyes, 0);
        }

        var eye = new Camera(new Node("Head", scene: scene) { LocalPosition = eyes, LocalRotation = Rotations.About(Vec3.UnitX, 8) })
        {
            Near = 0.04f, Far = 2500, FieldOfView = 62, ClearColour = Horizon,
        };
        return (scene, eye, plate, ghost);
    }

    byte[] Shoot(Camera camera, string name)
    {
        using var capture = new Capture(gl.Window, Width, Height);
        capture.Save(gl.Renderer, camera, Path.Combine(Folder, name));
        return capture.Read().ToArray();
    }

    static (int R, int G, int B) At(byte[] rgb, int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    static bool BodyRed((int R, int G, int B) c) => c.R > 110 && c.R > 3 * c.G && c.R > 3 * c.B;
    static bool Backing((int R, int G, int B) c) => Math.Abs(c.R - 0x16) <= 2 && Math.Abs(c.G - 0x1A) <= 2 && Math.Abs(c.B - 0x20) <= 2;
    static bool Lettering((int R, int G, int B) c) => (c.R > 200 && Math.Abs(c.R - c.B) < 16 && Math.Abs(c.G - c.B) < 16) || (c.G > 180 && c.R < 160 && c.B < 180);

    [Fact]
    public void ThePlateFloatsAboveTheCarSmallAndReadable()
    {
        var (_, eye, _, _) = Stage(ghostAhead: null);
        var rgb = Shoot(eye, "chase-plate.png");

        int carTop = Height, horizon = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (BodyRed(At(rgb, x, y))) carTop = Math.Min(carTop, y);
        // The ground's far edge, well to the side of everything.
        while (At(rgb, Width / 5, horizon).B > At(rgb, Width / 5, horizon).R + 10) horizon++;

        // The plate's dark backing, looked for down to half way from the horizon to the car (whose
        // own near-black might pass for it): its extent, and the light letters within it.
        int left = Width, right = 0, top = Height, bottom = 0, backing = 0, lightInside = 0;
        for (int y = 0; y < (horizon + carTop) / 2; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!Backing(At(rgb, x, y))) continue;
                backing++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        // Rows of the plate that carry lettering, light or the gap's green, and the bands they make
        // (a row or two where a letter's corners meet may come out bare).
        int bands = 0, bare = 3;
        for (int y = top; y <= bottom; y++)
        {
            int lit = 0;
            for (int x = left; x <= right; x++)
                if (Lettering(At(rgb, x, y))) lit++;
            lightInside += lit;
            if (lit > 0 && bare >= 3) bands++;
            bare = lit > 0 ? 0 : bare + 1;
        }

        Assert.True(backing > 3000, $"{backing} backing pixels");
        // Over the middle of the car, all of it above the horizon, so the road ahead stays in
        // view, and no wider than a tenth of the view.
        Assert.InRange((left + right) / 2, Width / 2 - 10, Width / 2 + 10);
        Assert.True(bottom < horizon, $"the plate reaches row {bottom}, the horizon is row {horizon}");
        Assert.True(horizon < carTop);
        Assert.True(right - left < Width / 10, $"{right - left} pixels wide");
        // Three lines of letters (gear and speed, clock, gap) with dark rows between them, the
        // letters a fair share of the plate, as readable lettering is.
        Assert.Equal(3, bands);
        int area = (right - left + 1) * (bottom - top + 1);
        Assert.InRange(lightInside, area / 12, area / 2);
    }

    [Fact]
    public void TheGhostAheadIsPaleAndSeeThroughAndLeavesThePlayerSCarAsItWas()
    {
        var (_, plain, _, _) = Stage(ghostAhead: null);
        var without = Shoot(plain, "chase-no-ghost.png");
        var (_, eye, _, ghost) = Stage(ghostAhead: 6);
        var with = Shoot(eye, "chase-ghost.png");
        Assert.Equal(GhostView.Opacity, ghost!.Faded);

        int changed = 0, lighter = 0, red = 0;
        // What the ghost covers of the white line and of the grey ground, and how bright each stays.
        long lineSum = 0, groundSum = 0;
        int lineSeen = 0, groundSeen = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var was = At(without, x, y);
                var now = At(with, x, y);
                if (BodyRed(was) || Backing(was))
                {
                    // The player's car and the plate are nearer than the ghost: untouched.
                    Assert.Equal(was, now);
                    red++;
                    continue;
                }
                if (was == now) continue;
                if (was.R <= 200)
                {
                    changed++;
                    if (now.R + now.G + now.B > was.R + was.G + was.B) lighter++;
                }
                // One layer at the ghost's opacity at most, never its faces piled up.
                int most = (int)(GhostView.Opacity * 255) + 3;
                Assert.True(Math.Abs(now.R - was.R) <= most && Math.Abs(now.G - was.G) <= most && Math.Abs(now.B - was.B) <= most,
                    $"pixel {x},{y} went from {was} to {now}");
                Assert.False(BodyRed(now), $"pixel {x},{y} is team red");
                if (was.R > 200) (lineSum, lineSeen) = (lineSum + now.R, lineSeen + 1);
                else if (Math.Abs(was.R - 0x7C) < 12 && Math.Abs(was.B - 0x78) < 12) (groundSum, groundSeen) = (groundSum + now.R, groundSeen + 1);
            }
        Assert.True(red > 5000);
        Assert.True(changed > 3000, $"{changed} pixels show the ghost");
        // Pale: it lightens almost everything it covers but the white line, ground and shadow alike.
        Assert.True(lighter > changed * 0.9, $"{lighter} of {changed} lighter");
        // See-through: the line still stands out from the ground behind the ghost.
        Assert.True(lineSeen > 200 && groundSeen > 1000, $"{lineSeen} line and {groundSeen} ground pixels behind the ghost");
        Assert.True(lineSum / lineSeen > groundSum / groundSeen + 30, $"line {lineSum / lineSeen}, ground {groundSum / groundSeen} behind the ghost");
    }
}
