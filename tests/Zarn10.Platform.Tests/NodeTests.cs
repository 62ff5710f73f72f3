/*
 * Checks the node tree: how placement passes from parent to child, how hiding and destroying reach
 * a subtree, and how nodes and their cameras move within and between scenes. Each test builds
 * scenes of its own and leaves Scene.Main alone, so no cleanup is needed. Near compares positions
 * and directions that went through float arithmetic.
 */
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

public class NodeTests
{
    /// <summary>
    /// Turning by a quaternion leaves small rounding errors, so exact equality would fail.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void AChildIsPlacedByTheParentScaleRotationAndPosition()
    {
        var scene = new Scene();
        var parent = new Node("parent", scene: scene)
        {
            LocalPosition = new Vec3(10, 0, 0),
            LocalRotation = Rotations.About(Vec3.UnitY, 90),
            LocalScale = new Vec3(2, 2, 2),
        };
        var child = new Node("child", parent) { LocalPosition = new Vec3(0, 1, 1) };
        // (0, 1, 1) scaled to (0, 2, 2), turned to (2, 2, 0), moved to (12, 2, 0).
        Near(new Vec3(12, 2, 0), child.Position);

        // Setting the world position has to undo the parent: less (10, 0, 0) it is (0, 4, -6),
        // turned back (6, 4, 0), and halved (3, 2, 0) as the local position.
        child.Position = new Vec3(10, 4, -6);
        Near(new Vec3(10, 4, -6), child.Position);
        child.Rotation = Rotations.About(Vec3.UnitX, 30);
        // The parent's turn of 90 degrees must not show: the rotation set is the world one, so
        // forward is Z turned by the 30 alone.
        Near(Vec3.Transform(Vec3.UnitZ, Rotations.About(Vec3.UnitX, 30)), child.Forward);
    }

    [Fact]
    public void AHiddenNodeHidesItsSubtree()
    {
        var scene = new Scene();
        var top = new Node("top", scene: scene);
        var middle = new Node("middle", top);
        var leaf = new Node("leaf", middle);
        middle.Shown = false;
        Assert.True(top.ShownInScene);
        // Whether a node is shown in the scene depends on its ancestors too, while its own flag
        // stays as it was set.
        Assert.False(leaf.ShownInScene);
        Assert.True(leaf.Shown);
    }

    [Fact]
    public void DestroyTakesTheSubtreeAndItsCamerasOutOfTheScene()
    {
        var scene = new Scene();
        var keep = new Node("keep", scene: scene);
        var gone = new Node("gone", scene: scene);
        var eye = new Node("eye", gone);
        var camera = new Camera(eye);
        Assert.Contains(camera, scene.Cameras);

        // The camera sits on a child of the destroyed node, so its removal shows that the whole
        // subtree is visited.
        gone.Destroy();
        Assert.Equal([keep], scene.Roots);
        Assert.True(eye.Destroyed);
        Assert.Empty(scene.Cameras);
        Assert.False(camera.Active);
    }

    [Fact]
    public void SetParentKeepsTheLocalPlacementAndRefusesALoop()
    {
        var scene = new Scene();
        var a = new Node("a", scene: scene) { LocalPosition = new Vec3(5, 0, 0) };
        var b = new Node("b", scene: scene) { LocalPosition = new Vec3(1, 2, 3), LocalRotation = Rotations.About(Vec3.UnitY, 40) };
        // The local position is kept, so in the world b jumps from (1, 2, 3) to (6, 2, 3), carried
        // by the parent's 5 along X.
        b.SetParent(a);
        Assert.Equal(new Vec3(1, 2, 3), b.LocalPosition);
        Near(new Vec3(6, 2, 3), b.Position);
        Assert.Equal([a], scene.Roots);
        // b is already under a, so this would close a ring with no root.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        // A null parent puts the node back at the top of its scene.
        b.SetParent(null);
        Assert.Equal(2, scene.Roots.Count);
    }

    [Fact]
    public void ACameraMovesWithItsNodeIntoAnotherScene()
    {
        var first = new Scene();
        var second = new Scene();
        var eye = new Node("eye", scene: first);
        var camera = new Camera(new Node("lens", eye));
        // Taking a parent in another scene carries the subtree over, and the camera one level down
        // changes lists with it.
        eye.SetParent(new Node("rig", scene: second));
        Assert.Empty(first.Cameras);
        Assert.Equal([camera], second.Cameras);
        Assert.Same(second, camera.Node.Scene);
        Assert.Empty(first.Roots);
    }

    [Fact]
    public void ATopLevelNodeMovesToAnotherSceneWithItsSubtreeAndItsCameras()
    {
        var apart = new Scene();
        var drawn = new Scene();
        var top = new Node("top", scene: apart);
        var leaf = new Node("leaf", new Node("middle", top));
        var camera = new Camera(leaf);

        top.MoveTo(drawn);

        Assert.Empty(apart.Roots);
        Assert.Empty(apart.Cameras);
        Assert.Equal([top], drawn.Roots);
        Assert.Equal([camera], drawn.Cameras);
        Assert.Same(drawn, leaf.Scene);
        // A node made under it later joins the drawn scene too.
        Assert.Same(drawn, new Node("late", leaf).Scene);
    }

    [Fact]
    public void DescendantsAreTheNodeThenItsSubtreeEachNodeBeforeItsChildrenInOrder()
    {
        var scene = new Scene();
        var top = new Node("top", scene);
        var a = new Node("a", top);
        // Nothing here keeps the result; the node is held by its parent, and creation order is the
        // order of the walk.
        new Node("a1", a);
        var a2 = new Node("a2", a);
        new Node("a2x", a2);
        var b = new Node("b", top);
        new Node("b1", b);
        var leaf = new Node("c", top);
        // A second root, there to show that the walk does not stray beyond the node it started
        // from.
        new Node("other", scene);

        Assert.Equal(["top", "a", "a1", "a2", "a2x", "b", "b1", "c"], top.Descendants().Select(n => n.Name));
        Assert.Equal(["a", "a1", "a2", "a2x"], a.Descendants().Select(n => n.Name));
        Assert.Equal([leaf], leaf.Descendants());
        // A hidden node is walked like any other: the walk is of the tree, not of what is drawn.
        b.Shown = false;
        Assert.Equal(8, top.Descendants().Count());
    }

    [Fact]
    public void OnlyATopLevelNodeMovesToAnotherScene()
    {
        var scene = new Scene();
        var child = new Node("child", new Node("top", scene: scene));
        // Only a root can be moved this way. A child would have to leave its parent first, and the
        // refusal leaves it in its old scene.
        Assert.Throws<InvalidOperationException>(() => child.MoveTo(new Scene()));
        Assert.Same(scene, child.Scene);
    }
}
