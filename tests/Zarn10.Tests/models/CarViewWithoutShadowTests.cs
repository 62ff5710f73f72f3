/*
 * Checks that a CarView given no shadow material builds the same tree less its shadow nodes. The
 * one test makes a view with the material and one without, flattens both with Walk, drops the
 * shadow nodes from the first list and compares the rest pair by pair.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

[Collection("GL")]
public class CarViewWithoutShadowTests(GlContext gl)
{
    /// <summary>The root and every node below it by its path of names, with what it draws.</summary>
    static List<(string Path, Node Node)> Walk(Node root) => root.Descendants().Select(n => (PathOf(n), n)).ToList();

    /// <summary>
    /// Climbs to the root, giving paths such as Car/Body/Shell. The four hubs share one path, so
    /// only their order tells them apart.
    /// </summary>
    static string PathOf(Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    [Fact]
    public void WithoutAShadowMaterialNoShadowPartIsMadeAndEveryOtherPartIsTheSame()
    {
        var shadowed = CarViewTests.NewView(gl, new Scene());
        var bare = new CarView(gl.Materials.Solid, gl.Materials.Glow, null, new Scene());

        var all = Walk(shadowed.Root);
        var kept = all.Where(n => n.Node.Material != gl.Materials.Shadow).ToList();
        // Three body parts and four tyres have flat copies; those are all that go.
        Assert.Equal(7, all.Count - kept.Count);
        Assert.All(all.Except(kept), n => Assert.EndsWith(" shadow", n.Node.Name));

        var left = Walk(bare.Root);
        Assert.DoesNotContain(left, n => n.Node.Material == gl.Materials.Shadow || n.Node.Name.EndsWith(" shadow"));
        // Equal paths in equal order are what let the loop below pair the nodes by index.
        Assert.Equal(kept.Select(n => n.Path), left.Select(n => n.Path));
        for (int i = 0; i < kept.Count; i++)
        {
            Node a = kept[i].Node, b = left[i].Node;
            Assert.Same(a.Material, b.Material);
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            Assert.Equal(a.LocalRotation, b.LocalRotation);
            Assert.Equal(a.Mesh == null, b.Mesh == null);
            if (a.Mesh == null) continue;
            Assert.Equal(a.Mesh.Name, b.Mesh!.Name);
            // Contents are compared, so the two views need not share their meshes.
            Assert.Equal(a.Mesh.Points.ToArray(), b.Mesh.Points.ToArray());
            Assert.Equal(a.Mesh.Colours.ToArray(), b.Mesh.Colours.ToArray());
        }
    }
}
