using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The circuits the game offers: the packaged ones in their order, then the player's "*.json"
/// files from the folder "circuits" in the data folder. A file that cannot be read is left out
/// with a warning giving its reason; a player's circuit with check findings is still offered,
/// after a warning listing them.
/// </summary>
public static class CircuitDiscovery
{
    /// <summary>The packaged folder, next to the program.</summary>
    public const string Packaged = "Circuits";
    /// <summary>The player's folder, in the data folder.</summary>
    public const string Players = "circuits";
    /// <summary>A larger file is refused before it is read whole: no circuit comes near it.</summary>
    public const long MostBytes = 16 * 1024 * 1024;

    /// <summary>The circuits found; <paramref name="dataFolder"/> null looks at the packaged ones
    /// only. The player's circuits go into <paramref name="players"/> by path as well, when given,
    /// so that a file that changes later can be told which circuit it is.</summary>
    public static List<CircuitFile> Find(string? dataFolder, IDictionary<string, CircuitFile>? players = null)
    {
        var found = new List<CircuitFile>();
        TextResource[] packaged;
        try
        {
            packaged = Files.PackagedTexts(Packaged);
        }
        catch (Exception e)
        {
            Log.Warning("ZARN CIRCUIT " + PackagedFolder + " left out: " + e.Message);
            packaged = [];
        }
        // Packaged circuits are ours and are not checked, but one that cannot be read is left out like a player's.
        foreach (var text in packaged)
            Take(found, text.Path, false, null);

        if (dataFolder == null) return found;
        string folder = PlayersFolder(dataFolder);
        if (!Directory.Exists(folder)) return found;
        string[] entries;
        try
        {
            // Folders too: one named like a circuit file fails to read and is left out with the rest.
            entries = Files.Entries(folder, "*.json");
        }
        catch (Exception e)
        {
            Log.Warning("ZARN CIRCUIT " + folder + " left out: " + e.Message);
            return found;
        }
        foreach (string path in entries)
            Take(found, path, true, players);
        return found;
    }

    /// <summary>Where the packaged circuits are looked for.</summary>
    public static string PackagedFolder => Files.PackagedFolder(Packaged);

    /// <summary>Where the player's circuits are looked for.</summary>
    public static string PlayersFolder(string dataFolder) => Path.Combine(dataFolder, Players);

    /// <summary>The most memory one circuit's build may take: half of what this computer gives the
    /// game, as the drawn circuit stays while the next one builds, and never more than 4 GiB, what
    /// a machine of 8 GB spares for it.</summary>
    public static readonly long MostMemory = Math.Min(4L << 30, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 2);

    /// <summary>Throws, saying how large it is, when the track's scenery asks for more than the
    /// game builds, or its view would take more memory than <see cref="MostMemory"/>. Time is no
    /// bound: the largest ground a file may ask for is blended in a third of a second on many
    /// cores and some five seconds on two, on the loader's thread while the game runs on.</summary>
    public static void Affordable(Track track)
    {
        // The scenery first: what it asks for is in the memory too, and the more telling reason.
        string? over = Scenery.TooMuch(Scenery.Work(track));
        if (over != null) throw new FormatError("The scenery is too large to build: " + over);
        long need = TrackView.Memory(track);
        if (need > MostMemory)
        {
            float minX = track.X.Min(), maxX = track.X.Max(), minZ = track.Z.Min(), maxZ = track.Z.Max();
            float across = MathF.Max(maxX - minX, maxZ - minZ) / 1000;
            throw new FormatError("The circuit is too large to build its landscape: it spreads "
                + across.ToString("0.0", CultureInfo.InvariantCulture) + " km across with "
                + (track.Length / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " km of road, which would take "
                + Gigabytes(need) + " of memory (at most " + Gigabytes(MostMemory) + ")");
        }
    }

    static string Gigabytes(long bytes) => (bytes / (double)(1L << 30)).ToString("0.0", CultureInfo.InvariantCulture) + " GB";

    /// <summary>
    /// Reads one circuit file and, for a player's (<paramref name="check"/>), lists what its check
    /// finds; a circuit whose landscape or scenery would be too large to build is refused too. Throws with the
    /// reason when it cannot be offered. Touches neither the log nor the scene, so it runs on any
    /// thread. The track it built to check the circuit comes out as <paramref name="track"/>.
    /// </summary>
    public static CircuitFile Read(string path, bool check, out IReadOnlyList<string> findings, out Track track)
    {
        var circuit = CircuitFile.Read(Files.ReadAllText(path, MostBytes));
        // One track serves the check, the size and the build: building it is most of a read.
        track = new Track(circuit);
        findings = check ? circuit.Check(track) : [];
        // A road spread over tens of kilometres, or a few lines of scenery runs, read and pass their
        // checks, but would take gigabytes to build: refused here rather than failing when chosen.
        Affordable(track);
        return circuit;
    }

    static void Take(List<CircuitFile> found, string path, bool check, IDictionary<string, CircuitFile>? players)
    {
        try
        {
            var circuit = Read(path, check, out var findings, out _);
            if (findings.Count > 0)
                Log.Warning("ZARN CIRCUIT " + path + ": " + string.Join("; ", findings));
            found.Add(circuit);
            if (players != null) players[path] = circuit;
        }
        catch (Exception e)
        {
            Log.Warning("ZARN CIRCUIT " + path + " left out: " + e.Message);
        }
    }
}
