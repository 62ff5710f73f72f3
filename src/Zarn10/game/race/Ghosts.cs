using System.Globalization;
using System.Text;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The ghost files in the data folder's "ghosts" folder, one per best-lap key, so a file copied
/// from another player's folder is raced like one's own. Reading is part of a circuit's load,
/// on whichever thread builds it; writing goes to the game's file writer, through a temporary
/// file and a rename, so a frame never waits for the disk and a killed game never leaves half a
/// file. What either has to say reaches the log through the writer.
/// </summary>
public sealed class Ghosts
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    // Well inside what any file system allows for a name, with room for the extension and a temporary suffix.
    const int LongestName = 150;
    // A lap of the longest recorded length takes about 4 MB.
    const long MostBytes = 16 * 1024 * 1024;

    readonly string? folder;
    readonly FileWriter writer;
    // Files that could not be raced: they are the player's still, and go aside before a new
    // best's file takes their name.
    readonly HashSet<string> refused = new(StringComparer.Ordinal);

    /// <summary>The ghosts of the data folder, written by <paramref name="writer"/>; none are kept without a folder.</summary>
    public Ghosts(string? dataFolder, FileWriter writer)
    {
        NewPending();
        NewPending();
        folder = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
        this.writer = writer;
    }

    /// <summary>
    /// The file of a best-lap key. The key holds the circuit's name, which is the player's text:
    /// every character that could make a path of it (or that a file system may not take) is
    /// written as %XX of its UTF-8 bytes, and an overlong name is cut and told apart by a hash.
    /// </summary>
    public string? PathFor(string bestKey) => folder == null ? null : Path.Combine(folder, FileName(bestKey));

    internal static string FileName(string bestKey) => SafeName(bestKey) + Extension;

    /// <summary>The text as a file name with nothing that makes a path of it, as a ghost's file is
    /// named: every other character as %XX of its UTF-8 bytes, an overlong name cut and told
    /// apart by a hash.</summary>
    internal static string SafeName(string text)
    {
        var name = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_' or ' ')
                name.Append(c);
            else
                name.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        // A name may not end in a blank or a dot on some systems; what follows it is the caller's.
        string safe = name.ToString();
        if (safe.Length > LongestName)
        {
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            safe = safe[..LongestName] + "~" + h.ToString("x8", CultureInfo.InvariantCulture);
        }
        return safe;
    }

    /// <summary>The ghost of the key for the circuit of that fingerprint (or, for a file written
    /// before the fingerprint left out name and scenery, its former one), or null: none stored,
    /// or one that cannot be raced, which is named with its reason in one warning (at the
    /// writer's next report) and left where it is. With no file under the key, a ghost of the
    /// same drive under another key is raced: the circuit renamed, or a copy of it. Safe on any
    /// thread.</summary>
    public Ghost? Read(string bestKey, byte[] hash, byte[]? former = null)
    {
        string? path = PathFor(bestKey);
        if (path == null) return null;
        // A folder or a pipe under the key is the player's file still: refused with its reason, not passed by.
        if (!Files.Exists(path)) path = SameDrive(hash);
        if (path == null) return null;
        try
        {
            var bytes = Files.ReadAllBytes(path, MostBytes);
            return GhostFile.Read(bytes, hash, former);
        }
        catch (Exception e)
        {
            lock (refused) refused.Add(path);
            writer.Say("ZARN GHOST " + path + " not raced: " + e.Message, true);
            return null;
        }
    }

    /// <summary>Every ghost file of the folder, by name; none without a folder or when it cannot be listed.</summary>
    public string[] Listed()
    {
        if (folder == null || !Directory.Exists(folder)) return [];
        try
        {
            var files = Files.List(folder, "*" + Extension);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The lap in a ghost file anywhere (one shared by another player, say), read into
    /// <paramref name="into"/>, for the circuit with this fingerprint or its former one; a file that
    /// cannot be read or raced on it raises its reason, and <paramref name="into"/> is left as it was.</summary>
    public static Ghost ReadFile(string path, byte[] hash, byte[]? former, Ghost into) =>
        GhostFile.Read(Files.ReadAllBytes(path, MostBytes), hash, former, into);

    /// <summary>The circuit's fingerprint a ghost file carries, or null when it is no ghost file;
    /// only its header is read.</summary>
    public static byte[]? HashOf(string path)
    {
        Span<byte> start = stackalloc byte[GhostFile.HashEnd];
        using var stream = Files.OpenRead(path);
        if (stream.Length < GhostFile.HashEnd) return null;
        stream.ReadExactly(start);
        return GhostFile.HashIn(start);
    }

    // The first ghost file by name whose header carries the fingerprint, if any. Only the header
    // of each is read; what is shorter than one, or no regular file, is passed by.
    string? SameDrive(byte[] hash)
    {
        foreach (string file in Listed())
        {
            try
            {
                if (HashOf(file) is { } carried && carried.AsSpan().SequenceEqual(hash)) return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One that cannot be read is not this drive's, as far as anyone can tell.
            }
        }
        return null;
    }

    /// <summary>A ghost on its way to its file: a copy of the lap, since the race goes on with its
    /// own, made with the game so that a best lap's frame makes nothing.</summary>
    sealed class Pending
    {
        public const int Free = 0, Queued = 1, Filling = 2, Writing = 3;
        public readonly Ghost Ghost = new();
        public string Key = "";
        public byte[] Hash = [];
        // Free; queued with the writer; being filled again by the main thread before the writer
        // took it; being written.
        public int State;
        public Action Write = null!;
    }

    // Two: one can be written while the next best waits in the other. A third is made only when a
    // best lap of another circuit comes while both are taken, a slow disk's rare case.
    readonly List<Pending> pending = [];

    /// <summary>Writes the ghost's file on the writer's worker, after any write still under way.
    /// Only the copy of the lap is made here; its bytes, its file's name and the file itself are
    /// made on the worker, so the frame allocates nothing and shares nothing with it. A best lap
    /// that comes while the one before of the same circuit still waits to be written takes its place.</summary>
    public void Save(string bestKey, Ghost ghost, byte[] hash)
    {
        if (folder == null) return;
        foreach (var waiting in pending)
            if (waiting.Key == bestKey
                && Interlocked.CompareExchange(ref waiting.State, Pending.Filling, Pending.Queued) == Pending.Queued)
            {
                Fill(waiting, bestKey, ghost, hash);
                Volatile.Write(ref waiting.State, Pending.Queued);
                return;
            }
        Pending? free = null;
        foreach (var p in pending)
            if (Volatile.Read(ref p.State) == Pending.Free)
            {
                free = p;
                break;
            }
        free ??= NewPending();
        Fill(free, bestKey, ghost, hash);
        Volatile.Write(ref free.State, Pending.Queued);
        writer.Write(free.Write, "ZARN GHOST a ghost was still being saved when the game ended; its old file stays whole");
    }

    Pending NewPending()
    {
        var p = new Pending();
        p.Write = () => Write(p);
        pending.Add(p);
        return p;
    }

    static void Fill(Pending p, string bestKey, Ghost ghost, byte[] hash)
    {
        p.Ghost.Trace.CopyFrom(ghost.Trace);
        p.Ghost.Aid = ghost.Aid;
        p.Ghost.AutoGears = ghost.AutoGears;
        p.Ghost.LapTime = ghost.LapTime;
        p.Key = bestKey;
        p.Hash = hash;
    }

    void Write(Pending p)
    {
        // The main thread may be filling it afresh with a newer best: that one is written.
        var wait = new SpinWait();
        while (Interlocked.CompareExchange(ref p.State, Pending.Writing, Pending.Queued) != Pending.Queued) wait.SpinOnce();
        string path = PathFor(p.Key)!;
        try
        {
            byte[] bytes;
            try
            {
                bytes = GhostFile.Write(p.Ghost, p.Hash);
            }
            catch (ArgumentException e)
            {
                // A lap that cannot be kept is no reason to stop the game.
                writer.Say("ZARN GHOST " + path + " could not be saved: " + e.Message, true);
                return;
            }
            bool aside;
            lock (refused) aside = refused.Remove(path);
            if (aside && Files.Exists(path)) writer.Say("ZARN GHOST " + path + " kept as " + SetAside(path) + ": a new best takes its name", true);
            else if (Faster(path, p) is { } theirs)
            {
                // Another game running beside this one drove a better lap since; the settings keep its time too.
                writer.Say("ZARN GHOST " + path + " kept: the lap in it, "
                    + theirs.ToString("0.000", CultureInfo.InvariantCulture) + " s, is faster", false);
                return;
            }
            Files.Replace(path, s => s.Write(bytes));
        }
        catch (Exception e)
        {
            writer.Say("ZARN GHOST " + path + " could not be saved: " + e.Message, true);
        }
        finally
        {
            Volatile.Write(ref p.State, Pending.Free);
        }
    }

    // The lap time of the ghost of the same circuit already in the file, when it is faster than the
    // one to be written; none when there is no such file or it does not read as that circuit's.
    static float? Faster(string path, Pending p)
    {
        if (!File.Exists(path)) return null;
        try
        {
            float theirs = GhostFile.Read(Files.ReadAllBytes(path, MostBytes), p.Hash).LapTime;
            return theirs > 0 && theirs < p.Ghost.LapTime ? theirs : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatError)
        {
            return null;
        }
    }

    // The first free name of file.refused, file.refused.2, ...; a folder goes aside whole, as a file does.
    static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            string aside = path + ".refused" + (n > 1 ? "." + n.ToString(CultureInfo.InvariantCulture) : "");
            if (Files.Exists(aside)) continue;
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
    }
}
