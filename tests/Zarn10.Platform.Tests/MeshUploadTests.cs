using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

/// <summary>Sending a mesh to the GPU ahead of its first draw.</summary>
[Collection("GL")]
public class MeshUploadTests(GlContext gl)
{
    static Mesh Triangle()
    {
        var mesh = new Mesh("tri");
        mesh.SetPoints([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }

    [Fact]
    public void AnUploadedMeshHasNothingLeftToSendUntilItIsRefilled()
    {
        Assert.Same(gl.Window, Window.Current);
        var mesh = Triangle();
        Assert.False(mesh.Sent);
        mesh.Upload();
        Assert.True(mesh.Sent);
        mesh.SetPoints([new Vec3(0, 0, 0), new Vec3(2, 0, 0), new Vec3(0, 2, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        Assert.False(mesh.Sent);
        mesh.Upload();
        Assert.True(mesh.Sent);
        mesh.Destroy();
        // A destroyed mesh has nothing to send and sends nothing.
        mesh.Upload();
        Assert.False(mesh.Sent);
    }
}
