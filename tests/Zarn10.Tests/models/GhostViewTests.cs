/*
 * Checks the see-through car that replays a lap: its material, its depth layer, its fading near
 * the eyes, its motion and the name plate above it. `Place` is the call that drives it: it poses
 * the car as `CarView.Move` does, sets the opacity from the distance to the eyes and updates the
 * plate. `Shown` and `Named` hide or show things on top of that. The opacity lives in the one
 * ghost material that all tests share, so a test that draws with it sets the alpha itself or calls
 * `Place` first.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>
/// Sharing a collection keeps these tests from running side by side, which matters because they
/// write to the shared ghost material.
/// </summary>
[Collection("GL")]
public class GhostViewTests(GlContext gl)
{
    static readonly Vec3 Somewhere = new(12, 3, -40);
    // A direction from the ghost to the eyes, up and off to one side.
    static readonly Vec3 Toward = Vec3.Normalize(new Vec3(-0.5f, 0.3f, -0.8f));

    /// <summary>
    /// Pass a scene only when the test renders it; otherwise the ghost gets one of its own.
    /// </summary>
    GhostView Ghost(Scene? scene = null) => new(gl.Materials, scene ?? new Scene());

    /// <summary>
    /// Copied to a list at once, so that the same nodes can be checked again after the ghost has
    /// been hidden, shown or moved.
    /// </summary>
    static List<Node> Drawn(Node node) => node.Descendants().Where(n => n.Mesh != null).ToList();

    /// <summary>A car moving through a bend over uneven ground, as a recorded moment might hold it.</summary>
    static Car Pose()
    {
        // Speed, steering, acceleration, slope and kerb are all given values away from rest, so a
        // ghost that ignored one of them could be told from the player's car in the exact
        // comparison of `PlaceMovesTheGhostExactlyAsThePlayerSCarIsMoved`.
        var car = CarViewTests.NewCar();
        car.Forward = 48;
        car.SteerAngle = -0.06f;
        car.AccelSide = -21;
        car.AccelForward = 4;
        car.ClimbForward = 0.05f;
        car.ClimbRight = 0.02f;
        car.Press = 1.2f;
        car.On = Car.Surface.Kerb;
        return car;
    }

    [Fact]
    public void TheGhostMaterialBlendsInATransparentQueueAndItsAlphaIsTheOpacity()
    {
        var ghost = gl.Materials.Ghost;
        Assert.Equal("Ghost", ghost.Name);
        Assert.Same(gl.Materials.GhostShader, ghost.Shader);
        // A transparent queue draws after solid things, so there is already a picture to blend
        // over.
        Assert.True(ghost.Queue >= Shader.Transparent, $"queue {ghost.Queue}");
        Assert.Equal(Blend.Alpha, ghost.Shader.Blend);
        Assert.True(ghost.Shader.CullBack);
        Assert.True(ghost.Shader.DepthWrite);

        // A white face over black: what shows is the face's light times "_Alpha".
        GlContext.Daylight();
        var scene = new Scene();
        var face = new MeshPile();
        // The corners run clockwise as seen from the eye at z = -3; the other way round the face
        // would be culled and every sum would be 0.
        face.Quad(new Vec3(-1, -1, 0), new Vec3(-1, 1, 0), new Vec3(1, 1, 0), new Vec3(1, -1, 0), -Vec3.UnitZ, Zarn.Hex(0xFFFFFF));
        new Node("Face", scene: scene) { Mesh = face.Build("Face"), Material = ghost };
        var eye = GlContext.Look(scene, new Vec3(0, 0, -3), Vec3.Zero);
        // The material is shared, so the old alpha is kept and put back in the finally block even
        // if an assertion throws.
        float before = ghost.GetFloat(GhostView.Alpha);
        try
        {
            var seen = new List<int>();
            foreach (float alpha in new[] { 0f, 0.2f, 0.4f, 0.8f })
            {
                ghost.SetFloat(GhostView.Alpha, alpha);
                var (r, g, b) = gl.Centre(eye);
                seen.Add(r + g + b);
            }
            Assert.Equal(0, seen[0]);
            // Light over black grows in proportion to alpha: 0.4 / 0.2 = 2 and 0.8 / 0.2 = 4, each
            // with a tenth to spare for rounding to whole colour levels.
            Assert.InRange(seen[2] / (float)seen[1], 1.8f, 2.2f);
            Assert.InRange(seen[3] / (float)seen[1], 3.6f, 4.4f);
        }
        finally
        {
            ghost.SetFloat(GhostView.Alpha, before);
        }
    }

    [Fact]
    public void BothKindsOfPartAreGhostsThereIsNoShadowAndEveryPartLaysItsDepthFirst()
    {
        var view = Ghost();
        // The depth copies are drawn nodes too, so they are left out before comparing with the
        // player's car, which has none.
        var parts = Drawn(view.View.Root).Where(n => n.Material != view.depth).ToList();
        var player = CarViewTests.NewView(gl, new Scene());
        // The player's car less its seven shadows.
        Assert.Equal(Drawn(player.Root).Count - 7, parts.Count);
        Assert.All(parts, p => Assert.Same(gl.Materials.Ghost, p.Material));
        Assert.Same(gl.Materials.Ghost, view.View.screenNode.Material);
        Assert.Same(gl.Materials.Ghost, view.View.lamps[0].Material);
        Assert.DoesNotContain(Drawn(view.View.Root), n => n.Name.EndsWith(" shadow"));

        foreach (var part in parts)
        {
            // `Single` throws unless a part has exactly one depth copy, so both a missing and a
            // doubled copy fail.
            var copy = part.Children.Single(c => c.Material == view.depth);
            Assert.Same(part.Mesh, copy.Mesh);
            // With no transform of its own the copy lies at exactly the part's depth, so the
            // coloured surface drawn later still passes the depth test.
            Assert.Equal(Matrix4x4.Identity, copy.LocalMatrix);
        }
        // The lower queue makes all depth copies draw before any coloured part, not merely before
        // their own. Their alpha of 0 adds no colour, but the shader still writes depth.
        Assert.True(view.depth.Queue < gl.Materials.Ghost.Queue && view.depth.Queue >= Shader.Transparent);
        Assert.Same(gl.Materials.GhostShader, view.depth.Shader);
        Assert.Equal(0, view.depth.GetFloat(GhostView.Alpha));
    }

    [Fact]
    public void OnlyTheNearestSurfaceTakesColourSoFacesBehindItDoNotPileUp()
    {
        GlContext.Daylight();
        var view = Ghost();
        // Two cubes one behind the other, the far one meshed first, seen through both, against one cube alone.
        var one = new Zarn().Set(0, 0, 0, 0xC0C0C0).Build("One", 1, new Vec3(-0.5f), 0);
        // The far cube comes first in the mesh. Without a depth layer it is blended in before the
        // near cube can hide it, which is the case the last assertion needs.
        var two = new Zarn().Set(0, 0, 3, 0xC0C0C0).Set(0, 0, 0, 0xC0C0C0).Build("Two", 1, new Vec3(-0.5f), 0);
        (int, int, int) Seen(Mesh mesh, bool depthFirst)
        {
            var scene = new Scene();
            var node = new Node("Cubes", scene: scene) { Mesh = mesh, Material = view.Material };
            if (depthFirst) new Node("Depth", node) { Mesh = mesh, Material = view.depth };
            return gl.Centre(GlContext.Look(scene, new Vec3(0.1f, 0.15f, -4), Vec3.Zero));
        }
        // Another test may have left the shared alpha faded, even at 0, which would make all three
        // pictures black.
        gl.Materials.Ghost.SetFloat(GhostView.Alpha, GhostView.Opacity);
        var single = Seen(one, true);
        Assert.NotEqual((0, 0, 0), single);
        // Exact equality: once the near cube's depth is laid, the far cube must add nothing at
        // all.
        Assert.Equal(single, Seen(two, true));
        // The far cube's colour would show through without the depth laid first.
        var piled = Seen(two, false);
        Assert.True(piled.Item1 > single.Item1 + 10, $"piled {piled}, single {single}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(2.5f, 0f, 0f)]
    [InlineData(4f, 0.1f, 0.3f)]
    [InlineData(6f, 0.45f, 0.45f)]
    [InlineData(20f, 0.45f, 0.45f)]
    public void TheGhostFadesOutNearTheEyes(float distance, float least, float most)
    {
        var view = Ghost();
        // Toward has length 1, so the eyes are `distance` metres from the ghost. The opacity is 0
        // up to 2.5 m, partway at 4 m and the full 0.45 from 6 m.
        view.Place(Somewhere, 0.8f, Pose(), Somewhere + Toward * distance, 1 / 90f);
        Assert.InRange(view.Faded, least, most);
        Assert.Equal(view.Faded, gl.Materials.Ghost.GetFloat(GhostView.Alpha));
        // A ghost faded out is not drawn at all.
        Assert.Equal(least > 0, view.View.Root.ShownInScene);
    }

    [Fact]
    public void TheFadeRisesSmoothlyWithDistance()
    {
        float was = GhostView.Fade(0);
        for (float d = 0.01f; d < 10; d += 0.01f)
        {
            float now = GhostView.Fade(d);
            Assert.True(now >= was, $"the opacity falls at {d} m");
            // The whole rise of 0.45 takes place between 2.5 and 6 m, about 0.0013 a centimetre if
            // it were even, so 0.003 allows a curved rise but no step.
            Assert.True(now - was < 0.003f, $"the opacity jumps at {d} m, from {was} to {now}");
            was = now;
        }
        Assert.Equal(GhostView.Opacity, was);
    }

    [Fact]
    public void ShownHidesAndShowsTheWholeGhost()
    {
        GlContext.Daylight();
        var scene = new Scene();
        var view = Ghost(scene);
        var eye = GlContext.Look(scene, Somewhere + new Vec3(0, 3, -9), Somewhere);
        view.Place(Somewhere, 0, Pose(), eye.Node.Position, 0);
        // This list holds parts and depth copies. The name plate is not among them: Named is
        // unset, so it would stay hidden when the rest is shown again.
        var parts = Drawn(view.View.Root);

        view.Shown = false;
        Assert.False(view.Shown);
        Assert.All(parts, p => Assert.False(p.ShownInScene));
        // The picture itself is not used; rendering it refreshes the renderer's count of drawn
        // nodes.
        gl.Centre(eye);
        Assert.Equal(0, gl.Renderer.Drawn);
        // Placed while hidden, far from the eyes: still hidden.
        view.Place(Somewhere, 0, Pose(), eye.Node.Position, 1 / 90f);
        Assert.All(parts, p => Assert.False(p.ShownInScene));

        view.Shown = true;
        Assert.All(parts, p => Assert.True(p.ShownInScene));
        gl.Centre(eye);
        Assert.True(gl.Renderer.Drawn > 20, $"{gl.Renderer.Drawn} drawn");
        // Shown, but near the eyes: faded out, then back as it draws away.
        view.Place(Somewhere, 0, Pose(), Somewhere + Toward, 1 / 90f);
        Assert.All(parts, p => Assert.False(p.ShownInScene));
        view.Place(Somewhere, 0, Pose(), eye.Node.Position, 1 / 90f);
        Assert.All(parts, p => Assert.True(p.ShownInScene));
    }

    [Fact]
    public void PlaceMovesTheGhostExactlyAsThePlayerSCarIsMoved()
    {
        var view = Ghost();
        // The null leaves this car without shadows, so it has the same number of parts as the
        // ghost and they can be compared index by index.
        var player = new CarView(gl.Materials.Solid, gl.Materials.Glow, null, new Scene());
        // Both views get the same fixed clock, so movement that depends on time cannot differ
        // between them.
        view.View.clock = player.clock = static () => 2.25;
        var car = Pose();
        float yaw = -2.1f;
        for (int i = 0; i < 30; i++)
        {
            var at = Somewhere + new Vec3(0.2f * i, 0.01f * i, -0.5f * i);
            view.Place(at, yaw + 0.01f * i, car, at + new Vec3(0, 2.2f, 6), 1 / 90f);
            player.Move(car, at, yaw + 0.01f * i, 1 / 90f);
        }
        // The loop's last round is i = 29, so this is the last place given.
        Assert.Equal(Somewhere + new Vec3(0.2f * 29, 0.01f * 29, -0.5f * 29), view.View.Root.Position);
        var ghostParts = Drawn(view.View.Root).Where(n => n.Material != view.depth).ToList();
        var playerParts = Drawn(player.Root);
        Assert.Equal(playerParts.Count, ghostParts.Count);
        for (int i = 0; i < ghostParts.Count; i++)
            Assert.Equal(playerParts[i].WorldMatrix, ghostParts[i].WorldMatrix);
    }

    [Fact]
    public void TheAutopilotsLapCarriesItsNameOverTheCarTurnedToTheEyesAndGoneWithTheCar()
    {
        GlContext.Daylight();
        var scene = new Scene();
        var view = Ghost(scene);
        var eyes = Somewhere + new Vec3(8, 4, -18);
        var eye = GlContext.Look(scene, eyes, Somewhere);
        const float Yaw = 0.4f;
        view.Place(Somewhere, Yaw, Pose(), eyes, 0);
        // A lap is unnamed until told otherwise.
        Assert.False(view.plate.ShownInScene);
        gl.Centre(eye);
        int unnamed = gl.Renderer.Drawn;

        view.Named = true;
        view.Place(Somewhere, Yaw, Pose(), eyes, 0);
        Assert.True(view.plate.ShownInScene);
        gl.Centre(eye);
        // The plate costs exactly one draw, and being counted shows that it is not culled from
        // this view.
        Assert.Equal(unnamed + 1, gl.Renderer.Drawn);
        // Over the airbox in the car's frame, upright and turned square to the eyes, in the view.
        var over = Somewhere + Vec3.Transform(GhostView.PlateOver, view.View.Root.Rotation);
        Assert.True(Vec3.Distance(over, view.plate.Position) < 1e-4f);
        var facing = Vec3.Transform(Vec3.UnitZ, view.plate.Rotation);
        // The height difference is dropped because the plate only turns about the vertical. Its
        // own +z points away from the eyes, since its readable side faces -z.
        var away = Vec3.Normalize(new Vec3(over.X - eyes.X, 0, over.Z - eyes.Z));
        Assert.True(Vec3.Dot(facing, away) > 0.9999f, $"faces {facing}, away from the eyes is {away}");
        var (low, high) = GlContext.OnScreen(eye, view.plate);
        Assert.True(low.X > -1 && high.X < 1 && low.Y > -1 && high.Y < 1, $"{low} to {high}");
        // Farther off it grows with the distance, so it keeps its size in the view, up to a limit;
        // in a view zoomed in on the car it grows only as far as the car seems.
        foreach (var (far, zoom, grown) in new[] { (20f, 1f, 2.5f), (40f, 1f, 5f), (100f, 1f, 6f), (40f, 0.5f, 2.5f), (80f, 0.1f, 1f) })
        {
            // The expected scale is distance × zoom / 8, held to at most 6: 20 / 8 = 2.5, 40 / 8 =
            // 5, 100 / 8 = 12.5 cut to 6, 40 × 0.5 / 8 = 2.5 and 80 × 0.1 / 8 = 1.
            view.Place(Somewhere, Yaw, Pose(), Somewhere + Toward * far, 0, zoom);
            Assert.Equal(new Vec3(grown, grown, grown), view.plate.LocalScale);
        }
        view.Place(Somewhere, Yaw, Pose(), eyes, 0);

        // Near enough to stand over the player's car, the plate is gone while the car still shows.
        view.Place(Somewhere, Yaw, Pose(), Somewhere + Toward * (GhostView.PlateGone - 0.5f), 0);
        Assert.True(view.View.Root.ShownInScene);
        Assert.False(view.plate.ShownInScene);
        view.Place(Somewhere, Yaw, Pose(), eyes, 0);

        // It goes with the car: hidden, faded near the eyes, or another lap raced.
        view.Shown = false;
        Assert.False(view.plate.ShownInScene);
        view.Shown = true;
        Assert.True(view.plate.ShownInScene);
        // At 1 m the car has faded out, and the plate goes with it although Shown and Named are
        // both set.
        view.Place(Somewhere, Yaw, Pose(), Somewhere + Toward, 0);
        Assert.False(view.plate.ShownInScene);
        view.Place(Somewhere, Yaw, Pose(), eyes, 0);
        view.Named = false;
        Assert.False(view.plate.ShownInScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlacingAllocatesNothing(bool named)
    {
        var view = Ghost();
        view.Named = named;
        var car = Pose();
        // One call beforehand takes the costs of first use out of the measurement.
        view.Place(Somewhere, 0.3f, car, Somewhere + Toward * 10, 1 / 90f);
        // The eyes start right on the ghost and range over 0 to 11 m from Somewhere while the
        // ghost moves off by 0.3 m a step, so hidden, fading and fully shown placements are all
        // covered.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++)
                view.Place(Somewhere + new Vec3(0, 0, 0.3f * i), 0.3f, car, Somewhere + Toward * (i % 12), 1 / 90f);
        }));
    }
}
