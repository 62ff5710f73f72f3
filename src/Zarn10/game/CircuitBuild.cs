using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// One circuit built whole, away from the drawn scene: its track, the track view and the map in a
/// scene of their own, the ghost of its best lap, and its meshes, which go to the GPU a share at a
/// time. Made on any thread; uploaded, shown and freed on the main thread.
/// </summary>
public sealed class CircuitBuild
{
    public readonly CircuitFile File;
    public readonly Track Track;
    public readonly TrackView View;
    public readonly MapView Map;
    public readonly string BestKey;
    public readonly byte[] Hash;
    public readonly Ghost? Ghost;

    // The views' own scene until they are shown; nothing draws it.
    readonly Scene apart;
    readonly List<Mesh> meshes = [];
    int sent;

    CircuitBuild(CircuitFile file, Track track, TrackView view, MapView map, string bestKey, byte[] hash, Ghost? ghost, Scene apart)
    {
        File = file;
        Track = track;
        View = view;
        Map = map;
        BestKey = bestKey;
        Hash = hash;
        Ghost = ghost;
        this.apart = apart;
        foreach (var root in apart.Roots) Gather(root);
    }

    /// <summary>
    /// Builds the track, its views and its map, and reads its ghost. Given up between meshes when
    /// <paramref name="stop"/> is cancelled; a build that fails or is given up frees every mesh it
    /// made before the exception leaves.
    /// </summary>
    public static CircuitBuild Make(CircuitFile file, Materials materials, Ghosts ghosts, CancellationToken stop)
    {
        var apart = new Scene();
        try
        {
            var track = new Track(file);
            stop.ThrowIfCancellationRequested();
            var view = new TrackView(track, materials.Solid, materials.Glow, apart, stop);
            stop.ThrowIfCancellationRequested();
            var map = new MapView(track, materials.Glow, apart);
            string key = Game.KeyFor(file.Name, track.Length);
            var hash = GhostFile.HashOf(file);
            var ghost = ghosts.Load(key, hash);
            stop.ThrowIfCancellationRequested();
            return new CircuitBuild(file, track, view, map, key, hash, ghost, apart);
        }
        catch
        {
            Free(apart);
            throw;
        }
    }

    /// <summary>Every mesh has gone to the GPU: the circuit can be shown without a long frame.</summary>
    public bool Uploaded => sent == meshes.Count;

    /// <summary>
    /// Uploads the next meshes while their vertices stay within <paramref name="budget"/>; a mesh
    /// larger than the whole budget goes alone. Returns the vertices uploaded.
    /// </summary>
    public int Upload(int budget)
    {
        int vertices = 0;
        while (sent < meshes.Count)
        {
            var mesh = meshes[sent];
            if (vertices > 0 && vertices + mesh.VertexCount > budget) break;
            mesh.Upload();
            vertices += mesh.VertexCount;
            sent++;
        }
        return vertices;
    }

    /// <summary>Moves the track view and the map into the drawn scene.</summary>
    public void Show(Scene scene)
    {
        View.root.MoveTo(scene);
        Map.root.MoveTo(scene);
    }

    /// <summary>Frees a build that is never shown: every mesh and node it made.</summary>
    public void Free() => Free(apart);

    static void Free(Scene apart)
    {
        foreach (var root in apart.Roots.ToArray())
        {
            TrackView.DestroyMeshes(root);
            root.Destroy();
        }
    }

    void Gather(Node node)
    {
        foreach (var n in node.Descendants()) if (n.Mesh != null) meshes.Add(n.Mesh);
    }
}
