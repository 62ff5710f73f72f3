using System.Globalization;
using System.Text;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// "-zarnImport FILE [-name TEXT] [-reverse]": a circuit file made of a centre line from a CSV
/// table or a GPX track and written into the player's circuits folder, where the next start
/// offers it. It needs no window, GL or sound, so it runs before any of them would open and works
/// on a machine without a display. One "ZARN IMPORT" line tells what was written, or one error
/// why nothing was.
/// </summary>
public static class ImportCommand
{
    public const string Tag = "ZARN IMPORT ";
    /// <summary>A recording of many laps runs to megabytes; a larger file is refused before it is read whole.</summary>
    const long MostBytes = 64 * 1024 * 1024;
    /// <summary>Numbered names tried after a taken one before giving up.</summary>
    const int MostTries = 1000;
    /// <summary>Well inside what any file system allows for a name, with room for the extension and a temporary suffix.</summary>
    const int LongestFileName = 150;

    /// <summary>The whole run: the import, its line added to the drive log (a game may be running
    /// beside it, whose log it must not cut off). Exit code 0 when a circuit was written, else 1.</summary>
    public static int Run(CommandLine line)
    {
        MainThread.Pin();
        string data;
        try
        {
            data = Files.DataFolder;
        }
        catch (IOException e)
        {
            Log.Error(Tag + "nothing imported: " + e.Message);
            return 1;
        }
        using var driveLog = DriveLog.Continue(data);
        try
        {
            return Import(line, data) == null ? 1 : 0;
        }
        catch (Exception e)
        {
            // No frame loop catches faults here: a fault of ours is logged with its stack, and the run fails.
            Log.Exception(e);
            Log.Error(Tag + "nothing imported: " + e.Message);
            return 1;
        }
    }

    /// <summary>The path of the circuit file written into the data folder's circuits folder, or
    /// null after one error saying why nothing was written.</summary>
    internal static string? Import(CommandLine line, string dataFolder)
    {
        string file = line.Value(CommandLine.Import) ?? "";
        if (file.Trim().Length == 0)
        {
            Log.Error(CommandLine.Needs(CommandLine.Import));
            return null;
        }
        string? name = line.Value(CommandLine.Name);
        bool reverse = line.Has(CommandLine.Reverse);
        try
        {
            var outline = Outline.Read(Files.ReadAllText(file, MostBytes));
            var circuit = CircuitImport.Make(outline, name ?? CircuitImport.NameOf(file), reverse);
            var track = new Track(circuit);
            CircuitDiscovery.Affordable(track);
            var findings = circuit.Check(track);
            string path = Place(circuit, CircuitDiscovery.PlayersFolder(dataFolder));
            Log.Info(Tag + path + ", " + circuit.Points.Count.ToString(CultureInfo.InvariantCulture) + " points, "
                + track.Length.ToString("0", CultureInfo.InvariantCulture) + " m, "
                + (findings.Count == 0 ? "no findings" : "check: " + string.Join("; ", findings)));
            return path;
        }
        catch (Exception e) when (e is FormatError or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(Tag + file + " not imported: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the circuit under its name or, when another circuit has that name or another file
    /// its file name, under the first free one with a number after it ("Oval 2"): the menu and
    /// the stored choice of circuit know circuits by their names. Never over an existing file.
    /// </summary>
    static string Place(CircuitFile circuit, string folder)
    {
        var taken = Names(folder);
        string name = circuit.Name;
        for (int k = 1; k <= MostTries; k++)
        {
            string number = " " + k.ToString(CultureInfo.InvariantCulture);
            // The number fits within the longest name, or the reader would cut it off again.
            string candidate = k == 1 ? name : CircuitFile.Cut(name, CircuitFile.LongestName - number.Length).TrimEnd() + number;
            if (taken.Contains(candidate)) continue;
            string path = Path.Combine(folder, FileName(candidate));
            if (Files.Exists(path)) continue;
            circuit.Name = candidate;
            var bytes = Encoding.UTF8.GetBytes(circuit.Write());
            if (Files.Create(path, s => s.Write(bytes))) return path;
        }
        throw new IOException("No free name for " + name + " in " + folder);
    }

    /// <summary>The names of the packaged circuits and of the player's; a file that cannot be read
    /// has none (the next start says why).</summary>
    static HashSet<string> Names(string folder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var paths = new List<string>();
        try
        {
            paths.AddRange(Files.PackagedTexts(CircuitDiscovery.Packaged).Select(t => t.Path));
            if (Directory.Exists(folder)) paths.AddRange(Files.List(folder, "*.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unlisted names are told apart by the file names still.
        }
        foreach (string path in paths)
        {
            try
            {
                names.Add(CircuitFile.Read(Files.ReadAllText(path, CircuitDiscovery.MostBytes)).Name);
            }
            catch (Exception e) when (e is FormatError or IOException or UnauthorizedAccessException)
            {
                // Not a circuit: no name to keep clear of.
            }
        }
        return names;
    }

    /// <summary>
    /// The file name for a circuit's name, which is the player's text or the file's: ASCII letters,
    /// digits, blanks, '-' and '_' stand as they are, a dot only after a letter or digit (so no
    /// "..", no hidden file), and every other character as %XX of its UTF-8 bytes, separators and
    /// control characters included. An overlong name is cut and told apart by a hash.
    /// </summary>
    internal static string FileName(string name)
    {
        var b = new StringBuilder();
        char before = '\0';
        foreach (byte x in Encoding.UTF8.GetBytes(name))
        {
            char c = (char)x;
            bool plain = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ' or '-' or '_'
                || (c == '.' && char.IsAsciiLetterOrDigit(before));
            if (plain) b.Append(c);
            else b.Append('%').Append(x.ToString("X2", CultureInfo.InvariantCulture));
            before = c;
        }
        string text = b.ToString();
        if (text.Length > LongestFileName)
        {
            int cut = LongestFileName;
            // Never half of a %XX.
            int percent = text.LastIndexOf('%', cut - 1, 3);
            if (percent >= 0) cut = percent;
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            text = text[..cut] + "~" + h.ToString("x8", CultureInfo.InvariantCulture);
        }
        return text + ".json";
    }
}
