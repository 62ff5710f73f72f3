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

    /// <summary>The circuits found; <paramref name="dataFolder"/> null looks at the packaged ones only.</summary>
    public static List<CircuitFile> Find(string? dataFolder)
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
            Take(found, text.Path, false);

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
            Take(found, path, true);
        return found;
    }

    /// <summary>Where the packaged circuits are looked for.</summary>
    public static string PackagedFolder => Path.Combine(Files.ProgramFolder, Packaged);

    /// <summary>Where the player's circuits are looked for.</summary>
    public static string PlayersFolder(string dataFolder) => Path.Combine(dataFolder, Players);

    // A road spread over many kilometres reads and passes its checks, but its ground would take
    // minutes to build: it is refused here rather than frozen on when chosen.
    static void Affordable(CircuitFile circuit)
    {
        var track = new Track(circuit);
        if (Land.Work(track) <= Land.MostWork) return;
        float minX = track.X.Min(), maxX = track.X.Max(), minZ = track.Z.Min(), maxZ = track.Z.Max();
        float across = MathF.Max(maxX - minX, maxZ - minZ) / 1000;
        throw new FormatError("The circuit is too large to build its landscape: it spreads "
            + across.ToString("0.0", CultureInfo.InvariantCulture) + " km across with "
            + (track.Length / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " km of road");
    }

    static void Take(List<CircuitFile> found, string path, bool check)
    {
        try
        {
            var circuit = CircuitFile.Read(Files.ReadAllText(path, MostBytes));
            if (check)
            {
                var findings = circuit.Check();
                if (findings.Count > 0)
                    Log.Warning("ZARN CIRCUIT " + path + ": " + string.Join("; ", findings));
            }
            Affordable(circuit);
            found.Add(circuit);
        }
        catch (Exception e)
        {
            Log.Warning("ZARN CIRCUIT " + path + " left out: " + e.Message);
        }
    }
}
