using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// One circuit built whole: its track, the track view and the map, its trackside cameras, its
/// best-lap key and content hash, the ghost of its best lap and the car that drives it. Built on
/// any thread, away from the drawn scene; its meshes go to the GPU a share at a time, then it
/// moves into the drawn scene. Freed one way, whether it was ever drawn or not.
/// </summary>
public sealed class LoadedCircuit
{
    public readonly CircuitFile File;
    /// <summary>Its place in the game's list of circuits.</summary>
    internal readonly int which;
    internal readonly Track track;
    internal readonly TrackView circuit;
    internal readonly MapView map;
    /// <summary>The trackside cameras a replay of a lap here is watched from.</summary>
    internal readonly TrackCameras cameras;
    internal readonly Car car;
    public readonly string BestKey;
    public readonly byte[] Hash;
    /// <summary>The fingerprint ghost files carried before (see <see cref="GhostFile.FormerHashOf"/>), made once with the build.</summary>
    public readonly byte[] FormerHash;
    /// <summary>The best lap to race, none when there is no ghost file for it or the one there cannot be raced.</summary>
    public readonly Ghost? Ghost;

    readonly List<Mesh> meshes = [];
    int sent;

    LoadedCircuit(CircuitFile file, int which, Track track, TrackView circuit, MapView map, TrackCameras cameras, string bestKey, byte[] hash, byte[] former,
        Ghost? ghost)
    {
        File = file;
        this.which = which;
        this.track = track;
        this.circuit = circuit;
        this.map = map;
        this.cameras = cameras;
        car = new Car(new CarData(), track);
        BestKey = bestKey;
        Hash = hash;
        FormerHash = former;
        Ghost = ghost;
        foreach (var node in circuit.root.Descendants()) Gather(node);
        foreach (var node in map.root.Descendants()) Gather(node);
    }

    /// <summary>
    /// Builds the track, its views and its map in a scene of their own (nothing draws it), and
    /// reads its ghost. Given up between meshes when <paramref name="stop"/> is cancelled; a build
    /// that fails or is given up frees every mesh it made before the exception leaves. The meshes
    /// are put together in <paramref name="buffers"/> (buffers of its own when none are given),
    /// which no other build may use until this one has ended. <paramref name="track"/>, when
    /// given, is the track built from <paramref name="file"/> already.
    /// </summary>
    public static LoadedCircuit Build(CircuitFile file, int which, Materials materials, Ghosts ghosts, CancellationToken stop,
        BuildBuffers? buffers = null, Track? track = null)
    {
        if (track != null && track.File != file) throw new ArgumentException("the track is built from another circuit", nameof(track));
        buffers ??= new BuildBuffers();
        buffers.Begin();
        var apart = new Scene();
        try
        {
            track ??= new Track(file);
            stop.ThrowIfCancellationRequested();
            var view = new TrackView(track, materials.Solid, materials.Glow, apart, stop, buffers);
            stop.ThrowIfCancellationRequested();
            var map = new MapView(track, materials.Glow, apart, buffers.Pile());
            var cameras = new TrackCameras(track, view.land, view.Blocks, stop);
            string key = KeyFor(file.KeyName, track.Length);
            var hash = GhostFile.HashOf(file);
            var former = GhostFile.FormerHashOf(file);
            var ghost = ghosts.Read(key, hash, former);
            stop.ThrowIfCancellationRequested();
            return new LoadedCircuit(file, which, track, view, map, cameras, key, hash, former, ghost);
        }
        catch
        {
            // The views were never whole: whatever reached the scene goes.
            foreach (var root in apart.Roots.ToArray())
            {
                foreach (var node in root.Descendants()) node.Mesh?.Destroy();
                root.Destroy();
            }
            throw;
        }
    }

    /// <summary>"best." + name + "." + the length in whole metres: a circuit of the same name but
    /// another shape keeps its own best lap.</summary>
    public static string KeyFor(string name, float length) =>
        "best." + name + "." + ((long)Math.Round((double)length)).ToString(CultureInfo.InvariantCulture);

    public string Name => File.Name;

    /// <summary>Every mesh has gone to the GPU: the circuit can be drawn without a long frame.</summary>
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
    public void MoveTo(Scene scene)
    {
        circuit.root.MoveTo(scene);
        map.root.MoveTo(scene);
    }

    /// <summary>Frees every mesh and node of its views, wherever they are; the meshes' arrays go
    /// back to the buffers they came from, for the next build.</summary>
    public void Free()
    {
        circuit.Remove();
        map.Remove();
    }

    void Gather(Node node)
    {
        if (node.Mesh != null) meshes.Add(node.Mesh);
    }
}
