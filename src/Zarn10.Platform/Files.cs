using System.Runtime.InteropServices;
using System.Text;
using SDL;

namespace Zarn10.Platform;

/// <summary>
/// The packaged texts that ship next to the program, the per-user data folder, and the few
/// file operations the game needs.
/// </summary>
public static partial class Files
{
    /// <summary>The application's folder name under the per-user data home.</summary>
    public const string AppName = "Zarn10";

    /// <summary>The folder the program runs from; packaged folders are copied here at build.</summary>
    public static string ProgramFolder => AppContext.BaseDirectory;

    /// <summary>
    /// The folder that holds the packaged texts' folders in place of the program's own; null (the
    /// default) is the program's folder. Tests give the game packaged circuits of their own so.
    /// </summary>
    public static string? PackagedHome { get; set; }

    /// <summary>Where the packaged texts of that folder are read from.</summary>
    public static string PackagedFolder(string folder) => Path.Combine(PackagedHome ?? ProgramFolder, folder);

    /// <summary>
    /// The folder that holds the data folder in place of the per-user one; null (the default)
    /// leaves the choice to SDL's preference path. Tests point it at a folder of their own.
    /// </summary>
    public static string? DataHome { get; set; }

    /// <summary>
    /// The persistent data folder, made if missing: <see cref="DataHome"/>/Zarn10 when that is
    /// set, else SDL's per-user preference path (on Linux $XDG_DATA_HOME/Zarn10, else
    /// ~/.local/share/Zarn10), read afresh at each call.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            string? home = DataHome;
            if (home != null)
                return MadeUnder(home);
            string? path = SDL3.SDL_GetPrefPath("", AppName);
            if (string.IsNullOrEmpty(path))
                throw new IOException("The data folder cannot be made: " + SDL3.SDL_GetError());
            return Path.TrimEndingDirectorySeparator(path);
        }
    }

    // The same failure as SDL's when the folder cannot be made, so the game tells it alike.
    static string MadeUnder(string home)
    {
        try
        {
            string path = Path.GetFullPath(Path.Combine(home, AppName));
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("The data folder cannot be made: " + e.Message, e);
        }
    }

    /// <summary>Every file of a packaged folder, in ordinal order of file name ("a b.json" before
    /// "a.json"); none when the folder is missing.</summary>
    public static TextResource[] PackagedTexts(string folder)
    {
        string path = PackagedFolder(folder);
        if (!Directory.Exists(path))
            return [];
        var names = Directory.GetFiles(path);
        // Sorted by the whole name on disk, extension included, so every file system agrees.
        Array.Sort(names, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        var texts = new TextResource[names.Length];
        for (int i = 0; i < names.Length; i++)
            texts[i] = new TextResource(Path.GetFileNameWithoutExtension(names[i]), names[i]);
        return texts;
    }

    /// <summary>True when a file or a folder is at the path.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>The files of a folder whose names match the pattern (such as "*.json"), in the
    /// order the file system lists them: not sorted.</summary>
    public static string[] List(string folder, string pattern) => Directory.GetFiles(folder, pattern);

    /// <summary>The files and folders of a folder whose names match the pattern, in the order the
    /// file system lists them: for a reader that must hear of a folder posing as a file.</summary>
    public static string[] Entries(string folder, string pattern) => Directory.GetFileSystemEntries(folder, pattern);

    public static string ReadAllText(string path)
    {
        using var reader = new StreamReader(OpenRead(path), Utf8, true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's text, refused with a <see cref="RefusedFileError"/> before it is read
    /// whole when it holds more than <paramref name="most"/> bytes.</summary>
    public static string ReadAllText(string path, long most)
    {
        var bytes = ReadAllBytes(path, most);
        using var reader = new StreamReader(new MemoryStream(bytes), Utf8, true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's bytes, refused with a <see cref="RefusedFileError"/> before they are read
    /// whole when there are more than <paramref name="most"/>.</summary>
    public static byte[] ReadAllBytes(string path, long most)
    {
        using var file = OpenRead(path);
        long length = file.Length;
        if (length > most) throw new RefusedFileError("The file is too large: it holds " + Megabytes(length) + ", at most " + Megabytes(most));
        var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        // A file may hold more than it said (one in /proc says 0, one may grow as it is read): reading past the limit tells too.
        while ((n = file.Read(buffer)) > 0)
        {
            if (bytes.Length + n > most) throw new RefusedFileError("The file is too large: more than " + Megabytes(most));
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    // Whole megabytes rounded up, so a file a byte over the limit is not said to be at it.
    static string Megabytes(long bytes) =>
        Math.Ceiling(bytes / (1024.0 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts in a stream: a temporary file
    /// beside it is written, flushed to the disk, renamed over the old one and the folder synced,
    /// so a crash or a power cut leaves the old file or the new one, never half of one. The
    /// folder is made if missing. On failure the old file stays and the temporary one is removed.
    /// Two programs may replace one file at once, each through a temporary file of its own; within
    /// one program, the writes of one file must not overlap.
    /// </summary>
    public static void Replace(string path, Action<Stream> write) =>
        ThroughTemporary(path, TemporaryFor(path), write, temp =>
        {
            File.Move(temp, path, true);
            return true;
        });

    /// <summary>The temporary file this program writes <paramref name="path"/> through: named for
    /// the process, so that two games saving beside each other never touch each other's.</summary>
    internal static string TemporaryFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Writes <paramref name="temp"/> beside <paramref name="path"/> (its folder made if missing),
    /// flushes it to the disk and hands it to <paramref name="place"/>, which renames it into place
    /// or says it could not; the folder is synced after a rename. On failure, or when it was not
    /// placed, the temporary file goes.
    /// </summary>
    static bool ThroughTemporary(string path, string temp, Action<Stream> write, Func<string, bool> place)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        bool placed;
        try
        {
            Directory.CreateDirectory(folder);
            // The name is ours: whatever is left at it (a file of an earlier run with our number, a
            // pipe or a link put there) goes, and the file is made afresh, never opened, so a pipe
            // cannot hold the write and a link cannot send it elsewhere.
            Remove(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(true);
            }
            placed = place(temp);
        }
        catch
        {
            Remove(temp);
            throw;
        }
        if (!placed)
        {
            Remove(temp);
            return false;
        }
        SyncFolder(folder);
        RemoveLeftovers(path);
        return true;
    }

    // The temporary files of this path that programs ended in the middle of a write left behind:
    // named for a process that no longer runs, they are no one's now. A name of any other form,
    // and one whose process still runs (or cannot be told), is left alone.
    static void RemoveLeftovers(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid()) return;
        try
        {
            string name = Path.GetFileName(path);
            foreach (var left in Directory.EnumerateFiles(Path.GetDirectoryName(Path.GetFullPath(path))!, name + ".*.tmp"))
            {
                var number = Path.GetFileName(left).AsSpan(name.Length + 1);
                number = number[..^4];
                if (number.Length == 0 || number.Length > 10 || number.ContainsAnyExceptInRange('0', '9')) continue;
                if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)) continue;
                if (id == Environment.ProcessId || id <= 0 || Directory.Exists("/proc/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture))) continue;
                Remove(left);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be listed is tidied another time; the file itself is in place.
        }
    }

    static void Remove(string temp)
    {
        try { File.Delete(temp); } catch (Exception) { /* the caller hears of the first failure */ }
    }

    // The rename lives in the folder's own entry, which reaches the disk only when the folder is synced.
    static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsAndroid()) return;
        try
        {
            int fd = open(folder, ReadOnly, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without these calls keeps the file whole all the same; only the rename may wait for the disk.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    /// <summary>Replaces the file with the text in UTF-8.</summary>
    public static void WriteAllText(string path, string text) => File.WriteAllText(path, text, Utf8);

    /// <summary>Adds the text at the end of the file, making the file if missing.</summary>
    public static void AppendText(string path, string text) => File.AppendAllText(path, text, Utf8);

    public static void WriteBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    // No byte-order mark: the files are read by tools and by our own JSON reader.
    static readonly UTF8Encoding Utf8 = new(false);
}
